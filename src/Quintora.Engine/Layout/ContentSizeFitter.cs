using System.Numerics;
using Quintora.Engine.Hosting;
using Quintora.Engine.Scene;

namespace Quintora.Engine.Layout;

public enum FitMode { Unconstrained, MinSize, PreferredSize }

/// <summary>
/// Sizes the object to what its own layout group needs, per axis. The size grows and shrinks about
/// the pivot, keeping the anchors.
/// </summary>
public sealed class ContentSizeFitter : Component, ILayoutController
{
    public FitMode HorizontalFit { get; set; }
    public FitMode VerticalFit { get; set; }

    public void ApplyLayout()
    {
        if (HorizontalFit == FitMode.Unconstrained && VerticalFit == FitMode.Unconstrained) return;
        if (Owner.GetComponent<LayoutGroup>() is not { IsActiveAndEnabled: true } group) return;
        var size = Owner.Size;
        var fitted = new Vector2(Fit(HorizontalFit, size.X, group, 0), Fit(VerticalFit, size.Y, group, 1));
        if (fitted == size) return;
        Owner.SetSize(fitted);
        // The group may have laid the children out at the old size earlier in this pass.
        group.ApplyLayout();
    }

    static float Fit(FitMode mode, float current, LayoutGroup group, int axis) => mode switch
    {
        FitMode.MinSize => axis == 0 ? group.MinSize.X : group.MinSize.Y,
        FitMode.PreferredSize => axis == 0 ? group.PreferredSize.X : group.PreferredSize.Y,
        _ => current,
    };
}
