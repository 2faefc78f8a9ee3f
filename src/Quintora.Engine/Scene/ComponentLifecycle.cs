using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.InteropServices;

namespace Quintora.Engine.Scene;

/// <summary>
/// Drives components through their lifecycle and keeps the per-frame lists (updates, pending starts,
/// application listeners). Every walk goes over a <see cref="Snapshot{T}"/>: components enabled during
/// it run from the next walk, and ones disabled or destroyed during it are passed over. Disabling leaves
/// a hole in the update list (so removal is cheap and the order stays the enabling order), swept after
/// the frame's updates.
/// </summary>
internal sealed class ComponentLifecycle(Scene scene)
{
    static readonly ConcurrentDictionary<Type, bool> HasUpdate = new();

    readonly List<Component?> _updates = [];
    readonly List<Component?> _updateWalk = [];
    readonly Dictionary<Component, int> _updateSlots = new(ReferenceEqualityComparer.Instance);
    List<Component> _pendingStart = [];
    List<Component> _startRound = [];
    readonly List<IApplicationEvents> _appListeners = [];
    int _holes, _attached, _attachedApp;

    /// <summary>
    /// Makes room in every list for a component attached to the scene (in the scene's build, mostly), and
    /// finds once per type whether it overrides Update: a component that wakes first in play (a page first
    /// shown, the first game after the tutorial) then grows no list and looks up nothing.
    /// </summary>
    public void Reserve(Component c)
    {
        var type = c.GetType();
        if (!HasUpdate.TryGetValue(type, out var hasUpdate)) HasUpdate[type] = hasUpdate = OverridesUpdate(type);
        c.HasUpdate = hasUpdate;
        if (c.ReservedRoutines > 0) scene.Engine.Routines.MakeRoom(c.ReservedRoutines);
        _attached++;
        if (c is IApplicationEvents) _attachedApp++;
        if (c.Is(WalkedKind.Graphic) || c.Is(WalkedKind.Button)) scene.Drawables++;
        if (c.Is(WalkedKind.DrawLayer)) scene.Layers++;
        Grow(_updates, _attached);
        Grow(_updateWalk, _attached);
        Grow(_pendingStart, _attached);
        Grow(_startRound, _attached);
        Grow(_appListeners, _attachedApp);
        // Grown by doubling, as the lists are: a dictionary asked for one more grows by one.
        var slots = _updateSlots.EnsureCapacity(0);
        if (slots < _attached) _updateSlots.EnsureCapacity(Math.Max(2 * _attached, slots * 2));
    }

    /// <summary>A component left the scene; the room it took stays reserved.</summary>
    public void Release(Component c)
    {
        _attached--;
        if (c is IApplicationEvents) _attachedApp--;
        if (c.Is(WalkedKind.Graphic) || c.Is(WalkedKind.Button)) scene.Drawables--;
        if (c.Is(WalkedKind.DrawLayer)) scene.Layers--;
    }

    // With room to spare: components made in play (a new game's tiles) then seldom grow these either.
    static void Grow<T>(List<T> list, int count)
    {
        if (list.Capacity < count) list.Capacity = Math.Max(2 * count, list.Capacity * 2);
    }

    public void Activate(SceneObject o)
    {
        using var list = new Snapshot<Component>(o.ComponentList);
        for (var i = 0; i < list.Count; i++)
        {
            if (!o.ActiveInHierarchy) return;
            ActivateComponent(list[i]);
        }
    }

    public void ActivateComponent(Component c)
    {
        if (c.IsDestroyed) return;
        if (!c.Awoken)
        {
            c.Awoken = true;
            c.CallAwake();
        }
        if (c.Enabled && !c.EnabledCalled && !c.IsDestroyed && c.Owner.ActiveInHierarchy) Enable(c);
    }

    public void Deactivate(SceneObject o)
    {
        using var list = new Snapshot<Component>(o.ComponentList);
        for (var i = list.Count - 1; i >= 0; i--)
        {
            var c = list[i];
            if (c.EnabledCalled) Disable(c);
            scene.Engine.Routines.StopAll(c);
        }
    }

    public void RefreshEnabled(Component c)
    {
        if (c.Enabled && !c.EnabledCalled) ActivateComponent(c);
        else if (!c.Enabled && c.EnabledCalled) Disable(c);
    }

    void Enable(Component c)
    {
        c.EnabledCalled = true;
        if (c.HasUpdate)
        {
            // Holes from components disabled this frame are swept first rather than the list grown. The
            // walk in progress, if any, goes over its own copy, so it is not disturbed.
            if (_updates.Count == _updates.Capacity && _holes > 0) Sweep();
            _updateSlots[c] = _updates.Count;
            _updates.Add(c);
        }
        if (c is IApplicationEvents app) _appListeners.Add(app);
        // Once in the pending starts is enough: the pass looks at its state when it comes to it.
        if (!c.Started && !c.StartPending)
        {
            c.StartPending = true;
            _pendingStart.Add(c);
        }
        c.CallOnEnable();
    }

    void Disable(Component c)
    {
        c.EnabledCalled = false;
        if (_updateSlots.Remove(c, out var slot))
        {
            _updates[slot] = null;
            _holes++;
        }
        if (c is IApplicationEvents app) _appListeners.Remove(app);
        c.CallOnDisable();
    }

    public void DestroyComponent(Component c)
    {
        if (c.IsDestroyed) return;
        if (c.EnabledCalled) Disable(c);
        scene.Engine.Routines.Forget(c);
        var wasAwake = c.Awoken;
        // Left in the pending starts, which pass over destroyed components: removing it here would
        // shift a start pass that is walking the list.
        c.IsDestroyed = true;
        if (wasAwake) c.CallOnDestroy();
        c.OwnerOrNull?.DetachComponent(c);
    }

    /// <summary>Calls Start on every component enabled since the last pass. Returns whether any ran.</summary>
    public bool RunStarts()
    {
        var ran = false;
        // Components enabled by a Start join this same pass, in a round after the current one.
        // The two lists take turns, so a round needs no copy.
        while (_pendingStart.Count > 0)
        {
            var round = _pendingStart;
            _pendingStart = _startRound;
            _startRound = round;
            try
            {
                for (var i = 0; i < round.Count; i++)
                {
                    var c = round[i];
                    c.StartPending = false;
                    if (c.Started || !c.IsActiveAndEnabled) continue;
                    c.Started = true;
                    ran = true;
                    c.CallStart();
                }
            }
            finally
            {
                // A Start that threw leaves the rest of its round to be enabled again, as before.
                for (var i = 0; i < round.Count; i++) round[i].StartPending = false;
                round.Clear();
            }
        }
        return ran;
    }

    public void RunUpdates()
    {
        // A copy of its own, reserved with the scene, rather than a pooled one sized by earlier walks.
        var updates = _updateWalk;
        updates.AddRange(CollectionsMarshal.AsSpan(_updates));
        try
        {
            for (var i = 0; i < updates.Count; i++)
            {
                var c = updates[i];
                if (c is null || !c.Started || !c.EnabledCalled) continue;
                c.CallUpdate();
            }
        }
        finally { updates.Clear(); }
        Sweep();
    }

    void Sweep()
    {
        if (_holes == 0) return;
        var write = 0;
        for (var read = 0; read < _updates.Count; read++)
        {
            var c = _updates[read];
            if (c is null) continue;
            _updates[write] = c;
            _updateSlots[c] = write;
            write++;
        }
        _updates.RemoveRange(write, _updates.Count - write);
        _holes = 0;
    }

    public void RaiseFocus(bool focus)
    {
        using var listeners = new Snapshot<IApplicationEvents>(_appListeners);
        for (var i = 0; i < listeners.Count; i++)
            if (listeners[i] is Component { IsActiveAndEnabled: true }) listeners[i].OnApplicationFocus(focus);
    }

    public void RaisePause(bool paused)
    {
        using var listeners = new Snapshot<IApplicationEvents>(_appListeners);
        for (var i = 0; i < listeners.Count; i++)
            if (listeners[i] is Component { IsActiveAndEnabled: true }) listeners[i].OnApplicationPause(paused);
    }

    public void RaiseQuit()
    {
        using var listeners = new Snapshot<IApplicationEvents>(_appListeners);
        for (var i = 0; i < listeners.Count; i++)
            if (listeners[i] is Component { IsActiveAndEnabled: true }) listeners[i].OnApplicationQuit();
    }

    static bool OverridesUpdate([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.NonPublicMethods)] Type t)
    {
        // Update is protected, so an override is too: non-public lookup finds it.
        var m = t.GetMethod("Update", BindingFlags.Instance | BindingFlags.NonPublic, Type.EmptyTypes);
        return m is not null && m.DeclaringType != typeof(Component);
    }
}
