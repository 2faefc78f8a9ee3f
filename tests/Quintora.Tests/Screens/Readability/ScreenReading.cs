using Quintora.Scenes;

namespace Quintora.Tests.Screens.Readability;

/// <summary>One run of text or one icon glyph as it reaches the eye: its colour over what was drawn behind it.</summary>
readonly record struct TextSeen(string Text, bool IsIcon, float SizePx, Vector2 At, Color Ink, Color Behind, float Contrast)
{
    public override string ToString() =>
        $"'{Text}' ({(IsIcon ? "icon" : "text")}, {SizePx:0.#} px): {Ink.ToHex()} on {Behind.ToHex()} = {Contrast:0.00}:1";
}

/// <summary>
/// Reads a recorded frame as a player sees it: every visible text call with the colour under the middle of
/// its first glyph, made from the fills drawn before it (alpha-blended over the clear colour). Outline
/// passes, runs clipped away or covered by a later opaque fill, and runs too faint to see are left out.
/// </summary>
static class ScreenReading
{
    public static List<TextSeen> Read(RecordingRenderer frame, FontId iconFont)
    {
        var calls = frame.Calls;
        var seen = new List<TextSeen>();
        var clips = new List<ScreenQuad>();
        for (var i = 0; i < calls.Count; i++)
        {
            var call = calls[i];
            if (call.Kind == DrawCallKind.PushClip) { clips.Add(call.Quad); continue; }
            if (call.Kind == DrawCallKind.PopClip) { if (clips.Count > 0) clips.RemoveAt(clips.Count - 1); continue; }
            if (call.Kind != DrawCallKind.Text || call.Color.A < 0.1f || string.IsNullOrWhiteSpace(call.Text)) continue;
            if (IsOutlinePass(calls, i)) continue;
            var isIcon = call.Font == iconFont;
            // The middle of the first glyph: icons are square, letters about half as wide as tall.
            var point = call.Position + new Vector2(call.Size * (isIcon ? 0.5f : 0.3f), call.Size * 0.55f);
            if (clips.Exists(c => !Inside(c, point))) continue;
            if (CoveredLater(calls, i, point)) continue;
            var behind = BehindAt(frame, i, point);
            var ink = Over(behind, call.Color);
            seen.Add(new TextSeen(call.Text!, isIcon, call.Size, point, ink, behind, GameArt.Contrast(ink, behind)));
        }
        return seen;
    }

    /// <summary>The runs of <paramref name="text"/> drawn in the frame, each with whether a later opaque fill hides it.</summary>
    public static List<bool> Hidden(RecordingRenderer frame, string text)
    {
        var calls = frame.Calls;
        var hidden = new List<bool>();
        for (var i = 0; i < calls.Count; i++)
        {
            var call = calls[i];
            if (call.Kind != DrawCallKind.Text || call.Text != text || call.Color.A <= 0) continue;
            hidden.Add(CoveredLater(calls, i, call.Position + new Vector2(call.Size * 0.3f, call.Size * 0.55f)));
        }
        return hidden;
    }

    // An outline pass is followed, a few calls on, by the fill of the same run at nearly the same place.
    static bool IsOutlinePass(IReadOnlyList<DrawCall> calls, int i)
    {
        var call = calls[i];
        for (var j = i + 1; j < calls.Count && j <= i + 16 && calls[j].Kind == DrawCallKind.Text; j++)
        {
            var next = calls[j];
            if (next.Text == call.Text && next.Font == call.Font && MathF.Abs(next.Size - call.Size) < 0.5f
                && Vector2.Distance(next.Position, call.Position) < call.Size * 0.25f)
                return true;
        }
        return false;
    }

    static bool CoveredLater(IReadOnlyList<DrawCall> calls, int i, Vector2 point)
    {
        for (var j = i + 1; j < calls.Count; j++)
            if (IsFill(calls[j]) && calls[j].Color.A >= 0.5f && Covers(calls[j], point)) return true;
        return false;
    }

    static Color BehindAt(RecordingRenderer frame, int before, Vector2 point)
    {
        var colour = frame.ClearColor.WithAlpha(1);
        for (var j = 0; j < before; j++)
        {
            var call = frame.Calls[j];
            if (IsFill(call) && call.Color.A > 0 && Covers(call, point)) colour = Over(colour, call.Color);
        }
        return colour;
    }

    static Color Over(Color under, Color top) => Color.Lerp(under, top.WithAlpha(1), top.A).WithAlpha(1);

    static bool IsFill(DrawCall c) => c.Kind is DrawCallKind.FillRect or DrawCallKind.FillRoundedRect or DrawCallKind.FillCircle
        or DrawCallKind.StrokeRoundedRect;

    static bool Covers(DrawCall c, Vector2 p) => c.Kind switch
    {
        DrawCallKind.FillCircle => Vector2.Distance(c.Position, p) <= c.Size,
        DrawCallKind.StrokeRoundedRect => Inside(c.Quad, p)
            && !Inside(c.Quad with { Size = c.Quad.Size - new Vector2(2 * c.Thickness) }, p),
        _ => Inside(c.Quad, p),
    };

    static bool Inside(ScreenQuad q, Vector2 p)
    {
        var d = p - q.Center;
        if (!q.IsAxisAligned)
        {
            var a = -q.Rotation * MathF.PI / 180f;
            d = new Vector2(d.X * MathF.Cos(a) - d.Y * MathF.Sin(a), d.X * MathF.Sin(a) + d.Y * MathF.Cos(a));
        }
        return MathF.Abs(d.X) <= q.Size.X / 2 && MathF.Abs(d.Y) <= q.Size.Y / 2;
    }
}
