using Quintora.Engine.Scene;

namespace Quintora.Engine.Layout;

/// <summary>
/// Tells a parent layout group how big this object wants to be, on the axes the group controls.
/// A negative value (−1) leaves that size unset: no minimum, no preferred size, no share of spare room.
/// </summary>
public sealed class LayoutElement : Component
{
    /// <summary>Leaves the object out of its parent's layout: the group neither places nor counts it.</summary>
    public bool IgnoreLayout { get; set; }

    public float MinWidth { get; set; } = -1;
    public float MinHeight { get; set; } = -1;
    public float PreferredWidth { get; set; } = -1;
    public float PreferredHeight { get; set; } = -1;

    /// <summary>The weight of the object's share of spare room, against its siblings' weights.</summary>
    public float FlexibleWidth { get; set; } = -1;
    public float FlexibleHeight { get; set; } = -1;

    internal float Min(int axis) => axis == 0 ? MinWidth : MinHeight;
    internal float Preferred(int axis) => axis == 0 ? PreferredWidth : PreferredHeight;
    internal float Flexible(int axis) => axis == 0 ? FlexibleWidth : FlexibleHeight;
}
