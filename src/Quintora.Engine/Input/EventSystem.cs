using System.Numerics;
using Quintora.Engine.Rendering;
using Quintora.Engine.Scene;

namespace Quintora.Engine.Input;

/// <summary>
/// Routes the single pointer to the topmost raycast target, bubbling each event up to the first
/// object that handles it. A drag starts once the pointer has moved <see cref="DragThreshold"/> pixels
/// with a drag handler under the press; a press that became a drag is no longer a click.
/// </summary>
public sealed class EventSystem
{
    // Made with the type rather than cached at their first use, so the first tap of a run makes none.
    static readonly Action<Component, PointerEventData> PointerDown = static (h, e) => ((IPointerDownHandler)h).OnPointerDown(e);
    static readonly Action<Component, PointerEventData> PointerUp = static (h, e) => ((IPointerUpHandler)h).OnPointerUp(e);
    static readonly Action<Component, PointerEventData> PointerClick = static (h, e) => ((IPointerClickHandler)h).OnPointerClick(e);
    static readonly Action<Component, PointerEventData> BeginDrag = static (h, e) => ((IBeginDragHandler)h).OnBeginDrag(e);
    static readonly Action<Component, PointerEventData> Drag = static (h, e) => ((IDragHandler)h).OnDrag(e);
    static readonly Action<Component, PointerEventData> EndDrag = static (h, e) => ((IEndDragHandler)h).OnEndDrag(e);

    // An explicit static constructor runs those when the engine makes its event system, not at the first tap.
    static EventSystem() { }

    readonly SceneDrawer _drawer = new();
    readonly PointerEventData _data = new();
    bool _pressed;
    Vector2 _startScreen;

    /// <summary>The global input switch. While off, the pointer reaches nothing.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Pixels the pointer must travel before a press becomes a drag.</summary>
    public float DragThreshold { get; set; } = 10f;

    public bool IsPressed => _pressed;

    // Room for a player's drag of a few dozen samples, so feeding one never grows the queue in play.
    readonly Queue<PointerSample> _fed = new(64);

    /// <summary>
    /// A pointer sample from a player inside the game (an autoplayer), taken by the host one a frame in
    /// place of the device's, so it reaches the scene exactly as a real pointer would.
    /// </summary>
    public void Feed(PointerSample sample) => _fed.Enqueue(sample);

    /// <summary>Samples fed and not yet taken.</summary>
    public int FedCount => _fed.Count;

    /// <summary>The next fed sample, if any (the host asks once a frame).</summary>
    public bool TryTakeFed(out PointerSample sample) => _fed.TryDequeue(out sample);

    /// <summary>The topmost raycast target's object under a canvas point.</summary>
    public SceneObject? Raycast(Scene.Scene scene, Vector2 canvasPoint) => _drawer.Raycast(scene, canvasPoint);

    /// <summary>Room for the hits of all a loaded scene holds, before its first tap.</summary>
    internal void Reserve(Scene.Scene scene) => _drawer.Reserve(scene);

    public void Process(Scene.Scene? scene, PointerSample sample, double time)
    {
        if (scene is null || !Enabled)
        {
            // Input switched off mid-press: forget the press, deliver nothing.
            if (_pressed) Reset();
            return;
        }
        if (!sample.Present) return;

        var canvas = scene.Canvas.ScreenToCanvas(sample.ScreenPosition);
        var delta = canvas - _data.Position;
        _data.ScreenPosition = sample.ScreenPosition;
        _data.Delta = _pressed ? delta : Vector2.Zero;
        _data.Position = canvas;

        if (sample.Pressed && !_pressed) Down(scene, canvas, time);
        else if (sample.Pressed && _pressed) Move(scene);
        else if (!sample.Pressed && _pressed) Up(scene, canvas);
        else _data.Hovered = null;
    }

    void Down(Scene.Scene scene, Vector2 canvas, double time)
    {
        _pressed = true;
        var hit = Raycast(scene, canvas);
        _data.Hovered = hit;
        _data.PressTarget = hit;
        _data.PressPosition = canvas;
        _data.PressTime = time;
        _data.Dragging = false;
        _data.EligibleForClick = true;
        _data.Delta = Vector2.Zero;
        _startScreen = _data.ScreenPosition;
        _data.PointerDrag = Handler(hit, PointerHandlers.Drag);
        var pressed = Execute(hit, PointerHandlers.Down, PointerDown);
        _data.PointerPress = pressed ?? Handler(hit, PointerHandlers.Click);
    }

    void Move(Scene.Scene scene)
    {
        var drag = _data.PointerDrag;
        if (drag is null || drag.IsDestroyed) return;
        if (!_data.Dragging && Vector2.Distance(_data.ScreenPosition, _startScreen) >= DragThreshold)
        {
            _data.Dragging = true;
            _data.EligibleForClick = false;
            ExecuteOn(drag, PointerHandlers.BeginDrag, BeginDrag);
        }
        if (_data.Dragging && _data.Delta != Vector2.Zero && !drag.IsDestroyed)
            ExecuteOn(drag, PointerHandlers.Drag, Drag);
    }

    void Up(Scene.Scene scene, Vector2 canvas)
    {
        // The release first undoes the press's look (a button shrunk while held), so a tap near a button's
        // edge is judged against the button as it is drawn at rest.
        var press = _data.PointerPress;
        if (press is not null && !press.IsDestroyed)
            ExecuteOn(press, PointerHandlers.Up, PointerUp);
        var hit = Raycast(scene, canvas);
        _data.Hovered = hit;

        var clickOwner = Handler(_data.PressTarget, PointerHandlers.Click);
        if (_data.EligibleForClick && clickOwner is not null && !clickOwner.IsDestroyed &&
            clickOwner == Handler(hit, PointerHandlers.Click))
            ExecuteOn(clickOwner, PointerHandlers.Click, PointerClick);

        var drag = _data.PointerDrag;
        if (_data.Dragging && drag is not null && !drag.IsDestroyed)
            ExecuteOn(drag, PointerHandlers.EndDrag, EndDrag);
        Reset();
    }

    void Reset()
    {
        _pressed = false;
        _data.Dragging = false;
        _data.PointerPress = null;
        _data.PointerDrag = null;
        _data.PressTarget = null;
        _data.EligibleForClick = false;
    }

    /// <summary>The first object from <paramref name="start"/> upwards with an active component that takes <paramref name="kind"/>.</summary>
    public static SceneObject? Handler(SceneObject? start, PointerHandlers kind)
    {
        for (var n = start; n is not null; n = n.Parent)
        {
            var list = n.ComponentList;
            for (var i = 0; i < list.Count; i++)
                if ((list[i].PointerHandlers & kind) != 0 && list[i].IsActiveAndEnabled) return n;
        }
        return null;
    }

    SceneObject? Execute(SceneObject? start, PointerHandlers kind, Action<Component, PointerEventData> call)
    {
        var target = Handler(start, kind);
        if (target is not null) ExecuteOn(target, kind, call);
        return target;
    }

    void ExecuteOn(SceneObject target, PointerHandlers kind, Action<Component, PointerEventData> call)
    {
        // Handlers may add or remove components; call the ones present when the event arrived.
        using var list = new Snapshot<Component>(target.ComponentList);
        for (var i = 0; i < list.Count; i++)
            if ((list[i].PointerHandlers & kind) != 0 && list[i].IsActiveAndEnabled) call(list[i], _data);
    }
}
