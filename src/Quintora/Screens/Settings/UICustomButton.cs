using Quintora.Engine.Input;
using Quintora.Engine.Widgets;

namespace Quintora.Screens.Settings;

/// <summary>
/// A button that ignores rapid repeated taps: a tap clicks only when more than <see cref="BlockTime"/>
/// seconds of game time have passed since the last tap that clicked, so a quick double tap opens one
/// page, one ad, one mail.
/// </summary>
public class UICustomButton : Button, IPointerClickHandler
{
    /// <summary>Seconds after a click during which taps are ignored.</summary>
    public float BlockTime { get; set; } = 0.75f;

    /// <summary>When the last tap that clicked came, in game seconds; long ago at first, so the first tap always counts.</summary>
    public double LastClickTime { get; private set; } = double.NegativeInfinity;

    public new void OnPointerClick(PointerEventData e)
    {
        // A tap that could not click (not interactable) does not start a block.
        if (!Interactable || !IsActiveAndEnabled) return;
        var now = Engine.Clock.Time;
        if (now - LastClickTime <= BlockTime) return;
        LastClickTime = now;
        Press();
    }
}
