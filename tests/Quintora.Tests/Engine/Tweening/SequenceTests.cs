/*
 * Plays tween sequences in a headless scene and checks sampled values, the frames on which
 * callbacks fire and the state left at the end. A test takes a fresh host, one root object and the
 * engine's TweenManager from Make, builds a sequence, runs a counted number of frames and
 * compares. A frame is a sixtieth of a second, so 0.5 s is 30 frames, and the expected numbers
 * rest on that. Tweens whose midway values are compared with fixed numbers get a linear ease
 * through Linear, so half the time gives half the way.
 */
namespace Quintora.Tests.Engine.Tweening;

public class SequenceTests
{
    /// <summary>
    /// The object is made inside the load callback, and a frame is run before returning, so tests
    /// count frames from a scene that is already running.
    /// </summary>
    static (HeadlessHost Host, SceneObject O, TweenManager Tweens) Make()
    {
        var host = new HeadlessHost();
        SceneObject o = null!;
        host.Load(s => o = s.CreateRoot("O"));
        host.RunFrame();
        return (host, o, host.Engine.Tweens);
    }

    /// <summary>
    /// Generic so that the tween keeps its own type and more calls can be chained on the result.
    /// </summary>
    static T Linear<T>(T tween) where T : EasedTween => tween.SetEase(Ease.Linear);

    [Fact]
    public void Append_join_insert_intervals_and_callbacks_play_in_timeline_order()
    {
        var (host, o, tweens) = Make();
        var start = host.Clock.FrameCount;
        var log = new List<string>();
        // The frame number is read when the callback fires, not when it is built, and is relative
        // to the frame on which the test began.
        Action Log(string name) => () => log.Add($"{name}@{host.Clock.FrameCount - start}");

        // Times after the prepended half second: x out 0.5–1, scale 0.5–0.75, rotate 0.75–1.25, x back 1.25–1.75.
        var sequence = tweens.Sequence()
            .Append(Linear(o.MoveAnchoredXTo(100, 0.5f)).OnComplete(Log("x out")))
            .Join(Linear(o.ScaleTo(2, 0.25f)).OnComplete(Log("scale")))
            .AppendCallback(Log("appended"))
            .AppendInterval(0.25f)
            .Append(Linear(o.MoveAnchoredXTo(0, 0.5f)).OnComplete(Log("x back")))
            .Insert(0.25f, Linear(o.RotateTo(90, 0.5f)).OnComplete(Log("rotate")))
            .InsertCallback(0.25f, Log("inserted"))
            .PrependInterval(0.5f)
            .OnComplete(Log("done"));
        // The appended parts take 0.5 + 0.25 + 0.5 = 1.25 s and the prepended interval adds 0.5 s.
        // The inserted rotation ends inside that span, so it adds nothing.
        Assert.Equal(1.75f, sequence.Duration);

        var samples = new List<(float X, float Scale, float Rotation)>();
        // These add up to frames 15, 45, 60, 75, 90 and 105. Frame 45 is 0.75 s: x is half way
        // out, the scale is done and the rotation is just about to begin.
        foreach (var frames in new[] { 15, 30, 15, 15, 15, 15 })
        {
            host.RunFrames(frames);
            samples.Add((MathF.Round(o.AnchoredPosition.X, 3), MathF.Round(o.LocalScale.X, 3), MathF.Round(o.LocalRotation, 3)));
        }

        Assert.Equal([(0, 1, 0), (50, 2, 0), (100, 2, 45), (100, 2, 90), (50, 2, 90), (0, 2, 90)], samples);
        // Prepending shifts callbacks too: the one inserted at 0.25 s fires at 0.75 s, frame 45.
        // Where two fall on one frame, the tween's completion comes before the callback added
        // after it, and the sequence's own completion comes last.
        Assert.Equal(["scale@45", "inserted@45", "x out@60", "appended@60", "rotate@75", "x back@105", "done@105"], log);
        Assert.True(sequence.IsComplete);
        Assert.Equal(0, tweens.Count);
    }

    /// <summary>
    /// One pass lasts 1 s: x moves in the first half, scale in the second. At frame 75 Restart is
    /// 0.25 s into pass two, with x at 50 and scale already back at 1, while Yoyo stands at 0.75 s
    /// going backwards, with scale 1.5. Frame 60 still shows the end of pass one, so Restart's
    /// second start callback comes on frame 61. Yoyo fires no callbacks on the way back.
    /// </summary>
    [Theory]
    // Samples (x, scale) at 30, 60, 75, 90, 105 and 120 frames after the delay.
    [InlineData(LoopType.Restart, "100,1 100,2 50,1 100,1 100,1.5 100,2", "start@0 end@60 start@61 end@120")]
    [InlineData(LoopType.Yoyo, "100,1 100,2 100,1.5 100,1 50,1 0,1", "start@0 end@60")]
    public void A_looping_sequence_restarts_from_the_start_of_every_tween_or_plays_back(LoopType type, string samples, string callbacks)
    {
        var (host, o, tweens) = Make();
        const int delay = 15;
        // Logged frames count from the end of the delay, which is 0.25 s or 15 frames.
        var start = host.Clock.FrameCount + delay;
        var log = new List<string>();
        var completions = 0;
        var sequence = tweens.Sequence()
            .Append(Linear(o.MoveAnchoredXTo(100, 0.5f)))
            .Append(Linear(o.ScaleTo(2, 0.5f)))
            .InsertCallback(0, () => log.Add($"start@{host.Clock.FrameCount - start}"))
            .AppendCallback(() => log.Add($"end@{host.Clock.FrameCount - start}"))
            .SetLoops(2, type)
            .SetDelay(0.25f)
            .OnComplete(() => completions++);

        var seen = new List<string>();
        foreach (var frames in new[] { delay + 30, 30, 15, 15, 15, 15 })
        {
            // Checked before each run, so a completion before the last 15 frames, such as one
            // after the first pass, fails here.
            Assert.Equal(0, completions);
            host.RunFrames(frames);
            seen.Add(string.Create(CultureInfo.InvariantCulture, $"{MathF.Round(o.AnchoredPosition.X, 3)},{MathF.Round(o.LocalScale.X, 3)}"));
        }

        Assert.Equal(samples, string.Join(' ', seen));
        Assert.Equal(callbacks, string.Join(' ', log));
        Assert.Equal(1, completions);
        Assert.True(sequence.IsComplete);
    }

    /// <summary>
    /// The outer pass lasts 0.5 s plus the inner 1 s, 90 frames. Frame 105 is therefore 1.25 s
    /// played backwards, which puts the inner sequence at 0.75 s and scale at 1.5.
    /// </summary>
    [Fact]
    public void A_sequence_inside_a_yoyo_sequence_plays_back_with_it()
    {
        var (host, o, tweens) = Make();
        var inner = tweens.Sequence()
            .Append(Linear(o.MoveAnchoredXTo(100, 0.5f)))
            .Append(Linear(o.ScaleTo(2, 0.5f)));
        var outer = tweens.Sequence()
            .Append(Linear(o.RotateTo(90, 0.5f)))
            .Append(inner)
            .SetLoops(2, LoopType.Yoyo);

        var seen = new List<Vector3>();
        for (var i = 0; i < 8; i++)
        {
            host.RunFrames(i == 0 ? 45 : 15 + (i == 1 ? 30 : 0));
            seen.Add(new Vector3(MathF.Round(o.LocalRotation, 3), MathF.Round(o.AnchoredPosition.X, 3), MathF.Round(o.LocalScale.X, 3)));
        }

        // Frames 45, 90, then every 15 back to the start at 180.
        Assert.Equal(
            [new(90, 50, 1), new(90, 100, 2), new(90, 100, 1.5f), new(90, 100, 1), new(90, 50, 1), new(90, 0, 1), new(45, 0, 1), new(0, 0, 1)],
            seen);
        Assert.True(outer.IsComplete);
        // The inner sequence counts as complete although the way back left its values at their
        // start.
        Assert.True(inner.IsComplete);
    }

    /// <summary>
    /// A pass is 0.25 s, 15 frames, so 150 frames hold ten, the tenth callback falling on the last
    /// frame.
    /// </summary>
    [Fact]
    public void An_endless_sequence_runs_until_killed_and_then_fires_nothing()
    {
        var (host, o, tweens) = Make();
        var passes = 0;
        var completions = 0;
        var move = o.MoveAnchoredXTo(100, 0.25f);
        var sequence = tweens.Sequence()
            .Append(move)
            .AppendCallback(() => passes++)
            .SetLoops(-1)
            .OnComplete(() => completions++);
        host.RunFrames(150);
        Assert.Equal(10, passes);
        Assert.True(sequence.IsActive);

        sequence.Kill();
        // Read after the kill, so the later comparison shows that the child tween was stopped
        // along with its sequence.
        var x = o.AnchoredPosition.X;
        host.RunFrames(60);

        Assert.Equal(10, passes);
        Assert.Equal(0, completions);
        Assert.Equal(x, o.AnchoredPosition.X);
        Assert.True(sequence.IsDone && move.IsDone);
        Assert.Equal(0, tweens.Count);
    }

    /// <summary>
    /// The tweens on b fill 0.25 to 0.75 s and b dies at 0.5 s, half way through. The timeline is 1
    /// s long, so the 30 frames left are just enough to finish it with that slot kept at full
    /// length.
    /// </summary>
    [Fact]
    public void When_a_tweens_target_dies_the_sequence_plays_on_without_it()
    {
        var (host, a, tweens) = Make();
        var b = host.Scene.CreateRoot("B");
        var log = new List<string>();
        var touches = 0;
        var sequence = tweens.Sequence()
            .Append(a.MoveAnchoredXTo(100, 0.25f))
            .Append(tweens.To(b, () => 0f, _ => touches++, 1f, 0.5f).OnComplete(() => log.Add("b")))
            .Join(b.ScaleTo(2, 0.5f).OnComplete(() => log.Add("b scale")))
            .Append(a.MoveAnchoredXTo(0, 0.25f))
            .AppendCallback(() => log.Add("after"))
            .OnComplete(() => log.Add("done"));
        host.RunFrames(30);
        b.Destroy();
        var bScale = b.LocalScale;
        // Cleared after the destroy, so that what is counted is setter calls made on a dead
        // target.
        touches = 0;
        host.RunFrames(30);

        Assert.Equal(0, touches);
        Assert.Equal(bScale, b.LocalScale);
        Assert.Equal(["after", "done"], log);
        Assert.Equal(0f, a.AnchoredPosition.X);
        Assert.True(sequence.IsComplete);
    }

    [Fact]
    public void Killing_by_target_reaches_into_sequences_which_play_on()
    {
        var (host, o, tweens) = Make();
        var p = host.Scene.CreateRoot("P");
        var sequence = tweens.Sequence()
            .Append(o.MoveAnchoredXTo(100, 0.25f))
            .Append(p.ScaleTo(2, 0.25f));
        o.RotateTo(90, 1f);
        p.RotateTo(90, 1f);

        // Counts the move placed inside the sequence and the free rotation; the sequence itself is
        // not counted.
        Assert.Equal(2, tweens.Kill(o));
        host.RunFrames(60);

        Assert.Equal((0f, 0f), (o.AnchoredPosition.X, o.LocalRotation));
        Assert.Equal((2f, 90f), (p.LocalScale.X, p.LocalRotation));
        Assert.True(sequence.IsComplete);
    }

    /// <summary>
    /// An endless tween has no length to place on a timeline and gives ArgumentException; the other
    /// refusals depend on state and give InvalidOperationException. Assert.Throws wants the exact
    /// type, so the two must stay distinct.
    /// </summary>
    [Fact]
    public void A_sequence_refuses_tweens_it_cannot_time()
    {
        var (host, o, tweens) = Make();
        var running = o.ScaleTo(2, 1f);
        host.RunFrame();
        // Made after the frame, so it has not started and is refused further down because it
        // already belongs to a sequence.
        var placed = o.MoveAnchoredXTo(10, 1f);
        var sequence = tweens.Sequence().Append(placed);

        Assert.Throws<ArgumentException>(() => tweens.Sequence().Append(o.RotateTo(10, 1f).SetLoops(-1)));
        Assert.Throws<InvalidOperationException>(() => tweens.Sequence().Append(running));
        Assert.Throws<InvalidOperationException>(() => tweens.Sequence().Append(placed));
        Assert.Throws<InvalidOperationException>(() => placed.SetDelay(1));
        Assert.Throws<InvalidOperationException>(() => sequence.Append(sequence));
        // This frame starts the sequence, after which its timeline can no longer be extended.
        host.RunFrame();
        Assert.Throws<InvalidOperationException>(() => sequence.AppendInterval(1));
    }
}
