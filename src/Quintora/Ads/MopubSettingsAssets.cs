/*
 * Holds the JSON texts that MopubSettings.RegisterAssets adds to the resource library, each under
 * its own asset name and only where that name is still free. MopubSettings.Load later parses the
 * text by that name, so the keys here must match the property names of MopubSettings and its
 * nested types. A misspelt key raises no error: the property just keeps its default.
 */
namespace Quintora.Ads;

/// <summary>The two settings assets as shipped. The release one is quiet; the test one logs everything.</summary>
internal static class MopubSettingsAssets
{
    /// <summary>
    /// Load returns null unless the three Android ad units are non-empty and differ from one
    /// another; the iOS block is parsed but not checked. LogsLevel must be the name of a
    /// MediationLogLevel member, since an unknown name fails the parse and Load then returns null
    /// as well.
    /// </summary>
    public const string Release = """
        {
          "WaitConsentBeforeRequestAds": false,
          "HiddenBannerByDefault": true,
          "LogsLevel": "Info",
          "_androidConfig": {
            "_mopub": {
              "_phone": {
                "Banner": "7db7537e4003b2129625799065c4b4f0",
                "Inter": "e0fb4992abfbcb11ae36cc0523de936c",
                "Rewarded": "e66b53af646a2af81a9432cb6c152ee4"
              }
            },
            "ApplovinSDK": "q7VdLr2mXnT4yKb8WcZsPe3HfGuJ6aDo1iNvBxQl5tRk9MhEpYw0OjCzSgUIFAe",
            "GADAppId": "ca-app-pub-5318740261937402~7310482965",
            "InneractiveId": "118263",
            "SmaatoPublisherId": "1100049117"
          },
          "_iosConfig": {
            "_mopub": {
              "_phone": {
                "Banner": "71497d9cd121cfb7837538c2399ff409",
                "Inter": "8433728f31b1c6c2e56a018df3f7b252",
                "Rewarded": "603a33db4be4ffa85bd16766a4b29f98"
              }
            },
            "ApplovinSDK": "q7VdLr2mXnT4yKb8WcZsPe3HfGuJ6aDo1iNvBxQl5tRk9MhEpYw0OjCzSgUIFAe",
            "GADAppId": "ca-app-pub-5318740261937402~2046819573",
            "InneractiveId": "118264",
            "SmaatoPublisherId": "1100049117"
          }
        }
        """;

    /// <summary>
    /// Differs from the release text in its identifiers and in LogsLevel: Debug is the highest
    /// level at which Logger still writes.
    /// </summary>
    public const string Test = """
        {
          "WaitConsentBeforeRequestAds": false,
          "HiddenBannerByDefault": true,
          "LogsLevel": "Debug",
          "_androidConfig": {
            "_mopub": {
              "_phone": {
                "Banner": "test-banner-2c5e9a41d0b37f86",
                "Inter": "test-inter-8f1d6b03a2e4c795",
                "Rewarded": "test-rewarded-4a7c0e92b5d1f368"
              }
            },
            "ApplovinSDK": "test-applovin-sdk-key",
            "GADAppId": "ca-app-pub-0000000000000000~0000000000",
            "InneractiveId": "000000",
            "SmaatoPublisherId": "0000000000"
          },
          "_iosConfig": {
            "_mopub": {
              "_phone": {
                "Banner": "test-ios-banner-6e2b9d1c",
                "Inter": "test-ios-inter-3f8a0c57",
                "Rewarded": "test-ios-rewarded-9d4e1b26"
              }
            },
            "ApplovinSDK": "test-applovin-sdk-key",
            "GADAppId": "ca-app-pub-0000000000000000~1111111111",
            "InneractiveId": "000000",
            "SmaatoPublisherId": "0000000000"
          }
        }
        """;
}
