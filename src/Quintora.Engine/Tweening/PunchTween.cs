using System.Numerics;

namespace Quintora.Engine.Tweening;

/// <summary>
/// Shakes a value around where it was when the tween started: <see cref="Vibrato"/> swings over the
/// duration towards start + <see cref="Punch"/>, fading to nothing, and ends exactly on the start value.
/// <see cref="Elasticity"/> (0..1) is how far each swing comes back past the start, relative to the swing out.
/// </summary>
public sealed class PunchTween : EasedTween
{
    readonly Func<Vector2> _getter;
    readonly Action<Vector2> _setter;

    internal PunchTween(object? target, Func<Vector2> getter, Action<Vector2> setter, Vector2 punch, float duration, int vibrato, float elasticity)
        : base(target, duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        _getter = getter;
        _setter = setter;
        Punch = punch;
        Vibrato = Math.Max(1, vibrato);
        Elasticity = Math.Clamp(elasticity, 0, 1);
    }

    public Vector2 Punch { get; }
    public int Vibrato { get; }
    public float Elasticity { get; }
    public Vector2 StartValue { get; private set; }

    internal override void Begin() => StartValue = _getter();

    internal override void Apply(float eased) =>
        _setter(eased <= 0f || eased >= 1f ? StartValue : StartValue + Punch * Swing(eased, Vibrato, Elasticity));

    /// <summary>The share of the punch at progress <paramref name="t"/>: a sine of <paramref name="vibrato"/>
    /// periods under an envelope that fades linearly to zero, its backward halves scaled by elasticity.</summary>
    internal static float Swing(float t, int vibrato, float elasticity)
    {
        var wave = MathF.Sin(2 * MathF.PI * vibrato * t);
        if (wave < 0) wave *= elasticity;
        return wave * (1 - t);
    }
}
