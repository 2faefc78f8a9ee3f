/*
 * Plays the merge board headless through MergeGame to check when the hint appears and goes away,
 * and how the arrow keys, Enter and R drive the board. The boards are fixed rows of colour digits,
 * so the tests know which tiles match. Time is the host's game clock: RunFor and RunUntil advance
 * it, and the hint tests measure from a moment recorded on it.
 */
namespace Quintora.Tests.Merge;

[Collection("Game")]
public class HintAndKeyboardTests
{
    // One group of three (colour 0) in the bottom row; tile (0, 0) has no partner.
    static readonly string[] OneGroup = ["232323", "323232", "232323", "323232", "232323", "000232"];
    /// <summary>
    /// The tests use the pairs (5, 0)-(5, 1) and (5, 2)-(5, 3): whichever is the hint, at least one
    /// of them is free to be tapped.
    /// </summary>
    static readonly string[] TwoGroups = ["232323", "323232", "232323", "323232", "232323", "001123"];

    /// <summary>
    /// All is true for an empty group, so a caller has to make sure in another way that findMerges
    /// holds tiles.
    /// </summary>
    static bool Shown(MergeGame game) => game.Board.findMerges.All(t => t.IsHintShown);

    [Fact]
    public void The_hint_shows_three_seconds_after_play_starts_its_picture_a_second_later_and_a_lone_tap_leaves_it()
    {
        var game = MergeGame.Start(colours: OneGroup);
        var start = game.PlayStartedAt;
        var group = game.Board.findMerges.ToList();
        Assert.Equal([(5, 0), (5, 1), (5, 2)], group.Select(t => t.Index).Order());

        // A tap on a tile without a partner is a turn that ends at once; the timer runs on.
        game.Host.RunFor(1);
        game.Tap(0, 0);
        Assert.Equal(0, game.Board.stepCount);
        game.Host.RunUntil(() => Shown(game), 3);
        Assert.InRange(game.Host.Clock.Time - start, 2.98, 3.03);
        Assert.False(game.Tile(0, 0).IsHintShown);

        var helper = group[0].Helper!;
        // Counted from the moment the hint shows, alpha is still 0 at 0.9 s, part way up at 1.5 s,
        // about 1 at 2 s and back near 0 at 3 s.
        game.Host.RunFor(0.9);
        Assert.Equal(0f, helper.Alpha);
        game.Host.RunFor(0.6);
        Assert.InRange(helper.Alpha, 0.5f, 0.95f);
        game.Host.RunFor(0.5);
        Assert.InRange(helper.Alpha, 0.98f, 1f);
        game.Host.RunFor(1);
        Assert.InRange(helper.Alpha, 0f, 0.02f);
    }

    [Fact]
    public void A_turn_cancels_the_hint_and_its_end_starts_a_new_timer()
    {
        var game = MergeGame.Start(colours: TwoGroups);
        game.Host.RunUntil(() => Shown(game), 3.5);
        var old = game.Board.findMerges.ToList();

        // Taps a pair that is not the hint, so hinted tiles are left on the board whose hint must
        // have been switched off.
        var other = old.Any(t => t.Index == (5, 2)) ? (5, 0) : (5, 2);
        game.Play(other.Item1, other.Item2);
        var ended = game.Host.Clock.Time;

        Assert.All(old.Where(t => !t.IsRemoved), t => Assert.False(t.IsHintShown));
        Assert.True(game.Board.IsHintPending);
        game.Host.RunUntil(() => Shown(game), 3.5);
        Assert.InRange(game.Host.Clock.Time - ended, 2.98, 3.03);
    }

    [Fact]
    public void The_keyboard_moves_a_visible_focus_and_Enter_taps_the_focused_tile()
    {
        var game = MergeGame.Start(colours: OneGroup, score: 1);
        var keyboard = game.Host.Scene.FindComponent<BoardKeyboard>()!;
        Assert.False(keyboard.IsFocusShown);

        // The first arrow shows the focus where it is; the next ones move it, and it stops at the edges.
        game.Host.PressKey(Key.Down);
        Assert.True(keyboard.IsFocusShown);
        Assert.Equal((0, 0), keyboard.Focus);
        // Left and Up change nothing at (0, 0), five Downs reach row 5, the sixth is held there,
        // and Right gives (5, 1).
        foreach (var key in new[] { Key.Left, Key.Up, Key.Down, Key.Down, Key.Down, Key.Down, Key.Down, Key.Down, Key.Right })
            game.Host.PressKey(key);
        Assert.Equal((5, 1), keyboard.Focus);
        game.Host.RunFrame();
        Assert.Equal(game.Board.Nodes![5, 1].Owner.Position, keyboard.FocusRing!.Position);

        var tapped = game.Tile(5, 1);
        game.Host.PressKey(Key.Enter);
        Assert.True(game.Board.UILock);
        game.Host.RunUntil(() => !game.Board.UILock);
        // Three tiles of number 1 merge into 1 + 1 + 1 = 3, and the tapped tile object itself
        // stays in its cell.
        Assert.Equal(3, tapped.Number);
        Assert.Same(tapped, game.Tile(5, 1));

        // R asks for a restart, as the restart control does.
        game.Host.PressKey(Key.R);
        Assert.Equal(0, game.Board.stepCount);
        Assert.NotSame(tapped, game.Board.GetItem(5, 1));
    }
}
