using System.Buffers;
using System.Text;
using System.Text.Json;

namespace Quintora.Platform.Ads;

/// <summary>Builds the impression report the network sends, fields and JSON text alike.</summary>
internal static class ImpressionReport
{
    // One writer and its buffer for every report, so a report makes only its own texts.
    [ThreadStatic] static ArrayBufferWriter<byte>? t_buffer;
    [ThreadStatic] static Utf8JsonWriter? t_json;

    public static ImpressionData Create(string adUnitId, string format, AdCreative creative, string impressionId, double revenue, string currency)
    {
        var adUnitName = format + " " + adUnitId[..Math.Min(6, adUnitId.Length)];
        var adGroupId = creative.CreativeId[..8];
        var adGroupName = creative.Advertiser.Name;
        const string adGroupType = "network";
        const int priority = 1;
        const string country = "US";
        const string precision = "estimated";
        var network = creative.Network.NetworkName ?? "";

        var buffer = t_buffer ??= new ArrayBufferWriter<byte>(1024);
        buffer.ResetWrittenCount();
        var json = t_json ??= new Utf8JsonWriter(buffer);
        json.Reset(buffer);
        {
            json.WriteStartObject();
            json.WriteString("adunit_id", adUnitId);
            json.WriteString("adunit_name", adUnitName);
            json.WriteString("adunit_format", format);
            json.WriteString("id", impressionId);
            json.WriteString("currency", currency);
            json.WriteNumber("publisher_revenue", revenue);
            json.WriteString("adgroup_id", adGroupId);
            json.WriteString("adgroup_name", adGroupName);
            json.WriteString("adgroup_type", adGroupType);
            json.WriteNumber("adgroup_priority", priority);
            json.WriteString("country", country);
            json.WriteString("precision", precision);
            json.WriteString("network_name", network);
            json.WriteString("network_placement_id", creative.NetworkPlacementId);
            json.WriteString("app_version", "1.0");
            json.WriteEndObject();
            json.Flush();
        }

        return new ImpressionData
        {
            AdUnitId = adUnitId,
            AdUnitName = adUnitName,
            AdUnitFormat = format,
            ImpressionId = impressionId,
            Currency = currency,
            PublisherRevenue = revenue,
            AdGroupId = adGroupId,
            AdGroupName = adGroupName,
            AdGroupType = adGroupType,
            AdGroupPriority = priority,
            Country = country,
            Precision = precision,
            NetworkName = network,
            NetworkPlacementId = creative.NetworkPlacementId,
            JsonRepresentation = Encoding.UTF8.GetString(buffer.WrittenSpan),
        };
    }
}
