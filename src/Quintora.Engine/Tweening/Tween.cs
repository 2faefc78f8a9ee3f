using Quintora.Engine.Scene;
using Quintora.Engine.Timing;

namespace Quintora.Engine.Tweening;

/// <summary>How a looping tween begins its next loop.</summary>
public enum LoopType
{
    /// <summary>Jumps back to the start and plays forwards again.</summary>
    Restart,
    /// <summary>Plays backwards on every other loop.</summary>
    Yoyo,
}

/// <summary>
/// Something that plays over time: a value tween, a punch or a sequence. Its timeline is the delay, then
/// <see cref="Loops"/> loops of <see cref="Duration"/> (-1 loops: endless). The manager advances it once a
/// frame, or a sequence moves it as part of its own timeline. It dies with its <see cref="Target"/>: once the
/// target scene object or component is destroyed, the tween stops without its callbacks and never touches
/// the target again. A routine can wait for it with <c>yield return tween</c>.
/// Settings are the fluent methods of <see cref="TweenSettings"/>.
/// </summary>
public abstract class Tween : IAwaitable
{
    // Sums of float frame deltas drift; a point in time within this margin counts as reached, as routine waits do.
    internal const double Epsilon = 1e-6;

    Action? _onComplete;
    Action? _onUpdate;
    bool _paused;

    /// <summary>The manager driving this tween on its own; null once it is stopped or placed in a sequence.</summary>
    internal TweenManager? Manager;
    internal Sequence? Parent;
    /// <summary>The manager update from which this tween advances.</summary>
    internal int ReadyAtUpdate;
    /// <summary>One loop, in seconds.</summary>
    internal double Length;

    private protected Tween(object? target, double length)
    {
        Target = target;
        Length = length > 0 ? length : 0;
    }

    /// <summary>The object whose death ends the tween, and that <see cref="TweenManager.Kill(object, bool)"/> finds it by.</summary>
    public object? Target { get; internal set; }

    /// <summary>One loop, in seconds.</summary>
    public float Duration => (float)Length;
    public float Delay { get; private set; }
    /// <summary>How many loops it plays; -1 for endless.</summary>
    public int Loops { get; private set; } = 1;
    public LoopType LoopType { get; private set; }

    /// <summary>Seconds along its own timeline, delay included.</summary>
    public double Elapsed { get; private set; }

    /// <summary>Whether its delay is over and it has taken its start value.</summary>
    public bool IsStarted { get; private set; }

    /// <summary>Played to its end (for a tween in a sequence: at least once).</summary>
    public bool IsComplete { get; private set; }

    /// <summary>Still to play: neither complete nor killed.</summary>
    public bool IsActive => !Stopped && !IsComplete;

    public bool IsPlaying => IsActive && !_paused;

    /// <summary>Complete or killed; what a routine waiting for it asks.</summary>
    public bool IsDone => Stopped || IsComplete;

    /// <summary>No longer driven: killed, or complete and done with.</summary>
    internal bool Stopped { get; private set; }

    /// <summary>The whole timeline; something without length plays once whatever its loops.</summary>
    internal double TotalLength =>
        Length <= 0 ? Delay : Loops < 0 ? double.PositiveInfinity : Delay + Length * Loops;

    /// <summary>Stops advancing until <see cref="Play"/>. A tween inside a sequence follows the sequence.</summary>
    public void Pause() => _paused = true;

    public void Play() => _paused = false;

    /// <summary>Jumps to the end and fires OnComplete; the same as <c>Kill(complete: true)</c>.</summary>
    public void Complete() => Kill(complete: true);

    /// <summary>
    /// Stops the tween. With <paramref name="complete"/> it first jumps to its end (an endless one to the end
    /// of its current loop; a sequence runs the callbacks it passes) and fires OnComplete; that is skipped
    /// when the target is already destroyed.
    /// </summary>
    public void Kill(bool complete = false)
    {
        if (Stopped) return;
        if (!complete || !IsTargetAlive())
        {
            Stop();
            return;
        }
        Advance(EndOfPlay(), fire: true);
        if (!Stopped) Finish();
    }

    // ---- settings (through TweenSettings) ----

    /// <summary>Back to a fresh tween on <paramref name="target"/>, for a pooled tween taken for a new use.</summary>
    private protected void Reuse(object target, double length)
    {
        Target = target;
        Length = length > 0 ? length : 0;
        Delay = 0;
        Loops = 1;
        LoopType = LoopType.Restart;
        Elapsed = 0;
        IsStarted = false;
        IsComplete = false;
        Stopped = false;
        Parent = null;
        _onComplete = null;
        _onUpdate = null;
        _paused = false;
    }

    internal void ConfigureDelay(float seconds)
    {
        EnsureTimingOpen();
        Delay = seconds > 0 ? seconds : 0;
    }

    internal void ConfigureLoops(int loops, LoopType type)
    {
        EnsureTimingOpen();
        Loops = loops < 0 ? -1 : Math.Max(loops, 1);
        LoopType = type;
    }

    internal void ConfigureOnComplete(Action? callback) => _onComplete = callback;
    internal void ConfigureOnUpdate(Action? callback) => _onUpdate = callback;

    // A sequence measures its tweens when they are placed, so their timing is fixed from then on.
    void EnsureTimingOpen()
    {
        if (Parent is not null) throw new InvalidOperationException("set a tween's timing before placing it in a sequence");
        if (Elapsed > 0 || IsStarted || IsDone) throw new InvalidOperationException("set a tween's timing before it starts");
    }

    // ---- playing ----

    /// <summary>One frame for a tween the manager drives.</summary>
    internal void Tick(double delta)
    {
        if (Stopped || _paused) return;
        if (!IsTargetAlive())
        {
            Stop();
            return;
        }
        var to = Elapsed + delta;
        var total = TotalLength;
        var ends = to >= total - Epsilon;
        Advance(ends ? total : to, fire: true);
        if (ends && !Stopped) Finish();
    }

    /// <summary>Moves a tween that a sequence drives to <paramref name="time"/> on its own timeline.</summary>
    internal void SeekInSequence(double time, bool fire)
    {
        var total = TotalLength;
        if (time >= total - Epsilon) time = total;
        var reachesEnd = time == total && Elapsed < total;
        Advance(time, fire);
        if (reachesEnd && fire && !Stopped)
        {
            IsComplete = true;
            _onComplete?.Invoke();
        }
    }

    /// <summary>Back to the start of its timeline, for a sequence beginning a new loop.</summary>
    internal void Rewind()
    {
        if (Stopped) return;
        if (!IsTargetAlive())
        {
            Stop();
            return;
        }
        Elapsed = 0;
        if (IsStarted) RenderStart();
    }

    void Advance(double to, bool fire)
    {
        var from = Elapsed;
        Elapsed = to;
        if (!IsStarted)
        {
            if (to < Delay - Epsilon) return;
            IsStarted = true;
            Begin();
        }
        Render(from, to, fire);
        if (fire && !Stopped) _onUpdate?.Invoke();
    }

    void Finish()
    {
        IsComplete = true;
        Stop();
        _onComplete?.Invoke();
    }

    internal void Stop()
    {
        if (Stopped) return;
        Stopped = true;
        Manager = null;
        OnStopped();
    }

    /// <summary>Where a completing play ends: the end of the last loop, or of the current one when endless.</summary>
    double EndOfPlay()
    {
        if (Loops >= 0 || Length <= 0) return TotalLength;
        var loop = IsStarted ? LoopAt(Elapsed - Delay) : 0;
        return Delay + Length * (loop + 1.0);
    }

    /// <summary>The loop that a point after the delay falls in; a point on a boundary ends the loop before it.</summary>
    internal int LoopAt(double local)
    {
        if (Length <= 0 || local <= Epsilon) return 0;
        var loop = Math.Ceiling((local - Epsilon) / Length) - 1;
        if (Loops > 0) loop = Math.Min(loop, Loops - 1);
        return (int)Math.Clamp(loop, 0, int.MaxValue);
    }

    /// <summary>The time within <paramref name="loop"/> of a point after the delay.</summary>
    internal double LoopTime(double local, int loop) => Math.Clamp(local - loop * Length, 0, Length);

    internal bool IsTargetAlive() => Target switch
    {
        SceneObject o => !o.IsDestroyed,
        Component c => !c.IsDestroyed && c.OwnerOrNull is not { IsDestroyed: true },
        _ => true,
    };

    /// <summary>Kills this tween, or the tweens inside it, whose target is <paramref name="target"/>; returns how many.</summary>
    internal virtual int KillWithTarget(object target, bool complete)
    {
        if (Stopped || !ReferenceEquals(Target, target)) return 0;
        Kill(complete);
        return 1;
    }

    /// <summary>Called once, when the delay is over: take the start value.</summary>
    internal abstract void Begin();

    /// <summary>Shows the timeline at <paramref name="to"/>, having been at <paramref name="from"/> (delay included).</summary>
    internal abstract void Render(double from, double to, bool fire);

    /// <summary>Shows the start of the timeline.</summary>
    internal abstract void RenderStart();

    internal virtual void OnStopped() { }
}
