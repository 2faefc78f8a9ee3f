using Quintora.Core;
using Quintora.Engine.Hosting;
using Quintora.Engine.Rendering;
using Microsoft.Extensions.DependencyInjection;
using Quintora.Platform.Notifications;
using Quintora.Platform.Storage;

namespace Quintora.Tests.Core;

/// <summary>A fresh "process" running the real game headless: splash, then the composed game scene.</summary>
public sealed class GameFixture
{
    public GameFixture(IPreferenceStore? store = null, bool debug = false, HostOptions? options = null,
        Action<IServiceCollection>? services = null)
    {
        ProcessState.Reset();
        Recorder = new RecordingRenderer();
        Store = store ?? new InMemoryPreferenceStore();
        Host = new HeadlessHost(options: options, backend: new HeadlessBackend(Recorder));
        QuintoraApp.Install(Host, new AppEnvironment
        {
            AssetsDirectory = Path.Combine(AppContext.BaseDirectory, "assets"),
            Store = Store,
            Debug = debug,
            ConfigureServices = s =>
            {
                // Tests never reach the desktop's notification service.
                s.AddSingleton<ILocalNotificationService>(new DesktopNotificationService(null, Host.WallClock, _ => { },
                    start: psi => throw new InvalidOperationException($"a test tried to start {psi.FileName}"),
                    searchPath: AppContext.BaseDirectory));
                services?.Invoke(s);
            },
        });
        Host.Boot(QuintoraApp.SplashSceneIndex);
    }

    public HeadlessHost Host { get; }
    public RecordingRenderer Recorder { get; }
    public IPreferenceStore Store { get; }

    /// <summary>Runs until the game scene is up and has started.</summary>
    public GameFixture Start()
    {
        Host.RunUntil(() => Host.Engine.CurrentScene?.BuildIndex == 1, 1);
        Host.RunFrame();
        return this;
    }

    public T Service<T>() where T : notnull =>
        (T)(Host.Scene.Services?.GetService(typeof(T)) ?? throw new InvalidOperationException($"no {typeof(T).Name}"));
}
