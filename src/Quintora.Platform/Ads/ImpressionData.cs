namespace Quintora.Platform.Ads;

/// <summary>
/// The network's report of one impression. <see cref="JsonRepresentation"/> is the whole report as
/// the network sends it; the other members are its fields. The simulated network hands the same object,
/// filled anew, with every report: a listener reads it before it returns, or copies what it keeps.
/// </summary>
public sealed class ImpressionData
{
    string? _impressionId, _json;
    ReadOnlyMemory<char> _impressionIdText, _jsonText;

    public string? AdUnitId { get; set; }
    public string? AdUnitName { get; set; }
    public string? AdUnitFormat { get; set; }
    /// <summary>The id as a text of its own, made when first asked for; <see cref="ImpressionIdText"/> makes none.</summary>
    public string? ImpressionId
    {
        get => _impressionId ??= _impressionIdText.IsEmpty ? null : _impressionIdText.ToString();
        set => (_impressionId, _impressionIdText) = (value, default);
    }
    public string? Currency { get; set; }
    /// <summary>What the publisher earned for the impression, when the network knows it.</summary>
    public double? PublisherRevenue { get; set; }
    public string? AdGroupId { get; set; }
    public string? AdGroupName { get; set; }
    public string? AdGroupType { get; set; }
    public int? AdGroupPriority { get; set; }
    public string? Country { get; set; }
    public string? Precision { get; set; }
    public string? NetworkName { get; set; }
    public string? NetworkPlacementId { get; set; }
    /// <summary>The report as a text of its own, made when first asked for; <see cref="JsonText"/> makes none.</summary>
    public string? JsonRepresentation
    {
        get => _json ??= _jsonText.IsEmpty ? null : _jsonText.ToString();
        set => (_json, _jsonText) = (value, default);
    }

    /// <summary>The id without a new text: valid until the next report.</summary>
    public ReadOnlyMemory<char> ImpressionIdText => _impressionId?.AsMemory() ?? _impressionIdText;

    /// <summary>The report without a new text: valid until the next report.</summary>
    public ReadOnlyMemory<char> JsonText => _json?.AsMemory() ?? _jsonText;

    /// <summary>Points the id and the report at the network's kept buffers.</summary>
    internal void SetTexts(ReadOnlyMemory<char> impressionId, ReadOnlyMemory<char> json) =>
        (_impressionId, _impressionIdText, _json, _jsonText) = (null, impressionId, null, json);
}
