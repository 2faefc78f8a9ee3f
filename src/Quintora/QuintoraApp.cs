using Quintora.Core;
using Quintora.Device.Vibration;
using Quintora.Engine.Hosting;
using Quintora.Scenes;

namespace Quintora;

/// <summary>Puts the game into a host: its art, its scenes, and what must happen at quit.</summary>
public static class QuintoraApp
{
    public const int SplashSceneIndex = 0;

    public static void Install(GameHost host, AppEnvironment env)
    {
        var engine = host.Engine;
        // A game always starts from the statics of a fresh process.
        ProcessState.Reset();
        GameRuntime.Install(engine, env);
        if (env.Debug) Debugging.ActiveDebuggingMode();
        VibrationManager.Initialise(env.Haptics);
        GameArt.Register(engine, env.AssetsDirectory);
        // The screens are laid out for phones and tablets: a wider window shows a 3:4 column.
        engine.MaxScreenAspect = GameArt.MaxScreenAspect;
        GameScenes.Register(engine, env);
        host.Quitting += GameRuntime.Store.Flush;
    }
}
