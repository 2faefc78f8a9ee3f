namespace Quintora.Engine.Tweening;

/// <summary>
/// Tweens and callbacks placed on one timeline, played as one tween. Tweens placed here are driven by the
/// sequence, not by the manager on their own; place them before the sequence starts and set their timing
/// (delay, loops) before placing them. Endless tweens cannot be placed.
/// <para>
/// Playing: a sequence touches only the tweens its play head passes over, in order of their start, so a
/// tween that starts after another on the same property takes its start value from the other's end.
/// A callback fires each time the play head passes it going forwards (yoyo loops play back without them).
/// A restart loop first puts every tween back at its start. A tween whose target is destroyed drops out,
/// without its callbacks, and the rest of the sequence plays on.
/// </para>
/// </summary>
public sealed class Sequence : Tween
{
    struct Entry
    {
        public double Start;
        public double Length;
        public Tween? Tween;
        public Action? Callback;
    }

    readonly List<Entry> _entries = [];
    double _lastPlaced;
    // At the start of a forward pass, before anything at time 0 has been played.
    bool _fresh = true;

    /// <summary>A new, empty sequence that <paramref name="manager"/> plays from the next frame.</summary>
    public Sequence(TweenManager manager) : base(null, 0)
    {
        ArgumentNullException.ThrowIfNull(manager);
        manager.Register(this);
    }

    /// <summary>Places a tween at the current end.</summary>
    public Sequence Append(Tween tween) => Place(Length, tween);

    /// <summary>Places a tween to start with the one placed last (or with the last appended interval).</summary>
    public Sequence Join(Tween tween) => Place(_lastPlaced, tween);

    /// <summary>Places a tween to start at <paramref name="atTime"/> seconds into the sequence.</summary>
    public Sequence Insert(float atTime, Tween tween) => Place(Math.Max(0, atTime), tween);

    /// <summary>Lengthens the sequence by a pause at its end.</summary>
    public Sequence AppendInterval(float seconds)
    {
        EnsureEditable();
        _lastPlaced = Length;
        Length += Math.Max(0, seconds);
        return this;
    }

    /// <summary>Moves everything placed so far later by <paramref name="seconds"/>.</summary>
    public Sequence PrependInterval(float seconds)
    {
        EnsureEditable();
        var shift = Math.Max(0, seconds);
        for (var i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            e.Start += shift;
            _entries[i] = e;
        }
        _lastPlaced += shift;
        Length += shift;
        return this;
    }

    /// <summary>Calls <paramref name="callback"/> at the current end.</summary>
    public Sequence AppendCallback(Action callback) => AddCallback(Length, callback);

    public Sequence InsertCallback(float atTime, Action callback) => AddCallback(Math.Max(0, atTime), callback);

    Sequence Place(double start, Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        EnsureEditable();
        for (Tween? s = this; s is not null; s = s.Parent)
            if (s == tween) throw new InvalidOperationException("a sequence cannot contain itself");
        if (tween.Parent is not null) throw new InvalidOperationException("the tween is already in a sequence");
        if (tween.Elapsed > 0 || tween.IsStarted || tween.IsDone)
            throw new InvalidOperationException("only a tween that has not started can be placed in a sequence");
        if (double.IsPositiveInfinity(tween.TotalLength))
            throw new ArgumentException("an endless tween cannot be placed in a sequence", nameof(tween));

        tween.Manager?.Detach(tween);
        tween.Parent = this;
        var length = tween.TotalLength;
        Add(new Entry { Start = start, Length = length, Tween = tween });
        _lastPlaced = start;
        Length = Math.Max(Length, start + length);
        return this;
    }

    Sequence AddCallback(double at, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        EnsureEditable();
        Add(new Entry { Start = at, Callback = callback });
        Length = Math.Max(Length, at);
        return this;
    }

    // Ordered by start; entries with the same start keep the order they were placed in.
    void Add(Entry entry)
    {
        var i = _entries.Count;
        while (i > 0 && _entries[i - 1].Start > entry.Start) i--;
        _entries.Insert(i, entry);
    }

    void EnsureEditable()
    {
        if (Parent is not null) throw new InvalidOperationException("a sequence cannot change once it is placed in another");
        if (Elapsed > 0 || IsStarted || IsDone) throw new InvalidOperationException("a sequence cannot change once it has started");
    }

    // ---- playing ----

    internal override void Begin() { }

    internal override void Render(double from, double to, bool fire)
    {
        var a = Math.Max(0, from - Delay);
        var b = Math.Max(0, to - Delay);
        if (Length <= 0)
        {
            if (!_fresh) return;
            _fresh = false;
            SweepForward(double.NegativeInfinity, 0, fire);
            return;
        }
        if (b < a && !_fresh)
        {
            // Only a yoyo sequence around this one plays it backwards.
            Rederive(b);
            return;
        }
        var first = _fresh ? 0 : LoopAt(a);
        var last = LoopAt(b);
        for (var loop = first; loop <= last && !Stopped; loop++)
        {
            var passStart = _fresh || loop > first;
            if (loop > first && LoopType == LoopType.Restart) RewindAll();
            _fresh = false;
            var t0 = passStart ? 0 : LoopTime(a, loop);
            var t1 = loop == last ? LoopTime(b, loop) : Length;
            if (HeadMovesForward(loop)) SweepForward(passStart ? double.NegativeInfinity : t0, t1, fire);
            else SweepBackward(Length - t0, Length - t1, fire);
        }
    }

    bool HeadMovesForward(int loop) => LoopType == LoopType.Restart || (loop & 1) == 0;

    internal override void RenderStart()
    {
        RewindAll();
        _fresh = true;
    }

    /// <summary>Rebuilds the state at <paramref name="b"/> from the start, quietly.</summary>
    void Rederive(double b)
    {
        RewindAll();
        var loop = LoopAt(b);
        var t = LoopTime(b, loop);
        if (HeadMovesForward(loop)) SweepForward(double.NegativeInfinity, t, fire: false);
        else
        {
            SweepForward(double.NegativeInfinity, Length, fire: false);
            SweepBackward(Length, Length - t, fire: false);
        }
        _fresh = b <= Epsilon;
    }

    // Latest first, so tweens of one property end up at the start of the earliest.
    void RewindAll()
    {
        for (var i = _entries.Count - 1; i >= 0 && !Stopped; i--) _entries[i].Tween?.Rewind();
    }

    /// <summary>The play head moves from <paramref name="from"/> (exclusive) to <paramref name="to"/>.</summary>
    void SweepForward(double from, double to, bool fire)
    {
        for (var i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            if (e.Start > to + Epsilon) break;
            if (e.Callback is { } callback)
            {
                if (!fire || e.Start <= from + Epsilon) continue;
                callback();
                if (Stopped) return;
                continue;
            }
            if (e.Start + e.Length <= from + Epsilon) continue;
            Drive(e, to, fire);
            if (Stopped) return;
        }
    }

    /// <summary>The play head moves back from <paramref name="from"/> to <paramref name="to"/>; latest first.</summary>
    void SweepBackward(double from, double to, bool fire)
    {
        for (var i = _entries.Count - 1; i >= 0; i--)
        {
            var e = _entries[i];
            if (e.Tween is null || e.Start >= from - Epsilon || e.Start + e.Length < to - Epsilon) continue;
            Drive(e, to, fire);
            if (Stopped) return;
        }
    }

    static void Drive(in Entry e, double head, bool fire)
    {
        var child = e.Tween!;
        if (child.Stopped) return;
        if (!child.IsTargetAlive())
        {
            child.Stop();
            return;
        }
        child.SeekInSequence(Math.Clamp(head - e.Start, 0, e.Length), fire);
    }

    internal override int KillWithTarget(object target, bool complete)
    {
        var killed = base.KillWithTarget(target, complete);
        if (killed > 0 || Stopped) return killed;
        for (var i = 0; i < _entries.Count; i++)
            if (_entries[i].Tween is { } child) killed += child.KillWithTarget(target, complete);
        return killed;
    }

    internal override void OnStopped()
    {
        for (var i = 0; i < _entries.Count; i++) _entries[i].Tween?.Stop();
    }
}
