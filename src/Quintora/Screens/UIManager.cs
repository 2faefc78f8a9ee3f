using System.Collections;
using Quintora.Analytics;
using Quintora.Block;
using Quintora.Core;
using Quintora.Engine.Scene;
using Quintora.Engine.Timing;
using Quintora.Merge;
using Quintora.Persistence;
using Quintora.Screens.Home;

namespace Quintora.Screens;

/// <summary>
/// Click-blocking hooks around screen transitions, and the board's tutorial: at start, when it is due, it
/// is made from its template under this object. The merge tutorial plays on the game screen, which is woken
/// at once; the block tutorial covers it, and the game screen wakes when it closes. The settings menu's
/// tutorial button replays the block tutorial over the game in progress.
/// </summary>
public sealed class UIManager : Component
{
    /// <summary>The game screen; inactive until the tutorial decision is made.</summary>
    public SceneObject? GameWrapper { get; set; }

    /// <summary>Builds the merge tutorial.</summary>
    public Template? TutorialTemplate { get; set; }

    /// <summary>Builds the block tutorial's page.</summary>
    public Template? BlockTutorialTemplate { get; set; }

    /// <summary>Where the block tutorial's start button leads.</summary>
    public HomePanelScript? Home { get; set; }

    /// <summary>Opens the settings menu (the block tutorial's page has its own button for it).</summary>
    public Action? ShowSettings { get; set; }

    /// <summary>The block tutorial while it runs.</summary>
    public TutorialController? BlockTutorial { get; private set; }

    /// <summary>A tutorial of either board is on screen.</summary>
    public bool IsTutorialRunning =>
        BlockTutorial is { IsActive: true } || Scene.FindComponent<TutorialMergeController>() is { IsDestroyed: false };

    /// <summary>Called as a screen transition begins; input is never actually blocked.</summary>
    public void BlockClicks() { }

    /// <summary>Called as a screen transition ends.</summary>
    public void UnblockClicks() { }

    protected override void Start() => StartRoutine(StartTutorial());

    IEnumerator StartTutorial()
    {
        if (!Persistence.Settings.TutorialCompleted && BlockTutorialTemplate is not null)
        {
            OpenBlockTutorial();
            while (AnalyticsManager.Instance is null) yield return Wait.NextFrame;
            AnalyticsManager.Instance.tutorial_start();
            yield break;
        }
        if (!Persistence.Settings.TutorialCompleted && TutorialTemplate is { } template)
        {
            // Through the container's instantiator, so the tutorial gets its services like a scene object.
            var tutorial = GlobalInstantiater.Instance is { } instantiater
                ? instantiater.Instantiate<TutorialMergeController>(template, Owner, "TutorialMergeController")
                : Scene.Instantiate<TutorialMergeController>(template, Owner, "TutorialMergeController");
            tutorial.Owner.SetActive(true);
            while (AnalyticsManager.Instance is null) yield return Wait.NextFrame;
            AnalyticsManager.Instance.tutorial_start();
        }
        GameWrapper?.SetActive(true);
    }

    /// <summary>
    /// The settings menu's tutorial button: the block tutorial again over the game in progress, which is as
    /// it was when it closes. False when there is none to replay or one is on screen already.
    /// </summary>
    public bool ReplayTutorial()
    {
        if (BlockTutorialTemplate is null || IsTutorialRunning || !Persistence.Settings.TutorialCompleted) return false;
        OpenBlockTutorial();
        return true;
    }

    void OpenBlockTutorial()
    {
        var template = BlockTutorialTemplate!;
        var tutorial = GlobalInstantiater.Instance is { } instantiater
            ? instantiater.Instantiate<TutorialController>(template, Owner, "TutorialController")
            : Scene.Instantiate<TutorialController>(template, Owner, "TutorialController");
        tutorial.Home = Home;
        tutorial.UIManager = this;
        tutorial.ShowSettings = ShowSettings;
        BlockTutorial = tutorial;
        tutorial.Init(GameWrapper);
    }

    /// <summary>The block tutorial has closed.</summary>
    public void TutorialHidden(TutorialController tutorial)
    {
        if (ReferenceEquals(BlockTutorial, tutorial)) BlockTutorial = null;
    }
}
