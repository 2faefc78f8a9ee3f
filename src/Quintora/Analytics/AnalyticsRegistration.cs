using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Quintora.Core;
using Quintora.Engine;
using Quintora.Platform.Analytics;
using Quintora.Platform.SystemServices;

namespace Quintora.Analytics;

/// <summary>Puts the outside analytics services into the container: the desktop forms, recording into the data root, each record naming its board.</summary>
public static class AnalyticsRegistration
{
    public static IServiceCollection AddAnalyticsServices(this IServiceCollection services)
    {
        services.TryAddSingleton(sp =>
        {
            var env = sp.GetRequiredService<AppEnvironment>();
            var engine = sp.GetRequiredService<EngineContext>();
            string? directory = null;
            if (env.Folder is { } folder)
            {
                if (folder.TryEnsureAnalytics(out var problem)) directory = folder.AnalyticsDirectory;
                else engine.Log.Warning($"The analytics folder {folder.AnalyticsDirectory} cannot be used ({problem?.TrimEnd('.')}); this run keeps its records in memory.");
            }
            return AnalyticsServices.Desktop(directory, env.DeviceId, engine.WallClock, env.AnalyticsCheckFails, engine.Log.Warning,
                CurrentBoardName);
        });
        services.TryAddSingleton<INetworkReachability>(new NetworkReachability());
        return services;
    }

    // A record names the board played when it was made; after a switch, the new one.
    static string CurrentBoardName() => BoardKinds.NameOf(GameRuntime.CurrentBoard);
}
