using System.Numerics;
using Quintora.Engine.Rendering;
using Quintora.Engine.Scene;
using Quintora.Engine.Widgets;

namespace Quintora.Engine.Tweening;

/// <summary>
/// A tween the manager keeps and plays again once it is done, for animations that come back every move:
/// made through <see cref="TweenManager.Move"/>, <see cref="TweenManager.MoveLocal"/>, <see cref="TweenManager.Rotate"/>, <see cref="TweenManager.MoveAnchoredY"/>, <see cref="TweenManager.Scale"/>, <see cref="TweenManager.PunchScale"/>, <see cref="TweenManager.Tint"/>
/// and <see cref="TweenManager.Fade"/>, it allocates nothing. It plays as any tween does (from the next frame,
/// dying with its target, found by <see cref="TweenManager.Kill(object, bool)"/>); the caller holds a
/// <see cref="TweenHandle"/>, which stops acting once the tween has been played again for someone else.
/// </summary>
internal sealed class PooledTween : EasedTween
{
    internal enum Property { Position, LocalScale, Color, Alpha, PunchScale, GroupAlpha, LocalPosition, Rotation, AnchoredY }

    Property _property;
    Vector2 _fromVector, _toVector;
    Color _fromColor, _toColor;
    int _vibrato;
    float _elasticity;

    internal PooledTween() : base(null, 0) { }

    /// <summary>Goes up each time the tween is taken for a new use, so old handles know they are stale.</summary>
    internal int Version;

    internal void Set(object target, Property property, Vector2 vector, Color color, float duration)
    {
        Reuse(target, duration);
        Ease = Ease.OutQuad;
        _property = property;
        _toVector = vector;
        _toColor = color;
    }

    internal void SetPunch(int vibrato, float elasticity)
    {
        _vibrato = Math.Max(1, vibrato);
        _elasticity = Math.Clamp(elasticity, 0, 1);
    }

    internal override void Begin()
    {
        switch (_property)
        {
            case Property.Position: _fromVector = ((SceneObject)Target!).Position; break;
            case Property.LocalPosition: _fromVector = ((SceneObject)Target!).LocalPosition; break;
            case Property.Rotation: _fromVector = new Vector2(((SceneObject)Target!).LocalRotation, 0); break;
            case Property.AnchoredY: _fromVector = new Vector2(((SceneObject)Target!).AnchoredPosition.Y, 0); break;
            case Property.LocalScale or Property.PunchScale: _fromVector = ((SceneObject)Target!).LocalScale; break;
            case Property.Color: _fromColor = ((Graphic)Target!).Color; break;
            case Property.Alpha: _fromVector = new Vector2(((Graphic)Target!).Alpha, 0); break;
            case Property.GroupAlpha: _fromVector = new Vector2(((FadeGroup)Target!).Alpha, 0); break;
        }
    }

    // The ends are set as given, as value tweens do, so a finished tween sits exactly on its end value.
    internal override void Apply(float eased)
    {
        if (_property == Property.PunchScale)
        {
            // The punch's target is its swing; it ends where it started.
            ((SceneObject)Target!).LocalScale = eased <= 0f || eased >= 1f
                ? _fromVector
                : _fromVector + _toVector * PunchTween.Swing(eased, _vibrato, _elasticity);
            return;
        }
        var vector = eased == 1f ? _toVector : eased == 0f ? _fromVector : _fromVector + (_toVector - _fromVector) * eased;
        switch (_property)
        {
            case Property.Position: ((SceneObject)Target!).Position = vector; break;
            case Property.LocalPosition: ((SceneObject)Target!).LocalPosition = vector; break;
            case Property.Rotation: ((SceneObject)Target!).LocalRotation = vector.X; break;
            case Property.AnchoredY:
                var o = (SceneObject)Target!;
                o.AnchoredPosition = o.AnchoredPosition with { Y = vector.X };
                break;
            case Property.LocalScale: ((SceneObject)Target!).LocalScale = vector; break;
            case Property.Alpha: ((Graphic)Target!).Alpha = vector.X; break;
            case Property.GroupAlpha: ((FadeGroup)Target!).Alpha = vector.X; break;
            case Property.Color:
                ((Graphic)Target!).Color = eased == 1f ? _toColor : eased == 0f ? _fromColor : Color.Lerp(_fromColor, _toColor, eased);
                break;
        }
    }
}

/// <summary>
/// A hold on a pooled tween for as long as it plays that use: once it is done and played again for another,
/// the handle does nothing and reports it inactive.
/// </summary>
public readonly struct TweenHandle
{
    readonly PooledTween? _tween;
    readonly int _version;

    internal TweenHandle(PooledTween tween)
    {
        _tween = tween;
        _version = tween.Version;
    }

    PooledTween? Live => _tween is { } t && t.Version == _version ? t : null;

    /// <summary>Still to play: neither complete nor killed.</summary>
    public bool IsActive => Live is { IsActive: true };

    public void Kill(bool complete = false) => Live?.Kill(complete);

    /// <summary>Called once this use has played to its end. Pass a delegate kept by the caller to allocate nothing.</summary>
    public TweenHandle OnComplete(Action callback)
    {
        Live?.ConfigureOnComplete(callback);
        return this;
    }

    /// <summary>Waits this long before starting; set it as the tween is made.</summary>
    public TweenHandle SetDelay(float seconds)
    {
        Live?.ConfigureDelay(seconds);
        return this;
    }

    /// <summary>Plays <paramref name="loops"/> times (-1: until killed); set it as the tween is made.</summary>
    public TweenHandle SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        Live?.ConfigureLoops(loops, type);
        return this;
    }

    public TweenHandle SetEase(Ease ease)
    {
        if (Live is { } t) t.Ease = ease;
        return this;
    }
}
