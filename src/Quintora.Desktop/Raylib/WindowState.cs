using System.Text.Json;
using System.Text.Json.Serialization;
using Quintora.Platform.Storage;

namespace Quintora.Desktop.Raylib;

/// <summary>Where the window was and how big, kept in the data root's window.json between runs.</summary>
public sealed record WindowState(int X, int Y, int Width, int Height)
{
    /// <summary>Sizes outside this range are treated as a damaged file.</summary>
    const int MinSide = 120, MaxSide = 16384;

    /// <summary>The state is a few dozen bytes; a file far past that is not one.</summary>
    const int MaxBytes = 64 << 10;

    [JsonIgnore]
    public bool IsPlausible => Width is >= MinSide and <= MaxSide && Height is >= MinSide and <= MaxSide;

    /// <summary>
    /// The saved state, or null when there is none. A file that cannot be read as a state also gives
    /// null, and <paramref name="warn"/> says why: a bad file must never keep the game from starting.
    /// </summary>
    public static WindowState? Load(string path, Action<string> warn)
    {
        try
        {
            var state = JsonSerializer.Deserialize(RegularFile.ReadText(path, MaxBytes), WindowStateJson.Default.WindowState);
            if (state is { IsPlausible: true }) return state;
            warn($"Ignoring '{path}': the window size in it is not usable; using the default size.");
            return null;
        }
        catch (FileNotFoundException)
        {
            return null;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            warn($"Ignoring '{path}': {FirstLine(e.Message).TrimEnd('.')}; using the default size.");
            return null;
        }
    }

    /// <summary>Writes the state through a temporary file, so a crash mid-write leaves the old one.</summary>
    public void Save(string path)
    {
        var dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        RegularFile.WriteAtomically(path, JsonSerializer.SerializeToUtf8Bytes(this, WindowStateJson.Default.WindowState));
    }

    static string FirstLine(string text)
    {
        var end = text.IndexOfAny(['\r', '\n']);
        return end < 0 ? text : text[..end];
    }
}

[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase, WriteIndented = true,
    NumberHandling = JsonNumberHandling.Strict)]
[JsonSerializable(typeof(WindowState))]
internal sealed partial class WindowStateJson : JsonSerializerContext;
