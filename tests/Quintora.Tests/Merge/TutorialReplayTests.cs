using Quintora.Tests.Core;

namespace Quintora.Tests.Merge;

/// <summary>
/// The merge tutorial shown three times in one process: the page is the same one each time, every showing
/// looks and plays as the first did, step by step, whatever the one before left behind, the game in progress
/// comes back after each replay, and no frame of a showing allocates but the first run's own.
/// </summary>
[Collection("Game")]
public sealed class TutorialReplayTests
{
    const int Showings = 3, Steps = 3;

    /// <summary>What a step shows once the board is still, read into room made before the count starts.</summary>
    sealed class Seen
    {
        // Colour types by row, top row first; '#' where a tile takes a tap.
        public readonly char[] Colours = new char[36], Selectable = new char[36];
        public readonly bool[] Captions = new bool[3];
        public (int Row, int Column) HandOn;
        public bool Hand, Tapping, Skip, Start;
        public int State;

        public void Read(MergeGame game, TutorialMergeController tutorial)
        {
            var grid = game.Board.Grid!;
            var hand = tutorial._handTransform!;
            HandOn = (-1, -1);
            for (var r = 0; r < 6; r++)
                for (var c = 0; c < 6; c++)
                {
                    var tile = grid[r, c]!;
                    Colours[r * 6 + c] = (char)('0' + (int)tile.ColorType);
                    Selectable[r * 6 + c] = tile.isSelectable ? '#' : '.';
                    if (hand.Parent == tile.Owner) HandOn = (r, c);
                }
            for (var i = 0; i < 3; i++) Captions[i] = tutorial.TitleText[i]!.Owner.ActiveInHierarchy;
            (Hand, Tapping) = (hand.ActiveInHierarchy, tutorial._handAnimator!.IsTapping);
            Skip = tutorial.SkipBtn!.Owner.ActiveInHierarchy;
            Start = tutorial.StartBtn!.Owner.ActiveInHierarchy;
            State = tutorial.currentState;
        }

        public override string ToString() =>
            $"{new string(Colours)} {new string(Selectable)} captions {string.Join(",", Captions)} hand {Hand} on {HandOn} tapping {Tapping} " +
            $"skip {Skip} start {Start} state {State}";
    }

    // First showing → how the second one ends: played to its Start, or skipped by Esc at step 1.
    public static TheoryData<string, string> Cases => FrameBytes.ShowingCases("skipped at step 1");

    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_showing_looks_and_plays_as_the_first_and_only_a_first_run_allocates(string first, string second)
    {
        var firstRun = first == "first run";
        string[] rows = ["001122", "112233", "223344", "334455", "445500", "550011"];
        var store = new MeasuredStore();
        var game = firstRun ? MergeGame.Start(store, untilPlaying: false) : MergeGame.Start(store, colours: rows);
        var host = game.Host;
        var menu = host.Scene.FindComponent<UISettingsMenu>()!;
        var tutorial = host.Scene.FindComponent<TutorialMergeController>()!;
        // All the run is checked with is made before the count starts.
        var seen = new Seen[Showings, Steps];
        for (var s = 0; s < Showings; s++)
            for (var t = 0; t < Steps; t++) seen[s, t] = new Seen();
        var starts = new int[Showings + 1];
        var back = new string[Showings];
        Func<bool> shown = () => tutorial.IsShown;
        Func<bool> idle = () => !game.Board.UILock;
        (int Row, int Column)[] taps = [.. TutorialMergeController.GuidedTiles];
        using var frames = new FrameBytes(host, store, 4096);

        for (var showing = 0; showing < Showings; showing++)
        {
            starts[showing] = frames.Count;
            if (showing > 0 || !firstRun)
            {
                menu.Show();
                host.RunFor(0.5);
                Assert.True(PlayerPress.PressButton(menu.TutorialButton!));
            }
            host.RunUntil(shown, 5);
            host.RunFor(0.5);
            var skips = showing == 1 && second == "skipped at step 1";
            for (var step = 0; step < Steps; step++)
            {
                seen[showing, step].Read(game, tutorial);
                if (step == Steps - 1) break;
                if (skips && step == 1)
                {
                    host.PressKey(Key.Escape);
                    break;
                }
                game.Tap(taps[step].Row, taps[step].Column);
                host.RunUntil(idle, 5);
                host.RunFor(0.2);
            }
            if (!skips) Assert.True(PlayerPress.PressButton(tutorial.StartBtn!));
            host.RunFor(1);
            // The game it went back to, read once the count of this showing is over (reading makes a text).
            back[showing] = Settings.SaveGrid;
        }
        starts[Showings] = frames.Count;
        frames.Dispose();

        // The same page each time, asleep between showings, and the game in play under it.
        Assert.Same(tutorial, host.Scene.FindComponent<TutorialMergeController>());
        Assert.False(tutorial.IsShown || tutorial.Owner.ActiveInHierarchy);
        Assert.True(game.GamePanel.IsInPlay);
        Assert.True(Settings.TutorialCompleted);
        // Each replay hands back the game it was started over.
        Assert.Equal(back[0], back[1]);
        Assert.Equal(back[0], back[2]);
        if (!firstRun) Assert.Equal(rows, game.Colours());
        FrameBytes.AssertLaterShowingsLikeFirst(seen, secondEndsEarly: second == "skipped at step 1");
        // The first step as a first run shows it: the hand tapping on (2, 1), the only tile that takes a tap.
        var start = seen[0, 0];
        Assert.Equal("023320012200001031220101312310102102", new string(start.Colours));
        Assert.Equal(".............#......................", new string(start.Selectable));
        Assert.Equal((true, true, (2, 1), true, false), (start.Hand, start.Tapping, start.HandOn, start.Skip, start.Start));
        // A replay's first showing makes nothing either: the page was built, asleep, with the scene.
        frames.AssertNoneAllocating(firstRun ? 1 : 0, starts);
    }
}
