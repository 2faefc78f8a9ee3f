/*
 * Measures the banner and the game's controls in canvas units, and probes with a raycast what a
 * tap on the banner would hit. Controls walks the visible part of the scene tree, Corners turns
 * each node's rectangle into canvas units, and AssertAboveBanner compares the results with the top
 * of the place kept for the banner. It adds to a list of failures instead of stopping, so one run
 * reports each offending control in each state. The tests wait for the network's banner before
 * measuring, because its drawn node is looked up as well.
 */
namespace Quintora.Tests.Screens.PopUps;

/// <summary>
/// The banner lies in its own place at the bottom: at every window shape the banner drawn fits the place,
/// and no control of the home panel, the board in play or the game-over page reaches down into it.
/// </summary>
[Collection("Game")]
public sealed class BannerPlaceTests
{
    /// <summary>
    /// Y grows upwards, so the lowest corner has the smallest value.
    /// </summary>
    static float Bottom(SceneObject node) => Corners(node).Min(c => c.Y);

    static float Top(SceneObject node) => Corners(node).Max(c => c.Y);

    // The node's rectangle in canvas units.
    static IEnumerable<Vector2> Corners(SceneObject node)
    {
        // All four corners are transformed, not just Min and Max, so the extremes stay right even
        // if a parent turns or flips the node.
        var r = node.LocalRect;
        return new[] { r.Min, r.Max, new Vector2(r.X, r.YMax), new Vector2(r.XMax, r.Y) }.Select(c => Vector2.Transform(c, node.LocalToWorld));
    }

    /// <summary>
    /// A faded-out panel can stay active, so being active is not enough: a FadeGroup below 0.01 on
    /// the node or on any ancestor hides it.
    /// </summary>
    static bool Seen(SceneObject node)
    {
        if (!node.ActiveInHierarchy) return false;
        for (var n = node; n is not null; n = n.Parent)
            if (n.GetComponent<FadeGroup>() is { Alpha: < 0.01f }) return false;
        return true;
    }

    /// <summary>
    /// Walks depth first. An unseen node ends its whole branch, while a control that is yielded is
    /// still searched for further controls inside it.
    /// </summary>
    static IEnumerable<SceneObject> Controls(SceneObject node)
    {
        if (!Seen(node)) yield break;
        // The board and the figures' wrapper are taken by name, whether or not they carry a
        // Button.
        if (node.GetComponent<Button>() is not null || node.Name is "Board" or "FiguresWrapper") yield return node;
        for (var i = 0; i < node.ChildCount; i++)
            foreach (var c in Controls(node.GetChild(i))) yield return c;
    }

    static void AssertAboveBanner(PanelGame game, string state, List<string> failures)
    {
        var scene = game.Host.Scene;
        var place = Top(scene.Find("AdsBanner")!);
        var network = (SimulatedAdNetwork)MopubWrapper.Instance!.Sdk;
        var drawn = Top(network.Root.Find("Banner")!);
        if (drawn > place + 0.01f) failures.Add($"{state}: the banner drawn reaches {drawn:0.#}, over its place's {place:0.#}");
        var controls = Controls(scene.Find("Screen")!).ToList();
        // Without this, a screen with no visible controls would pass with nothing measured.
        Assert.NotEmpty(controls);
        foreach (var c in controls)
            if (Bottom(c) < place - 0.01f) failures.Add($"{state}: {c.Name} reaches down to {Bottom(c):0.#}, under the banner's top {place:0.#}");
    }

    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(960, 1280)]
    [InlineData(1280, 720)]
    [InlineData(600, 1400)]
    [InlineData(360, 640)]
    public void No_control_lies_under_the_banner_at_any_window_shape(int width, int height)
    {
        // One game is carried through home, play and game over, so each shape is measured in all
        // three states.
        var game = new PanelGame(score: 40, ads: true, screen: new Vector2(width, height),
            remote: [(GameConfig.CONTINUE_ADS, "2")]);
        var network = (SimulatedAdNetwork)MopubWrapper.Instance!.Sdk;
        game.Host.RunUntil(() => network.IsBannerVisible, 5);
        game.Host.RunFrames(2);
        var failures = new List<string>();

        AssertAboveBanner(game, "home", failures);
        game.Play();
        game.Host.RunFor(0.5);
        AssertAboveBanner(game, "play", failures);
        game.Bus.Fire(new EndTurnSignal());
        var page = game.Host.Scene.FindComponent<EndTurnScript>()!;
        // Through the game over's interstitial.
        game.Host.RunUntil(() =>
        {
            // The condition also acts: each check tries to close the ad card that stands before
            // the game-over page.
            MergeGame.CloseAdCard(game.Host.Scene);
            return page.IsGameOverShown;
        }, 8);
        game.Host.RunFor(1);
        AssertAboveBanner(game, "game over", failures);

        Assert.True(failures.Count == 0, string.Join('\n', failures));
    }

    [Theory]
    [InlineData(960, 1280)]
    [InlineData(1280, 720)]
    [InlineData(640, 960)]
    public void The_home_panels_revive_and_new_game_after_a_game_over_stay_above_the_banner(int width, int height)
    {
        var game = new PanelGame(score: 40, over: true, revives: 2, ads: true, screen: new Vector2(width, height));
        var network = (SimulatedAdNetwork)MopubWrapper.Instance!.Sdk;
        game.Host.RunUntil(() => network.IsBannerVisible, 5);
        game.Host.RunFrames(2);
        // Makes sure the saved finished game really brought up the new-game button, or the
        // measuring would cover the wrong state.
        Assert.True(game.Home._buttonNewGame!.Owner.ActiveInHierarchy);
        var failures = new List<string>();

        AssertAboveBanner(game, "home after a game over", failures);

        Assert.True(failures.Count == 0, string.Join('\n', failures));
    }

    /// <summary>
    /// The expected values are a banner of 50 or 90 units plus 3. 53 units make about 139.3 canvas
    /// units and 93 make about 244.4; only 600 by 1400, at 2.33:1, is taller than 2:1.
    /// </summary>
    [Theory]
    // A unit is 1080/411 canvas units at any shape; a window taller than 2:1 plays a screen of 6.5 inches, a tablet's.
    [InlineData(1080, 1920, 53 * 1080 / 411f)]
    [InlineData(1280, 720, 53 * 1080 / 411f)]
    [InlineData(600, 1400, 93 * 1080 / 411f)]
    [InlineData(360, 640, 53 * 1080 / 411f)]
    public void The_place_reserves_the_banner_height_plus_three_in_canvas_units(int width, int height, float reserved)
    {
        var game = new PanelGame(score: 40, ads: true, screen: new Vector2(width, height));
        game.Host.RunFrames(2);

        var place = game.Host.Scene.FindComponent<UIAdsBanner>()!;
        Assert.Equal(reserved, place.ReservedHeight, 0.01f);
        Assert.Equal(reserved, place.Owner.Size.Y, 0.01f);
    }

    [Theory]
    [InlineData("help card")]
    [InlineData("settings")]
    [InlineData("rate question")]
    [InlineData("reward pop-up")]
    [InlineData("advertising break")]
    public void A_dialogs_dim_covers_the_banner_so_a_tap_there_reaches_the_dialog(string dialog)
    {
        var game = new PanelGame(score: 40, ads: true, remote: [(GameConfig.CONTINUE_ADS, "2")]);
        var network = (SimulatedAdNetwork)MopubWrapper.Instance!.Sdk;
        game.Host.RunUntil(() => network.IsBannerVisible, 5);
        var page = game.Host.Scene.FindComponent<EndTurnScript>()!;
        // The other dialogs are opened over the home panel; this one belongs to the game-over
        // page, so a game is played to its end first.
        if (dialog == "rate question")
        {
            // The question comes on the game-over page.
            game.Play();
            game.Bus.Fire(new EndTurnSignal());
            game.Host.RunUntil(() =>
            {
                MergeGame.CloseAdCard(game.Host.Scene);
                return page.IsGameOverShown;
            }, 8);
        }
        game.Host.RunFrames(2);
        var banner = network.Root.Find("Banner")!;
        var centre = Vector2.Transform(banner.LocalRect.Center, banner.LocalToWorld);
        // Casts afresh at each call, and counts a hit on the banner or on anything inside it.
        bool OnBanner() => game.Host.Engine.Input.Raycast(game.Host.Scene, centre) is { } hit && (hit == banner || hit.IsDescendantOf(banner));
        // Proves the point lies on the banner while no dialog is open; otherwise the last check
        // could pass by missing the banner altogether.
        Assert.True(OnBanner());

        var scene = game.Host.Scene;
        switch (dialog)
        {
            case "help card": game.Host.PressKey(Key.F1); break;
            case "settings": scene.FindComponent<UISettingsMenu>()!.Show(); break;
            case "rate question": page.View.ConfirmDialog.Show("t", "m", "yes", "no", _ => { }); break;
            case "reward pop-up": scene.FindComponent<UIRewardPopUp>()!.Show(); break;
            case "advertising break": scene.FindComponent<UIInterstitialPopUp>()!.Show(); break;
        }
        // Gives the dialog half a second to come up before the tap point is probed again.
        game.Host.RunFor(0.5);

        // The banner must still be up, so that the raycast misses it because it is covered and not
        // because it was hidden.
        Assert.True(network.IsBannerVisible);
        Assert.False(OnBanner(), $"the banner lies over the {dialog}'s dim");
    }
}
