using System.Globalization;
using Quintora.Core;

namespace Quintora.Persistence;

/// <summary>
/// Typed reads of <see cref="Settings.RemoteGameConfig"/> for the values' consumers. A text that does
/// not parse is logged as "Can't parse " and the key; the Get forms then answer with the key's code
/// default, the Try forms with false so a consumer with its own rule (skip a report, switch a rule off)
/// can apply it.
/// </summary>
public static class RemoteValues
{
    static readonly Dictionary<string, string> CodeDefaults = new GameConfig().@params;

    public static string GetText(string key) => Settings.RemoteGameConfig.GetValueOrDefault(key, "");

    public static bool TryGetInt(string key, out int value) =>
        Parsed(key, int.TryParse(GetText(key), NumberStyles.Integer, CultureInfo.InvariantCulture, out value));

    public static bool TryGetFloat(string key, out float value) =>
        Parsed(key, float.TryParse(GetText(key), NumberStyles.Float, CultureInfo.InvariantCulture, out value));

    public static bool TryGetByte(string key, out byte value) =>
        Parsed(key, byte.TryParse(GetText(key), NumberStyles.Integer, CultureInfo.InvariantCulture, out value));

    public static int GetInt(string key) =>
        TryGetInt(key, out var value) ? value : int.Parse(CodeDefault(key), CultureInfo.InvariantCulture);

    public static float GetFloat(string key) =>
        TryGetFloat(key, out var value) ? value : float.Parse(CodeDefault(key), CultureInfo.InvariantCulture);

    public static byte GetByte(string key) =>
        TryGetByte(key, out var value) ? value : byte.Parse(CodeDefault(key), CultureInfo.InvariantCulture);

    static string CodeDefault(string key) => CodeDefaults.GetValueOrDefault(key, "0");

    static bool Parsed(string key, bool ok)
    {
        if (!ok) Debugging.LogError("Can't parse " + key);
        return ok;
    }
}
