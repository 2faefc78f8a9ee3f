using System.Numerics;

namespace Quintora.Engine.Rendering;

public enum DrawCallKind { FillRect, FillRoundedRect, StrokeRoundedRect, FillCircle, Text, PushClip, PopClip }

/// <summary>
/// One renderer call. <see cref="Quad"/> is set for rectangles and clips; <see cref="Position"/> is a
/// text run's top-left or a circle's centre; <see cref="Size"/> is a text's pixel size, a circle's radius
/// or a rounded rectangle's corner radius.
/// </summary>
public readonly record struct DrawCall(
    DrawCallKind Kind,
    ScreenQuad Quad,
    Vector2 Position,
    float Size,
    float Thickness,
    float Rotation,
    Color Color,
    Utf8Text? Run = null,
    FontId Font = default)
{
    /// <summary>A text call's string, made when asked: recording a rewritable text copies nothing.</summary>
    public string? Text => Run?.Text;
}

/// <summary>
/// Remembers every call of the frame drawn last (a frame begins with <see cref="BeginFrame"/>), so tests
/// can say what is on screen. An outlined run shows up as its outline passes followed by its fill.
/// Keeps its list between frames, so recording allocates nothing once the list has grown.
/// </summary>
public sealed class RecordingRenderer : IRenderer
{
    readonly List<DrawCall> _calls = [];

    public IReadOnlyList<DrawCall> Calls => _calls;
    public int FrameCount { get; private set; }
    public Vector2 ScreenSize { get; private set; }
    public Color ClearColor { get; private set; }

    /// <summary>The strings of the text calls, in drawing order.</summary>
    public List<string> Texts
    {
        get
        {
            var texts = new List<string>();
            foreach (var c in _calls)
                if (c.Kind == DrawCallKind.Text) texts.Add(c.Text!);
            return texts;
        }
    }

    /// <summary>The text calls, in drawing order.</summary>
    public List<DrawCall> TextCalls => _calls.FindAll(c => c.Kind == DrawCallKind.Text);

    /// <summary>Whether some text call drew exactly <paramref name="text"/>.</summary>
    public bool HasText(string text) => FindText(text) is not null;

    /// <summary>Whether some text call's string contains <paramref name="fragment"/>.</summary>
    public bool HasTextContaining(string fragment) =>
        _calls.Exists(c => c.Kind == DrawCallKind.Text && c.Text!.Contains(fragment, StringComparison.Ordinal));

    /// <summary>The last call that drew exactly <paramref name="text"/> (the fill of an outlined run), or null.</summary>
    public DrawCall? FindText(string text)
    {
        for (var i = _calls.Count - 1; i >= 0; i--)
            if (_calls[i].Kind == DrawCallKind.Text && _calls[i].Text == text) return _calls[i];
        return null;
    }

    public void BeginFrame(int widthPx, int heightPx, Color clear)
    {
        _calls.Clear();
        FrameCount++;
        ScreenSize = new Vector2(widthPx, heightPx);
        ClearColor = clear;
    }

    public void EndFrame() { }

    public void FillRect(in ScreenQuad quad, Color color) =>
        _calls.Add(new DrawCall(DrawCallKind.FillRect, quad, quad.Center, 0, 0, quad.Rotation, color));

    public void FillRoundedRect(in ScreenQuad quad, float radiusPx, Color color) =>
        _calls.Add(new DrawCall(DrawCallKind.FillRoundedRect, quad, quad.Center, radiusPx, 0, quad.Rotation, color));

    public void StrokeRoundedRect(in ScreenQuad quad, float radiusPx, float thicknessPx, Color color) =>
        _calls.Add(new DrawCall(DrawCallKind.StrokeRoundedRect, quad, quad.Center, radiusPx, thicknessPx, quad.Rotation, color));

    public void FillCircle(Vector2 centerPx, float radiusPx, Color color) =>
        _calls.Add(new DrawCall(DrawCallKind.FillCircle, new ScreenQuad(centerPx, new Vector2(radiusPx * 2), 0), centerPx, radiusPx, 0, 0, color));

    public void DrawText(FontId font, Utf8Text text, Vector2 topLeftPx, float sizePx, float rotation, Color color) =>
        _calls.Add(new DrawCall(DrawCallKind.Text, default, topLeftPx, sizePx, 0, rotation, color, text, font));

    public void PushClip(in ScreenQuad area) =>
        _calls.Add(new DrawCall(DrawCallKind.PushClip, area, area.Center, 0, 0, area.Rotation, Color.Clear));

    public void PopClip() =>
        _calls.Add(new DrawCall(DrawCallKind.PopClip, default, default, 0, 0, 0, Color.Clear));
}
