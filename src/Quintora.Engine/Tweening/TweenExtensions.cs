using System.Numerics;
using Quintora.Engine.Rendering;
using Quintora.Engine.Scene;
using Quintora.Engine.Widgets;

namespace Quintora.Engine.Tweening;

/// <summary>
/// Tweens of scene objects and widgets, played by their engine's tween manager from the next frame.
/// Each takes its start value when it starts (after its delay) and dies with its target.
/// </summary>
public static class TweenExtensions
{
    /// <summary>The world (canvas) position of the pivot.</summary>
    public static ValueTween<Vector2> MoveTo(this SceneObject o, Vector2 position, float duration) =>
        Vector(o, () => o.Position, v => o.Position = v, position, duration);

    /// <summary>The pivot's position in the parent's space.</summary>
    public static ValueTween<Vector2> MoveLocalTo(this SceneObject o, Vector2 position, float duration) =>
        Vector(o, () => o.LocalPosition, v => o.LocalPosition = v, position, duration);

    public static ValueTween<Vector2> MoveAnchoredTo(this SceneObject o, Vector2 position, float duration) =>
        Vector(o, () => o.AnchoredPosition, v => o.AnchoredPosition = v, position, duration);

    public static ValueTween<float> MoveAnchoredXTo(this SceneObject o, float x, float duration) =>
        Float(o, () => o.AnchoredPosition.X, v => o.AnchoredPosition = o.AnchoredPosition with { X = v }, x, duration);

    public static ValueTween<float> MoveAnchoredYTo(this SceneObject o, float y, float duration) =>
        Float(o, () => o.AnchoredPosition.Y, v => o.AnchoredPosition = o.AnchoredPosition with { Y = v }, y, duration);

    public static ValueTween<Vector2> ScaleTo(this SceneObject o, float scale, float duration) =>
        o.ScaleTo(new Vector2(scale), duration);

    public static ValueTween<Vector2> ScaleTo(this SceneObject o, Vector2 scale, float duration) =>
        Vector(o, () => o.LocalScale, v => o.LocalScale = v, scale, duration);

    /// <summary>The local rotation in degrees, counter-clockwise; 0 to 360 is a full turn, not the short way.</summary>
    public static ValueTween<float> RotateTo(this SceneObject o, float degrees, float duration) =>
        Float(o, () => o.LocalRotation, v => o.LocalRotation = v, degrees, duration);

    /// <summary>Shakes the local scale around its value at the start; see <see cref="PunchTween"/>.</summary>
    public static PunchTween PunchScale(this SceneObject o, Vector2 punch, float duration, int vibrato = 10, float elasticity = 1) =>
        Start(o, new PunchTween(o, () => o.LocalScale, v => o.LocalScale = v, punch, duration, vibrato, elasticity));

    /// <summary>The graphic's tint, alpha included.</summary>
    public static ValueTween<Color> ColorTo(this Graphic g, Color color, float duration) =>
        Start(g, new ValueTween<Color>(g, () => g.Color, v => g.Color = v, color, duration, Lerp.Colors));

    /// <summary>The alpha of the graphic's tint; its colour stays.</summary>
    public static ValueTween<float> FadeTo(this Graphic g, float alpha, float duration) =>
        Start(g, new ValueTween<float>(g, () => g.Alpha, v => g.Alpha = v, alpha, duration, Lerp.Floats));

    /// <summary>The opacity of the group's whole subtree.</summary>
    public static ValueTween<float> FadeTo(this FadeGroup group, float alpha, float duration) =>
        Start(group, new ValueTween<float>(group, () => group.Alpha, v => group.Alpha = v, alpha, duration, Lerp.Floats));

    static ValueTween<Vector2> Vector(SceneObject o, Func<Vector2> get, Action<Vector2> set, Vector2 end, float duration) =>
        Start(o, new ValueTween<Vector2>(o, get, set, end, duration, Lerp.Vectors));

    static ValueTween<float> Float(SceneObject o, Func<float> get, Action<float> set, float end, float duration) =>
        Start(o, new ValueTween<float>(o, get, set, end, duration, Lerp.Floats));

    static T Start<T>(SceneObject o, T tween) where T : Tween
    {
        var engine = o.Scene.Engine;
        return engine.Tweens.Register(tween);
    }

    static T Start<T>(Component c, T tween) where T : Tween
    {
        var engine = c.Engine;
        return engine.Tweens.Register(tween);
    }
}
