using System.Text;
using Quintora.Engine.Rendering;

namespace Quintora.Engine.Text;

/// <summary>
/// Fonts and text materials by name, and the metrics that lay out text the same with or without a
/// window. A font's file is read the first time its metrics are asked for, once per file. A font whose
/// file is missing or unreadable is measured with <see cref="TrueTypeMetrics.Approximation"/>
/// (0.6 em per glyph) and nothing is logged here: the renderer that fails to load it says so.
/// </summary>
public sealed class FontLibrary : IFontMetrics
{
    sealed class Entry(string name, string path)
    {
        public string Name { get; } = name;
        public string Path { get; } = path;
        public TrueTypeMetrics? Metrics { get; set; }
    }

    readonly List<Entry> _fonts = [];
    readonly Dictionary<string, TrueTypeMetrics> _files = new(StringComparer.Ordinal);
    readonly Dictionary<string, TextMaterial> _materials = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Goes up whenever a font or material is registered, so parsed text can tell it is stale.</summary>
    public int Version { get; private set; }

    /// <summary>This library as metrics, for code that only measures.</summary>
    public IFontMetrics Metrics => this;

    public FontId Register(string name, string path)
    {
        _fonts.Add(new Entry(name, path));
        Version++;
        return new FontId(_fonts.Count - 1);
    }

    public FontId? Find(string name) => Find(name.AsSpan());

    /// <summary>As <see cref="Find(string)"/>, for a name that is a slice of some text (a markup tag), made into no string.</summary>
    public FontId? Find(ReadOnlySpan<char> name)
    {
        for (var i = 0; i < _fonts.Count; i++)
            if (name.Equals(_fonts[i].Name, StringComparison.OrdinalIgnoreCase)) return new FontId(i);
        return null;
    }

    public int Count => _fonts.Count;
    public string NameOf(FontId id) => _fonts[id.Index].Name;
    public string PathOf(FontId id) => _fonts[id.Index].Path;

    /// <summary>Registers (or replaces) a named outline style for labels and &lt;font material="..."&gt; tags.</summary>
    public void RegisterMaterial(string name, TextMaterial material)
    {
        _materials[name] = material;
        Version++;
    }

    public TextMaterial? FindMaterial(string name) => _materials.GetValueOrDefault(name);

    /// <summary>As <see cref="FindMaterial(string)"/>, for a slice of some text, made into no string.</summary>
    public TextMaterial? FindMaterial(ReadOnlySpan<char> name) =>
        _materials.GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(name, out var material) ? material : null;

    /// <summary>The font's metrics, read on first use; the approximation for an unknown id or unreadable file.</summary>
    public TrueTypeMetrics MetricsOf(FontId id)
    {
        if ((uint)id.Index >= (uint)_fonts.Count) return TrueTypeMetrics.Approximation;
        var entry = _fonts[id.Index];
        return entry.Metrics ??= LoadFile(entry.Path);
    }

    /// <summary>Whether the font is measured with the approximation because its file could not be read.</summary>
    public bool IsApproximated(FontId id) => MetricsOf(id).IsApproximation;

    TrueTypeMetrics LoadFile(string path)
    {
        if (_files.TryGetValue(path, out var known)) return known;
        TrueTypeMetrics metrics;
        try
        {
            metrics = TrueTypeMetrics.Load(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException)
        {
            metrics = TrueTypeMetrics.Approximation;
        }
        _files[path] = metrics;
        return metrics;
    }

    public float Advance(FontId font, int codepoint, float size) => MetricsOf(font).Advance(codepoint, size);
    public float Ascent(FontId font, float size) => MetricsOf(font).Ascent(size);
    public float Descent(FontId font, float size) => MetricsOf(font).Descent(size);
    public float LineHeight(FontId font, float size) => MetricsOf(font).LineHeight(size);

    public float Measure(FontId font, ReadOnlySpan<char> text, float size)
    {
        var metrics = MetricsOf(font);
        var units = 0L;
        while (!text.IsEmpty)
        {
            Rune.DecodeFromUtf16(text, out var rune, out var used);
            units += metrics.AdvanceUnits(rune.Value);
            text = text[used..];
        }
        return units * size / metrics.UnitsPerEm;
    }
}
