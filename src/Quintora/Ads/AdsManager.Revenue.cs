using Quintora.Core;
using Quintora.Persistence;

namespace Quintora.Ads;

// Impression revenue turned into purchase events for the app-events service, by two independent
// thresholds: a number of impressions, and an amount of revenue carried from one event to the next.
public sealed partial class AdsManager
{
    public void CollectRevenue(double? revenue, string? currency)
    {
        Debugging.LogFormat("PublisherRevenue param from MoPub = {0}", revenue);
        // A value that is not a number would spoil the stored sums for good; it counts as no value.
        if (revenue is not { } amount || !double.IsFinite(amount)) return;

        // The counters and sums of one report are written together: a killed process never keeps a count
        // without its revenue, and the stored numbers' texts are a save of their own.
        (_collectAmount, _collectCurrency) = (amount, currency ?? "");
        GameRuntime.Store.Transact(_collect);
    }

    void Collect()
    {
        CountImpression(_collectAmount, _collectCurrency);
        CarryCumulativeRevenue(_collectAmount);
    }

    readonly Action _collect;
    double _collectAmount;
    string _collectCurrency = "";

    void CountImpression(double revenue, string currency)
    {
        // An unreadable switch or threshold is logged by the reader and skips this report only.
        if (!RemoteValues.TryGetInt(GameConfig.FACEBOOK_PURCHASE_EVENT_ON_AD_IMPRESSION_ENABLE, out var enabled) || enabled != 1) return;
        if (!RemoteValues.TryGetInt(GameConfig.FACEBOOK_PURCHASE_EVENT_ON_AD_IMPRESSION_THRESHOLD, out var threshold)) return;

        var count = Settings.ImpressionsCount + 1;
        Settings.ImpressionsCount = count;
        // The running total is never reset: each purchase reports everything earned so far.
        var total = Settings.ImpressionRevenue + revenue;
        Settings.ImpressionRevenue = total;
        if (count < threshold)
        {
            Debugging.LogFormat("ImpressionsCount = {0} < {1}", count, threshold);
            return;
        }
        _analyticsManager.ads_optimized_purchase(total, currency);
        Settings.ImpressionsCount = 0;
    }

    void CarryCumulativeRevenue(double revenue)
    {
        if (!RemoteValues.TryGetFloat(GameConfig.FACEBOOK_CUSTOM_EVENT_ON_AD_REVENUE_THRESHOLD, out var threshold)) return;
        // Zero or less switches the report off (and so does a threshold that is not a number).
        if (!(threshold > 0f)) return;

        // The threshold is a float; the sum is compared with it widened, so 0.05 is 0.0500000007...
        var sum = Settings.ImpressionCumulativeRevenue + revenue;
        if (sum >= threshold)
        {
            Settings.ImpressionCumulativeRevenue = sum - threshold;
            _analyticsManager.ads_optimized_cumulative_purchase(threshold, threshold);
            return;
        }
        Settings.ImpressionCumulativeRevenue = sum;
        Debugging.LogFormat("Cumulative Revenue Sum = {0} < {1}", sum, threshold);
    }
}
