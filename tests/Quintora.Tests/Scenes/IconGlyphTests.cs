namespace Quintora.Tests.Scenes;

[Collection("Game")]
public sealed class IconGlyphTests
{
    [Fact]
    public void Every_icon_drawn_in_play_was_made_while_the_scenes_were_built()
    {
        ProcessState.Reset();
        var recorder = new RecordingRenderer();
        var host = new HeadlessHost(seed: 5, backend: new HeadlessBackend(recorder));
        QuintoraApp.Install(host, new AppEnvironment
        {
            AssetsDirectory = Path.Combine(AppContext.BaseDirectory, "assets"),
            Store = new InMemoryPreferenceStore(),
            Autoplay = new AutoplayRun(seed: 5),
        });
        host.Boot(0);
        host.RunUntil(() => host.Engine.CurrentScene?.BuildIndex == SplashScreen.GameSceneIndex, 5);
        var icons = host.Engine.Fonts.Find(GameArt.IconFont)!.Value;
        // What a renderer builds its icon atlas from, at the game scene's first frame.
        var known = IconSprite.GlyphsOf(icons).ToHashSet();

        var drawn = new HashSet<int>();
        host.FrameEnded += () =>
        {
            foreach (var call in recorder.Calls)
                if (call.Kind == DrawCallKind.Text && call.Font == icons) drawn.Add(char.ConvertToUtf32(call.Text!, 0));
        };
        // The tutorial, games and their ends, boosters and the ads the autoplayer sits through.
        host.RunFor(240);

        Assert.Empty(drawn.Except(known));
        Assert.Contains(GameArt.Glyphs.Cog, drawn);
        Assert.Contains(drawn, g => AdCreatives.Advertisers.Any(a => a.IconCodepoint == g));
    }
}
