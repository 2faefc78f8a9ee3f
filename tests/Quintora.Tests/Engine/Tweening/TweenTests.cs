/*
 * Checks single tweens: their values on the way, the frame on which they end, delays, loops,
 * kills, dying targets, punches, waiting routines, changes made from callbacks and memory use.
 * Most tests build a scene in a headless host, run a counted number of frames and compare. Two
 * call the manager's Update directly, to test it without the host or to measure it alone. Where no
 * ease is set, expected midway values come from Ease.OutQuad, which has covered 0.75 of the way at
 * half time.
 */
namespace Quintora.Tests.Engine.Tweening;

public class TweenTests
{
    /// <summary>
    /// The host's frame length, a sixtieth of a second, also used as the step when the manager is
    /// updated by hand.
    /// </summary>
    const float Frame = HeadlessHost.FrameDelta;

    /// <summary>Runs a callback once, in the component phase of the next frame.</summary>
    sealed class Spawner : Component
    {
        public Action? Next;

        protected override void Update()
        {
            // Cleared before the call, so a callback that sets Next again has it kept for the
            // following frame rather than wiped.
            var next = Next;
            Next = null;
            next?.Invoke();
        }
    }

    /// <summary>
    /// The spawner sits on the tweened object itself, and one frame is run so that tests start from
    /// a running scene.
    /// </summary>
    static (HeadlessHost Host, SceneObject O, Spawner Spawner) Make()
    {
        var host = new HeadlessHost();
        SceneObject o = null!;
        Spawner spawner = null!;
        host.Load(s =>
        {
            o = s.CreateRoot("O");
            spawner = o.AddComponent<Spawner>();
        });
        host.RunFrame();
        return (host, o, spawner);
    }

    /// <summary>
    /// These overloads put numbers, points and colours into one type, with unused parts zero, so a
    /// single comparison and a single Lerp serve all properties.
    /// </summary>
    static Vector4 V(float f) => new(f, 0, 0, 0);
    static Vector4 V(Vector2 v) => new(v.X, v.Y, 0, 0);
    static Vector4 V(Color c) => new(c.R, c.G, c.B, c.A);

    /// <summary>
    /// Allows for rounding, as world positions pass through a scaled and rotated parent. A NaN
    /// fails too, because comparing with it gives false.
    /// </summary>
    static void Near(Vector4 expected, Vector4 actual)
    {
        Assert.True(Vector4.Distance(expected, actual) < 1e-3f, $"expected {expected}, was {actual}");
    }

    /// <summary>
    /// Each name must match an arm of the switch in the test below, which throws on a name it does
    /// not know.
    /// </summary>
    public static TheoryData<string> Properties =>
        ["world position", "local position", "anchored position", "anchored x", "anchored y", "uniform scale", "scale",
         "rotation", "colour", "alpha", "fade group alpha"];

    /// <summary>
    /// Half a second is 30 frames, so the value is read at frame 15, the tween must still be
    /// running at 29 and complete at 30, and ten more frames show that the end value stays.
    /// </summary>
    [Theory]
    [MemberData(nameof(Properties))]
    public void Property_tweens_are_at_the_eased_value_halfway_and_on_the_end_value_after_their_duration(string property)
    {
        var host = new HeadlessHost();
        SceneObject o = null!;
        Image image = null!;
        FadeGroup group = null!;
        host.Load(s =>
        {
            // With the parent moved, scaled and turned, world, local and anchored positions all
            // differ, so a tween working in the wrong space would miss its expected value.
            var parent = s.CreateRoot("Parent");
            parent.AnchoredPosition = new Vector2(50, 40);
            parent.LocalScale = new Vector2(2, 2);
            parent.LocalRotation = 30;
            o = parent.CreateChild("O");
            o.AnchoredPosition = new Vector2(10, 20);
            o.LocalRotation = 15;
            image = o.AddComponent<Image>();
            image.Color = new Color(0.2f, 0.4f, 0.6f, 0.8f);
            group = o.AddComponent<FadeGroup>();
        });
        host.RunFrame();

        (Func<Tween> start, Func<Vector4> read, Vector4 end) = property switch
        {
            "world position" => (() => o.MoveTo(new Vector2(300, -200), 0.5f), () => V(o.Position), V(new Vector2(300, -200))),
            "local position" => (() => o.MoveLocalTo(new Vector2(-70, 90), 0.5f), () => V(o.LocalPosition), V(new Vector2(-70, 90))),
            "anchored position" => (() => o.MoveAnchoredTo(new Vector2(110, -80), 0.5f), () => V(o.AnchoredPosition), V(new Vector2(110, -80))),
            "anchored x" => (() => o.MoveAnchoredXTo(110, 0.5f), () => V(o.AnchoredPosition), V(new Vector2(110, 20))),
            "anchored y" => (() => o.MoveAnchoredYTo(-80, 0.5f), () => V(o.AnchoredPosition), V(new Vector2(10, -80))),
            "uniform scale" => (() => o.ScaleTo(3, 0.5f), () => V(o.LocalScale), V(new Vector2(3, 3))),
            "scale" => (() => o.ScaleTo(new Vector2(0.5f, 2), 0.5f), () => V(o.LocalScale), V(new Vector2(0.5f, 2))),
            "rotation" => (() => o.RotateTo(-45, 0.5f), () => V(o.LocalRotation), V(-45)),
            "colour" => (() => image.ColorTo(new Color(1, 0, 0.5f, 0.2f), 0.5f), () => V(image.Color), V(new Color(1, 0, 0.5f, 0.2f))),
            "alpha" => (() => image.FadeTo(0, 0.5f), () => V(image.Color), V(new Color(0.2f, 0.4f, 0.6f, 0))),
            "fade group alpha" => ((Func<Tween>)(() => group.FadeTo(0.25f, 0.5f)), (Func<Vector4>)(() => V(group.Alpha)), V(0.25f)),
            _ => throw new ArgumentException(property),
        };

        // Read before the tween is made, as the start of the expected path. For anchored x, 10 to
        // 110 at 0.75 gives 85 at half time, with y staying at 20.
        var from = read();
        var tween = start();
        host.RunFrames(15);
        Near(Vector4.Lerp(from, end, Easing.Evaluate(Ease.OutQuad, 0.5f)), read());
        host.RunFrames(14);
        Assert.False(tween.IsComplete);
        host.RunFrame();
        Assert.True(tween.IsComplete);
        Near(end, read());
        host.RunFrames(10);
        Near(end, read());
    }

    /// <summary>
    /// Wherever in a frame the tween is made, its age is the clock's time minus its creation time.
    /// It must not advance in the frame that made it, nor lose a frame later, so the first sample
    /// comes one frame after creation and the thirtieth is the end.
    /// </summary>
    [Theory]
    [InlineData("between frames")]
    [InlineData("scene build")]
    [InlineData("component update")]
    [InlineData("routine")]
    [InlineData("end of frame")]
    [InlineData("tween callback")]
    [InlineData("sequence in component update")]
    public void A_tween_made_at_time_t_shows_progress_T_minus_t_each_frame_and_ends_on_the_first_frame_at_t_plus_its_duration(string when)
    {
        var host = new HeadlessHost();
        SceneObject o = null!;
        Spawner spawner = null!;
        // NaN until set, so a completion that did not come cannot match the expected time.
        var createdAt = double.NaN;
        var completedAt = double.NaN;
        var samples = new List<(double Time, float X)>();
        void Start()
        {
            createdAt = host.Clock.Time;
            // The sequence is made before the manager has seen any scene object, so it learns the clock late.
            Tween tween = when.StartsWith("sequence", StringComparison.Ordinal)
                ? host.Engine.Tweens.Sequence().Append(o.MoveAnchoredXTo(100, 0.5f))
                : o.MoveAnchoredXTo(100, 0.5f);
            tween.OnUpdate(() => samples.Add((host.Clock.Time, o.AnchoredPosition.X)))
                .OnComplete(() => completedAt = host.Clock.Time);
        }
        // The two waits passed in make the routine resume at different points of a frame, and so
        // create the tween there.
        IEnumerator After(Wait wait)
        {
            yield return wait;
            Start();
        }
        host.Load(s =>
        {
            o = s.CreateRoot("O");
            spawner = o.AddComponent<Spawner>();
            if (when == "scene build") Start();
        });
        host.RunFrames(3);
        // The scene build case is missing here because its tween was started in the load callback,
        // and the three frames already run count towards its thirty.
        switch (when)
        {
            case "between frames": Start(); break;
            case "component update" or "sequence in component update": spawner.Next = Start; break;
            case "routine": spawner.StartRoutine(After(Wait.NextFrame)); break;
            case "end of frame": spawner.StartRoutine(After(Wait.EndOfFrame)); break;
            // The helper tween lasts two frames and completes inside the manager's own update, so
            // the new tween is added while tweens are being run.
            case "tween callback": o.MoveAnchoredYTo(5, 2 * Frame).OnComplete(Start); break;
        }
        // Enough for the latest start: the tween callback case uses two frames before its thirty
        // begin.
        host.RunFrames(40);

        Assert.Equal(30, samples.Count);
        Assert.Equal(createdAt + Frame, samples[0].Time, 1e-9);
        // Every sample is compared, not just the ends. The first is at 1/30 of the duration, where
        // OutQuad gives 1 - (29/30)² or about 0.066, so x is about 6.6.
        foreach (var (time, x) in samples)
            Assert.Equal(100 * Easing.Evaluate(Ease.OutQuad, (float)((time - createdAt) / 0.5)), x, 1e-3f);
        Assert.Equal(createdAt + 30 * (double)Frame, completedAt, 1e-9);
        Assert.Equal(100f, o.AnchoredPosition.X);
    }

    [Fact]
    public void A_manager_driven_by_hand_advances_a_tween_from_its_next_update_unless_paused()
    {
        var clock = new FrameClock();
        var tweens = new TweenManager(clock);
        // The clock moves first and the manager then gets the same step, so both agree on the time
        // while tweens advance.
        void Update()
        {
            clock.Advance(Frame);
            tweens.Update(Frame);
        }
        var value = 10f;
        // There is no target, so the tween is not tied to the life of any object. It runs from the
        // getter's 10 to 20, which OutQuad puts at 17.5 after 15 updates.
        var tween = tweens.To(null, () => value, v => value = v, 20, 0.5f);
        for (var i = 0; i < 15; i++) Update();
        Assert.Equal(17.5f, value, 1e-4f);
        tween.Pause();
        for (var i = 0; i < 20; i++) Update();
        Assert.Equal(17.5f, value, 1e-4f);
        tween.Play();
        // The 20 paused updates do not count: 15 before and 14 after make 29, one short of the
        // end.
        for (var i = 0; i < 14; i++) Update();
        Assert.False(tween.IsComplete);
        Update();
        Assert.True(tween.IsComplete);
        Assert.Equal(20f, value);
        Assert.Equal(0, tweens.Count);
    }

    /// <summary>
    /// The delay is 15 frames. x is changed to 20 during it, so at frame 30, half way through the
    /// move, the value is 20 + 80 × 0.5 = 60. A start value taken at creation would give 50
    /// instead. The whole takes 45 frames.
    /// </summary>
    [Fact]
    public void A_delayed_tween_takes_its_start_value_when_its_delay_is_over()
    {
        var (host, o, _) = Make();
        var tween = o.MoveAnchoredXTo(100, 0.5f).SetEase(Ease.Linear).SetDelay(0.25f);
        host.RunFrames(10);
        Assert.False(tween.IsStarted);
        Assert.Equal(0f, o.AnchoredPosition.X);
        o.AnchoredPosition = new Vector2(20, 0);
        host.RunFrames(20);
        Assert.Equal(20f, tween.StartValue);
        Assert.Equal(60f, o.AnchoredPosition.X, 1e-3f);
        host.RunFrames(14);
        Assert.False(tween.IsComplete);
        host.RunFrame();
        Assert.True(tween.IsComplete);
        Assert.Equal(100f, o.AnchoredPosition.X);
    }

    /// <summary>
    /// A pass is 30 frames, sampled at its middle and end. The last frame of a pass shows its end
    /// value, so Restart reads 100 there and not 0. Yoyo with two passes finishes at 0 on frame 60
    /// and stays. A completion frame of -1 stands for a tween that does not complete.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, 3, "50 100 50 100 50 100", 90)]
    [InlineData(LoopType.Yoyo, 3, "50 100 50 0 50 100", 90)]
    [InlineData(LoopType.Yoyo, 2, "50 100 50 0 0 0", 60)]
    [InlineData(LoopType.Restart, -1, "50 100 50 100 50 100", -1)]
    [InlineData(LoopType.Yoyo, -1, "50 100 50 0 50 100", -1)]
    public void Loops_restart_or_play_back_and_end_after_their_count(LoopType type, int loops, string xEvery15Frames, int completedOnFrame)
    {
        var (host, o, _) = Make();
        var start = host.Clock.FrameCount;
        var completions = new List<int>();
        var tween = o.MoveAnchoredXTo(100, 0.5f).SetEase(Ease.Linear).SetLoops(loops, type)
            .OnComplete(() => completions.Add(host.Clock.FrameCount - start));
        var xs = new List<float>();
        for (var i = 0; i < 6; i++)
        {
            host.RunFrames(15);
            xs.Add(o.AnchoredPosition.X);
        }
        Assert.Equal(xEvery15Frames.Split(' ').Select(float.Parse), xs.Select(x => MathF.Round(x, 3)));
        // Comparing the whole list also catches a completion reported twice or once per pass.
        int[] expected = completedOnFrame < 0 ? [] : [completedOnFrame];
        Assert.Equal(expected, completions);
        Assert.Equal(completedOnFrame < 0, tween.IsActive);
    }

    /// <summary>
    /// Plain kills leave x where it was and call nothing; completing jumps to the end value and
    /// fires the callback once, even for an endless tween. Stopped at frame 75, 2.5 loops in, an
    /// endless tween stands at 50, just as a single one does at frame 15.
    /// </summary>
    [Theory]
    [InlineData("kill", 1, false, 50f)]
    [InlineData("kill completing", 1, true, 100f)]
    [InlineData("complete", 1, true, 100f)]
    [InlineData("kill", -1, false, 50f)]
    [InlineData("complete", -1, true, 100f)]
    [InlineData("kill by target", 1, false, 50f)]
    [InlineData("kill by target completing", -1, true, 100f)]
    public void Killing_stops_a_tween_where_it_is_or_at_its_end(string how, int loops, bool completes, float x)
    {
        var (host, o, _) = Make();
        var tweens = host.Engine.Tweens;
        var completed = 0;
        var tween = o.MoveAnchoredXTo(100, 0.5f).SetEase(Ease.Linear).SetLoops(loops).OnComplete(() => completed++);
        // An endless tween is stopped in its third loop.
        host.RunFrames(loops < 0 ? 75 : 15);
        switch (how)
        {
            case "kill": tween.Kill(); break;
            case "kill completing": tween.Kill(complete: true); break;
            case "complete": tween.Complete(); break;
            case "kill by target": Assert.Equal(1, tweens.Kill(o)); break;
            case "kill by target completing": Assert.Equal(1, tweens.Kill(o, complete: true)); break;
        }
        // The extra second shows that a stopped tween neither moves nor calls back later.
        host.RunFrames(60);

        Assert.Equal(x, o.AnchoredPosition.X, 1e-3f);
        Assert.Equal(completes ? 1 : 0, completed);
        Assert.False(tween.IsActive);
        Assert.True(tween.IsDone);
        Assert.Equal(completes, tween.IsComplete);
        Assert.Equal(0, tweens.Count);
    }

    /// <summary>
    /// Tweens made on a component must end both when the component is destroyed and when its owner
    /// is; those made on an object, also when its parent is.
    /// </summary>
    [Theory]
    [InlineData("object")]
    [InlineData("parent")]
    [InlineData("component")]
    [InlineData("component's owner")]
    public void A_tween_dies_with_its_target_without_callbacks_and_never_touches_it_again(string destroyed)
    {
        var host = new HeadlessHost();
        SceneObject parent = null!, o = null!;
        Image image = null!;
        host.Load(s =>
        {
            parent = s.CreateRoot("Parent");
            o = parent.CreateChild("O");
            image = o.AddComponent<Image>();
        });
        host.RunFrame();
        var tweens = host.Engine.Tweens;
        var onComponent = destroyed.StartsWith("component", StringComparison.Ordinal);
        var calls = 0;
        // Updates and completions share one counter, so zero afterwards rules out both.
        Tween Counted(Tween t) => t.OnUpdate(() => calls++).OnComplete(() => calls++);
        var left = Counted(onComponent ? image.FadeTo(0, 0.5f) : o.ScaleTo(3, 0.5f));
        var completed = Counted(onComponent ? image.ColorTo(Color.Black, 0.5f) : o.MoveAnchoredXTo(100, 0.5f));
        // This setter writes to no property but raises the counter, so a setter call on a dead
        // target shows up as well.
        var generic = Counted(tweens.To(onComponent ? image : o, () => 0f, _ => calls++, 1f, 0.5f));
        host.RunFrames(10);
        var before = (o.LocalScale, o.AnchoredPosition, image.Color);
        // The first ten frames raised the counter, so it is cleared to leave just what happens
        // after the destroy.
        calls = 0;

        switch (destroyed)
        {
            case "object" or "component's owner": o.Destroy(); break;
            case "parent": parent.Destroy(); break;
            case "component": image.Destroy(); break;
        }
        // Completing a tween whose target is gone must neither jump to the end value nor fire the
        // callback. It ends up done but not complete.
        completed.Complete();
        host.RunFrames(60);

        Assert.Equal(0, calls);
        Assert.Equal(before, (o.LocalScale, o.AnchoredPosition, image.Color));
        Assert.All(new[] { left, completed, generic }, t =>
        {
            Assert.True(t.IsDone);
            Assert.False(t.IsComplete);
        });
        Assert.Equal(0, tweens.Count);
    }

    /// <summary>
    /// The number of outward swings must equal vibrato. Elasticity sets how far the swing back goes
    /// compared with the swing out: at 0.5 the ratio must lie between 0.35 and 0.5, and at 0 the
    /// scale must not drop below its start at all.
    /// </summary>
    [Theory]
    [InlineData(1f, 3)]
    [InlineData(0f, 3)]
    [InlineData(0.5f, 5)]
    public void A_punch_swings_vibrato_times_around_the_start_and_ends_on_it(float elasticity, int vibrato)
    {
        var (host, o, _) = Make();
        o.LocalScale = new Vector2(2, 2);
        // The punch strength in y is 1 and the start is 2, so these are offsets as fractions of
        // full strength.
        var offsets = new List<float>();
        var punch = o.PunchScale(new Vector2(0.5f, 1f), 1f, vibrato, elasticity).SetEase(Ease.Linear)
            .OnUpdate(() => offsets.Add(o.LocalScale.Y - 2));
        host.RunFrames(60);

        Assert.True(punch.IsComplete);
        Assert.Equal(new Vector2(2, 2), o.LocalScale);
        // A swing is counted where the offset rises past 0.02 from a sample at or below it, so the
        // many samples within one swing count once and tiny offsets near the start value are
        // ignored.
        var swingsOut = offsets.Where((d, i) => d > 0.02f && (i == 0 || offsets[i - 1] <= 0.02f)).Count();
        Assert.Equal(vibrato, swingsOut);
        var highest = offsets.Max();
        var deepest = offsets.Min();
        Assert.InRange(highest, 0.9f, 1f);
        if (elasticity == 0) Assert.Equal(0f, deepest);
        else Assert.InRange(-deepest / highest, 0.7f * elasticity, elasticity);
    }

    /// <summary>
    /// A yielded tween releases the routine when it is done, whether completed or killed. The kill
    /// comes between frames 10 and 11, so that routine goes on in frame 11. The sequence holds
    /// nothing but an interval of 15 frames and releases its routine in frame 16.
    /// </summary>
    [Fact]
    public void A_routine_waits_for_a_tween_or_sequence_to_complete_or_be_killed()
    {
        var (host, o, spawner) = Make();
        var start = host.Clock.FrameCount;
        var log = new List<string>();
        IEnumerator Await(Tween tween, string name)
        {
            yield return tween;
            log.Add($"{name}@{host.Clock.FrameCount - start}");
        }
        var completed = o.MoveAnchoredXTo(100, 0.5f);
        var killed = o.ScaleTo(2, 5f);
        var sequence = host.Engine.Tweens.Sequence().AppendInterval(0.25f);
        spawner.StartRoutine(Await(completed, "completed"));
        spawner.StartRoutine(Await(killed, "killed"));
        spawner.StartRoutine(Await(sequence, "sequence"));
        host.RunFrames(10);
        killed.Kill();
        host.RunFrames(30);

        // Tweens run after routines, so a routine resumes the frame after the tween ended.
        Assert.Equal(["killed@11", "sequence@16", "completed@31"], log);
    }

    /// <summary>
    /// In the first frame, first logs, then kills itself and victim before victim's turn, and adds
    /// a tween that must wait for the next frame. Then last runs and completes, and its callback
    /// kills the one tween still alive on o, the one first made. The two tweens it adds afterwards
    /// log in the second frame.
    /// </summary>
    [Fact]
    public void Callbacks_may_make_and_kill_tweens_while_tweens_run()
    {
        var (host, o, _) = Make();
        var tweens = host.Engine.Tweens;
        var log = new List<string>();
        Tween Logging(string name, float duration = 0.5f) => tweens.To(o, () => 0f, _ => log.Add(name), 1f, duration);

        // Nullable because first's callback names it before it is assigned; the callback does not
        // run until the first frame, when it is set.
        Tween? victim = null;
        Tween first = null!;
        first = Logging("first").OnUpdate(() =>
        {
            first.Kill();
            victim!.Kill();
            Logging("made by first");
        });
        victim = Logging("victim");
        Logging("last", Frame).OnComplete(() =>
        {
            log.Add($"killed {tweens.Kill(o)}");
            Logging("made by last 1", 1f);
            Logging("made by last 2", 1f);
        });

        host.RunFrame();
        Assert.Equal(["first", "last", "killed 1"], log);
        host.RunFrame();
        Assert.Equal(["first", "last", "killed 1", "made by last 1", "made by last 2"], log);
        Assert.Equal(2, tweens.Count);
    }

    /// <summary>
    /// Mixes looping property tweens, a punch, several eases, callbacks and a nested sequence, so
    /// that starting new passes and playing backwards are measured along with plain updates.
    /// </summary>
    [Fact]
    public void Running_tweens_and_sequences_allocate_nothing_per_frame()
    {
        var host = new HeadlessHost();
        SceneObject o = null!, child = null!;
        Image image = null!;
        FadeGroup group = null!;
        host.Load(s =>
        {
            o = s.CreateRoot("O");
            child = o.CreateChild("Child");
            image = child.AddComponent<Image>();
            group = o.AddComponent<FadeGroup>();
        });
        host.RunFrame();
        var tweens = host.Engine.Tweens;
        var passes = 0;
        // The empty callback is there so that calling one is part of the measured work.
        o.MoveTo(new Vector2(100, 100), 0.5f).SetLoops(-1, LoopType.Yoyo).OnUpdate(() => { });
        child.PunchScale(new Vector2(0.2f, 0.2f), 0.4f).SetLoops(-1);
        image.ColorTo(Color.Black, 0.7f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutElastic);
        group.FadeTo(0, 0.2f).SetLoops(-1).SetEase(Ease.OutBounce);
        var inner = tweens.Sequence().Append(child.MoveAnchoredYTo(10, 0.2f)).AppendCallback(() => passes++);
        tweens.Sequence()
            .Append(o.RotateTo(90, 0.25f))
            .Append(inner)
            .AppendInterval(0.1f)
            .Join(child.ScaleTo(2, 0.1f))
            .SetLoops(-1, LoopType.Yoyo);
        tweens.Sequence().Append(image.FadeTo(0.5f, 0.3f)).AppendCallback(() => passes++).SetLoops(-1);
        // Unmeasured updates first, so that one-time costs of starting the tweens do not count.
        // Calling the manager directly also leaves the rest of the host's frame out of the
        // measurement.
        for (var i = 0; i < 10; i++) tweens.Update(Frame);

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 600; i++) tweens.Update(Frame);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Four free tweens and two outer sequences; tweens and sequences placed inside another are
        // not counted.
        Assert.Equal(6, tweens.Count);
        // Guards against measuring idle tweens: 600 updates are 10 s, in which the 0.3 s sequence
        // alone passes about 33 times.
        Assert.True(passes > 30, $"{passes} passes");
    }
}
