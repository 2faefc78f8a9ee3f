using System.Globalization;
using Quintora.Engine.Rendering;

namespace Quintora.Engine.Text;

/// <summary>
/// Turns label text with tags into runs, sprites and breaks. Tags:
/// <c>&lt;color=#rrggbb&gt;</c> or <c>#rrggbbaa</c>, <c>&lt;size=N&gt;</c> (canvas units) or <c>N%</c>
/// (of the label's size), <c>&lt;font="Name" material="Name"&gt;</c> (material optional; without one the
/// span has no outline), <c>&lt;link="id"&gt;</c>, each closed by its <c>&lt;/name&gt;</c>;
/// <c>&lt;sprite=N&gt;</c>, and line breaks as <c>\n</c> or <c>&lt;br&gt;</c>. Values may be quoted.
/// Each kind keeps its own stack, so a closing tag ends the latest open tag of its kind. A tag that is
/// unknown, malformed, names a font or material the library lacks, or closes nothing is kept as text,
/// so a mistake shows on screen instead of silently vanishing.
/// </summary>
public static class RichTextParser
{
    public static List<RichTextItem> Parse(string text, in RichTextStyle baseStyle, FontLibrary? fonts = null)
    {
        var items = new List<RichTextItem>();
        Parse(text.AsMemory(), baseStyle, fonts, items);
        return items;
    }

    /// <summary>
    /// Parses into <paramref name="output"/>, which is cleared first. Runs are slices of
    /// <paramref name="text"/>, never copies, so parsing allocates nothing but link names.
    /// </summary>
    public static void Parse(ReadOnlyMemory<char> text, in RichTextStyle baseStyle, FontLibrary? fonts, List<RichTextItem> output)
    {
        output.Clear();
        var span = text.Span;
        // Plain text (a number, a name) is one run of the text itself.
        if (span.IndexOfAny('<', '\n', '\r') < 0)
        {
            if (span.Length > 0) output.Add(RichTextItem.Run(text, baseStyle));
            return;
        }
        var state = t_state ??= new State();
        state.Begin(text, baseStyle, fonts, output);
        var i = 0;
        while (i < span.Length)
        {
            var c = span[i];
            if (c == '\n')
            {
                state.Break();
                i++;
                continue;
            }
            if (c == '\r')
            {
                i++;
                continue;
            }
            if (c == '<')
            {
                var close = TagEnd(span, i);
                if (close > 0 && state.Apply(span.Slice(i + 1, close - i - 1)))
                {
                    i = close + 1;
                    continue;
                }
            }
            state.Literal(i);
            i++;
        }
        state.Flush();
        state.End();
    }

    [ThreadStatic] static State? t_state;

    /// <summary>The index of the '>' closing a tag opened at <paramref name="open"/>, or -1.</summary>
    static int TagEnd(ReadOnlySpan<char> text, int open)
    {
        var quoted = false;
        for (var i = open + 1; i < text.Length; i++)
        {
            var c = text[i];
            if (c == '\n') return -1;
            if (c == '"') quoted = !quoted;
            else if (!quoted && c == '<') return -1;
            else if (!quoted && c == '>') return i;
        }
        return -1;
    }

    // One per thread, used again by every parse: parsing marked-up text makes no lists of its own.
    sealed class State
    {
        RichTextStyle _baseStyle;
        FontLibrary? _library;
        List<RichTextItem> _output = null!;
        ReadOnlyMemory<char> _source;
        // The literal text waiting for its run: source[_literalStart.._literalEnd].
        int _literalStart, _literalEnd;

        public void Begin(ReadOnlyMemory<char> source, in RichTextStyle baseStyle, FontLibrary? fonts, List<RichTextItem> output)
        {
            _source = source;
            _literalStart = _literalEnd = 0;
            _baseStyle = baseStyle;
            _library = fonts;
            _output = output;
            _colors.Clear();
            _sizes.Clear();
            _fonts.Clear();
            _links.Clear();
        }

        // The caller's list and fonts are not kept past the parse.
        public void End()
        {
            _output = null!;
            _library = null;
            _source = default;
        }

        readonly List<Color> _colors = [];
        readonly List<float> _sizes = [];
        readonly List<(FontId Font, TextMaterial? Material)> _fonts = [];
        readonly List<string> _links = [];

        /// <summary>Adds the source's character at <paramref name="index"/> to the literal text; a gap starts a new run.</summary>
        public void Literal(int index)
        {
            if (_literalEnd != _literalStart && _literalEnd != index) Flush();
            if (_literalEnd == _literalStart) _literalStart = index;
            _literalEnd = index + 1;
        }

        RichTextStyle Current => new(
            _fonts.Count > 0 ? _fonts[^1].Font : _baseStyle.Font,
            _sizes.Count > 0 ? _sizes[^1] : _baseStyle.Size,
            _colors.Count > 0 ? _colors[^1] : _baseStyle.Color,
            _fonts.Count > 0 ? _fonts[^1].Material : _baseStyle.Material,
            _links.Count > 0 ? _links[^1] : _baseStyle.Link);

        public void Flush()
        {
            if (_literalEnd == _literalStart) return;
            _output.Add(RichTextItem.Run(_source[_literalStart.._literalEnd], Current));
            _literalStart = _literalEnd = 0;
        }

        public void Break()
        {
            Flush();
            _output.Add(RichTextItem.Break(Current));
        }

        /// <summary>Applies one tag's content (between the angle brackets); false leaves everything as it was.</summary>
        public bool Apply(ReadOnlySpan<char> content)
        {
            if (!Tag.TryRead(content, out var tag)) return false;
            if (tag.Closing) return tag.HasValue || tag.HasAttribute ? false : Close(tag.Name);
            var name = tag.Name;

            if (Is(name, "br"))
            {
                if (tag.HasValue || tag.HasAttribute) return false;
                Break();
                return true;
            }
            if (tag.SelfClosing && !Is(name, "sprite")) return false;

            if (Is(name, "sprite"))
            {
                if (tag.HasAttribute || !int.TryParse(tag.Value, NumberStyles.None, CultureInfo.InvariantCulture, out var index))
                    return false;
                Flush();
                _output.Add(RichTextItem.Sprite(index, Current));
                return true;
            }
            if (!tag.HasValue) return false;

            if (Is(name, "color"))
            {
                if (tag.HasAttribute || tag.Value.Length == 0 || tag.Value[0] != '#' ||
                    !Color.TryParseHex(tag.Value, out var color)) return false;
                Flush();
                _colors.Add(color);
                return true;
            }
            if (Is(name, "size"))
            {
                if (tag.HasAttribute || !TryParseSize(tag.Value, out var size)) return false;
                Flush();
                _sizes.Add(size);
                return true;
            }
            if (Is(name, "font"))
            {
                if (_library?.Find(tag.Value) is not { } font) return false;
                TextMaterial? material = null;
                if (tag.HasAttribute)
                {
                    if (!Is(tag.AttributeName, "material")) return false;
                    material = _library.FindMaterial(tag.AttributeValue);
                    if (material is null) return false;
                }
                Flush();
                _fonts.Add((font, material));
                return true;
            }
            if (Is(name, "link"))
            {
                if (tag.HasAttribute || tag.Value.Length == 0) return false;
                Flush();
                _links.Add(tag.Value.ToString());
                return true;
            }
            return false;
        }

        bool Close(ReadOnlySpan<char> name)
        {
            if (Is(name, "color")) return Pop(_colors);
            if (Is(name, "size")) return Pop(_sizes);
            if (Is(name, "font")) return Pop(_fonts);
            if (Is(name, "link")) return Pop(_links);
            return false;
        }

        bool Pop<T>(List<T> stack)
        {
            if (stack.Count == 0) return false;
            Flush();
            stack.RemoveAt(stack.Count - 1);
            return true;
        }

        bool TryParseSize(ReadOnlySpan<char> value, out float size)
        {
            var percent = value.EndsWith("%");
            if (percent) value = value[..^1];
            size = 0;
            if (!float.TryParse(value, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var n) ||
                !float.IsFinite(n) || n <= 0) return false;
            size = percent ? _baseStyle.Size * n / 100f : n;
            return true;
        }

        static bool Is(ReadOnlySpan<char> a, string b) => a.Equals(b, StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>The parts of a tag: [/]name[=value] [attribute=value] [/]. Values may be in double quotes.</summary>
    readonly ref struct Tag
    {
        public bool Closing { get; init; }
        public bool SelfClosing { get; init; }
        public ReadOnlySpan<char> Name { get; init; }
        public bool HasValue { get; init; }
        public ReadOnlySpan<char> Value { get; init; }
        public bool HasAttribute { get; init; }
        public ReadOnlySpan<char> AttributeName { get; init; }
        public ReadOnlySpan<char> AttributeValue { get; init; }

        public static bool TryRead(ReadOnlySpan<char> s, out Tag tag)
        {
            tag = default;
            var p = 0;
            var closing = p < s.Length && s[p] == '/';
            if (closing) p++;
            var name = Word(s, ref p);
            if (name.IsEmpty) return false;

            var hasValue = false;
            ReadOnlySpan<char> value = default;
            if (p < s.Length && s[p] == '=')
            {
                p++;
                if (!ReadValue(s, ref p, out value)) return false;
                hasValue = true;
            }

            SkipSpaces(s, ref p);
            var hasAttribute = false;
            ReadOnlySpan<char> attributeName = default, attributeValue = default;
            if (p < s.Length && s[p] != '/')
            {
                attributeName = Word(s, ref p);
                if (attributeName.IsEmpty || p >= s.Length || s[p] != '=') return false;
                p++;
                if (!ReadValue(s, ref p, out attributeValue)) return false;
                hasAttribute = true;
                SkipSpaces(s, ref p);
            }

            var selfClosing = false;
            if (p == s.Length - 1 && s[p] == '/' && !closing)
            {
                selfClosing = true;
                p++;
            }
            if (p != s.Length) return false;

            tag = new Tag
            {
                Closing = closing,
                SelfClosing = selfClosing,
                Name = name,
                HasValue = hasValue,
                Value = value,
                HasAttribute = hasAttribute,
                AttributeName = attributeName,
                AttributeValue = attributeValue,
            };
            return true;
        }

        static ReadOnlySpan<char> Word(ReadOnlySpan<char> s, scoped ref int p)
        {
            var start = p;
            while (p < s.Length && char.IsAsciiLetter(s[p])) p++;
            return s[start..p];
        }

        static bool ReadValue(ReadOnlySpan<char> s, scoped ref int p, out ReadOnlySpan<char> value)
        {
            value = default;
            if (p < s.Length && s[p] == '"')
            {
                var end = s[(p + 1)..].IndexOf('"');
                if (end < 0) return false;
                value = s.Slice(p + 1, end);
                p += end + 2;
                return true;
            }
            var start = p;
            // An unquoted value ends at a space, or before the '/' that closes "<sprite=3/>".
            while (p < s.Length && s[p] != ' ' && !(s[p] == '/' && p == s.Length - 1)) p++;
            value = s[start..p];
            return !value.IsEmpty;
        }

        static void SkipSpaces(ReadOnlySpan<char> s, scoped ref int p)
        {
            while (p < s.Length && s[p] == ' ') p++;
        }
    }
}
