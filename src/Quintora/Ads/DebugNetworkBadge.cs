/*
 * Builds a pill-shaped notice below a given parent: a root object with the image and a stretched
 * child with the text. The constructor does all the building, and afterwards SetVisible only
 * switches the root, which takes the text with it. The constructor leaves the active state alone,
 * so the owner decides when the pill first appears.
 */
using System.Numerics;
using Quintora.Engine.Rendering;
using Quintora.Engine.Scene;
using Quintora.Engine.Text;
using Quintora.Engine.Widgets;
using Quintora.Platform.Ads;
using Quintora.Scenes;

namespace Quintora.Ads;

/// <summary>A small pill at the top of the screen while the network is switched off in debugging mode.</summary>
internal sealed class DebugNetworkBadge
{
    readonly SceneObject _root;

    public DebugNetworkBadge(SceneObject parent)
    {
        var engine = parent.Scene.Engine;
        _root = parent.CreateChild("NetworkOff");
        // Anchor and pivot are both the top centre, so the offset of -24 puts the pill's top edge
        // 24 units below the parent's.
        _root.Anchor = new Vector2(0.5f, 1);
        _root.Pivot = new Vector2(0.5f, 1);
        _root.AnchoredPosition = new Vector2(0, -24);
        _root.SizeDelta = new Vector2(520, 76);
        // One above the simulated network's order, so its ads do not cover the pill.
        _root.AddComponent<DrawLayer>().SortingOrder = SimulatedAdNetwork.SortingOrder + 1;
        var image = _root.AddComponent<Image>();
        image.Sprite = engine.Resources.Load<Sprite>("UI/button");
        image.Color = Color.Hex("#b5573c").WithAlpha(0.92f);
        image.RaycastTarget = false;
        var text = _root.CreateChild("Text");
        text.Stretch();
        var label = text.AddComponent<Label>();
        label.Font = engine.Fonts.Find(GameArt.TextFontBold) ?? FontId.Default;
        label.FontSize = 32;
        label.Color = Color.White;
        label.Alignment = TextAlignment.Center;
        label.Text = "Network off \u00b7 press N";
    }

    public void SetVisible(bool visible) => _root.SetActive(visible);
}
