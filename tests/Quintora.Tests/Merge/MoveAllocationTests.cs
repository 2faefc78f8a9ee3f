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

    // Bytes beyond the save, a whole move. A booster's two analytics events cost a few hundred bytes each;
    // records turned into text as they are kept would cost kilobytes.
    public static TheoryData<string, int> Moves => new()
    {
        { "merge", 1024 },
        { "swap", 3 * 1024 },
        { "bomb", 3 * 1024 },
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void A_move_on_the_merge_board_allocates_little_beyond_its_save(string move, int bound)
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
        Assert.True(frames.Total <= bound, $"{frames.Total} B; frames that allocated: {frames.Allocating()}");
    }

    [Fact]
    public void A_block_drop_with_its_clearing_wave_allocates_little_beyond_its_save()
    {
        const string E = ".........", Gap = "####.####";
        var store = new MeasuredStore();
        var game = Block.BlockGame.Start(grid: [E, E, E, E, E, E, E, Gap, Gap], tray: ["#", "#", "#"], store: store);
        game.DropAt(0, 4, 0);
        game.UntilSettled();
        var saves = store.Saves;

        using var frames = new FrameBytes(game.Host, store);
        game.DropAt(0, 4, 1);
        game.Host.RunFrames(60);
        frames.Dispose();

        Assert.Equal([E, E, E, E, E, E, E, E, E], game.Rows());
        Assert.Equal(saves + 1, store.Saves);
        // A new tray is left out: its figures are still made anew, tens of kilobytes.
        Assert.True(frames.Total <= 6 * 1024, $"{frames.Total} B; frames that allocated: {frames.Allocating()}");
    }
}
