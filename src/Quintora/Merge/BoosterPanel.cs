using Quintora.Engine.Scene;

namespace Quintora.Merge;

/// <summary>The row of booster buttons under the board; holds the active booster.</summary>
public sealed class BoosterPanel : Component
{
    public Booster CurBooster { get; private set; }
}
