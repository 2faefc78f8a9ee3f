using Quintora.Platform.Storage;

namespace Quintora.Core;

/// <summary>What the executable hands the game: where things live and the options it was started with.</summary>
public sealed class AppEnvironment
{
    /// <summary>The folder holding fonts/ (and anything else shipped beside the program).</summary>
    public required string AssetsDirectory { get; init; }
    public required IPreferenceStore Store { get; init; }
    public string Board { get; init; } = "merge";
    public bool Debug { get; init; }
    public int? Seed { get; init; }
}
