using System.Globalization;
using System.Numerics;
using Quintora.Engine.Input;

namespace Quintora.Engine.Hosting;

public enum ScriptCommandKind { Wait, Tap, Drag, Key, Screenshot, Quit }

/// <summary>One line of a script. Points are canvas units from the top-left of the reference canvas.</summary>
public sealed record ScriptCommand(
    int Line, ScriptCommandKind Kind, float Seconds = 0, Vector2 From = default, Vector2 To = default,
    Key Key = Key.None, string? Path = null);

public sealed class ScriptException(string message) : Exception(message);

/// <summary>
/// A script: one command a line, '#' starts a comment.
/// <c>wait S</c> · <c>tap X Y</c> · <c>drag X1 Y1 X2 Y2 S</c> · <c>key NAME</c> · <c>screenshot FILE</c> · <c>quit</c>.
/// </summary>
public static class Script
{
    public static IReadOnlyList<ScriptCommand> Parse(string text, string source = "script")
    {
        var commands = new List<ScriptCommand>();
        var lines = text.Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            var hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 0) continue;
            var n = i + 1;
            commands.Add(ParseLine(parts, n, source, lines[i].Trim()));
        }
        return commands;
    }

    /// <summary>How much of a bad line (or of one word in it) an error message quotes.</summary>
    public const int QuoteLength = 60;

    /// <summary>At most <see cref="QuoteLength"/> characters of <paramref name="text"/>, control characters escaped.</summary>
    public static string Quote(string text)
    {
        var quoted = new System.Text.StringBuilder();
        var length = Math.Min(text.Length, QuoteLength);
        // Never half of a surrogate pair at the cut.
        if (length < text.Length && char.IsHighSurrogate(text[length - 1])) length--;
        foreach (var c in text.AsSpan(0, length))
        {
            if (char.IsControl(c) || c is '\u2028' or '\u2029') quoted.Append(CultureInfo.InvariantCulture, $"\\x{(int)c:x2}");
            else quoted.Append(c);
        }
        if (text.Length > QuoteLength) quoted.Append(CultureInfo.InvariantCulture, $"… ({text.Length} characters)");
        return quoted.ToString();
    }

    static ScriptCommand ParseLine(string[] p, int line, string source, string raw)
    {
        ScriptException Bad(string why) => new($"{source}:{line}: {why}: '{Quote(raw)}'");
        float Num(int i)
        {
            if (!float.TryParse(p[i], NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !float.IsFinite(v))
                throw Bad($"'{Quote(p[i])}' is not a number");
            return v;
        }
        void Args(int count, string usage)
        {
            if (p.Length != count + 1) throw Bad($"expected '{usage}'");
        }

        switch (p[0].ToLowerInvariant())
        {
            case "wait":
                Args(1, "wait S");
                var s = Num(1);
                if (s < 0) throw Bad("a wait cannot be negative");
                return new ScriptCommand(line, ScriptCommandKind.Wait, Seconds: s);
            case "tap":
                Args(2, "tap X Y");
                return new ScriptCommand(line, ScriptCommandKind.Tap, From: new Vector2(Num(1), Num(2)));
            case "drag":
                Args(5, "drag X1 Y1 X2 Y2 S");
                var d = Num(5);
                if (d < 0) throw Bad("a drag cannot last a negative time");
                return new ScriptCommand(line, ScriptCommandKind.Drag, Seconds: d,
                    From: new Vector2(Num(1), Num(2)), To: new Vector2(Num(3), Num(4)));
            case "key":
                Args(1, "key NAME");
                if (!Keyboard.TryParse(p[1], out var key)) throw Bad($"unknown key '{Quote(p[1])}'");
                return new ScriptCommand(line, ScriptCommandKind.Key, Key: key);
            case "screenshot":
                if (p.Length < 2) throw Bad("expected 'screenshot FILE'");
                return new ScriptCommand(line, ScriptCommandKind.Screenshot, Path: string.Join(' ', p[1..]));
            case "quit":
                Args(0, "quit");
                return new ScriptCommand(line, ScriptCommandKind.Quit);
            default:
                throw Bad($"unknown command '{Quote(p[0])}'");
        }
    }
}

/// <summary>
/// Plays a script against game time, one frame at a time, producing pointer samples and keys on the
/// same path as the mouse and keyboard.
/// </summary>
public sealed class ScriptPlayer(IReadOnlyList<ScriptCommand> commands)
{
    int _index;
    double _phaseStart = double.NaN;
    int _tapStage;

    public bool Finished => _index >= commands.Count;
    public ScriptCommand? Current => Finished ? null : commands[_index];

    /// <summary>Output of one frame.</summary>
    public struct Frame
    {
        public PointerSample? Pointer;
        public Key Key;
        public string? Screenshot;
        public bool Quit;
    }

    /// <summary>Advances to <paramref name="time"/>; <paramref name="toScreen"/> maps script points to pixels.</summary>
    public Frame Step(double time, Func<Vector2, Vector2> toScreen)
    {
        var frame = new Frame();
        // Instant commands run back to back; a wait, tap or drag holds the frame.
        while (!Finished)
        {
            var c = commands[_index];
            if (double.IsNaN(_phaseStart)) _phaseStart = time;
            switch (c.Kind)
            {
                case ScriptCommandKind.Wait:
                    if (time - _phaseStart + 1e-6 < c.Seconds) return frame;
                    Next();
                    continue;
                case ScriptCommandKind.Tap:
                    if (_tapStage == 0)
                    {
                        frame.Pointer = new PointerSample(toScreen(c.From), true);
                        _tapStage = 1;
                        return frame;
                    }
                    frame.Pointer = new PointerSample(toScreen(c.From), false);
                    Next();
                    return frame;
                case ScriptCommandKind.Drag:
                    var t = c.Seconds <= 0 ? 1 : Math.Clamp((time - _phaseStart) / c.Seconds, 0, 1);
                    if (_tapStage == 0)
                    {
                        frame.Pointer = new PointerSample(toScreen(c.From), true);
                        _tapStage = 1;
                        return frame;
                    }
                    if (_tapStage == 1)
                    {
                        frame.Pointer = new PointerSample(toScreen(Vector2.Lerp(c.From, c.To, (float)t)), true);
                        if (t >= 1) _tapStage = 2;
                        return frame;
                    }
                    frame.Pointer = new PointerSample(toScreen(c.To), false);
                    Next();
                    return frame;
                case ScriptCommandKind.Key:
                    if (frame.Key != Key.None) return frame;
                    frame.Key = c.Key;
                    Next();
                    continue;
                case ScriptCommandKind.Screenshot:
                    // The shot is of this frame: the lines after it wait for the next one, so it shows
                    // what the lines before it did and nothing of what follows.
                    frame.Screenshot = c.Path;
                    Next();
                    return frame;
                case ScriptCommandKind.Quit:
                    frame.Quit = true;
                    Next();
                    return frame;
            }
        }
        return frame;
    }

    void Next()
    {
        _index++;
        _phaseStart = double.NaN;
        _tapStage = 0;
        if (Finished) _justFinishedPending = true;
    }

    bool _justFinishedPending;

    /// <summary>True once, on the frame the last command completed.</summary>
    public bool TakeJustFinished()
    {
        var v = _justFinishedPending;
        _justFinishedPending = false;
        return v;
    }
}
