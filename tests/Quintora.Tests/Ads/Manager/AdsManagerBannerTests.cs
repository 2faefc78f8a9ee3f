/*
 * Checks when the banner is visible by running the whole game headless over the simulated network.
 * Started arranges the static settings between construction and start, so the ad layer starts with
 * them already in place. SetFocus then flips the window's focus, and the tests read the network's
 * banner state after each change.
 */
namespace Quintora.Tests.Ads.Manager;

[Collection("Game")]
public sealed class AdsManagerBannerTests
{
    static AdsGame Started(bool tutorialCompleted, bool enabledAds)
    {
        var game = new AdsGame();
        if (tutorialCompleted) Settings.TutorialCompleted = true;
        Settings.EnabledAds = enabledAds;
        game.Start();
        game.Host.RunFor(3);
        return game;
    }

    static void SetFocus(AdsGame game, bool focused)
    {
        game.Host.Backend.Focused = focused;
        // The frames run here let the game notice the new focus before a test looks at the banner.
        game.Host.RunFor(1);
    }

    [Theory]
    [InlineData(true, true, true)]
    [InlineData(false, true, false)]
    [InlineData(true, false, false)]
    [InlineData(false, false, false)]
    public void The_banner_shows_only_after_the_first_tutorial_with_ads_on_and_follows_focus(
        bool tutorialCompleted, bool enabledAds, bool shown)
    {
        var game = Started(tutorialCompleted, enabledAds);
        Assert.Equal(shown, game.Sdk.IsBannerVisible);

        SetFocus(game, false);
        Assert.False(game.Sdk.IsBannerVisible);

        SetFocus(game, true);
        Assert.Equal(shown, game.Sdk.IsBannerVisible);
    }

    [Fact]
    public void The_banner_comes_when_the_tutorial_ends_and_focus_brings_it_back_only_while_ads_are_on()
    {
        var game = Started(tutorialCompleted: false, enabledAds: true);

        Settings.TutorialCompleted = true;
        game.Ads.ShowBanner();
        game.Host.RunFor(1);
        Assert.True(game.Sdk.IsBannerVisible);

        // Hiding lasts only until focus returns: with ads still on, losing and regaining focus
        // shows the banner again without another ShowBanner.
        game.Ads.HideBanner();
        Assert.False(game.Sdk.IsBannerVisible);
        SetFocus(game, false);
        SetFocus(game, true);
        Assert.True(game.Sdk.IsBannerVisible);

        Settings.EnabledAds = false;
        SetFocus(game, false);
        SetFocus(game, true);
        Assert.False(game.Sdk.IsBannerVisible);
    }
}
