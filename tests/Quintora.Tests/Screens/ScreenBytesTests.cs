using Quintora.Screens.Help;

namespace Quintora.Tests.Screens;

/// <summary>
/// The screens and services both boards share, opened and left in play or at rest: no frame allocates,
/// the first time included, saves taken out.
/// </summary>
[Collection("Game")]
public sealed class ScreenBytesTests
{
    // Visit → the first visit counted. The merge board's save on going to the background makes its writer at
    // its first save (the board's own), so that visit is counted from the second; the rest from the first.
    public static TheoryData<string, int> Visits => new()
    {
        { "settings menu", 1 }, { "vibration switched twice", 1 }, { "help card", 1 }, { "background and back", 2 },
    };

    // The vibration setting after each switch, read between frames (reading it allocates nothing; asserting would).
    static readonly List<bool> Switched = new(16);

    static void Visit(MergeGame game, string visit)
    {
        var host = game.Host;
        switch (visit)
        {
            case "settings menu":
                host.Tap(game.Home._buttonSettings!.Owner);
                host.RunFor(1);
                host.PressKey(Key.Escape);
                break;
            case "vibration switched twice":
                host.Tap(game.Home._buttonSettings!.Owner);
                host.RunFor(1);
                var vibration = host.Scene.FindComponent<UISettingsMenu>()!.VibrationToggler!.Button!.Owner;
                for (var i = 0; i < 2; i++)
                {
                    host.Tap(vibration);
                    host.RunFor(0.5);
                    Switched.Add(Quintora.Persistence.Settings.Vibration);
                }
                host.PressKey(Key.Escape);
                break;
            case "help card":
                host.PressKey(Key.F1);
                host.RunFor(1);
                host.PressKey(Key.Escape);
                break;
            case "background and back":
                host.Away(30 * 60);
                break;
        }
        host.RunFor(1);
    }

    [Theory]
    [MemberData(nameof(Visits))]
    public void Visits_allocate_nothing_on_any_frame(string visit, int counted)
    {
        var store = new MeasuredStore();
        var game = MergeGame.Start(store, colours: PanelGame.Rows, untilPlaying: false);
        game.Host.RunUntil(() => game.Home.IsShown, 3);
        game.Host.RunFor(2);
        var menu = game.Host.Scene.FindComponent<UISettingsMenu>()!;
        var card = game.Host.Scene.FindComponent<UIHelpCard>()!;
        var found = new List<string>();
        Switched.Clear();
        var vibration = Quintora.Persistence.Settings.Vibration;
        for (var time = 1; time <= 3; time++)
        {
            using var frames = new FrameBytes(game.Host, store);
            Visit(game, visit);
            frames.Dispose();
            Assert.True(frames.Count is > 60 and < 4096, $"{frames.Count} frames");
            if (time >= counted && frames.Total != 0) found.Add($"{visit} {time}: {frames.Allocating()}");
        }

        // Each switch changed the setting, each pair brought it back.
        if (visit == "vibration switched twice") Assert.Equal([!vibration, vibration, !vibration, vibration, !vibration, vibration], Switched);
        Assert.False(menu.IsShown);
        Assert.False(card.IsShown);
        Assert.True(found.Count == 0, string.Join("; ", found));
    }
}
