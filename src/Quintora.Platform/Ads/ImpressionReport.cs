using System.Buffers;
using System.Text;
using System.Text.Json;

namespace Quintora.Platform.Ads;

/// <summary>Builds the impression report the network sends, fields and JSON text alike.</summary>
internal sealed class ImpressionReport
{
    // One data object, writer and set of buffers for every report, so a report in play makes nothing.
    readonly ImpressionData _data = new();
    readonly ArrayBufferWriter<byte> _buffer = new(1024);
    readonly char[] _id = new char[36];
    char[] _text = new char[1024];
    readonly Utf8JsonWriter _json;
    readonly Dictionary<(string Format, string AdUnitId), string> _unitNames = new();

    public ImpressionReport() => _json = new Utf8JsonWriter(_buffer);

    /// <summary>The unit's name in reports of <paramref name="format"/>, made once: the network makes its units' names as it learns them, so the first report makes none.</summary>
    public string Prepare(string format, string adUnitId)
    {
        if (!_unitNames.TryGetValue((format, adUnitId), out var adUnitName))
            _unitNames[(format, adUnitId)] = adUnitName = format + " " + adUnitId[..Math.Min(6, adUnitId.Length)];
        return adUnitName;
    }

    /// <summary>The report of one impression, in the object every report shares (see <see cref="ImpressionData"/>).</summary>
    public ImpressionData Create(string adUnitId, string format, AdCreative creative, Guid id, double revenue, string currency)
    {
        id.TryFormat(_id, out _, "D");
        ReadOnlySpan<char> impressionId = _id;
        var adUnitName = Prepare(format, adUnitId);
        var adGroupId = creative.AdGroupId;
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

        var written = _buffer.WrittenSpan;
        var length = Encoding.UTF8.GetCharCount(written);
        if (_text.Length < length) _text = new char[Math.Max(length, 2 * _text.Length)];
        Encoding.UTF8.GetChars(written, _text);

        var data = _data;
        data.AdUnitId = adUnitId;
        data.AdUnitName = adUnitName;
        data.AdUnitFormat = format;
        data.Currency = currency;
        data.PublisherRevenue = revenue;
        data.AdGroupId = adGroupId;
        data.AdGroupName = adGroupName;
        data.AdGroupType = adGroupType;
        data.AdGroupPriority = priority;
        data.Country = country;
        data.Precision = precision;
        data.NetworkName = network;
        data.NetworkPlacementId = creative.NetworkPlacementId;
        data.SetTexts(_id, _text.AsMemory(0, length));
        return data;
    }
}
