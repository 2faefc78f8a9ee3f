using Quintora.Core;
using Quintora.Engine.Input;
using Quintora.Engine.Scene;
using Quintora.Engine.Text;
using Quintora.Platform.SystemServices;

namespace Quintora.Screens.Settings;

/// <summary>
/// Makes the links of the rich-text label beside it tappable: a tap on a link's text opens its id as an
/// address through the URL opener. Taps beside the links do nothing.
/// </summary>
public sealed class OpenHyperlinks(IUrlOpener urlOpener) : Component, IPointerClickHandler
{
    readonly IUrlOpener _urlOpener = urlOpener;
    Label? _label;

    protected override void Awake()
    {
        _label = GetComponent<Label>();
        // Labels let the pointer through unless asked; this one must be hit to find its links.
        if (_label is not null) _label.RaycastTarget = true;
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (_label?.LinkAt(e.Position) is not { } link) return;
        if (!_urlOpener.Open(link)) Debugging.LogWarning($"The link was not opened: {link}");
    }
}
