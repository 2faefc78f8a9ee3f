using System.Collections.Concurrent;
using System.Reflection;

namespace Quintora.Engine.Scene;

/// <summary>
/// Drives components through their lifecycle and keeps the per-frame lists (updates, pending starts,
/// application listeners). Lists are changed in place while walked: additions run from the next frame,
/// removals leave a hole that is swept after the walk.
/// </summary>
internal sealed class ComponentLifecycle(Scene scene)
{
    static readonly ConcurrentDictionary<Type, bool> HasUpdate = new();

    readonly List<Component?> _updates = [];
    readonly Dictionary<Component, int> _updateSlots = new(ReferenceEqualityComparer.Instance);
    readonly List<Component> _pendingStart = [];
    readonly List<IApplicationEvents> _appListeners = [];
    readonly List<IApplicationEvents> _appSnapshot = [];
    int _holes;
    bool _walkingUpdates;

    public void Activate(SceneObject o)
    {
        var list = o.Components;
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
        var list = o.Components;
        for (var i = list.Count - 1; i >= 0; i--)
        {
            if (i >= list.Count) continue;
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
        if (HasUpdate.GetOrAdd(c.GetType(), OverridesUpdate))
        {
            _updateSlots[c] = _updates.Count;
            _updates.Add(c);
        }
        if (c is IApplicationEvents app) _appListeners.Add(app);
        if (!c.Started) _pendingStart.Add(c);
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
        scene.Engine.Routines.StopAll(c);
        var wasAwake = c.Awoken;
        c.IsDestroyed = true;
        _pendingStart.Remove(c);
        if (wasAwake) c.CallOnDestroy();
        c.OwnerOrNull?.DetachComponent(c);
    }

    /// <summary>Calls Start on every component enabled since the last pass. Returns whether any ran.</summary>
    public bool RunStarts()
    {
        var ran = false;
        // Components enabled by a Start join this same pass.
        for (var i = 0; i < _pendingStart.Count; i++)
        {
            var c = _pendingStart[i];
            if (c.Started || !c.IsActiveAndEnabled) continue;
            c.Started = true;
            ran = true;
            c.CallStart();
        }
        _pendingStart.Clear();
        return ran;
    }

    public void RunUpdates()
    {
        _walkingUpdates = true;
        var count = _updates.Count;
        for (var i = 0; i < count; i++)
        {
            var c = _updates[i];
            if (c is null || !c.Started || !c.EnabledCalled) continue;
            c.CallUpdate();
        }
        _walkingUpdates = false;
        Sweep();
    }

    void Sweep()
    {
        if (_holes == 0 || _walkingUpdates) return;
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
        Snapshot();
        foreach (var l in _appSnapshot)
            if (l is Component { IsActiveAndEnabled: true }) l.OnApplicationFocus(focus);
    }

    public void RaisePause(bool paused)
    {
        Snapshot();
        foreach (var l in _appSnapshot)
            if (l is Component { IsActiveAndEnabled: true }) l.OnApplicationPause(paused);
    }

    public void RaiseQuit()
    {
        Snapshot();
        foreach (var l in _appSnapshot)
            if (l is Component { IsActiveAndEnabled: true }) l.OnApplicationQuit();
    }

    void Snapshot()
    {
        _appSnapshot.Clear();
        _appSnapshot.AddRange(_appListeners);
    }

    static bool OverridesUpdate(Type t)
    {
        var m = t.GetMethod("Update", BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return m is not null && m.DeclaringType != typeof(Component);
    }
}
