namespace Quintora.Tests.Merge;

/// <summary>
/// The managed bytes a move allocates on top of its save, played through the pointer: a merge turn with
/// its refill, the swap, the bomb, and a block drop with its clearing wave. Each kind of move
/// is played before the count, so caches and pools have their size. Tiles made anew on a refill,
/// tweens made per tile or a turn's iterators would each cost kilobytes; what is left is small and listed
/// in the message when a bound is passed.
/// </summary>
[Collection("Game")]
public class MoveAllocationTests
{
    static readonly string[] OnePair = ["232323", "323232", "232323", "323232", "232323", "001100"];

    static (MergeGame Game, MeasuredStore Store) Merge()
    {
        var store = new MeasuredStore();
        var game = MergeGame.Start(store, colours: OnePair, untilPlaying: false, prepare: s =>
        {
            s.SetInt("BoombBoosterCount", 10);
            s.SetInt("SwitchBoosterCount", 10);
        });
        ((SimulatedAdNetwork)MopubWrapper.Instance!.Sdk).Settings.Fill = AdFill.NoFill;
        game.Play();
        return (game, store);
    }

    static void MergeHint(MergeGame game)
    {
        var tile = game.Board.findMerges[0];
        game.Host.Tap(tile.Owner);
    }

    static void Swap(MergeGame game)
    {
        game.Host.Tap(game.Board.BoosterPanel!.SwitchMode!.Owner);
        game.Tap(0, 0);
        game.Tap(0, 1);
    }

    static void Bomb(MergeGame game)
    {
        game.Host.Tap(game.Board.BoosterPanel!.BoombMode!.Owner);
        game.Tap(2, 2);
    }

    // A whole move, beyond its save: the booster's press, its analytics events and the score's count included.
    public static TheoryData<string> Moves => ["merge", "swap", "bomb"];

    [Theory]
    [MemberData(nameof(Moves))]
    public void A_move_on_the_merge_board_allocates_nothing_beyond_its_save(string move)
    {
        var (game, store) = Merge();
        Action<MergeGame> play = move switch { "merge" => MergeHint, "swap" => Swap, _ => Bomb };
        for (var i = 0; i < 4; i++)
        {
            play(game);
            game.Host.RunFrames(120);
            Assert.False(game.Board.UILock);
        }
        var saves = store.Saves;

        using var frames = new FrameBytes(game.Host, store);
        play(game);
        game.Host.RunFrames(120);
        frames.Dispose();

        Assert.False(game.Board.UILock);
        Assert.Equal(saves + 1, store.Saves);
        Assert.True(frames.Total == 0, $"{move}: {frames.Total} B; frames that allocated: {frames.Allocating()}");
    }

    // A drop that clears two lines in its wave, and the last figure's drop that brings a new tray: each is
    // played once before the count, so the tray's views, the tweens' pool and the labels have their size.
    [Theory]
    [InlineData("clearing wave")]
    [InlineData("new tray")]
    public void A_block_drop_allocates_nothing_beyond_its_save(string move)
    {
        const string E = ".........", Gap = "####.####";
        var store = new MeasuredStore();
        var clears = move == "clearing wave";
        var game = Block.BlockGame.Start(grid: [E, E, E, E, E, E, E, Gap, Gap], tray: clears ? ["#", "#", "#"] : ["#"], store: store);
        game.DropAt(0, clears ? 4 : 0, clears ? 0 : 8);
        game.UntilSettled();
        if (!clears)
        {
            // The new tray's first figure goes down too, so the count below is of a tray's second making.
            while (game.Tray.CreatedFigures.Count > 1) Drop(game);
        }
        var saves = store.Saves;

        using var frames = new FrameBytes(game.Host, store);
        if (clears) game.DropAt(0, 4, 1);
        else Drop(game, settle: false);
        game.Host.RunFrames(120);
        frames.Dispose();

        if (clears) Assert.Equal([E, E, E, E, E, E, E, E, E], game.Rows());
        else Assert.Equal(3, game.Tray.CreatedFigures.Count);
        Assert.Equal(saves + 1, store.Saves);
        Assert.True(frames.Total == 0, $"{frames.Total} B; frames that allocated: {frames.Allocating()}");
    }

    // The tray's first figure onto the first free place it fits (the wait for it to settle makes a closure).
    static void Drop(Block.BlockGame game, bool settle = true)
    {
        var figure = game.Figure(0);
        var (w, h) = (figure.Matrix.GetLength(0), figure.Matrix.GetLength(1));
        for (var x = 0; x <= 9 - w; x++)
            for (var y = 0; y <= 9 - h; y++)
                if (!game.Grid.CheckGridItems(x, y, figure.Matrix, 0, null))
                {
                    game.DropAt(0, x, y);
                    if (settle) game.UntilSettled();
                    return;
                }
        Assert.Fail("the tray's first figure fits nowhere");
    }
}
