using System.Globalization;
using Quintora.Core;

namespace Quintora.Persistence;

/// <summary>
/// Everything that must survive between runs, over the board's preference store. Each property goes
/// to the store at every access; only the session identifier and the remote dictionary live in memory.
/// Main thread only.
/// </summary>
public static partial class Settings
{
    const string DateTimeFormat = "MM/dd/yyyy HH:mm:ss";
    const string FlagTrue = "1", FlagFalse = "0";

    static Settings() => StartValues();

    /// <summary>The merge board starts its idle hint only while this is true; the home panel sets it.</summary>
    public static bool IsCanPlay { get; set; }

    /// <summary>
    /// A done tutorial is being played again on the board in play: the game in progress, saved as it
    /// started, is not saved over until it is back (see <see cref="GameSave"/>).
    /// </summary>
    public static bool TutorialReplay { get; set; }

    /// <summary>Back to the state of a fresh process, with nothing connected (see <see cref="ProcessState"/>).</summary>
    internal static void ResetStatics()
    {
        StartValues();
        SettingsEvents.Reset();
        RemoteConfigManager.ResetStatics();
    }

    static void StartValues()
    {
        IsCanPlay = false;
        TutorialReplay = false;
        _sessionId = Guid.Empty;
        _remoteGameConfig = new GameConfig().@params;
        _remoteLoaded = false;
    }

    static bool HasKey(string key) => GameRuntime.Store.HasKey(key);

    // A flag is the text "1"; anything else stored under the key ("true", "01", "") reads false.
    static void SetBool(string key, bool value) => GameRuntime.Store.SetString(key, value ? FlagTrue : FlagFalse);
    static bool GetBool(string key) => GameRuntime.Store.GetString(key) == FlagTrue;

    static void SetInt(string key, int value) => GameRuntime.Store.SetInt(key, value);
    static int GetInt(string key) => GameRuntime.Store.GetInt(key);

    static void SetFloat(string key, float value) => GameRuntime.Store.SetFloat(key, value);
    static float GetFloat(string key) => GameRuntime.Store.GetFloat(key);

    static void SetString(string key, string value) => GameRuntime.Store.SetString(key, value);
    static string GetString(string key) => GameRuntime.Store.GetString(key);

    // Whole seconds: the text keeps no fractions.
    static void SetDateTime(string key, DateTime value) =>
        SetString(key, value.ToString(DateTimeFormat, CultureInfo.InvariantCulture));

    static bool TryGetDateTime(string key, out DateTime value) =>
        DateTime.TryParseExact(GetString(key), DateTimeFormat, CultureInfo.InvariantCulture, DateTimeStyles.AssumeLocal, out value);

    static bool GetFlag(string key, bool absent) => HasKey(key) ? GetBool(key) : absent;

    static byte GetByte(string key) => (byte)(GetInt(key) & 0xFF);

    static DateTime GetDateTime(string key, DateTime absent)
    {
        if (!HasKey(key)) return absent;
        if (TryGetDateTime(key, out var value)) return value;
        WarnUnreadable(key, "a date-time", absent.ToString(DateTimeFormat, CultureInfo.InvariantCulture));
        return absent;
    }

    static void SetDouble(string key, double value) => SetString(key, value.ToString("R", CultureInfo.InvariantCulture));

    static double GetDouble(string key)
    {
        if (!HasKey(key)) return 0;
        if (double.TryParse(GetString(key), NumberStyles.Float, CultureInfo.InvariantCulture, out var value)) return value;
        WarnUnreadable(key, "a number", "0");
        return 0;
    }

    /// <summary>A stored text that cannot be read is not worth a crash: the table's default stands in.</summary>
    static void WarnUnreadable(string key, string expected, string fallback) =>
        GameRuntime.Log.Warning($"Settings: \"{key}\" holds \"{GetString(key)}\", which is not {expected}; using {fallback}.");
}
