namespace Quintora.Engine.Tweening;

/// <summary>Runs every live tween once a frame.</summary>
public sealed class TweenManager
{
    public void Update(float deltaTime) { }

    public void KillAll() { }
}
