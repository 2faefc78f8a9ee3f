using Quintora.Engine.Scene;

namespace Quintora.Engine.Layout;

/// <summary>
/// Tells a parent layout group how big this object wants to be, on the axes the group controls.
/// A negative value (−1) leaves that size unset: no minimum, no preferred size, no share of spare room.
/// </summary>
public sealed class LayoutElement : Component
{
    bool _ignoreLayout;
    float _minWidth = -1;
    float _minHeight = -1;
    float _preferredWidth = -1;
    float _preferredHeight = -1;
    float _flexibleWidth = -1;
    float _flexibleHeight = -1;

    /// <summary>Leaves the object out of its parent's layout: the group neither places nor counts it.</summary>
    public bool IgnoreLayout { get => _ignoreLayout; set => SetLayoutValue(ref _ignoreLayout, value); }

    public float MinWidth { get => _minWidth; set => SetLayoutValue(ref _minWidth, value); }
    public float MinHeight { get => _minHeight; set => SetLayoutValue(ref _minHeight, value); }
    public float PreferredWidth { get => _preferredWidth; set => SetLayoutValue(ref _preferredWidth, value); }
    public float PreferredHeight { get => _preferredHeight; set => SetLayoutValue(ref _preferredHeight, value); }

    /// <summary>The weight of the object's share of spare room, against its siblings' weights.</summary>
    public float FlexibleWidth { get => _flexibleWidth; set => SetLayoutValue(ref _flexibleWidth, value); }
    public float FlexibleHeight { get => _flexibleHeight; set => SetLayoutValue(ref _flexibleHeight, value); }

    internal float Min(int axis) => axis == 0 ? MinWidth : MinHeight;
    internal float Preferred(int axis) => axis == 0 ? PreferredWidth : PreferredHeight;
    internal float Flexible(int axis) => axis == 0 ? FlexibleWidth : FlexibleHeight;
}
