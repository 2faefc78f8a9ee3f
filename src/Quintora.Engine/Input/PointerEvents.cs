using System.Numerics;
using Quintora.Engine.Scene;

namespace Quintora.Engine.Input;

/// <summary>The single pointer's state for a press, from down to up.</summary>
public sealed class PointerEventData
{
    /// <summary>Where the pointer is, in canvas units.</summary>
    public Vector2 Position { get; internal set; }
    /// <summary>Where the pointer is, in screen pixels (y down).</summary>
    public Vector2 ScreenPosition { get; internal set; }
    /// <summary>Movement since the previous frame, in canvas units.</summary>
    public Vector2 Delta { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    /// <summary>The object first hit when the pointer went down.</summary>
    public SceneObject? PressTarget { get; internal set; }
    /// <summary>The object that took the pointer-down, if any.</summary>
    public SceneObject? PointerPress { get; internal set; }
    /// <summary>The object that will receive drags.</summary>
    public SceneObject? PointerDrag { get; internal set; }
    /// <summary>What is under the pointer now.</summary>
    public SceneObject? Hovered { get; internal set; }
    public bool Dragging { get; internal set; }
    public bool EligibleForClick { get; internal set; }
    public double PressTime { get; internal set; }
}

public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData e); }

/// <summary>
/// The pointer events a component takes, found once as it is made, so routing an event tests bits rather
/// than types (a type test in generic code goes through the runtime's table of cast results, which
/// native builds grow, allocating, when a new pair of types first meets).
/// </summary>
[Flags]
public enum PointerHandlers : byte
{
    None = 0,
    Down = 1,
    Up = 2,
    Click = 4,
    BeginDrag = 8,
    Drag = 16,
    EndDrag = 32,
}

static class PointerHandlerKinds
{
    public static PointerHandlers Of(object c)
    {
        var kinds = PointerHandlers.None;
        if (c is IPointerDownHandler) kinds |= PointerHandlers.Down;
        if (c is IPointerUpHandler) kinds |= PointerHandlers.Up;
        if (c is IPointerClickHandler) kinds |= PointerHandlers.Click;
        if (c is IBeginDragHandler) kinds |= PointerHandlers.BeginDrag;
        if (c is IDragHandler) kinds |= PointerHandlers.Drag;
        if (c is IEndDragHandler) kinds |= PointerHandlers.EndDrag;
        return kinds;
    }
}

/// <summary>One sample of the pointer: where it is in screen pixels and whether it is pressed.</summary>
public record struct PointerSample(Vector2 ScreenPosition, bool Pressed, bool Present = true);
