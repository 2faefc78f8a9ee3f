namespace Quintora.Engine.Scene;

/// <summary>Scenes by build index. A load requested during a frame happens at the start of the next one.</summary>
public sealed class SceneManager(EngineContext engine)
{
    readonly Dictionary<int, (string Name, SceneBuilder Build)> _scenes = [];
    int? _pending;

    public Scene? Current { get; private set; }

    /// <summary>Raised after a scene has been built and brought to life.</summary>
    public event Action<Scene>? Loaded;

    public void Register(int buildIndex, string name, SceneBuilder build) => _scenes[buildIndex] = (name, build);

    public bool HasPendingLoad => _pending is not null;

    /// <summary>Starts loading a scene without waiting for it; the current scene ends when it arrives.</summary>
    public void LoadSceneAsync(int buildIndex)
    {
        if (!_scenes.ContainsKey(buildIndex)) throw new ArgumentOutOfRangeException(nameof(buildIndex), $"no scene with build index {buildIndex}");
        _pending = buildIndex;
    }

    /// <summary>Performs a pending load. Returns the new scene, or null when none was pending.</summary>
    internal Scene? ProcessPending()
    {
        if (_pending is not { } index) return null;
        _pending = null;
        return LoadNow(index);
    }

    internal Scene LoadNow(int buildIndex)
    {
        var (name, build) = _scenes[buildIndex];
        Current?.Unload();
        var scene = new Scene(engine, buildIndex, name);
        scene.Canvas.SetScreenSize(engine.ScreenSize, engine.ScreenOffset);
        Current = scene;
        build(scene);
        scene.MarkLoaded();
        Loaded?.Invoke(scene);
        return scene;
    }

    internal void UnloadCurrent()
    {
        Current?.Unload();
        Current = null;
    }
}
