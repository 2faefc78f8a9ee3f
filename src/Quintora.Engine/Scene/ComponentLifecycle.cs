using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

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
    readonly Dictionary<Component, int> _updateSlots = new(ReferenceEqualityComparer.Instance);
    readonly List<Component> _pendingStart = [];
    readonly List<IApplicationEvents> _appListeners = [];
    int _holes;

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
        var type = c.GetType();
        if (!HasUpdate.TryGetValue(type, out var hasUpdate)) HasUpdate[type] = hasUpdate = OverridesUpdate(type);
        if (hasUpdate)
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
        while (_pendingStart.Count > 0)
        {
            using var round = new Snapshot<Component>(_pendingStart);
            _pendingStart.Clear();
            for (var i = 0; i < round.Count; i++)
            {
                var c = round[i];
                if (c.Started || !c.IsActiveAndEnabled) continue;
                c.Started = true;
                ran = true;
                c.CallStart();
            }
        }
        return ran;
    }

    public void RunUpdates()
    {
        using (var updates = new Snapshot<Component?>(_updates))
        {
            for (var i = 0; i < updates.Count; i++)
            {
                var c = updates[i];
                if (c is null || !c.Started || !c.EnabledCalled) continue;
                c.CallUpdate();
            }
        }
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
