using System.Diagnostics.CodeAnalysis;
using Microsoft.Extensions.DependencyInjection;
using Quintora.Engine;
using Quintora.Engine.Scene;
using Quintora.Engine.Signals;

namespace Quintora.Core;

/// <summary>
/// Creates every service once, eagerly, when the game scene is composed; hands them to components
/// through their constructors; initialises them in binding order; tears them down with the scene.
/// </summary>
public sealed class CompositionRoot : IDisposable
{
    readonly ServiceProvider _provider;
    readonly List<Type> _order;

    CompositionRoot(ServiceProvider provider, List<Type> order)
    {
        _provider = provider;
        _order = order;
    }

    public IServiceProvider Services => _provider;

    public T Get<T>() where T : notnull => _provider.GetRequiredService<T>();

    /// <summary>Composes the game for <paramref name="scene"/> and makes its components injectable.</summary>
    public static CompositionRoot Compose(Scene scene, AppEnvironment env)
    {
        var services = new ServiceCollection();
        var order = new List<Type>();
        var binder = new Binder(services, order, scene);
        services.AddSingleton(scene.Engine);
        services.AddSingleton(scene);
        services.AddSingleton(env);
        services.AddSingleton<Quintora.Platform.Storage.IPreferenceStore>(GameRuntime.Store);
        // Replacements go first: the installers only add what is not there yet.
        env.ConfigureServices?.Invoke(services);
        GlobalInstaller.Install(binder);
        GameInstaller.Install(binder);

        var provider = services.BuildServiceProvider(new ServiceProviderOptions { ValidateOnBuild = true });
        var root = new CompositionRoot(provider, order);
        scene.Services = provider;
        scene.ComponentFactory = new ServiceComponentFactory(provider);

        // Every binding is created now, in order, before any screen component runs.
        foreach (var type in order) provider.GetRequiredService(type);
        GameInstaller.DeclareSignals(provider.GetRequiredService<SignalBus>());
        // Initialised once the scene is alive, so services may start routines on their hosts.
        scene.WhenLoaded(() =>
        {
            foreach (var type in order)
                if (provider.GetRequiredService(type) is IInitializable initializable) initializable.Initialize();
        });

        // The composition lives as long as the scene.
        scene.CreateRoot("CompositionRoot").AddComponent(new Teardown(root));
        return root;
    }

    public void Dispose() => _provider.Dispose();

    /// <summary>Records bindings in order; view objects get a fresh empty scene object each.</summary>
    public sealed class Binder(IServiceCollection services, List<Type> order, Scene scene)
    {
        public IServiceCollection Services { get; } = services;
        public EngineContext Engine => scene.Engine;

        public void BindInstance<T>(T instance) where T : class => Services.AddSingleton(instance);

        /// <summary>A plain service, created by the container.</summary>
        public void Bind<[DynamicallyAccessedMembers(Component.Constructors)] T>() where T : class
        {
            Services.AddSingleton<T>();
            order.Add(typeof(T));
        }

        /// <summary>A service that needs a scene object of its own (routines, engine notifications).</summary>
        public void BindView<[DynamicallyAccessedMembers(Component.Constructors)] T>() where T : Component
        {
            Services.AddSingleton(sp =>
            {
                var node = scene.CreateRoot(typeof(T).Name);
                return node.AddComponent(ActivatorUtilities.CreateInstance<T>(sp));
            });
            order.Add(typeof(T));
        }
    }

    sealed class ServiceComponentFactory(IServiceProvider provider) : IComponentFactory
    {
        // The constructor is looked up once per type: components made in play (tiles, effects) then cost
        // no reflection.
        readonly Dictionary<Type, ObjectFactory> _factories = [];

        public Component Create([DynamicallyAccessedMembers(Component.Constructors)] Type type)
        {
            if (!_factories.TryGetValue(type, out var factory))
                _factories[type] = factory = ActivatorUtilities.CreateFactory(type, Type.EmptyTypes);
            return (Component)factory(provider, null);
        }
    }

    sealed class Teardown(CompositionRoot root) : Component
    {
        protected override void OnDestroy() => root.Dispose();
    }
}
