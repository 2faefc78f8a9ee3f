using Quintora.Engine.Scene;

namespace Quintora.Screens;

/// <summary>Click-blocking hooks around screen transitions, and the first-run tutorial's start.</summary>
public sealed class UIManager : Component
{
    /// <summary>The game screen; inactive until the tutorial decision is made.</summary>
    public SceneObject? GameWrapper { get; set; }

    public void BlockClicks() { }

    public void UnblockClicks() { }

    protected override void Start() => GameWrapper?.SetActive(true);
}
