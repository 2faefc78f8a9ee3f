namespace Quintora.Platform.Ads;

/// <summary>
/// The network's report of one impression. <see cref="JsonRepresentation"/> is the whole report as
/// the network sends it; the other members are its fields.
/// </summary>
public sealed class ImpressionData
{
    public string? AdUnitId { get; init; }
    public string? AdUnitName { get; init; }
    public string? AdUnitFormat { get; init; }
    public string? ImpressionId { get; init; }
    public string? Currency { get; init; }
    /// <summary>What the publisher earned for the impression, when the network knows it.</summary>
    public double? PublisherRevenue { get; init; }
    public string? AdGroupId { get; init; }
    public string? AdGroupName { get; init; }
    public string? AdGroupType { get; init; }
    public int? AdGroupPriority { get; init; }
    public string? Country { get; init; }
    public string? Precision { get; init; }
    public string? NetworkName { get; init; }
    public string? NetworkPlacementId { get; init; }
    public string? JsonRepresentation { get; init; }
}
