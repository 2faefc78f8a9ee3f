using System.Collections;
using System.Diagnostics.CodeAnalysis;
using Quintora.Engine.Timing;

namespace Quintora.Engine.Scene;

/// <summary>
/// Behaviour attached to a scene object. Lifecycle, in order:
/// constructed (services injected) → <see cref="Awake"/> when the object first becomes active →
/// <see cref="OnEnable"/> → <see cref="Start"/> before the component's first update →
/// <see cref="Update"/> every frame → <see cref="OnDisable"/> → <see cref="OnDestroy"/>.
/// Routines started here stop when the object is deactivated or destroyed.
/// </summary>
// The trimmer keeps every component's own non-public methods, so the lifecycle can tell once per type
// whether it overrides Update (and skip the per-frame call when it does not).
[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.NonPublicMethods)]
public abstract class Component
{
    /// <summary>What a component factory needs kept: the constructors it picks from.</summary>
    public const DynamicallyAccessedMemberTypes Constructors = DynamicallyAccessedMemberTypes.PublicConstructors;

    bool _enabled = true;
    readonly int _kindBits;

    protected Component()
    {
        _kindBits = WalkedKinds.BitsOf(this);
        PointerHandlers = Input.PointerHandlerKinds.Of(this);
    }

    /// <summary>The pointer events this component takes.</summary>
    public Input.PointerHandlers PointerHandlers { get; }

    /// <summary>Whether this is a component of <paramref name="kind"/>: a bit test in place of a type test, for the per-frame walks.</summary>
    internal bool Is(WalkedKind kind) => (_kindBits & (1 << (int)kind)) != 0;

    SceneObject? _owner;
    // An object keeps its scene, so a component's engine is known once it is attached (asked every frame).
    EngineContext? _engine;

    internal SceneObject? OwnerOrNull
    {
        get => _owner;
        set
        {
            _owner = value;
            _engine = value?.Scene.Engine;
        }
    }

    public SceneObject Owner => _owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached");
    public Scene Scene => Owner.Scene;
    public EngineContext Engine => _engine ?? Owner.Scene.Engine;

    internal bool Awoken { get; set; }
    internal bool Started { get; set; }
    internal bool EnabledCalled { get; set; }
    internal bool StartPending { get; set; }
    /// <summary>Whether the type overrides Update, found when the component is attached.</summary>
    internal bool HasUpdate { get; set; }
    public bool IsDestroyed { get; internal set; }

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            OwnerOrNull?.LayoutChanged();
            if (OwnerOrNull is { ActiveInHierarchy: true } o) o.Scene.Lifecycle.RefreshEnabled(this);
        }
    }

    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && OwnerOrNull is { ActiveInHierarchy: true };

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    internal void CallAwake() => Awake();
    internal void CallOnEnable() => OnEnable();
    internal void CallStart() => Start();
    internal void CallUpdate() => Update();
    internal void CallOnDisable() => OnDisable();
    internal void CallOnDestroy() => OnDestroy();

    /// <summary>Runs <paramref name="routine"/> at once up to its first yield, then once a frame or after its waits.</summary>
    /// <param name="routine">The routine's steps.</param>
    /// <param name="reuse">A routine of this component's that has ended, to run again instead of making a new one.</param>
    public Routine StartRoutine(IEnumerator routine, Routine? reuse = null)
    {
        if (!IsActiveAndEnabled && !(OwnerOrNull?.ActiveInHierarchy ?? false))
            throw new InvalidOperationException($"cannot start a routine on inactive '{OwnerOrNull?.Name}'");
        return Engine.Routines.Start(routine, this, reuse);
    }

    /// <summary>A handle for a routine of this component, not running, for <see cref="StartRoutine"/> to reuse (in a constructor too).</summary>
    public Routine ReserveRoutine()
    {
        if (OwnerOrNull is not null) return Engine.Routines.Reserve(this);
        // Made in a constructor: the scheduler makes the handles' room when the component is attached.
        ReservedRoutines++;
        return RoutineScheduler.Handle(this);
    }

    /// <summary>Handles made before the component was attached.</summary>
    internal int ReservedRoutines { get; private set; }

    public void StopRoutine(Routine? routine)
    {
        if (routine is not null) Engine.Routines.Stop(routine);
    }

    public void StopAllRoutines()
    {
        if (OwnerOrNull is not null) Engine.Routines.StopAll(this);
    }

    /// <summary>Destroys the object this component is attached to.</summary>
    public void DestroyOwner() => OwnerOrNull?.Destroy();

    /// <summary>Removes just this component.</summary>
    public void Destroy()
    {
        if (IsDestroyed || OwnerOrNull is null) return;
        OwnerOrNull.Scene.Lifecycle.DestroyComponent(this);
    }

    public T? GetComponent<T>() where T : class => Owner.GetComponent<T>();

    /// <summary>Sets a value that layout groups measure; a change has the groups above measure again.</summary>
    private protected void SetLayoutValue<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        OwnerOrNull?.LayoutChanged();
    }
}

/// <summary>Engine notifications delivered to every active, enabled component that implements it.</summary>
public interface IApplicationEvents
{
    void OnApplicationFocus(bool hasFocus);
    void OnApplicationPause(bool paused);
    void OnApplicationQuit();
}
