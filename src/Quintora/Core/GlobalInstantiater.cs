using Quintora.Engine.Scene;

namespace Quintora.Core;

/// <summary>
/// Creates objects from templates through the composition that installed it, so their components receive
/// their services as if they had been in the scene from the start. The first one installed is the instance.
/// </summary>
public sealed class GlobalInstantiater : Component
{
    public static GlobalInstantiater? Instance { get; private set; }

    /// <summary>Records this one as the process-wide instance unless one is already recorded.</summary>
    public void InstallBindings() => Instance ??= this;

    public SceneObject Instantiate(Template template, SceneObject? parent, string name = "Instance") =>
        Scene.Instantiate(template, parent, name);

    public T Instantiate<T>(Template template, SceneObject? parent, string name = "Instance") where T : class =>
        Scene.Instantiate<T>(template, parent, name);

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    internal static void ResetStatics() => Instance = null;
}
