using Quintora.Engine.Scene;

namespace Quintora.Core;

/// <summary>The first scene's only behaviour: start loading the game scene and step aside.</summary>
public sealed class SplashScreen : Component
{
    public const int GameSceneIndex = 1;

    protected override void Start() => Engine.Scenes.LoadSceneAsync(GameSceneIndex);
}
