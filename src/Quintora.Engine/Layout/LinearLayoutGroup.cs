namespace Quintora.Engine.Layout;

/// <summary>
/// Lays its children out in a row (<see cref="HorizontalLayoutGroup"/>) or a column
/// (<see cref="VerticalLayoutGroup"/>), <see cref="Spacing"/> apart.
/// <para>
/// Along the line, each child first gets its preferred size. Room left over goes to the children by
/// their flexible weights (forcing expansion gives each a weight of at least 1); with no weights, the
/// row as a whole sits where <see cref="LayoutGroup.ChildAlignment"/> says. When the room is short,
/// every child shrinks by the same share of the way from its preferred towards its minimum size, and
/// below the minimums the row overflows. A child whose size the group does not control keeps it and
/// is aligned inside the room it was given. Across the line, a controlled child takes the room up to
/// its preferred size (all of it when flexible), and each child is aligned in the room.
/// </para>
/// </summary>
public abstract class LinearLayoutGroup : LayoutGroup
{
    readonly int _axis;
    ChildSize[] _sizes = [];
    float _spacing;
    bool _controlChildWidth;
    bool _controlChildHeight;
    bool _childForceExpandWidth;
    bool _childForceExpandHeight;
    bool _reverseArrangement;

    private protected LinearLayoutGroup(int axis) => _axis = axis;

    public float Spacing { get => _spacing; set => SetLayoutValue(ref _spacing, value); }
    public bool ControlChildWidth { get => _controlChildWidth; set => SetLayoutValue(ref _controlChildWidth, value); }
    public bool ControlChildHeight { get => _controlChildHeight; set => SetLayoutValue(ref _controlChildHeight, value); }
    public bool ChildForceExpandWidth { get => _childForceExpandWidth; set => SetLayoutValue(ref _childForceExpandWidth, value); }
    public bool ChildForceExpandHeight { get => _childForceExpandHeight; set => SetLayoutValue(ref _childForceExpandHeight, value); }

    /// <summary>Lays the children out last to first.</summary>
    public bool ReverseArrangement { get => _reverseArrangement; set => SetLayoutValue(ref _reverseArrangement, value); }

    bool Controls(int axis) => axis == 0 ? ControlChildWidth : ControlChildHeight;
    bool Expands(int axis) => axis == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;

    private protected override void ReserveSizes(int count)
    {
        if (_sizes.Length < count) _sizes = new ChildSize[count];
    }

    private protected override void Arrange()
    {
        CollectItems();
        var count = _items.Count;
        if (count == 0) return;
        if (_sizes.Length < count) _sizes = new ChildSize[Math.Max(count, _sizes.Length * 2)];

        int main = _axis, cross = 1 - _axis;
        float sumMin = 0, sumPreferred = 0, sumFlexible = 0;
        for (var i = 0; i < count; i++)
        {
            var s = SizeOf(_items[i], main, Controls(main), Expands(main));
            _sizes[i] = s;
            sumMin += s.Min;
            sumPreferred += s.Preferred;
            sumFlexible += s.Flexible;
        }

        var size = Owner.Size;
        var spacing = Spacing * (count - 1);
        var room = Along(size, main) - Padding.Total(main) - spacing;
        float shrink = 0, perWeight = 0;
        if (room >= sumPreferred)
        {
            if (sumFlexible > 0) perWeight = (room - sumPreferred) / sumFlexible;
        }
        else if (sumPreferred > sumMin)
        {
            shrink = Math.Clamp((sumPreferred - room) / (sumPreferred - sumMin), 0, 1);
        }

        var used = spacing;
        for (var i = 0; i < count; i++) used += Slot(_sizes[i], shrink, perWeight);
        var alignMain = ChildAlignment.Fraction(main);
        var alignCross = ChildAlignment.Fraction(cross);
        var crossRoom = Along(size, cross) - Padding.Total(cross);
        var position = Padding.Start(main) + (Along(size, main) - Padding.Total(main) - used) * alignMain;

        for (var k = 0; k < count; k++)
        {
            var i = ReverseArrangement ? count - 1 - k : k;
            var child = _items[i];
            var slot = Slot(_sizes[i], shrink, perWeight);
            var mainSize = Controls(main) ? slot : _sizes[i].Preferred;
            var mainPosition = position + (slot - mainSize) * alignMain;

            var across = SizeOf(child, cross, Controls(cross), Expands(cross));
            var crossSize = Controls(cross)
                ? MathF.Max(across.Min, MathF.Min(crossRoom, across.Flexible > 0 ? crossRoom : across.Preferred))
                : across.Preferred;
            var crossPosition = Padding.Start(cross) + (crossRoom - crossSize) * alignCross;

            if (main == 0) Place(child, mainPosition, crossPosition, mainSize, crossSize);
            else Place(child, crossPosition, mainPosition, crossSize, mainSize);
            position += slot + Spacing;
        }
    }

    static float Slot(in ChildSize s, float shrink, float perWeight) =>
        s.Preferred - (s.Preferred - s.Min) * shrink + s.Flexible * perWeight;

    private protected override float ContentSize(int axis, bool preferred)
    {
        CollectItems();
        var count = _items.Count;
        var total = 0f;
        for (var i = 0; i < count; i++)
        {
            var s = SizeOf(_items[i], axis, Controls(axis), Expands(axis));
            var v = preferred ? s.Preferred : s.Min;
            total = axis == _axis ? total + v : MathF.Max(total, v);
        }
        if (axis == _axis && count > 1) total += Spacing * (count - 1);
        return Padding.Total(axis) + total;
    }
}

/// <summary>Lays its children out left to right; see <see cref="LinearLayoutGroup"/>.</summary>
public sealed class HorizontalLayoutGroup() : LinearLayoutGroup(0);

/// <summary>Lays its children out top to bottom; see <see cref="LinearLayoutGroup"/>.</summary>
public sealed class VerticalLayoutGroup() : LinearLayoutGroup(1);
