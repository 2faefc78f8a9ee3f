using Quintora.Engine.Rendering;

namespace Quintora.Engine.Text;

/// <summary>Fonts by name, with the metrics that lay out text the same with or without a window.</summary>
public sealed class FontLibrary
{
    readonly List<(string Name, string Path)> _fonts = [];

    public FontId Register(string name, string path)
    {
        _fonts.Add((name, path));
        return new FontId(_fonts.Count - 1);
    }

    public FontId? Find(string name)
    {
        for (var i = 0; i < _fonts.Count; i++)
            if (string.Equals(_fonts[i].Name, name, StringComparison.OrdinalIgnoreCase)) return new FontId(i);
        return null;
    }

    public int Count => _fonts.Count;
    public string NameOf(FontId id) => _fonts[id.Index].Name;
    public string PathOf(FontId id) => _fonts[id.Index].Path;
}
