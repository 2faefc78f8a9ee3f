/*
 * Registers the game's services with the composition root's binder and declares its signals on the
 * bus. Binding order matters: services are initialised in that order, so one bound earlier adds
 * its lifecycle listeners ahead of a later one's. Clipboard, URL opener and notification service
 * go straight into the container as replaceable defaults.
 */
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Quintora.Ads;
using Quintora.Analytics;
using Quintora.Core.Signals;
using Quintora.Device;
using Quintora.Engine;
using Quintora.Persistence;
using Quintora.Platform.Notifications;
using Quintora.Platform.SystemServices;
using Quintora.Screens;
using Quintora.Engine.Signals;

namespace Quintora.Core;

/// <summary>The global services, in the order they are created and initialised.</summary>
public static class GlobalInstaller
{
    public static void Install(CompositionRoot.Binder b)
    {
        b.Engine.MultiTouchEnabled = false;
        b.Engine.TargetFrameRate = 60;
        b.BindInstance(new SignalBus());
        b.BindView<LifecycleManager>();
        b.BindView<RoutineManager>();
        // Hosts the polling routines of InternetManager and LocalPushNotificationManager, plain
        // services that cannot run routines themselves.
        b.BindView<GlobalRoutineManager>();
        b.Bind<DelayActionsManager>();
        // TryAdd keeps an implementation registered beforehand, so a clipboard supplied earlier
        // wins over this in-memory one.
        b.Services.TryAddSingleton<IClipboard, InMemoryClipboard>();
        b.Services.TryAddSingleton<IUrlOpener>(sp => new XdgUrlOpener(sp.GetRequiredService<EngineContext>().Log.Warning));
        b.Bind<InternetManager>();
        b.BindView<WrapperPlugins>();
        b.Bind<AdsManager>();
        // Analytics is created before the platform starts, so early events queue.
        b.Services.AddAnalyticsServices();
        b.Bind<AnalyticsManager>();
        // Its fetch starts once the analytics platform has checked in.
        b.Services.AddRemoteConfig();
        b.Bind<FirebaseManager>();
        b.Services.TryAddSingleton<ILocalNotificationService>(sp =>
        {
            // Runs when the service is first resolved, not while binding; with no folder in the
            // environment the reminders path is null.
            var env = sp.GetRequiredService<AppEnvironment>();
            var engine = sp.GetRequiredService<EngineContext>();
            return new DesktopNotificationService(env.Folder?.RemindersPath, engine.WallClock, engine.Log.WarningOnce);
        });
        // Must be initialised before GameController: on a return, the notification service then
        // hears of the resume before GameController cancels the planned reminders.
        b.Bind<LocalPushNotificationManager>();
        b.BindView<ThemesManager>();
    }
}

/// <summary>The game controller and the signal catalogue.</summary>
public static class GameInstaller
{
    public static void Install(CompositionRoot.Binder b)
    {
        b.Bind<GameController>();
    }

    /// <summary>
    /// Holds one line for each struct in GameSignals; a new signal needs its own here.
    /// </summary>
    public static void DeclareSignals(SignalBus bus)
    {
        bus.DeclareSignal<StartGame>();
        bus.DeclareSignal<EndGame>();
        bus.DeclareSignal<EndTurnSignal>();
        bus.DeclareSignal<GameOverSignal>();
        bus.DeclareSignal<BackToMainMenu>();
        bus.DeclareSignal<TutorialClosed>();
        bus.DeclareSignal<RestartGame>();
        bus.DeclareSignal<StartDestroyGridItem>();
        bus.DeclareSignal<FinishDestroyGridItem>();
        bus.DeclareSignal<PlaceFigureToGrid>();
        bus.DeclareSignal<UpdateScoreSignal>();
        bus.DeclareSignal<UpdateBestScoreSignal>();
        bus.DeclareSignal<ShowComboSignal>();
        bus.DeclareSignal<OnInternetConnectedSignal>();
        bus.DeclareSignal<ChangeThemeSignal>();
        bus.DeclareSignal<OnLoadedRewardSignal>();
        bus.DeclareSignal<OnLoadedAnalyticsService>();
    }
}
