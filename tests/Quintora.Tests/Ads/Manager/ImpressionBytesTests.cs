using static Quintora.Persistence.GameConfig;

namespace Quintora.Tests.Ads.Manager;

/// <summary>
/// An ad impression reported in play allocates nothing beyond the save of its revenue counters, and the three
/// services and the debug log get what they always got (ImpressionRecords.txt was written by the code
/// that made a new text for every piece).
/// </summary>
[Collection("Game")]
public sealed class ImpressionBytesTests
{
    static ImpressionData Impression(string format, string id, double revenue) => new()
    {
        AdUnitId = "unit-" + format, AdUnitName = format + " unit", AdUnitFormat = format, ImpressionId = id,
        Currency = "USD", PublisherRevenue = revenue, AdGroupId = "group-1", AdGroupName = "Harbor Tea Co.",
        AdGroupType = "network", Country = "US", Precision = "estimated", NetworkName = "applovin_sdk",
        NetworkPlacementId = "412345",
        // Long enough for the report's Base64 to be cut into several pieces.
        JsonRepresentation = string.Create(CultureInfo.InvariantCulture,
            $$"""{"adunit_id":"unit-{{format}}","adunit_format":"{{format}}","id":"{{id}}","currency":"USD","publisher_revenue":{{revenue}},"adgroup_id":"group-1","adgroup_name":"Harbor Tea Co.","adgroup_type":"network","adgroup_priority":1,"country":"US","precision":"estimated","network_name":"applovin_sdk","network_placement_id":"412345","app_version":"1.0"}"""),
    };

    // Two banners and an interstitial; with a count threshold of 2 and 0.05 carried, the second and third
    // reach the purchase reports.
    static readonly ImpressionData[] Impressions =
        [Impression("Banner", "imp-w", 0.01), Impression("Banner", "imp-b", 0.03), Impression("Fullscreen", "imp-i", 0.045)];

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Impressions_allocate_nothing_but_their_save_and_send_the_same_records(bool debug)
    {
        var store = new MeasuredStore();
        var game = new AdsGame(debug: debug, store: store).Start();
        AdsGame.SetRemote(FACEBOOK_PURCHASE_EVENT_ON_AD_IMPRESSION_ENABLE, "1");
        AdsGame.SetRemote(FACEBOOK_PURCHASE_EVENT_ON_AD_IMPRESSION_THRESHOLD, "2");
        AdsGame.SetRemote(FACEBOOK_CUSTOM_EVENT_ON_AD_REVENUE_THRESHOLD, "0.05");
        var records = game.AnalyticsLines.Count();
        var logged = game.Log.Count;

        var bytes = Impressions.Select(i =>
        {
            var (before, saved) = (GC.GetAllocatedBytesForCurrentThread(), store.SaveBytes);
            game.Ads.OnImpressionTrackedEvent(i.AdUnitId!, i);
            var save = store.SaveBytes - saved;
            return (outside: GC.GetAllocatedBytesForCurrentThread() - before - save, save);
        }).ToArray();

        var expected = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Ads", "Manager", "ImpressionRecords.txt"))
            .Split("\n\n")[debug ? 1 : 0].Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // The session is new with every run.
        var session = Settings.SessionId.ToString("D");
        var actual = game.AnalyticsLines.Skip(records).Concat(game.Log.Skip(logged).Select(l => "log " + l))
            .Select(l => l.Replace(session, "SESSION", StringComparison.Ordinal)).ToArray();
        Assert.Equal(expected, actual);
        if (debug) return;
        // What the impressions need is made when the game starts, so even the first allocates nothing.
        Assert.Equal([0, 0, 0], bytes.Select(b => b.outside));
        // The settings keep the revenue sums as text: the save of those few numbers is all an impression makes.
        Assert.All(bytes, b => Assert.InRange(b.save, 1, 256));
    }
}
