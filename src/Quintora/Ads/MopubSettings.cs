using System.Text.Json;
using System.Text.Json.Serialization;
using Quintora.Engine.Rendering;
using Quintora.Platform.Ads;

namespace Quintora.Ads;

/// <summary>
/// The ad settings asset: consent and banner flags, the log level, and per platform the three ad
/// units and the mediated networks' identifiers. Stored as a JSON text resource under its name.
/// </summary>
public sealed class MopubSettings
{
    public const string ReleaseAssetName = "MopubSettings";
    public const string TestAssetName = "TestMopubSettings";

    public bool WaitConsentBeforeRequestAds { get; set; }
    public bool HiddenBannerByDefault { get; set; }
    public MediationLogLevel LogsLevel { get; set; } = MediationLogLevel.None;
    public Config _androidConfig { get; set; } = new();
    public Config _iosConfig { get; set; } = new();

    // The desktop plays an Android phone: only the Android configuration is read.
    public string BannerKey => _androidConfig.BannerKey;
    public string InterstitialKey => _androidConfig.InterstitialKey;
    public string RewardedKey => _androidConfig.RewardedKey;

    public sealed class Config
    {
        public MopubUnits _mopub { get; set; } = new();
        public string ApplovinSDK { get; set; } = "";
        public string GADAppId { get; set; } = "";
        public string InneractiveId { get; set; } = "";
        public string SmaatoPublisherId { get; set; } = "";

        public string BannerKey => _mopub._phone.Banner;
        public string InterstitialKey => _mopub._phone.Inter;
        public string RewardedKey => _mopub._phone.Rewarded;
    }

    public sealed class MopubUnits
    {
        public Keys _phone { get; set; } = new();
    }

    public sealed record Keys
    {
        public string Banner { get; set; } = "";
        public string Inter { get; set; } = "";
        public string Rewarded { get; set; } = "";
    }

    /// <summary>
    /// The asset of that name, or null when there is none or it cannot serve: not JSON of this shape,
    /// or its three Android ad units empty or not distinct (the wrapper keys its state by ad unit).
    /// </summary>
    public static MopubSettings? Load(ResourceLibrary resources, string name)
    {
        if (resources.Load<string>(name) is not { } text) return null;
        MopubSettings? settings;
        try
        {
            settings = JsonSerializer.Deserialize(text, MopubSettingsJson.Default.MopubSettings);
        }
        catch (JsonException)
        {
            return null;
        }
        if (settings?._androidConfig?._mopub?._phone is not { } keys) return null;
        if (keys.Banner.Length == 0 || keys.Inter.Length == 0 || keys.Rewarded.Length == 0) return null;
        if (keys.Banner == keys.Inter || keys.Banner == keys.Rewarded || keys.Inter == keys.Rewarded) return null;
        return settings;
    }

    /// <summary>Registers the built-in assets under their names, unless an asset of that name is already there.</summary>
    public static void RegisterAssets(ResourceLibrary resources)
    {
        if (!resources.Contains(ReleaseAssetName)) resources.Add(ReleaseAssetName, MopubSettingsAssets.Release);
        if (!resources.Contains(TestAssetName)) resources.Add(TestAssetName, MopubSettingsAssets.Test);
    }
}

[JsonSourceGenerationOptions(ReadCommentHandling = JsonCommentHandling.Skip, UseStringEnumConverter = true)]
[JsonSerializable(typeof(MopubSettings))]
internal sealed partial class MopubSettingsJson : JsonSerializerContext;
