using System.Collections;
using Quintora.Analytics;
using Quintora.Core;
using Quintora.Engine.Scene;
using Quintora.Engine.Timing;
using Quintora.Merge;
using Quintora.Persistence;

namespace Quintora.Screens;

/// <summary>
/// Click-blocking hooks around screen transitions, and the first-run start of the merge tutorial: at
/// start, when the tutorial is due, it is made from its template under this object; the game screen is
/// woken either way.
/// </summary>
public sealed class UIManager : Component
{
    /// <summary>The game screen; inactive until the tutorial decision is made.</summary>
    public SceneObject? GameWrapper { get; set; }

    /// <summary>Builds the merge tutorial.</summary>
    public Template? TutorialTemplate { get; set; }

    /// <summary>Called as a screen transition begins; input is never actually blocked.</summary>
    public void BlockClicks() { }

    /// <summary>Called as a screen transition ends.</summary>
    public void UnblockClicks() { }

    protected override void Start() => StartRoutine(StartTutorial());

    IEnumerator StartTutorial()
    {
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
}
