using System.Runtime.InteropServices;
using System.Text;

namespace Quintora.Engine.Rendering;

/// <summary>
/// Text with its null-terminated UTF-8 bytes made once, so a backend can hand text to native code
/// every frame without marshalling. Most are made once per distinct string (<see cref="Of(string)"/>);
/// a rewritable one (<see cref="Rewritable"/>) takes new characters in place, for text that changes
/// often among endless values (a score counting up).
/// </summary>
public sealed class Utf8Text
{
    public static readonly Utf8Text Empty = new(string.Empty);

    string? _text;
    char[] _chars;
    byte[] _bytes;
    readonly bool _rewritable;

    public Utf8Text(string text)
    {
        _text = text;
        _chars = [];
        Length = text.Length;
        ByteCount = Encoding.UTF8.GetByteCount(text);
        _bytes = new byte[ByteCount + 1];
        Encoding.UTF8.GetBytes(text, 0, text.Length, _bytes, 0);
    }

    Utf8Text(int capacity)
    {
        _rewritable = true;
        _chars = new char[capacity];
        _bytes = new byte[capacity * 3 + 1];
    }

    /// <summary>An empty text that <see cref="Rewrite"/> fills; it grows only past <paramref name="capacity"/> characters.</summary>
    public static Utf8Text Rewritable(int capacity = 32) => new(Math.Max(capacity, 1));

    /// <summary>The characters.</summary>
    public ReadOnlySpan<char> Chars => _rewritable ? _chars.AsSpan(0, Length) : _text.AsSpan();

    public int Length { get; private set; }

    /// <summary>The characters as a string: the string itself, or for a rewritable text a copy made when asked (tests, tools).</summary>
    public string Text => _text ??= new string(Chars);

    /// <summary>The UTF-8 bytes, <see cref="ByteCount"/> of them, followed by a 0 byte (the array may be longer).</summary>
    public byte[] Bytes => _bytes;

    public int ByteCount { get; private set; }

    /// <summary>Replaces a rewritable text's characters in place.</summary>
    public void Rewrite(ReadOnlySpan<char> chars)
    {
        if (!_rewritable) throw new InvalidOperationException("only a rewritable text can be rewritten");
        if (chars.SequenceEqual(Chars)) return;
        if (chars.Length > _chars.Length)
        {
            _chars = new char[Math.Max(chars.Length, _chars.Length * 2)];
            _bytes = new byte[_chars.Length * 3 + 1];
        }
        chars.CopyTo(_chars);
        Length = chars.Length;
        ByteCount = Encoding.UTF8.GetBytes(chars, _bytes);
        _bytes[ByteCount] = 0;
        _text = null;
    }

    /// <summary>
    /// The text for <paramref name="text"/>, made once per distinct text: labels that change among a few
    /// values (numbers, stock counts) then lay out again without allocating.
    /// </summary>
    public static Utf8Text Of(string text)
    {
        lock (Known)
        {
            if (Known.TryGetValue(text, out var known)) return known;
            return Keep(text);
        }
    }

    /// <summary>As <see cref="Of(string)"/>, for characters that may be part of a longer string: a known text costs nothing.</summary>
    public static Utf8Text Of(ReadOnlyMemory<char> text)
    {
        if (MemoryMarshal.TryGetString(text, out var whole, out var start, out var length) && start == 0 && length == whole.Length)
            return Of(whole);
        lock (Known)
        {
            if (KnownSpans.TryGetValue(text.Span, out var known)) return known;
            return Keep(text.ToString());
        }
    }

    /// <summary>The text made for these characters, if one was; never makes one.</summary>
    public static Utf8Text? Find(ReadOnlySpan<char> text)
    {
        lock (Known)
            return KnownSpans.TryGetValue(text, out var known) ? known : null;
    }

    static Utf8Text Keep(string text)
    {
        var made = new Utf8Text(text);
        // Texts that never come back (a running score) would grow it without end: past the limit they are not kept.
        if (Known.Count < MaxKnown) Known[text] = made;
        return made;
    }

    const int MaxKnown = 4096;
    static readonly Dictionary<string, Utf8Text> Known = new(StringComparer.Ordinal);
    static readonly Dictionary<string, Utf8Text>.AlternateLookup<ReadOnlySpan<char>> KnownSpans = Known.GetAlternateLookup<ReadOnlySpan<char>>();

    public override string ToString() => Text;
}
