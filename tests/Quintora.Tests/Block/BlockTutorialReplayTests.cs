using Quintora.Block;
using Quintora.Tests.Core;

namespace Quintora.Tests.Block;

/// <summary>
/// The block tutorial shown three times in one process: the page is the same one each time, every showing
/// looks and plays as the first did, level by level, whatever the one before left behind, and no frame of a
/// showing allocates but the first run's own.
/// </summary>
[Collection("Game")]
public sealed class BlockTutorialReplayTests
{
    const int Showings = 3, Levels = TutorialGridController.Levels;

    // Where each level's figure goes, its lower left cell.
    static readonly (int X, int Y)[] Drops = [(4, 4), (4, 3), (6, 0)];

    /// <summary>What a level shows once its hand is up, read into room made before the count starts.</summary>
    sealed class Seen
    {
        // Per cell, top row first: the colour index of a taken cell, 'o' a target, '.' free.
        public readonly char[] Cells = new char[81];
        public readonly byte[] Figure = new byte[25];
        public int FigureWidth, FigureHeight, Combo;
        public string Hint = "", Gesture = "";
        public Vector2 HandFrom, HandTo, PanelScale, PanelPlace;
        public bool Skip, Start, Title, Card;

        public void Read(TutorialController tutorial, TutorialComboTextScript combo)
        {
            var board = tutorial.Grid!;
            for (var r = 0; r < 9; r++)
                for (var x = 0; x < 9; x++)
                {
                    var cell = (TutorialGameGridItem)board.Cell(x, 8 - r);
                    Cells[r * 9 + x] = !cell.IsFree ? (char)('0' + cell.ColorId) : cell.IsBusy ? '.' : 'o';
                }
            var matrix = tutorial.Figures!.CreatedFigures[0].Matrix;
            (FigureWidth, FigureHeight) = matrix.GetSize();
            for (var i = 0; i < FigureWidth; i++)
                for (var j = 0; j < FigureHeight; j++)
                    Figure[i * 5 + j] = matrix[i, j];
            Hint = tutorial.HintText;
            Gesture = tutorial.HandGesture;
            (HandFrom, HandTo) = tutorial.HandPath;
            PanelScale = tutorial._gamePanel!.LocalScale;
            PanelPlace = tutorial._gamePanel.AnchoredPosition;
            Skip = tutorial._skipButton!.Owner.ActiveInHierarchy;
            Start = tutorial._startButton!.Owner.ActiveInHierarchy;
            Title = tutorial._titleText!.Owner.ActiveInHierarchy;
            Card = tutorial._backgroundImage!.Enabled;
            Combo = combo.ShownCombo;
        }

        public override string ToString() =>
            $"{new string(Cells)} figure {FigureWidth}x{FigureHeight} {string.Concat(Figure.Select(b => (char)('0' + b)))} " +
            $"hint '{Hint}' hand {Gesture} {HandFrom}->{HandTo} panel {PanelScale} at {PanelPlace} skip {Skip} start {Start} title {Title} card {Card} combo {Combo}";
    }

    // First showing → how the second one ends: played to its end, or skipped by Esc on level 1 once the
    // three stands upright (a turned figure, the drag's hint and hand left behind).
    public static TheoryData<string, string> Cases => FrameBytes.ShowingCases("skipped on level 1");

    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_showing_looks_and_plays_as_the_first_and_only_a_first_run_allocates(string first, string second)
    {
        var firstRun = first == "first run";
        var store = new MeasuredStore();
        var game = firstRun
            ? BlockGame.Start(untilPlaying: false, tutorialDone: false, store: store)
            : BlockGame.Start(grid: ["####.####", .. Enumerable.Repeat(".........", 8)], tray: ["#", "# / #", "##"], store: store);
        var host = game.Host;
        var menu = host.Scene.FindComponent<UISettingsMenu>()!;
        var tutorial = host.Scene.FindComponent<TutorialController>()!;
        var combo = host.Scene.FindComponent<TutorialComboTextScript>()!;
        var board = tutorial.Grid!;
        // All the run is checked with is made before the count starts.
        var seen = new Seen[Showings, Levels];
        for (var s = 0; s < Showings; s++)
            for (var l = 0; l < Levels; l++) seen[s, l] = new Seen();
        var starts = new int[Showings + 1];
        var level = 0;
        // The drops' table too (the class's statics are made at their first reading).
        var drops = Drops;
        Func<bool> ready = () => board._currentLevel == level && !board.IsWaveRunning && tutorial.IsHandShown;
        Func<bool> finalPage = () => tutorial.IsFinalPageSettled;
        Func<bool> closed = () => !tutorial.IsActive;
        Func<bool> inPlay = () => Settings.IsCanPlay && game.GamePanel.IsInPlay && game.Tray.CreatedFigures.Count == 3;
        var events = 0;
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
            var skips = showing == 1 && second == "skipped on level 1";
            for (level = 0; level < Levels; level++)
            {
                host.RunUntil(ready, 5);
                seen[showing, level].Read(tutorial, combo);
                var figure = (TutorialFigure)tutorial.Figures!.CreatedFigures[0];
                if (level == 1)
                {
                    host.Tap(figure.Owner);
                    host.RunFrames(2);
                    if (skips) break;
                }
                host.Drag(figure.Owner, BlockGame.CentreOver(board, figure.Matrix, drops[level].X, drops[level].Y) - new Vector2(0, figure._YMouse), 20);
            }
            if (skips)
            {
                host.PressKey(Key.Escape);
                host.RunFrames(2);
            }
            if (showing == 0 && firstRun)
            {
                host.RunUntil(finalPage, 8);
                Assert.True(PlayerPress.PressButton(tutorial._startButton!));
                host.RunUntil(inPlay, 10);
            }
            else host.RunUntil(closed, 5);
            host.RunFor(1);
            if (showing > 0) continue;
            // Reading the records makes their texts, which no frame of the game made.
            events = Analytics(game).Count;
            frames.Rebase();
        }
        starts[Showings] = frames.Count;
        frames.Dispose();

        // The same page each time, asleep between showings, and the game back under it.
        Assert.Same(tutorial, host.Scene.FindComponent<TutorialController>());
        Assert.False(tutorial.IsActive || tutorial.Owner.ActiveInHierarchy);
        Assert.True(game.GamePanel.IsInPlay);
        // A replay reports nothing of the tutorial.
        Assert.DoesNotContain(Analytics(game).Skip(events), line => line.Contains("tutorial", StringComparison.Ordinal));
        if (firstRun) Assert.Contains(Analytics(game).Take(events), line => line.Contains("app_tutorial_completed", StringComparison.Ordinal));
        FrameBytes.AssertLaterShowingsLikeFirst(seen, secondEndsEarly: second == "skipped on level 1");
        // The first level as a player first sees it.
        Assert.Equal(TutorialController.hintMessages[0], seen[0, 0].Hint);
        Assert.Matches("^[.]{36}[0-9]{4}o[0-9]{4}[.]{36}$", new string(seen[0, 0].Cells));
        Assert.Equal(("Drag", false, false), (seen[0, 0].Gesture, seen[0, 0].Start, seen[0, 0].Card));
        // A replay's first showing makes nothing either: the page was built, asleep, with the scene.
        frames.AssertNoneAllocating(firstRun ? 1 : 0, starts);
    }

    static IReadOnlyList<string> Analytics(BlockGame game) =>
        ((RecordingAnalyticsService)game.Fixture.Service<AnalyticsServices>().AppAnalytics).Log.Lines;
}
