namespace Quintora.Core;

/// <summary>A service the composition root initialises once, in binding order, after composing everything.</summary>
public interface IInitializable
{
    void Initialize();
}
