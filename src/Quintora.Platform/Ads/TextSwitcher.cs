using Quintora.Engine.Rendering;
using Quintora.Engine.Scene;
using Quintora.Engine.Text;

namespace Quintora.Platform.Ads;

/// <summary>
/// A countdown's texts as one label each, made (and laid out) ahead of time, of which one is shown:
/// a ticking countdown then only switches objects on and off and never builds or parses text.
/// </summary>
internal sealed class TextSwitcher(SceneObject parent, FontId font, float size, Color color)
{
    readonly List<SceneObject> _texts = [];
    int _shown = -1;

    public int Count => _texts.Count;

    /// <summary>Makes the texts for 0 … <paramref name="count"/> − 1 that are not made yet.</summary>
    public void EnsureCount(int count, Func<int, string> text)
    {
        for (var i = _texts.Count; i < count; i++)
        {
            var node = parent.CreateChild("Text" + i);
            node.Stretch();
            var label = AdViewKit.Label(node, text(i), font, size, color);
            _ = label.Layout;
            node.SetActive(false);
            _texts.Add(node);
        }
    }

    /// <summary>Shows the text of <paramref name="index"/> (clamped); a negative index shows none.</summary>
    public void Show(int index)
    {
        if (_texts.Count == 0) return;
        if (index >= _texts.Count) index = _texts.Count - 1;
        if (index == _shown) return;
        if (_shown >= 0) _texts[_shown].SetActive(false);
        _shown = index;
        if (index >= 0) _texts[index].SetActive(true);
    }
}
