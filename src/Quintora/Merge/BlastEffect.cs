using System.Numerics;
using Quintora.Engine.Scene;
using Quintora.Engine.Widgets;

namespace Quintora.Merge;

/// <summary>
/// The bomb's blast, played where the tile goes: a gold flash that swells and fades, a bright ring that
/// spreads past the tile, and sparks thrown outwards. It runs alongside the tile's shrink and is over
/// before the tiles above fall; it takes no input.
/// </summary>
public sealed class BlastEffect : Component
{
    public const float Seconds = 0.45f;

    float _started = -1;

    public Image? Flash { get; set; }
    public Image? Ring { get; set; }
    public Image[] Sparks { get; set; } = [];
    /// <summary>How far the sparks fly, in canvas units.</summary>
    public float Reach { get; set; } = 170;

    public bool IsPlaying => _started >= 0 && Owner.ActiveSelf;

    /// <summary>Starts the blast at <paramref name="world"/> (canvas units).</summary>
    public void Play(Vector2 world)
    {
        Owner.SetActive(true);
        Owner.SetAsLastSibling();
        Owner.Position = world;
        _started = (float)Engine.Clock.Time;
        Draw(0);
    }

    // Worked out per frame from the clock rather than as tweens, so a blast allocates nothing.
    protected override void Update()
    {
        if (_started < 0) return;
        var t = ((float)Engine.Clock.Time - _started) / Seconds;
        if (t >= 1)
        {
            _started = -1;
            Owner.SetActive(false);
            return;
        }
        Draw(t);
    }

    void Draw(float t)
    {
        var ease = 1 - (1 - t) * (1 - t);
        if (Flash is not null)
        {
            Flash.Owner.LocalScale = new Vector2(0.6f + 0.7f * ease);
            Flash.Alpha = 0.9f * (1 - t);
        }
        if (Ring is not null)
        {
            Ring.Owner.LocalScale = new Vector2(0.5f + 0.7f * ease);
            Ring.Alpha = 1 - t * t;
        }
        for (var i = 0; i < Sparks.Length; i++)
        {
            var angle = i * MathF.Tau / Sparks.Length + 0.3f;
            var spark = Sparks[i];
            spark.Owner.AnchoredPosition = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * (Reach * ease);
            spark.Owner.LocalScale = new Vector2(1 - 0.6f * t);
            spark.Alpha = 1 - t;
        }
    }
}
