using System.Text;

namespace Quintora.Engine.Rendering;

/// <summary>
/// A string with its null-terminated UTF-8 bytes made once, so a backend can hand text to native code
/// every frame without marshalling. Rebuild it only when the text changes.
/// </summary>
public sealed class Utf8Text
{
    public static readonly Utf8Text Empty = new(string.Empty);

    public string Text { get; }
    /// <summary>The UTF-8 bytes followed by one 0 byte.</summary>
    public byte[] Bytes { get; }

    public Utf8Text(string text)
    {
        Text = text;
        var count = Encoding.UTF8.GetByteCount(text);
        Bytes = new byte[count + 1];
        Encoding.UTF8.GetBytes(text, 0, text.Length, Bytes, 0);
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
            var made = new Utf8Text(text);
            // Texts that never come back (a running score) would grow it without end: past the limit they are not kept.
            if (Known.Count < MaxKnown) Known[text] = made;
            return made;
        }
    }

    const int MaxKnown = 4096;
    static readonly Dictionary<string, Utf8Text> Known = new(StringComparer.Ordinal);

    public override string ToString() => Text;
}
