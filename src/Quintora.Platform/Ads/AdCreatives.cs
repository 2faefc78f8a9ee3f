using Quintora.Engine.Rendering;

namespace Quintora.Platform.Ads;

/// <summary>A made-up advertiser with the picture, colour and words its ads show.</summary>
public sealed record Advertiser(string Name, string Tagline, string CallToAction, int IconCodepoint, Color Accent);

/// <summary>One filled ad: who advertises, which network filled it, and the identifiers the network reports.</summary>
public sealed record AdCreative(
    Advertiser Advertiser,
    MediatedNetwork Network,
    string ClassName,
    string CreativeId,
    string NetworkAdId,
    string NetworkPlacementId)
{
    /// <summary>The group the impression report names, made with the creative so a report makes no text.</summary>
    public string AdGroupId { get; } = CreativeId[..Math.Min(8, CreativeId.Length)];
}

/// <summary>The advertisers the simulated network fills with. Icons are Material Design Icons codepoints.</summary>
public static class AdCreatives
{
    public static readonly IReadOnlyList<Advertiser> Advertisers =
    [
        new("Harbor Tea Co.", "Small-batch leaf tea, roasted by the sea.", "Learn more", 0xF0D9E, Color.Hex("#24756b")),
        new("Pinewood Outfitters", "Trail gear that lasts longer than the trail.", "Shop now", 0xF0405, Color.Hex("#5b7f3a")),
        new("Lumen Reading Lamps", "Warm light for long chapters.", "Learn more", 0xF06B5, Color.Hex("#946520")),
        new("Quiet Hours", "Ten calm minutes a day. Guided, gentle, free.", "Try it", 0xF117B, Color.Hex("#6b63b5")),
        new("Tidewater Kayaks", "Light boats for still mornings.", "See models", 0xF08AF, Color.Hex("#2f6f9f")),
        new("Maple & Loom", "Blankets woven in small mills.", "Shop now", 0xF0C93, Color.Hex("#b5573c")),
        new("Northwind Bikes", "City bikes with nothing to fuss over.", "Learn more", 0xF00A3, Color.Hex("#3d7a6a")),
        new("Copperleaf Garden", "Seeds, soil and patience, delivered.", "Get started", 0xF0E66, Color.Hex("#8a6a3a")),
    ];
}
