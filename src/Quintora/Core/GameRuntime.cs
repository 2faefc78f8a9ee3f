using Quintora.Engine;
using Quintora.Engine.Hosting;
using Quintora.Engine.Timing;
using Quintora.Persistence;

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

    internal static void Install(EngineContext engine, AppEnvironment env)
    {
        _engine = engine;
        _store = new SettingsStore(env.SharedStore ?? env.Store, env.Store);
        Environment = env;
        if (env.SharedStore is { } shared)
        {
            var merge = env.Board == "merge" ? env.Store : env.BoardStores?.Invoke("merge");
            if (merge is not null && Settings.MigrateSharedKeys(merge, shared))
                engine.Log.Info("Settings: the installation's values were copied from the merge board's store.");
        }
    }

    internal static void Reset()
    {
        _engine = null;
        _store = null;
        Environment = null;
    }

    /// <summary>A version-4 GUID drawn from the game's random source, so seeded runs repeat.</summary>
    public static Guid NewGuid()
    {
        Span<byte> bytes = stackalloc byte[16];
        for (var i = 0; i < 16; i++) bytes[i] = (byte)Random.Range(0, 256);
        bytes[7] = (byte)((bytes[7] & 0x0F) | 0x40); // version 4 (byte 7 holds the high part of time_hi in Guid's layout)
        bytes[8] = (byte)((bytes[8] & 0x3F) | 0x80); // RFC 4122 variant
        return new Guid(bytes);
    }
}
