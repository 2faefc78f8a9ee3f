using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Quintora.Core;
using Quintora.Engine;
using Quintora.Platform.RemoteConfig;

namespace Quintora.Persistence;

/// <summary>Puts the remote configuration into the container: the file named on the command line, else the data root's.</summary>
public static class RemoteConfigRegistration
{
    public static IServiceCollection AddRemoteConfig(this IServiceCollection services)
    {
        services.TryAddSingleton<IRemoteConfigService>(sp =>
        {
            var env = sp.GetRequiredService<AppEnvironment>();
            return FileRemoteConfigService.For(env.Folder, env.RemoteConfigFile, sp.GetRequiredService<EngineContext>());
        });
        services.TryAddSingleton<RemoteConfigManager>();
        return services;
    }
}
