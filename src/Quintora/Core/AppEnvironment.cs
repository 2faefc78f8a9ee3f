using Quintora.Device.Vibration;
using Quintora.Platform.Storage;

namespace Quintora.Core;

/// <summary>How the simulated ad network answers: every request fills, none does, or there is no network.</summary>
public enum AdsMode { Fill, NoFill, Offline }

/// <summary>What the executable hands the game: where things live and the options it was started with.</summary>
public sealed class AppEnvironment
{
    /// <summary>The folder holding fonts/ (and anything else shipped beside the program).</summary>
    public required string AssetsDirectory { get; init; }
    /// <summary>The store of the board the game starts on (<see cref="Board"/>).</summary>
    public required IPreferenceStore Store { get; init; }
    /// <summary>The installation's own store; null keeps every key in <see cref="Store"/> (tests).</summary>
    public IPreferenceStore? SharedStore { get; init; }
    /// <summary>
    /// Gives any board's store, opening it when needed (a board switch, and the migration that reads the
    /// merge board's); null when only <see cref="Store"/> exists.
    /// </summary>
    public Func<string, IPreferenceStore>? BoardStores { get; init; }
    /// <summary>The data folder as seen from the board the game starts on; null in tests that keep everything in memory.</summary>
    public DataFolder? Folder { get; init; }
    /// <summary>The board the game starts on: "merge" or "block".</summary>
    public string Board { get; init; } = "merge";
    /// <summary>The boards and how their screens are built; null for the game's own (<see cref="Scenes.BoardCatalogue.Default"/>).</summary>
    public Scenes.BoardCatalogue? Boards { get; init; }
    public bool Debug { get; init; }
    public int? Seed { get; init; }
    /// <summary>The installation's random identifier; stands for the device's unique and advertising identifiers.</summary>
    public string DeviceId { get; init; } = "00000000000000000000000000000000";
    /// <summary>A remote configuration file named on the command line (it must exist); null for the data root's.</summary>
    public string? RemoteConfigFile { get; init; }
    /// <summary>How the simulated ad network answers (--ads fill|nofill|offline).</summary>
    public AdsMode AdsMode { get; init; } = AdsMode.Fill;
    /// <summary>Makes the analytics start-up check report the services unavailable.</summary>
    public bool AnalyticsCheckFails { get; init; }
    /// <summary>A simple player plays the merge board (--autoplay) and keeps its tally here; null when off.</summary>
    public Quintora.Merge.AutoplayRun? Autoplay { get; init; }
    /// <summary>The game's web site (an https: address): the policy pages and the rate link live under it.</summary>
    public string SiteAddress { get; init; } = "https://quintora.example";
    /// <summary>Where the settings menu's support mail goes.</summary>
    public string SupportEmail { get; init; } = "support@quintora.example";
    /// <summary>The device that vibrates (a gamepad's rumble on the desktop); null where there is none.</summary>
    public Quintora.Device.Vibration.IHapticDevice? Haptics { get; init; }
    /// <summary>Replaces outside services before the game is composed (tests give fakes here).</summary>
    public Action<Microsoft.Extensions.DependencyInjection.IServiceCollection>? ConfigureServices { get; init; }
}
