using Quintora.Engine;
using Quintora.Engine.Hosting;
using Quintora.Engine.Timing;
using Quintora.Persistence;
using Quintora.Platform.Storage;

namespace Quintora.Core;

/// <summary>
/// What the process-wide statics (Settings, the analytics facade, the debug log) stand on: the board's
/// store, the clocks, the random source and the engine's log. Set once by <see cref="QuintoraApp.Install"/>;
/// <see cref="ProcessState.Reset"/> puts every static back to its start, as a fresh process would have it.
/// </summary>
public static class GameRuntime
{
    static SettingsStore? _store;
    static EngineContext? _engine;

    /// <summary>The routed store: shared keys to the installation's store, board keys to the current board's.</summary>
    public static SettingsStore Store => _store ?? throw new InvalidOperationException("the game has not been installed");
    public static EngineContext Engine => _engine ?? throw new InvalidOperationException("the game has not been installed");
    public static IWallClock Clock => Engine.WallClock;
    public static IRandom Random => Engine.Random;
    public static EngineLog Log => Engine.Log;
    public static AppEnvironment? Environment { get; private set; }

    public static bool IsInstalled => _engine is not null;

    /// <summary>The board being played; its store takes the board keys.</summary>
    public static BoardKind CurrentBoard { get; private set; }

    static BoardKind? _requestedBoard;

    /// <summary>
    /// The next build of the game scene is for <paramref name="board"/>, on <paramref name="store"/> (its
    /// store, already open). Nothing changes until <see cref="ApplyRequestedBoard"/>, so the scene being torn
    /// down still writes to its own board's store.
    /// </summary>
    public static void RequestBoard(BoardKind board, IPreferenceStore store)
    {
        _requestedBoard = board;
        _requestedStore = store;
    }

    static IPreferenceStore? _requestedStore;

    /// <summary>Called by the game scene's build, once the old scene is gone.</summary>
    public static void ApplyRequestedBoard()
    {
        if (_requestedBoard is not { } board || _requestedStore is not { } store) return;
        Store.UseBoard(store);
        CurrentBoard = board;
        _requestedBoard = null;
        _requestedStore = null;
    }

    internal static void Install(EngineContext engine, AppEnvironment env)
    {
        _engine = engine;
        _store = new SettingsStore(env.SharedStore ?? env.Store, env.Store);
        Environment = env;
        CurrentBoard = BoardKinds.TryParse(env.Board, out var start) ? start : throw new ArgumentException($"unknown board '{env.Board}'");
        if (env.SharedStore is { } shared)
        {
            var merge = env.Board == "merge" ? env.Store : env.BoardStores?.Invoke("merge");
            if (merge is not null && Settings.MigrateSharedKeys(merge, shared))
                engine.Log.Info("Settings: the installation's values were copied from the merge board's store.");
            // The board played last is the one started on, whether chosen by --board or remembered.
            if (Settings.LastBoard != env.Board) Settings.LastBoard = env.Board;
        }
    }

    internal static void Reset()
    {
        _engine = null;
        _store = null;
        Environment = null;
        CurrentBoard = BoardKind.Merge;
        _requestedBoard = null;
        _requestedStore = null;
    }

    /// <summary>
    /// A fresh random version-4 GUID for identifiers (sessions and the like), from the system's own
    /// random source: never the game's seeded one, so two runs with the same seed never share an id and
    /// making one never shifts the board's draws.
    /// </summary>
    public static Guid NewGuid() => Guid.NewGuid();
}
