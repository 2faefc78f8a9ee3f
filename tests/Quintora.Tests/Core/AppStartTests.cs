/*
 * Boots the app headless at its splash scene and checks, one frame at a time, that the game scene
 * takes over with its board in place. It installs the app directly because GameFixture.Start would
 * run past the splash frame that is inspected here.
 */
namespace Quintora.Tests.Core;

[Collection("Game")]
public class AppStartTests
{
    [Fact]
    public void The_splash_hands_over_to_the_game_scene_with_the_merge_board()
    {
        ProcessState.Reset();
        var recorder = new RecordingRenderer();
        var host = new HeadlessHost(backend: new HeadlessBackend(recorder));
        var store = new InMemoryPreferenceStore();
        QuintoraApp.Install(host, new AppEnvironment
        {
            AssetsDirectory = Path.Combine(AppContext.BaseDirectory, "assets"),
            Store = store,
        });
        host.Boot(QuintoraApp.SplashSceneIndex);

        // Recorded texts are read after each single frame, so the handover must be complete by the
        // second.
        host.RunFrame();
        Assert.Equal("Splash", host.Engine.CurrentScene!.Name);
        Assert.Contains("Quintora", recorder.Texts);

        host.RunFrame();
        Assert.Equal(SplashScreen.GameSceneIndex, host.Engine.CurrentScene!.BuildIndex);
        Assert.Contains("HIGHEST", recorder.Texts);
        Assert.Same(host.Engine.CurrentScene.FindComponent<Board>(), Board.runtime);
        Assert.NotNull(Board.runtime);
    }
}
