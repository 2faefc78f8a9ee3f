using System.Numerics;
using Quintora.Engine.Rendering;
using Quintora.Engine.Scene;
using Quintora.Engine.Timing;
using Quintora.Engine.Widgets;

namespace Quintora.Engine.Tweening;

/// <summary>
/// Runs every live tween once a frame, in the frame's tween phase, advancing each by the frame's delta.
/// A tween made during a frame first advances in the next frame's tween phase, so a tween made at time t
/// with duration d sits at progress (T − t) / d on the frame of time T and ends on the first frame whose time
/// is at least t + d, as routine waits do. Tweens made or killed while tweens run (in their callbacks) take
/// effect after the walk, in the order they were made.
/// </summary>
public sealed class TweenManager
{
    readonly List<Tween> _active = [];
    readonly List<Tween> _pending = [];
    readonly Stack<PooledTween> _spare = new();
    readonly IFrameClock _clock;
    int _updates;
    int _lastUpdateFrame;
    int _busy;

    /// <param name="clock">The clock of the frames whose tween phase calls <see cref="Update"/>: it tells a
    /// tween made before this frame's phase from one made after it.</param>
    public TweenManager(IFrameClock clock)
    {
        _clock = clock;
        _lastUpdateFrame = clock.FrameCount;
    }

    /// <summary>Tweens and sequences that the manager drives and that are still to play.</summary>
    public int Count
    {
        get
        {
            var n = 0;
            foreach (var t in _active) if (t.Manager == this) n++;
            foreach (var t in _pending) if (t.Manager == this) n++;
            return n;
        }
    }

    public void Update(float deltaTime)
    {
        _updates++;
        _lastUpdateFrame = _clock.FrameCount;
        Activate();
        _busy++;
        try
        {
            // Tweens made during the walk wait in the pending list, so the count stays put.
            var count = _active.Count;
            for (var i = 0; i < count; i++)
            {
                var t = _active[i];
                if (t.Manager == this) t.Tick(deltaTime);
            }
        }
        finally
        {
            _busy--;
        }
        Compact();
    }

    /// <summary>Kills every tween without its callbacks.</summary>
    public void KillAll()
    {
        _busy++;
        try
        {
            for (var i = 0; i < _active.Count; i++) if (_active[i].Manager == this) _active[i].Stop();
            for (var i = 0; i < _pending.Count; i++) if (_pending[i].Manager == this) _pending[i].Stop();
        }
        finally
        {
            _busy--;
        }
        Compact();
    }

    /// <summary>
    /// Kills every tween on <paramref name="target"/>, including those inside sequences (which play on without
    /// them); with <paramref name="complete"/> each first jumps to its end and fires OnComplete. Returns how many.
    /// </summary>
    public int Kill(object target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        var killed = 0;
        _busy++;
        try
        {
            // Fixed counts: tweens made by completion callbacks are new and stay.
            var active = _active.Count;
            for (var i = 0; i < active; i++) if (_active[i].Manager == this) killed += _active[i].KillWithTarget(target, complete);
            var pending = _pending.Count;
            for (var i = 0; i < pending; i++) if (_pending[i].Manager == this) killed += _pending[i].KillWithTarget(target, complete);
        }
        finally
        {
            _busy--;
        }
        Compact();
        return killed;
    }

    /// <summary>
    /// Makes the pool hold at least <paramref name="pooled"/> spare tweens and the lists room for as many live
    /// ones, so a scene built with this many in mind plays its busiest moment without the pool growing.
    /// </summary>
    public void Reserve(int pooled)
    {
        while (_spare.Count < pooled) _spare.Push(new PooledTween());
        _active.EnsureCapacity(pooled);
        _pending.EnsureCapacity(pooled);
    }

    /// <summary>A new, empty sequence, played from the next frame.</summary>
    public Sequence Sequence() => new(this);

    /// <summary>Tweens any float from its value at the start to <paramref name="end"/>; dies with <paramref name="target"/>.</summary>
    public ValueTween<float> To(object? target, Func<float> getter, Action<float> setter, float end, float duration) =>
        Register(new ValueTween<float>(target, getter, setter, end, duration, Lerp.Floats));

    public ValueTween<Vector2> To(object? target, Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) =>
        Register(new ValueTween<Vector2>(target, getter, setter, end, duration, Lerp.Vectors));

    public ValueTween<Color> To(object? target, Func<Color> getter, Action<Color> setter, Color end, float duration) =>
        Register(new ValueTween<Color>(target, getter, setter, end, duration, Lerp.Colors));

    /// <summary>Punches any vector value; see <see cref="PunchTween"/>.</summary>
    public PunchTween Punch(object? target, Func<Vector2> getter, Action<Vector2> setter, Vector2 punch, float duration,
        int vibrato = 10, float elasticity = 1) =>
        Register(new PunchTween(target, getter, setter, punch, duration, vibrato, elasticity));

    // ---- pooled tweens: kept and played again, so they allocate nothing ----

    /// <summary>Moves the world (canvas) position of <paramref name="o"/>'s pivot, with a pooled tween.</summary>
    public TweenHandle Move(SceneObject o, Vector2 position, float duration) =>
        Pooled(o, PooledTween.Property.Position, position, default, duration);

    /// <summary>Moves <paramref name="o"/>'s pivot in its parent's space, with a pooled tween.</summary>
    public TweenHandle MoveLocal(SceneObject o, Vector2 position, float duration) =>
        Pooled(o, PooledTween.Property.LocalPosition, position, default, duration);

    /// <summary>Moves the height of <paramref name="o"/>'s anchored position, with a pooled tween.</summary>
    public TweenHandle MoveAnchoredY(SceneObject o, float y, float duration) =>
        Pooled(o, PooledTween.Property.AnchoredY, new Vector2(y, 0), default, duration);

    /// <summary>Turns <paramref name="o"/> to <paramref name="degrees"/> (local, counter-clockwise; 0 to 360 is a full turn), with a pooled tween.</summary>
    public TweenHandle Rotate(SceneObject o, float degrees, float duration) =>
        Pooled(o, PooledTween.Property.Rotation, new Vector2(degrees, 0), default, duration);

    /// <summary>Scales <paramref name="o"/>, with a pooled tween.</summary>
    public TweenHandle Scale(SceneObject o, Vector2 scale, float duration) =>
        Pooled(o, PooledTween.Property.LocalScale, scale, default, duration);

    /// <summary>Shakes <paramref name="o"/>'s scale around its value at the start, with a pooled tween; see <see cref="PunchTween"/>.</summary>
    public TweenHandle PunchScale(SceneObject o, Vector2 punch, float duration, int vibrato = 10, float elasticity = 1)
    {
        var handle = Pooled(o, PooledTween.Property.PunchScale, punch, default, duration, out var tween);
        tween.SetPunch(vibrato, elasticity);
        return handle;
    }

    /// <summary>The graphic's tint, alpha included, with a pooled tween.</summary>
    public TweenHandle Tint(Graphic g, Color color, float duration) =>
        Pooled(g, PooledTween.Property.Color, default, color, duration);

    /// <summary>The alpha of the graphic's tint, with a pooled tween; its colour stays.</summary>
    public TweenHandle Fade(Graphic g, float alpha, float duration) =>
        Pooled(g, PooledTween.Property.Alpha, new Vector2(alpha, 0), default, duration);

    /// <summary>The opacity of the group's whole subtree, with a pooled tween.</summary>
    public TweenHandle Fade(FadeGroup group, float alpha, float duration) =>
        Pooled(group, PooledTween.Property.GroupAlpha, new Vector2(alpha, 0), default, duration);

    TweenHandle Pooled(object target, PooledTween.Property property, Vector2 vector, Color color, float duration) =>
        Pooled(target, property, vector, color, duration, out _);

    TweenHandle Pooled(object target, PooledTween.Property property, Vector2 vector, Color color, float duration, out PooledTween tween)
    {
        ArgumentNullException.ThrowIfNull(target);
        tween = _spare.TryPop(out var spare) ? spare : new PooledTween();
        tween.Version++;
        tween.Set(target, property, vector, color, duration);
        return new TweenHandle(Register(tween));
    }

    // A pooled tween that has left the lists is free for another use; its old target is let go.
    void Release(Tween tween)
    {
        if (tween is not PooledTween pooled) return;
        pooled.Target = null;
        _spare.Push(pooled);
    }

    // ---- registration ----

    internal T Register<T>(T tween) where T : Tween
    {
        tween.Manager = this;
        tween.ReadyAtUpdate = NextReadyUpdate();
        _pending.Add(tween);
        return tween;
    }

    /// <summary>Hands a tween over to a sequence.</summary>
    internal void Detach(Tween tween)
    {
        if (tween.Manager == this) tween.Manager = null;
    }

    // Made inside a frame whose tween phase is still to come: that phase is the tween's creation frame, so
    // it waits for the one after. Made after the phase (or between frames): the next phase is its first.
    int NextReadyUpdate() =>
        _updates + (_clock.FrameCount > _lastUpdateFrame ? 2 : 1);

    void Activate()
    {
        var keep = 0;
        for (var i = 0; i < _pending.Count; i++)
        {
            var t = _pending[i];
            if (t.Manager != this)
            {
                if (t.Parent is null) Release(t);
                continue;
            }
            if (t.ReadyAtUpdate <= _updates) _active.Add(t);
            else _pending[keep++] = t;
        }
        _pending.RemoveRange(keep, _pending.Count - keep);
    }

    void Compact()
    {
        if (_busy > 0) return;
        var keep = 0;
        for (var i = 0; i < _active.Count; i++)
        {
            if (_active[i].Manager == this) _active[keep++] = _active[i];
            else if (_active[i].Parent is null) Release(_active[i]);
        }
        _active.RemoveRange(keep, _active.Count - keep);
    }
}
