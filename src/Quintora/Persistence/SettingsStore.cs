using Quintora.Platform.Storage;

namespace Quintora.Persistence;

/// <summary>
/// The store the game talks to: each key goes to the installation's store or to the current board's by
/// <see cref="Settings.HomeOf"/>, so no caller knows there are two. A board switch changes the board's
/// store underneath; the shared one stays. With one store for both (tests), it is a plain pass-through.
/// </summary>
public sealed class SettingsStore(IPreferenceStore shared, IPreferenceStore board) : IPreferenceStore
{
    public IPreferenceStore Shared { get; } = shared;
    public IPreferenceStore Board { get; private set; } = board;

    /// <summary>From now on the board keys go to <paramref name="board"/>.</summary>
    public void UseBoard(IPreferenceStore board) => Board = board;

    IPreferenceStore For(string key) => Settings.HomeOf(key) == StoreHome.Board ? Board : Shared;

    public bool HasKey(string key) => For(key).HasKey(key);
    public int GetInt(string key) => For(key).GetInt(key);
    public float GetFloat(string key) => For(key).GetFloat(key);
    public string GetString(string key) => For(key).GetString(key);
    public void SetInt(string key, int value) => For(key).SetInt(key, value);
    public void SetFloat(string key, float value) => For(key).SetFloat(key, value);
    public void SetString(string key, string value) => For(key).SetString(key, value);
    public void DeleteKey(string key) => For(key).DeleteKey(key);
    public PreferenceKind KindOf(string key) => For(key).KindOf(key);

    /// <summary>What the game sees: the shared keys of the shared store and the board keys of the board's.</summary>
    public IReadOnlyList<string> Keys =>
    [
        .. Shared.Keys.Where(k => Settings.HomeOf(k) == StoreHome.Shared),
        .. Board.Keys.Where(k => Settings.HomeOf(k) == StoreHome.Board),
    ];

    public void Flush()
    {
        Board.Flush();
        if (!ReferenceEquals(Board, Shared)) Shared.Flush();
    }

    /// <summary>One transaction in each store; a move's save touches only the board's.</summary>
    public void Transact(Action write)
    {
        if (ReferenceEquals(Board, Shared))
        {
            Board.Transact(write);
            return;
        }
        // The inner transaction is one delegate made once, handed its write, so a move's save makes no closure.
        var outer = _write;
        _write = write;
        try
        {
            Board.Transact(_inShared ??= () => Shared.Transact(_write!));
        }
        finally
        {
            _write = outer;
        }
    }

    Action? _write;
    Action? _inShared;
}
