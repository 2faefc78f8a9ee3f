/*
 * Checks what an ad impression's revenue sets off: a purchase event after a set number of
 * impressions, a cumulative event when the carried sum reaches a threshold, and the records sent
 * to the three services. Started sets the three remote values, Purchases runs one impression and
 * returns the app events it caused as text, and Describe words each of them. The counters live in
 * the static Settings and build up from one impression to the next within a test. Some tests enter
 * through OnImpressionTrackedEvent with a full report, others through CollectRevenue with just an
 * amount and a currency.
 */
using System.Text;
using static Quintora.Persistence.GameConfig;

namespace Quintora.Tests.Ads.Manager;

/// <summary>
/// Tests in one xUnit collection do not run in parallel, which matters here because the settings
/// and remote values are static.
/// </summary>
[Collection("Game")]
public sealed class AdsManagerRevenueTests
{
    static AdsGame Started(string enable, string count, string threshold)
    {
        // The game starts first and the remote values follow, because Start waits for the remote
        // configuration to complete and values set after that stay.
        var game = new AdsGame().Start();
        AdsGame.SetRemote(FACEBOOK_PURCHASE_EVENT_ON_AD_IMPRESSION_ENABLE, enable);
        AdsGame.SetRemote(FACEBOOK_PURCHASE_EVENT_ON_AD_IMPRESSION_THRESHOLD, count);
        AdsGame.SetRemote(FACEBOOK_CUSTOM_EVENT_ON_AD_REVENUE_THRESHOLD, threshold);
        return game;
    }

    /// <summary>
    /// The default report text is short but not empty, since an impression without one is dropped
    /// before its revenue is counted.
    /// </summary>
    static ImpressionData Impression(double? revenue, string? json = """{"publisher_revenue":1}""") => new()
    {
        AdUnitId = "unit-1", AdUnitName = "Fullscreen unit-1", AdUnitFormat = "Fullscreen", ImpressionId = "imp-1",
        Currency = "USD", PublisherRevenue = revenue, AdGroupId = "group-1", AdGroupName = "Harbor Tea Co.",
        AdGroupType = "network", Country = "US", Precision = "estimated", NetworkName = "applovin_sdk",
        NetworkPlacementId = "412345", JsonRepresentation = json,
    };

    /// <summary>The purchase events each impression caused, as "purchase 0.09 USD" and "cumulative 0.05".</summary>
    static string Purchases(AdsGame game, Action impression)
    {
        // Records are only appended, so skipping the earlier count leaves just those this
        // impression caused.
        var before = game.AppEventsRecords.Count;
        impression();
        return string.Join(", ", game.AppEventsRecords.Skip(before).Select(Describe).OfType<string>());
    }

    /// <summary>
    /// Other records give null and are dropped by OfType. The amounts keep the digits they were
    /// written with, so 0.09 is compared as text without rounding.
    /// </summary>
    static string? Describe(JsonElement record) => record.GetProperty("call").GetString() switch
    {
        "log_purchase" => string.Create(CultureInfo.InvariantCulture,
            $"purchase {record.GetProperty("amount").GetDecimal()} {record.GetProperty("currency").GetString()}"),
        "log_app_event" when record.GetProperty("event").GetString() == "fb_mobile_level_achieved" =>
            "cumulative " + record.GetProperty("value_to_sum").GetRawText(),
        _ => null,
    };

    [Fact]
    public void Impressions_of_003_buy_at_every_third_and_carry_the_rest_over_the_widened_threshold()
    {
        var game = Started("1", "3", "0.05");

        var purchases = Enumerable.Range(1, 6)
            .Select(_ => Purchases(game, () => game.Ads.OnImpressionTrackedEvent("unit-1", Impression(0.03))))
            .ToArray();

        // The carried sum runs 0.03, 0.06 (reports, leaves 0.01), 0.04, 0.07 (reports, leaves
        // 0.02), then a hair under 0.05, which is not enough, and 0.08 (reports, leaves 0.03). The
        // purchase comes at the third and sixth impressions, ahead of the cumulative event when
        // both fall together.
        Assert.Equal(["", "cumulative 0.05", "purchase 0.09 USD", "cumulative 0.05", "", "purchase 0.18 USD, cumulative 0.05"],
            purchases);
        // A purchase sets the count back to 0 but leaves the revenue sum, which is why the second
        // purchase is 0.18 and not 0.09.
        Assert.Equal(0, Settings.ImpressionsCount);
        Assert.Equal(0.18, Settings.ImpressionRevenue, 12);
        // Each of the three events took the float's 0.0500000007..., so the carry is short of 0.03 by about 2.2e-9.
        Assert.InRange(0.03 - Settings.ImpressionCumulativeRevenue, 2.2e-9, 2.3e-9);
    }

    [Theory]
    // threshold, impressions, events after each, carried at the end
    [InlineData("0.05", new[] { 0.05 }, "-", 0.05)]                    // the widened float is a hair above 0.05
    [InlineData("0.25", new[] { 0.6, 0.01 }, "cumulative 0.25|cumulative 0.25", 0.11)] // the excess carries and can trigger again
    [InlineData("0.5", new[] { 0.5 }, "cumulative 0.5", 0.0)]           // reaching it exactly is enough
    [InlineData("0", new[] { 1.0 }, "-", 0.0)]                         // zero switches the report off
    [InlineData("-1", new[] { 1.0 }, "-", 0.0)]
    public void The_cumulative_report_fires_when_the_carried_sum_reaches_the_float_threshold(
        string threshold, double[] impressions, string expected, double carried)
    {
        var game = Started("0", "1", threshold);

        // One call sends at most one report here: 0.6 against 0.25 reports once and carries 0.35,
        // then 0.01 makes 0.36, which reports again and leaves 0.11.
        var purchases = impressions.Select(r => Purchases(game, () => game.Ads.CollectRevenue(r, "USD"))).ToArray();

        // The expected text has one part per impression, split at the bar, with a dash for an
        // impression that causes no event.
        Assert.Equal(expected.Split('|').Select(e => e == "-" ? "" : e), purchases);
        Assert.Equal(carried, Settings.ImpressionCumulativeRevenue, 9);
        // With the switch at 0 the impression count is never evaluated.
        Assert.Equal((0, 0.0), (Settings.ImpressionsCount, Settings.ImpressionRevenue));
    }

    [Theory]
    [InlineData("one", "3", "0.01", "Can't parse FACEBOOK_PURCHASE_EVENT_ON_AD_IMPRESSION_ENABLE", "cumulative 0.01")]
    [InlineData("1", "three", "0.01", "Can't parse FACEBOOK_PURCHASE_EVENT_ON_AD_IMPRESSION_THRESHOLD", "cumulative 0.01")]
    [InlineData("1", "1", "lots", "Can't parse FACEBOOK_CUSTOM_EVENT_ON_AD_REVENUE_THRESHOLD", "purchase 0.02 USD")]
    public void An_unreadable_remote_value_is_logged_and_skips_only_its_own_report(
        string enable, string count, string threshold, string error, string expected)
    {
        var game = Started(enable, count, threshold);

        // With the readable values in these rows, 0.02 is enough to set off both reports, so the
        // one missing is the one whose value could not be parsed.
        var purchases = Purchases(game, () => game.Ads.CollectRevenue(0.02, "USD"));

        Assert.Contains(error, game.Log);
        Assert.Equal(expected, purchases);
        // A skipped impression count leaves its counters alone; a skipped cumulative report leaves its sum.
        Assert.Equal(expected.StartsWith("purchase") ? 0.02 : 0, Settings.ImpressionRevenue, 12);
        // Where the report fires, 0.02 less the threshold leaves 0.01; nine places leave room for
        // the threshold's float rounding.
        Assert.Equal(expected.StartsWith("cumulative") ? 0.01 : 0, Settings.ImpressionCumulativeRevenue, 9);
    }

    [Theory]
    [InlineData(null)]
    [InlineData(double.NaN)]
    [InlineData(double.PositiveInfinity)]
    public void A_report_without_a_usable_revenue_changes_no_counter(double? revenue)
    {
        // A count of 1 and a threshold of 0.01 let almost any real revenue trigger both reports.
        // An infinite or NaN amount added to a sum would stay in it for good, so it has to be
        // turned away before the counters.
        var game = Started("1", "1", "0.01");
        Settings.ImpressionsCount = 0;

        var purchases = Purchases(game, () => game.Ads.OnImpressionTrackedEvent("unit-1", Impression(revenue)));

        Assert.Equal("", purchases);
        Assert.Equal((0, 0.0, 0.0), (Settings.ImpressionsCount, Settings.ImpressionRevenue, Settings.ImpressionCumulativeRevenue));
    }

    [Fact]
    public void An_impression_goes_to_analytics_with_its_map_and_its_whole_report_in_Base64()
    {
        // Both the purchase switch and the cumulative threshold are 0, so the records checked
        // below do not depend on either report.
        var game = Started("0", "1", "0");
        // The accented letters take two bytes each in UTF-8, so encoding the text any other way
        // would give different Base64.
        const string json = """{"adunit_id":"unit-1","adgroup_name":"Café Olé","publisher_revenue":0.031}""";
        var json64 = Convert.ToBase64String(Encoding.UTF8.GetBytes(json));
        var before = game.AnalyticsEvents.Length;

        game.Ads.OnImpressionTrackedEvent("unit-1", Impression(0.031, json));

        // Two events with nearly the same name are expected, in this order: the first carries the
        // impression's map.
        Assert.Equal(["ad_impression_shown", "ads_impression_shown"], game.AnalyticsEvents[before..]);
        Assert.Equal(["adunit_id=unit-1", "adunit_name=Fullscreen unit-1", "adunit_format=Fullscreen", "id=imp-1", "currency=USD",
                "publisher_revenue=0.031", "adgroup_id=group-1", "adgroup_name=Harbor Tea Co.", "adgroup_type=network", "country=US",
                "precision=estimated", "network_name=applovin_sdk", "network_placement_id=412345"],
            AnalyticsRun.Parameters(game.AnalyticsRecords.Last(r => r.GetProperty("event").GetString() == "ad_impression_shown")));

        // The attribution service gets its PURCHASE even with the purchase switch at 0; that
        // switch governs the app-events purchase.
        var purchase = game.AttributionRecords.Last(r => r.GetProperty("event").GetString() == "PURCHASE").GetProperty("parameters");
        Assert.Equal(json64, purchase.GetProperty("mopub_ad_information").GetString());
        var shown = game.AppEventsRecords.Last(r => r.GetProperty("event").GetString() == "ads_impression_shown").GetProperty("parameters");
        // The event description is the impression's ad group type, here "network".
        Assert.Equal((0.031, "network", "estimated", json64), (shown.GetProperty("revenue").GetDouble(),
            shown.GetProperty("eventDescription").GetString(), shown.GetProperty("precision").GetString(),
            shown.GetProperty("mopub_ad_information").GetString()));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void An_impression_without_its_report_is_logged_and_goes_no_further(string? json)
    {
        // The limits are low enough for a revenue of 0.5 to cause both events, so their absence
        // shows the impression stopped at the missing report.
        var game = Started("1", "1", "0.01");
        var before = game.AnalyticsEvents.Length;

        var purchases = Purchases(game, () => game.Ads.OnImpressionTrackedEvent("unit-1", Impression(0.5, json)));

        Assert.Contains("GameLog: OnImpressionTrackedEvent - JsonRepresentation is null or empty!", game.Log);
        Assert.Equal("", purchases);
        Assert.Empty(game.AnalyticsEvents[before..]);
        Assert.Equal(0.0, Settings.ImpressionRevenue);
    }
}
