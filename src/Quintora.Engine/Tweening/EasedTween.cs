namespace Quintora.Engine.Tweening;

/// <summary>A tween that shows one value per point of its timeline, shaped by an ease (OutQuad unless set).</summary>
public abstract class EasedTween : Tween
{
    private protected EasedTween(object? target, double length) : base(target, length) { }

    public Ease Ease { get; internal set; } = Ease.OutQuad;

    /// <summary>Shows eased progress <paramref name="eased"/> (exactly 0 at the start, 1 at the end).</summary>
    internal abstract void Apply(float eased);

    internal sealed override void Render(double from, double to, bool fire)
    {
        var local = Math.Max(0, to - Delay);
        var loop = 0;
        var fraction = 1.0;
        if (Length > 0)
        {
            loop = LoopAt(local);
            fraction = LoopTime(local, loop) / Length;
        }
        if (LoopType == LoopType.Yoyo && (loop & 1) == 1) fraction = 1 - fraction;
        Apply(Easing.Evaluate(Ease, (float)fraction));
    }

    internal sealed override void RenderStart() => Apply(0f);
}

/// <summary>Moves a value from where it is when the tween starts to <see cref="EndValue"/>.</summary>
public sealed class ValueTween<T> : EasedTween where T : struct
{
    readonly Func<T> _getter;
    readonly Action<T> _setter;
    readonly Func<T, T, float, T> _lerp;

    internal ValueTween(object? target, Func<T> getter, Action<T> setter, T end, float duration, Func<T, T, float, T> lerp)
        : base(target, duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        _getter = getter;
        _setter = setter;
        _lerp = lerp;
        EndValue = end;
    }

    /// <summary>The value read when the tween started (after its delay).</summary>
    public T StartValue { get; private set; }

    public T EndValue { get; }

    internal override void Begin() => StartValue = _getter();

    // The ends are set as given, not computed, so a finished tween sits exactly on its end value.
    internal override void Apply(float eased) =>
        _setter(eased == 1f ? EndValue : eased == 0f ? StartValue : _lerp(StartValue, EndValue, eased));
}

/// <summary>Interpolation of the value types tweens move; unclamped, so Back and Elastic overshoot.</summary>
internal static class Lerp
{
    public static readonly Func<float, float, float, float> Floats = static (a, b, t) => a + (b - a) * t;
    public static readonly Func<System.Numerics.Vector2, System.Numerics.Vector2, float, System.Numerics.Vector2> Vectors =
        static (a, b, t) => a + (b - a) * t;
    public static readonly Func<Rendering.Color, Rendering.Color, float, Rendering.Color> Colors = Rendering.Color.Lerp;
}
