/*
 * Exercises the static WrapperPlugins calls on a desktop: sharing copies text and shows a toast,
 * mail opens a link, permissions are granted and phone features do nothing. The calls are served
 * by a component the constructor puts in the scene, with a fake clipboard and link opener that
 * record what reaches them. Toasts are checked through the text the recording renderer received,
 * so a frame must run between a call and a look at the screen. Toast ends and permission answers
 * also come with later frames.
 */
using static Quintora.Device.WrapperPlugins.AndroidPermission;

namespace Quintora.Tests.Device.Plugins;

[Collection("Game")]
public sealed class WrapperPluginsTests
{
    readonly FakeClipboard _clipboard = new();
    readonly FakeUrlOpener _opener = new();
    readonly RecordingRenderer _screen = new();
    readonly HeadlessHost _host;
    /// <summary>
    /// Lies under the toast; its clicks, counted in _clicks, prove that the toast does not catch
    /// taps.
    /// </summary>
    Button _underToast = null!;
    int _clicks;

    public WrapperPluginsTests()
    {
        ProcessState.Reset();
        _host = new HeadlessHost(backend: new HeadlessBackend(_screen));
        // Registers the art from the assets folder beside the test program before the scene that
        // draws with it is loaded.
        GameArt.Register(_host.Engine, Path.Combine(AppContext.BaseDirectory, "assets"));
        _host.Load(scene =>
        {
            // A button right where toasts appear.
            var play = scene.CreateRoot("Play");
            play.Anchor = new Vector2(0.5f, 0f);
            play.Pivot = new Vector2(0.5f, 0f);
            // Anchor and pivot are both at the bottom centre, so the button covers 200 to 400
            // units above the lower edge.
            play.AnchoredPosition = new Vector2(0, 200);
            play.SizeDelta = new Vector2(1000, 200);
            play.AddComponent<Image>();
            _underToast = play.AddComponent<Button>();
            _underToast.OnClick.AddListener(() => _clicks++);
            scene.CreateRoot("WrapperPlugins").AddComponent(new WrapperPlugins(_clipboard, _opener));
        });
        _host.RunFrame();
    }

    /// <summary>
    /// Looks at drawn text and not at the toast's own state, so it changes only when a frame is
    /// drawn.
    /// </summary>
    bool ToastShows => _screen.HasText(WrapperPlugins.CopiedMessage);

    [Fact]
    public void Sharing_copies_the_text_and_shows_a_Copied_toast_that_lets_taps_through_and_fades_away()
    {
        WrapperPlugins.ShareApp("grid : [1,0]  \nfigures : [] ");
        _host.RunFrame();

        Assert.Equal(["grid : [1,0]  \nfigures : [] "], _clipboard.Copies);
        Assert.True(ToastShows);
        // The tap lands while the toast is up and must still reach the button below.
        _host.Tap(_underToast.Owner);
        Assert.Equal(1, _clicks);

        _host.RunFor(1.5);
        Assert.True(ToastShows);
        // The copied toast is a short one of 2 s: present after 1.5 s, gone after 2 s.
        _host.RunFor(0.5);
        Assert.False(ToastShows);
        // The view also has to forget its message, not merely draw it invisibly.
        Assert.Null(WrapperPlugins.instance!.ToastView!.Message);
    }

    [Fact]
    public void A_second_share_keeps_the_toast_up_for_its_own_time()
    {
        WrapperPlugins.ShareApp("first");
        _host.RunFor(1.5);
        WrapperPlugins.ShareText("Share with", "Quintora", "second");

        // At 3 s the first toast alone would have ended a second ago; the second share restarted
        // the time at 1.5 s, so it lasts until 3.5 s. The next 0.55 s passes that point.
        _host.RunFor(1.5);
        Assert.True(ToastShows);
        _host.RunFor(0.55);
        Assert.False(ToastShows);
        // The heading and subject belong to a share sheet; only the text is copied.
        Assert.Equal(["first", "second"], _clipboard.Copies);
    }

    [Theory]
    [InlineData(false, 2.0)]
    [InlineData(true, 3.5)]
    public void A_toast_stays_for_its_length_then_goes(bool isLong, double seconds)
    {
        WrapperPlugins.Toast("Connection lost", isLong);

        // Looks 0.4 s before the end, at 1.6 s for a short toast and 3.1 s for a long one. The
        // text is still fully opaque there, so any fading has to fit in what remains.
        _host.RunFor(seconds - 0.4);
        var text = _screen.FindText("Connection lost");
        Assert.NotNull(text);
        Assert.Equal(1f, text.Value.Color.A, 3);
        _host.RunFor(0.45);
        Assert.False(_screen.HasText("Connection lost"));
        // A plain toast, unlike a share, leaves the clipboard alone.
        Assert.Empty(_clipboard.Copies);
    }

    [Theory]
    [InlineData("Quintora", "Hello there,\nsecond line", "support@quintora.example", null,
        "mailto:support@quintora.example?subject=Quintora&body=Hello%20there%2C%0Asecond%20line")]
    [InlineData("Score: 1 200 & more?", "a+b=c #1", "first.last+tag@mail.example", "/tmp/save.json",
        "mailto:first.last%2Btag@mail.example?subject=Score%3A%201%20200%20%26%20more%3F&body=a%2Bb%3Dc%20%231")]
    public void Mail_opens_one_percent_encoded_link_without_the_attachment(string title, string message, string email,
        string? attachment, string link)
    {
        // The two overloads must build the same kind of link; an attachment path is accepted but
        // does not appear in it. Encoding matters for the plus sign: it becomes %2B in the
        // address, subject and body, while the @ between name and host stays.
        if (attachment is null) WrapperPlugins.SendEmail(title, message, email);
        else WrapperPlugins.SendEmail(title, message, email, attachment);

        Assert.Equal([link], _opener.Opened);
        // The desktop's opener takes the link as it stands and hands it on unchanged.
        var handedOn = new List<string>();
        var warnings = new List<string>();
        // The callback takes the place of starting a program: it keeps the arguments and reports
        // success. The link has to arrive as a single argument, not encoded a second time.
        var xdg = new XdgUrlOpener(warnings.Add, info => { handedOn.AddRange(info.ArgumentList); return true; });
        Assert.True(xdg.Open(link));
        Assert.Equal([link], handedOn);
        Assert.Empty(warnings);
    }

    [Fact]
    public void What_a_desktop_lacks_answers_false_or_does_nothing_and_never_throws()
    {
        const string missing = "/nonexistent/quintora/shot.png";
        var saved = new List<bool>();

        // The chain stops at the first true, which fails the test, so a pass means that all of
        // these queries were called and answered false.
        Assert.False(WrapperPlugins.CanFacebookSharePhoto() || WrapperPlugins.CanFacebookShareVideo()
            || WrapperPlugins.CanInstagrammSharePhoto() || WrapperPlugins.CanInstagrammShareVideo()
            || WrapperPlugins.IsVibroAvailable() || WrapperPlugins.IsPackageInstalled()
            || WrapperPlugins.LaunchPackageInstalled() || WrapperPlugins.GetEnableAutoRotation());
        WrapperPlugins.ShareImage("Share with", "Quintora", "Look", missing);
        WrapperPlugins.ShareImageFacebook(missing);
        WrapperPlugins.ShareImageFacebook([1, 2, 3]);
        WrapperPlugins.ShareVideoFacebook("Share with", "Quintora", "Look", missing);
        WrapperPlugins.ShareImageInstagram(missing);
        WrapperPlugins.ShareVideoInstagram(missing);
        WrapperPlugins.OpenAppSettings();
        WrapperPlugins.PlayVibroRight();
        WrapperPlugins.PlayVibroCustom(40, 255);
        // The callback is told false because nothing was saved; the next call shows that a null
        // callback is accepted.
        WrapperPlugins.SaveIntoGallery(missing, "title", "description", saved.Add);
        WrapperPlugins.SaveIntoGallery(missing, "title", "description", null);
        // Lets a toast raised by one of these calls reach the screen, so that its absence below
        // means something.
        _host.RunFrame();

        Assert.Equal([false], saved);
        Assert.Empty(_clipboard.Copies);
        Assert.Empty(_opener.Opened);
        Assert.False(_screen.HasText(WrapperPlugins.CopiedMessage));
        // A desktop program needs no run-time permission: every one is held.
        Assert.All(Enum.GetValues<WrapperPlugins.AndroidPermission>(), p => Assert.True(WrapperPlugins.CheckWritePermission(p)));
    }

    [Fact]
    public void A_permission_answer_arrives_after_the_request_and_runs_only_its_own_callback()
    {
        var answers = new List<string>();

        WrapperPlugins.RequestWritePermission(CAMERA, () => answers.Add("granted"), () => answers.Add("refused"));
        // The answer must not come inside the request: a caller may still be setting up what its
        // callback uses.
        Assert.Empty(answers);
        _host.RunFrames(2);
        Assert.Equal(["granted"], answers);

        // An answer the bridge object receives first wins; the desktop's own grant then finds nothing in flight.
        WrapperPlugins.RequestWritePermission(RECORD_AUDIO, () => answers.Add("granted"), () => answers.Add("refused"));
        WrapperPlugins.instance!.NotPermit();
        _host.RunFrames(2);
        Assert.Equal(["granted", "refused"], answers);
    }

    [Fact]
    public void A_permission_chain_asks_for_each_in_order_then_completes_once()
    {
        var lines = new List<string>();
        Debugging.ActiveDebuggingMode();
        // Catches the log lines, which are how the test sees the order of the requests. Debugging
        // mode is switched on first so that they are written.
        Debugging.FallbackSink = (_, line) => lines.Add(line);
        var completed = 0;

        WrapperPlugins.RequestWritePermission([CAMERA, RECORD_AUDIO], () => completed++);
        // Each permission is answered in a later frame before the next is asked for, so a chain of
        // two needs several frames.
        _host.RunFrames(3);

        Assert.Equal(1, completed);
        Assert.Equal(["GameLog: Requested permission android.permission.CAMERA", "GameLog: Requested permission android.permission.RECORD_AUDIO"],
            lines.Where(l => l.Contains("Requested permission")));
        // With nothing to ask for, completion runs at once, without a frame.
        WrapperPlugins.RequestWritePermission([], () => completed++);
        Assert.Equal(2, completed);
    }

    [Fact]
    public void The_bridge_answers_to_its_object_name_and_once_gone_calls_are_dropped_without_throwing()
    {
        // The constructor names the object with a literal, so this lookup fails if ObjectName is
        // changed to something else.
        var bridge = _host.Scene.Find(WrapperPlugins.ObjectName)?.GetComponent<WrapperPlugins>();
        Assert.Same(WrapperPlugins.instance, bridge);

        // From here the static calls have no component to serve them and must return quietly.
        bridge!.DestroyOwner();
        WrapperPlugins.ShareApp("lost");
        WrapperPlugins.SendEmail("Quintora", "body", "support@quintora.example");
        WrapperPlugins.Toast("lost", isLong: false);
        var answered = false;
        // Both callbacks set the same flag, so false at the end means that neither the grant nor
        // the refusal ran.
        WrapperPlugins.RequestWritePermission(CAMERA, () => answered = true, () => answered = true);
        _host.RunFrames(2);

        Assert.Null(WrapperPlugins.instance);
        Assert.Empty(_clipboard.Copies);
        Assert.Empty(_opener.Opened);
        Assert.False(answered);
        Assert.False(_screen.HasText("lost"));
    }
}
