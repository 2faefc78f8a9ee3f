/*
 * Pins down how the static Settings members read and write a preference store: the default for an
 * absent key, the text or integer form of a stored value, and the fallback when a stored text does
 * not parse. A test first makes a SettingsRun, which puts a store behind Settings, then goes
 * through Settings and looks at the raw store beside it. That state is static, so a test must make
 * its run before it touches Settings. A second SettingsRun over the same store plays the part of
 * the next start of the game.
 */
namespace Quintora.Tests.Persistence;

/// <summary>
/// Settings is static, so tests that use it must not overlap. xUnit runs the tests of one
/// collection one after another, and a new class that touches Settings has to join this one.
/// </summary>
[Collection("Game")]
public class SettingsTests
{
    [Fact]
    public void An_empty_store_reads_the_table_defaults_and_only_the_booster_stocks_write_theirs()
    {
        var run = new SettingsRun();

        Assert.True(Settings.EnabledAds);
        Assert.True(Settings.IsGameOver);
        Assert.True(Settings.IsFirstGame);
        Assert.True(Settings.Sounds);
        Assert.False(Settings.Vibration);
        Assert.False(Settings.TutorialCompleted);
        Assert.False(Settings.IsRated);
        Assert.All(new[]
        {
            Settings.Score, Settings.BestScore, Settings.StepCount, Settings.TEST, Settings.LogGoal, Settings.SessionCount,
            Settings.BestScoreCount, Settings.TotalCompletedGames, Settings.TotalEndedGames, Settings.ImpressionsCount,
            Settings.CurrentThemeId, Settings.LastNotificationId, Settings.WatchedInterstitialsCount,
            Settings.WatchedRewardedsCount, Settings.InterBreakPopupCount,
        }, value => Assert.Equal(0, value));
        Assert.Equal(0f, Settings.GameTime);
        Assert.Equal(0d, Settings.ImpressionRevenue);
        Assert.Equal(0d, Settings.ImpressionCumulativeRevenue);
        Assert.All(new[] { Settings.SaveGrid, Settings.SaveFigures, Settings.AdvertisingId, Settings.UserId, Settings.FirebaseToken },
            value => Assert.Equal("", value));
        Assert.Empty(Settings.AppABTest);
        // The minimum date-time: any absence measured against it is very long.
        Assert.Equal(new DateTime(1, 1, 1, 0, 0, 0), Settings.LastAppExit);
        // No stock is stored, so the answer comes from the remote configuration's revive count.
        // Reading it writes nothing, as the missing key below shows.
        Assert.Equal(3, Settings.ResidueRevive);
        Assert.False(Settings.IsCanPlay);

        // Both stocks are read before the raw store is checked. Their default of 1 is then a
        // stored value, while the reads of ResidueRevive and IsGameOver above leave no key behind.
        Assert.Equal(1, Settings.BoombBoosterCount);
        Assert.Equal(1, Settings.SwitchBoosterCount);
        Assert.Equal(1, run.Store.GetInt("BoombBoosterCount"));
        Assert.Equal(1, run.Store.GetInt("SwitchBoosterCount"));
        Assert.False(run.Store.HasKey("ResidueRevive"));
        Assert.False(run.Store.HasKey("IsGameOver"));
        Assert.Empty(run.Warnings);
    }

    [Theory]
    [InlineData("1", true)]
    [InlineData("0", false)]
    [InlineData("true", false)]
    [InlineData("01", false)]
    [InlineData("", false)]
    public void A_flag_is_true_only_for_the_text_1(string stored, bool expected)
    {
        var run = new SettingsRun();
        // Four of these flags default to true when absent and Vibration to false. Setting all five
        // to the same text shows that a stored text decides by itself: even an empty one gives
        // false and does not bring back a default of true. The key behind Sounds is "Sound".
        foreach (var key in new[] { "EnabledAds", "IsGameOver", "IsFirstGame", "Sound", "Vibration" })
            run.Store.SetString(key, stored);

        Assert.Equal(expected, Settings.EnabledAds);
        Assert.Equal(expected, Settings.IsGameOver);
        Assert.Equal(expected, Settings.IsFirstGame);
        Assert.Equal(expected, Settings.Sounds);
        Assert.Equal(expected, Settings.Vibration);
    }

    [Fact]
    public void Values_are_written_in_their_encodings()
    {
        var run = new SettingsRun();

        Settings.IsGameOver = false;
        Settings.Sounds = true;
        Settings.IsRated = true;
        // The 750 milliseconds are there to be lost: the stored form ends at whole seconds, so the
        // value read back below is 14:05:09 exactly.
        Settings.LastAppExit = new DateTime(2021, 3, 7, 14, 5, 9, 750);
        // The sum is not exactly 0.3, and it takes 17 significant digits to get the same double
        // back. A shorter format would store 0.3 and fail the equality below.
        Settings.ImpressionRevenue = 0.1 + 0.2;
        Settings.AppABTest = new Dictionary<string, string> { ["colors"] = "B", ["pace"] = "fast" };
        // 200 is above 127, so it would come back negative from a signed 8-bit value.
        Settings.WatchedRewardedsCount = 200;

        Assert.Equal("0", run.Store.GetString("IsGameOver"));
        Assert.Equal("1", run.Store.GetString("Sound"));
        // This flag is stored as an integer, unlike IsGameOver and Sounds, which are stored as the
        // texts 0 and 1. Changing one form to the other would orphan values already stored.
        Assert.Equal(1, run.Store.GetInt("IsRated"));
        Assert.Equal("03/07/2021 14:05:09", run.Store.GetString("LastAppExit"));
        Assert.Equal(new DateTime(2021, 3, 7, 14, 5, 9), Settings.LastAppExit);
        Assert.Equal("0.30000000000000004", run.Store.GetString("ImpressionRevenue"));
        Assert.Equal(0.1 + 0.2, Settings.ImpressionRevenue);
        Assert.Equal("{\"colors\":\"B\",\"pace\":\"fast\"}", run.Store.GetString("app_ab_test"));
        Assert.Equal("fast", Settings.AppABTest["pace"]);
        Assert.Equal(200, run.Store.GetInt("WatchedRewardedsCount"));

        // An 8-bit value keeps the low bits of whatever integer is stored.
        run.Store.SetInt("WatchedInterstitialsCount", 258);
        // 258 is 256 + 2, and the 256 falls outside the eight bits.
        Assert.Equal(2, Settings.WatchedInterstitialsCount);
    }

    [Fact]
    public void Any_assignment_marks_the_tutorial_completed()
    {
        var run = new SettingsRun();
        // An absent key reads false, so the true read back can come only from this assignment: the
        // setter stores 1 whatever value it is given.
        Settings.TutorialCompleted = false;
        Assert.True(Settings.TutorialCompleted);
        Assert.Equal("1", run.Store.GetString("TutorialCompleted"));
    }

    [Theory]
    [InlineData("5", 5, false)]
    [InlineData("three", 3, true)]
    [InlineData("", 3, true)]
    public void Without_a_stored_stock_revives_come_from_the_remote_revive_count(string remote, int expected, bool warns)
    {
        var run = new SettingsRun();
        // Only the configuration in memory changes here. "5" parses and is used as it is; "three"
        // and the empty text do not parse, so the count falls back to 3 and a warning names the
        // key.
        Settings.RemoteGameConfig["revive_count"] = remote;

        Assert.Equal(expected, Settings.ResidueRevive);
        Assert.False(run.Store.HasKey("ResidueRevive"));
        Assert.Equal(warns, run.Warnings.Any(w => w.Contains("revive_count")));

        // A stored 0 is a used-up stock and not a missing one, so it must win over the remote
        // count, even when that is 5.
        Settings.ResidueRevive = 0;
        Assert.Equal(0, Settings.ResidueRevive);
    }

    /// <summary>
    /// The second date fails because the stored form is month/day/year, and "1,5" because the comma
    /// is no decimal separator; taken as a group separator it would read as 15. The three JSON
    /// texts are an array, an object with a null value and a cut-off object, and none of them gives
    /// a map of strings.
    /// </summary>
    [Theory]
    [InlineData("LastAppExit", "yesterday")]
    [InlineData("LastAppExit", "2021-03-07 14:05:09")]
    [InlineData("ImpressionRevenue", "1,5")]
    [InlineData("ImpressionCumulativeRevenue", "")]
    [InlineData("app_ab_test", "[\"B\"]")]
    [InlineData("app_ab_test", "{\"colors\":null}")]
    [InlineData("app_ab_test", "{\"colors\":")]
    public void A_stored_text_that_does_not_parse_reads_the_default_with_a_warning(string key, string stored)
    {
        var run = new SettingsRun(debug: false);
        run.Store.SetString(key, stored);

        // The arms have no common type, so each value is boxed as it is. The expected values below
        // use the same types: a DateTime, an int for the dictionary's count and a double for the
        // revenues.
        object value = key switch
        {
            "LastAppExit" => Settings.LastAppExit,
            "ImpressionRevenue" => Settings.ImpressionRevenue,
            "ImpressionCumulativeRevenue" => Settings.ImpressionCumulativeRevenue,
            _ => Settings.AppABTest.Count,
        };

        object expected = key switch
        {
            "LastAppExit" => DateTime.MinValue,
            "app_ab_test" => 0,
            _ => 0d,
        };
        Assert.Equal(expected, value);
        Assert.Contains(run.Warnings, w => w.Contains($"\"{key}\""));
    }

    [Fact]
    public void Saved_remote_values_come_back_as_the_seventeen_keys_in_the_next_run()
    {
        var store = new InMemoryPreferenceStore();
        new SettingsRun(store);
        // Stored remote values mean nothing until they are marked saved.
        store.SetString("goals_row", "1,2");
        Assert.Equal("20,50,100,200,500,1000,2000,5000,20000", Settings.RemoteGameConfig["goals_row"]);
        // One fewer than the seventeen keys of a saved configuration: "test" has no default, so it
        // is absent until a saved configuration is read back.
        Assert.Equal(16, Settings.RemoteGameConfig.Count);
        Assert.DoesNotContain("test", Settings.RemoteGameConfig.Keys);

        Settings.RemoteGameConfig["goals_row"] = "10,30";
        // Saving writes the mark "RemoteConfig" along with the values, untouched defaults such as
        // the 60 of new_session included. A key missing from the dictionary, here "test", is not
        // written.
        Settings.SaveRemoteConfigs();
        Assert.Equal("1", store.GetString("RemoteConfig"));
        Assert.Equal("60", store.GetString("new_session"));
        Assert.False(store.HasKey("test"));

        new SettingsRun(store);
        // The comparison covers the order of the keys as well as their names, so a new key has to
        // be added at its place in this list.
        Assert.Equal(
            ["goals_row", "test", "new_session", "FACEBOOK_PURCHASE_EVENT_ON_AD_IMPRESSION_ENABLE",
             "FACEBOOK_PURCHASE_EVENT_ON_AD_IMPRESSION_THRESHOLD", "FACEBOOK_CUSTOM_EVENT_ON_AD_REVENUE_THRESHOLD",
             "inter_time_delay", "advertising_break", "advertising_break_delay", "advertising_break_accept",
             "waiting_for_advertising", "continue_ads", "change_booster_enable", "bomb_booster_enable",
             "revive_type", "revive_count", "complexity"],
            Settings.RemoteGameConfig.Keys);
        Assert.Equal("10,30", Settings.RemoteGameConfig["goals_row"]);
        // Nothing was stored under "test", so it reads back as an empty text and still counts as a
        // key.
        Assert.Equal("", Settings.RemoteGameConfig["test"]);
        Assert.Equal(GameConfig.DefaultComplexity, Settings.RemoteGameConfig["complexity"]);
        // Each read hands out the same dictionary. The tests rely on this when they assign through
        // its indexer and expect the change to stay.
        Assert.Same(Settings.RemoteGameConfig, Settings.RemoteGameConfig);
    }
}
