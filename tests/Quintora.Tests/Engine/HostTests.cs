/*
 * Drives a HeadlessHost by hand and checks frame order, quitting, background work, wall clocks,
 * tap scripts, allocation and one-time warnings. Tests that watch a scene load a Witness, advance
 * some frames and compare its string log with an exact list, so the order of entries is what is
 * tested. A PhaseWitness writes to that same list, which places the phase ends between the
 * component calls. Time moves only when a test calls RunFrame, RunFrames or RunFor, so state set
 * on the backend between calls is met by the next frame.
 */
namespace Quintora.Tests.Engine;

public class HostTests
{
    sealed class Witness : Graphic, IApplicationEvents, IPointerDownHandler, ILayoutController
    {
        public readonly List<string> Log = [];
        /// <summary>
        /// Mutes only the calls that recur each frame (update, draw and layout). Start, input,
        /// focus, pause and quit are logged whatever its value, so a list over many frames stays
        /// short and exact.
        /// </summary>
        public bool Quiet = true;
        protected override void Start() => Log.Add("start");
        protected override void Update() { if (!Quiet) Log.Add("update"); }
        public override void Draw(in DrawContext context) { if (!Quiet) Log.Add("draw"); }
        public void ApplyLayout() { if (!Quiet) Log.Add("layout"); }
        public void OnPointerDown(PointerEventData e) => Log.Add("input");
        public void OnApplicationFocus(bool hasFocus) => Log.Add(hasFocus ? "focus" : "unfocus");
        public void OnApplicationPause(bool paused) => Log.Add(paused ? "pause" : "resume");
        public void OnApplicationQuit() => Log.Add("quit");
    }

    /// <summary>
    /// Takes the Witness's list instead of keeping its own; the bar in front sets phase ends apart
    /// from component entries in the merged order.
    /// </summary>
    sealed class PhaseWitness(List<string> log) : IFrameProbe
    {
        public void PhaseEnded(FramePhase phase) => log.Add("|" + phase);
    }

    /// <summary>
    /// Returning w straight after Load relies on Load running its callback before it returns. The
    /// stretched root puts the Witness under a pointer in mid-screen, and the RecordingRenderer
    /// lets a test count drawn frames.
    /// </summary>
    static (HeadlessHost, Witness) Make(bool draw = true)
    {
        var host = new HeadlessHost(options: new HostOptions { Draw = draw }, backend: new HeadlessBackend(new RecordingRenderer()));
        Witness w = null!;
        host.Load(s =>
        {
            var root = s.CreateRoot("Root");
            root.Stretch();
            w = root.AddComponent<Witness>();
        });
        return (host, w);
    }

    [Fact]
    public void The_first_frame_starts_components_then_reports_focus_and_resume_once()
    {
        var (host, w) = Make();
        // Three frames are run so that a repeated start, focus or resume would lengthen the list
        // and fail.
        host.RunFrames(3);
        Assert.Equal(["start", "focus", "resume"], w.Log);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_frame_runs_events_input_queue_updates_routines_layout_drawing_then_end_of_frame(bool draw)
    {
        var (host, w) = Make(draw);
        // Lets the start-up entries pass before the log is cleared, so that the list holds one
        // frame alone. The renderer's total below still includes these two.
        host.RunFrames(2);
        w.Log.Clear();
        w.Quiet = false;

        IEnumerator Routine()
        {
            yield return null;
            w.Log.Add("routine");
            yield return Wait.EndOfFrame;
            w.Log.Add("end of frame");
        }
        // The routine runs to its null yield here and logs nothing. The next frame resumes it in
        // the Routines phase, and its EndOfFrame wait ends later in that same frame, so both
        // entries fall within one RunFrame.
        w.StartRoutine(Routine());
        host.Probe = new PhaseWitness(w.Log);
        host.Engine.MainThread.Post(() => w.Log.Add("queue"));
        host.Backend.Focused = false;
        host.Backend.QueuePointer(new PointerSample(new Vector2(540, 960), true));
        host.RunFrame();

        // Without drawing (a headless run) the frame is the same but for the drawing itself.
        // A probe hears each phase end just after the work that belongs to it.
        string[] expected = draw
            ? ["unfocus", "|Events", "input", "|Input", "queue", "|HandOvers", "update", "|Components", "routine", "|Routines", "|Tweens",
                "layout", "draw", "|Draw", "|Present", "end of frame", "|EndOfFrame"]
            : ["unfocus", "|Events", "input", "|Input", "queue", "|HandOvers", "update", "|Components", "routine", "|Routines", "|Tweens",
                "layout", "|Draw", "|Present", "end of frame", "|EndOfFrame"];
        Assert.Equal(expected, w.Log);
        // Two warm-up frames and the recorded one make 3. With Draw off the renderer counts none,
        // though the Draw and Present phases still end.
        Assert.Equal(draw ? 3 : 0, ((RecordingRenderer)host.Backend.Renderer).FrameCount);
    }

    [Fact]
    public void Minimise_restore_and_focus_map_to_pause_and_focus_events()
    {
        var (host, w) = Make();
        host.RunFrame();
        w.Log.Clear();
        // Minimized is set before Focused both times, yet the second pair arrives as focus, then
        // resume. The order is the host's own: pause and resume enclose the loss and return of
        // focus, whatever the order of assignment.
        host.Backend.Minimized = true;
        host.Backend.Focused = false;
        host.RunFrame();
        host.Backend.Minimized = false;
        host.Backend.Focused = true;
        host.RunFrame();
        Assert.Equal(["pause", "unfocus", "focus", "resume"], w.Log);
    }

    [Theory]
    [InlineData("engine quit")]
    [InlineData("window closed")]
    [InlineData("exit after")]
    [InlineData("script quit")]
    public void Every_way_out_takes_the_one_quit_path(string how)
    {
        // The two timed ways out are fixed before the host exists; the other two act on a running
        // host further down and begin from default options.
        var options = how switch
        {
            "exit after" => new HostOptions { ExitAfterSeconds = 0.5 },
            "script quit" => new HostOptions { Script = Script.Parse("wait 0.2\nquit") },
            _ => new HostOptions(),
        };
        var host = new HeadlessHost(options: options);
        Witness w = null!;
        host.Load(s => w = s.CreateRoot("Root").AddComponent<Witness>());
        var flushed = false;
        host.Quitting += () =>
        {
            flushed = true;
            w.Log.Add("flush");
        };
        // Five frames of 1/60 s are about 0.08 s, short of the script's 0.2 s and the timer's 0.5
        // s, so the start-up entries are logged before any way out is taken.
        host.RunFrames(5);
        if (how == "engine quit") host.Engine.Quit();
        if (how == "window closed") host.Backend.CloseRequested = true;

        // 120 frames are 2 s, enough for both timers. Frames asked for after the quit must add no
        // entries, or the exact list below fails.
        host.RunFrames(120);

        Assert.True(host.HasQuit);
        Assert.True(flushed);
        Assert.Equal(0, host.ExitCode);
        // Skip(3) drops start, focus and resume. The rest shows that components hear quit before
        // Quitting is raised, and that each step is taken once.
        Assert.Equal(["pause", "unfocus", "quit", "flush"], w.Log.Skip(3).ToArray());
    }

    [Fact]
    public void Background_work_that_fails_without_a_handler_is_rethrown_on_the_main_thread_with_the_workers_stack()
    {
        var (host, _) = Make();
        // The second delegate only receives a result and no error handler is passed, so the
        // exception comes out of the frame that takes the hand-over.
        host.Engine.MainThread.RunInBackground(FailOnTheWorker, _ => { });

        var e = Assert.Throws<InvalidOperationException>(host.RunFrame);
        Assert.Equal("worker failed", e.Message);
        Assert.Contains(nameof(FailOnTheWorker), e.StackTrace);
    }

    /// <summary>
    /// Named, not a lambda, because the test looks for this name in the stack trace.
    /// </summary>
    static int FailOnTheWorker() => throw new InvalidOperationException("worker failed");

    [Fact]
    public void Background_work_lands_on_the_main_thread_before_the_next_updates()
    {
        var (host, _) = Make();
        host.RunFrame();
        var mainThread = Environment.CurrentManagedThreadId;
        // Null until the continuation runs, so one that never ran fails the thread check below.
        int? landedOn = null;
        var landedFrame = 0;
        host.Engine.MainThread.RunInBackground(() =>
        {
            // Keeps the work going past the start of the next frame, so that the frame has
            // something to wait for.
            Thread.Sleep(30);
            return Environment.CurrentManagedThreadId;
        }, worker =>
        {
            Assert.NotEqual(mainThread, worker);
            landedOn = Environment.CurrentManagedThreadId;
            landedFrame = host.Clock.FrameCount;
        });
        Assert.Equal(1, host.Engine.MainThread.Pending);
        var before = host.Clock.FrameCount;

        // Headless runs wait for hand-overs, so the continuation lands in the very next frame.
        host.RunFrame();

        Assert.Equal(mainThread, landedOn);
        // The frame count has already gone up when hand-overs run, so the continuation sees the
        // new frame's number.
        Assert.Equal(before + 1, landedFrame);
        Assert.Equal(0, host.Engine.MainThread.Pending);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(-5.5)]
    public void The_manual_wall_clock_keeps_utc_and_shows_it_in_its_zone(double offsetHours)
    {
        var offset = TimeSpan.FromHours(offsetHours);
        var zone = TimeZoneInfo.CreateCustomTimeZone("Test", offset, "Test", "Test");
        // 23:30 is read in the zone passed in, despite its Local kind, so the machine's own zone
        // does not matter. Offset 3 gives 20:30 UTC; offset -5.5 gives 05:00 UTC on the following
        // day.
        var clock = new ManualWallClock(new DateTime(2026, 3, 4, 23, 30, 0, DateTimeKind.Local), zone);

        Assert.Equal(DateTimeKind.Utc, clock.UtcNow.Kind);
        Assert.Equal(new DateTime(2026, 3, 4, 23, 30, 0) - offset, DateTime.SpecifyKind(clock.UtcNow, DateTimeKind.Unspecified));
        Assert.Equal(new DateTime(2026, 3, 4, 23, 30, 0), DateTime.SpecifyKind(clock.Now, DateTimeKind.Unspecified));
        clock.Advance(TimeSpan.FromHours(1));
        // One hour past 23:30 is 00:30, so the date rolls over by the clock's zone, even at offset
        // 3 where UTC has only reached 21:30.
        Assert.Equal(new DateTime(2026, 3, 5), clock.Now.Date);
        Assert.Equal(offset, clock.Now - clock.UtcNow);
        // A UTC time is taken as the instant itself: 08:00 shows as 11:00 at offset 3 and as 02:30
        // at -5.5.
        clock.Set(new DateTime(2026, 6, 1, 8, 0, 0, DateTimeKind.Utc));
        Assert.Equal(new DateTime(2026, 6, 1, 8, 0, 0) + offset, DateTime.SpecifyKind(clock.Now, DateTimeKind.Unspecified));

        // A headless game starts at the machine's present, local and UTC alike.
        var now = ManualWallClock.StartingNow();
        Assert.InRange((now.UtcNow - DateTime.UtcNow).Duration().TotalSeconds, 0, 5);
        Assert.InRange((now.Now - DateTime.Now).Duration().TotalSeconds, 0, 5);
    }

    [Fact]
    public void The_wall_clock_moves_with_game_time_in_headless_runs()
    {
        var (host, _) = Make();
        var start = host.WallClock.Now;
        host.RunFor(90);
        // Comparing to one decimal place leaves room for a frame of 1/60 s more or less.
        Assert.Equal(90, (host.WallClock.Now - start).TotalSeconds, 1);
    }

    [Fact]
    public void A_script_taps_in_reference_canvas_units()
    {
        var host = new HeadlessHost(options: new HostOptions { Script = Script.Parse("wait 0.1\ntap 540 100 # top centre\nwait 0.1") });
        Witness w = null!;
        host.Load(s =>
        {
            var root = s.CreateRoot("Root");
            root.Stretch();
            // The box hangs from the top edge, spanning x 440 to 640 and the first 200 units down,
            // so the tap at (540, 100) lands in its centre. A y measured from the bottom would
            // miss it.
            var top = root.CreateChild("Top");
            top.Anchor = new Vector2(0.5f, 1);
            top.Pivot = new Vector2(0.5f, 1);
            top.SizeDelta = new Vector2(200, 200);
            w = top.AddComponent<Witness>();
        });
        host.RunFor(1);
        Assert.Contains("input", w.Log);
    }

    [Theory]
    [InlineData("jump 1", "script:1: unknown command 'jump'")]
    [InlineData("wait", "script:1: expected 'wait S'")]
    [InlineData("\n\ntap 1 x", "script:3: 'x' is not a number")]
    [InlineData("key Nope", "script:1: unknown key 'Nope'")]
    [InlineData("wait -1", "script:1: a wait cannot be negative")]
    public void Malformed_scripts_are_refused_naming_the_line(string text, string message)
    {
        var e = Assert.Throws<ScriptException>(() => Script.Parse(text));
        Assert.StartsWith(message, e.Message);
    }

    /// <summary>
    /// The whole message is compared, because the escaping must hold both for the word at fault and
    /// for the full line quoted after it.
    /// </summary>
    [Theory]
    [InlineData("tap 1 \u001b[2J", "script:1: '\\x1b[2J' is not a number: 'tap 1 \\x1b[2J'")]
    [InlineData("jump\u0007 \u009b", "script:1: unknown command 'jump\\x07': 'jump\\x07 \\x9b'")]
    public void A_bad_line_is_quoted_with_its_control_characters_escaped(string text, string message) =>
        Assert.Equal(message, Assert.Throws<ScriptException>(() => Script.Parse(text)).Message);

    [Fact]
    public void A_bad_line_of_any_length_is_quoted_short()
    {
        // Four letters and 100,000 more make the 100,004 that the message must state beside the
        // first QuoteLength characters.
        var line = "jump" + new string('x', 100_000);
        var message = Assert.Throws<ScriptException>(() => Script.Parse("wait 1\n" + line)).Message;
        Assert.True(message.Length < 200, message);
        Assert.EndsWith($"{line[..Script.QuoteLength]}… (100004 characters)'", message);
    }
}

public class FrameAllocationTests
{
    /// <summary>
    /// Changes a position as time passes, so the allocation test does not merely measure a scene at
    /// rest.
    /// </summary>
    sealed class Mover : Component
    {
        protected override void Update() => Owner.AnchoredPosition = new Vector2(MathF.Sin((float)Engine.Clock.Time) * 100, 0);
    }

    [Fact]
    public void A_steady_scene_allocates_nothing_per_frame()
    {
        var host = new HeadlessHost();
        host.Load(s =>
        {
            var root = s.CreateRoot("Root");
            root.Stretch();
            for (var i = 0; i < 200; i++)
            {
                var o = root.CreateChild($"Item{i}");
                // Lays out ten columns and twenty rows: item 0 sits at (-450, -900) and item 199
                // at (450, 810).
                o.AnchoredPosition = new Vector2(i % 10 * 100 - 450, i / 10 * 90 - 900);
                o.SizeDelta = new Vector2(80, 80);
                o.AddComponent<Image>();
                // Ten items get a fade group and four a draw layer, with orders 0, 50, 100 and
                // 150; items 0 and 100 have both.
                if (i % 20 == 0) o.AddComponent<FadeGroup>().Alpha = 0.5f;
                if (i % 50 == 0) o.AddComponent<DrawLayer>().SortingOrder = i;
            }
            root.CreateChild("Mover").AddComponent<Mover>();
        });
        host.Backend.QueuePointer(new PointerSample(new Vector2(100, 100), false));
        // Warm-up, so that one-time costs such as first calls and growing lists fall before the
        // baseline is read.
        host.RunFrames(60);

        var before = GC.GetAllocatedBytesForCurrentThread();
        host.RunFrames(120);
        // Counts this thread only. Dividing by 120.0 keeps the fraction, so a single stray byte in
        // the whole run fails the test.
        var perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / 120.0;

        Assert.Equal(0, perFrame);
    }

    [Fact]
    public void A_lasting_condition_warns_once_and_is_only_logged_after()
    {
        var log = new EngineLog();
        var lines = new List<(LogLevel, string)>();
        log.AddSink((level, text) => lines.Add((level, text)));

        log.WarningOnce("no helper");
        log.WarningOnce("other");
        // "other" in between does not make this text new again, and the repeat drops to Info
        // instead of vanishing.
        log.WarningOnce("no helper");

        Assert.Equal([(LogLevel.Warning, "no helper"), (LogLevel.Warning, "other"), (LogLevel.Info, "no helper")], lines);
    }
}
