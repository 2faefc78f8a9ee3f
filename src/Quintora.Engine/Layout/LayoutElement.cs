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

    // A change makes every group measure again.
    void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        OwnerOrNull?.LayoutChanged();
    }

    /// <summary>Leaves the object out of its parent's layout: the group neither places nor counts it.</summary>
    public bool IgnoreLayout { get => _ignoreLayout; set => Set(ref _ignoreLayout, value); }

    public float MinWidth { get => _minWidth; set => Set(ref _minWidth, value); }
    public float MinHeight { get => _minHeight; set => Set(ref _minHeight, value); }
    public float PreferredWidth { get => _preferredWidth; set => Set(ref _preferredWidth, value); }
    public float PreferredHeight { get => _preferredHeight; set => Set(ref _preferredHeight, value); }

    /// <summary>The weight of the object's share of spare room, against its siblings' weights.</summary>
    public float FlexibleWidth { get => _flexibleWidth; set => Set(ref _flexibleWidth, value); }
    public float FlexibleHeight { get => _flexibleHeight; set => Set(ref _flexibleHeight, value); }

    internal float Min(int axis) => axis == 0 ? MinWidth : MinHeight;
    internal float Preferred(int axis) => axis == 0 ? PreferredWidth : PreferredHeight;
    internal float Flexible(int axis) => axis == 0 ? FlexibleWidth : FlexibleHeight;
}
