using System.Buffers;
using System.Text;
using System.Text.Json;

namespace Quintora.Platform.Ads;

/// <summary>Builds the impression report the network sends, fields and JSON text alike.</summary>
internal sealed class ImpressionReport
{
    // The report's data is a new object of texts the listener may keep, so the id, the JSON text and the
    // object itself are made for each report; everything else is kept and used again.
    readonly ArrayBufferWriter<byte> _buffer = new(1024);
    readonly Utf8JsonWriter _json;
    readonly Dictionary<(string Format, string AdUnitId), string> _unitNames = new();
    readonly Dictionary<AdCreative, string> _groupIds = new(ReferenceEqualityComparer.Instance);

    public ImpressionReport() => _json = new Utf8JsonWriter(_buffer);

    public ImpressionData Create(string adUnitId, string format, AdCreative creative, string impressionId, double revenue, string currency)
    {
        if (!_unitNames.TryGetValue((format, adUnitId), out var adUnitName))
            _unitNames[(format, adUnitId)] = adUnitName = format + " " + adUnitId[..Math.Min(6, adUnitId.Length)];
        if (!_groupIds.TryGetValue(creative, out var adGroupId))
            _groupIds[creative] = adGroupId = creative.CreativeId[..8];
        var adGroupName = creative.Advertiser.Name;
        const string adGroupType = "network";
        const int priority = 1;
        const string country = "US";
        const string precision = "estimated";
        var network = creative.Network.NetworkName ?? "";

        _buffer.ResetWrittenCount();
        var json = _json;
        json.Reset(_buffer);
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
            JsonRepresentation = Encoding.UTF8.GetString(_buffer.WrittenSpan),
        };
    }
}
