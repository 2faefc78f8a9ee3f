using Quintora.Core;
using Quintora.Engine.Scene;
using Quintora.Engine.Widgets;

namespace Quintora.Screens.Settings;

/// <summary>The consent panel's accept action: go on to the game, put the panel away, remember the consent.</summary>
public sealed class GDPR : Component
{
    public const string Key = "GDPR";

    /// <summary>The panel hidden on accepting; the object this sits on when unset.</summary>
    public SceneObject? Panel { get; set; }

    /// <summary>The panel's accept button, wired to <see cref="OnAcceptClick"/> when the panel wakes.</summary>
    public Button? AcceptButton { get; set; }

    protected override void Awake() => AcceptButton?.OnClick.AddListener(OnAcceptClick);

    protected override void OnDestroy() => AcceptButton?.OnClick.RemoveListener(OnAcceptClick);

    public void OnAcceptClick()
    {
        // The load happens at the start of the next frame; nothing waits for it.
        Engine.Scenes.LoadSceneAsync(SplashScreen.GameSceneIndex);
        (Panel ?? Owner).SetActive(false);
        // Nothing reads the flag back; it records that the player accepted.
        GameRuntime.Store.SetInt(Key, 1);
    }
}
