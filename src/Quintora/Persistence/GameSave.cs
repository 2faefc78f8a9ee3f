using Quintora.Core;

namespace Quintora.Persistence;

/// <summary>
/// Stores the game on screen so that a process killed at any moment loses at most the move in flight.
/// Every board calls <see cref="Store"/> at the end of each finished move (and where a pause stores its
/// game): the board's own writes (the grid, the tray) and the score they go with land in one
/// transaction, and <see cref="SavedScore"/> keeps that score beside them. The score label writes the
/// score as soon as it changes, in the middle of a move; a restore takes the saved score instead, so
/// the score shown never disagrees with the board shown with it. The one allocation a move may make
/// (the grid's text) happens here, once per move.
/// </summary>
public static class GameSave
{
    /// <summary>The score of the saved game, stored with it (a board key of our own).</summary>
    public const string SavedScoreKey = "SaveScore";

    /// <summary>
    /// Runs <paramref name="write"/> (the board's own saving) and stores the current score with it, in one
    /// transaction. Nothing is stored while a tutorial is replayed over the saved game.
    /// </summary>
    public static void Store(Action write) => Store(write, null);

    /// <summary>
    /// As <see cref="Store(Action)"/>, with <paramref name="score"/> as the saved game's score: a move that
    /// is still playing out stores the game it started from, whose score the label has already left.
    /// </summary>
    public static void Store(Action write, int? score)
    {
        ArgumentNullException.ThrowIfNull(write);
        if (Settings.TutorialReplay) return;
        Saves++;
        // The transaction's body is one delegate made once, handed what it writes, so a save makes no closure.
        var outer = (t_write, t_score);
        (t_write, t_score) = (write, score);
        var before = GC.GetAllocatedBytesForCurrentThread();
        try
        {
            GameRuntime.Store.Transact(TransactionBody);
        }
        finally
        {
            (t_write, t_score) = outer;
            // A save made inside another is counted with the outer one.
            if (outer.t_write is null) SaveBytes += GC.GetAllocatedBytesForCurrentThread() - before;
        }
    }

    /// <summary>
    /// Makes what a save keeps of its own (its body, its state on the calling thread) as the game screen is
    /// built on the game's thread, so the first save in play makes only what it writes.
    /// </summary>
    public static void Prepare()
    {
        _ = TransactionBody;
        // Outside a save both are unset: the write only makes the thread's place for them.
        if (t_write is null) t_score = null;
    }

    /// <summary>Saves run so far in this process: a frame in which the count moved is a frame that saved.</summary>
    public static int Saves { get; private set; }

    /// <summary>Managed bytes the saves so far allocated on their threads, so a saving frame's other bytes can be told apart.</summary>
    public static long SaveBytes { get; private set; }

    [ThreadStatic] static Action? t_write;
    [ThreadStatic] static int? t_score;
    // Made with the type, not at a process's first save.
    static readonly Action TransactionBody = Transaction;

    static void Transaction()
    {
        t_write!();
        GameRuntime.Store.SetInt(SavedScoreKey, t_score ?? Settings.Score);
    }

    /// <summary>The score stored with the saved game; null when the save predates it.</summary>
    public static int? SavedScore => GameRuntime.Store.HasKey(SavedScoreKey) ? GameRuntime.Store.GetInt(SavedScoreKey) : null;

    /// <summary>
    /// Called when a saved game is restored: the score goes back to the one stored with it, so a move cut
    /// short by a killed process does not leave its score on the board before it.
    /// </summary>
    public static void RestoreScore()
    {
        if (SavedScore is { } saved && saved != Settings.Score) Settings.Score = saved;
    }
}
