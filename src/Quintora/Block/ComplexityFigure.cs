using System.Text.Json;
using Quintora.Core;

namespace Quintora.Block;

/// <summary>
/// One difficulty tier: from <see cref="Score"/> on, a draw r in 0..100 gives complexity 0 below
/// <see cref="Zero"/>, 1 below <see cref="One"/>, 2 below <see cref="Two"/>, else 3; <see cref="Bad"/> is the
/// percentage chance of one extra figure that does not fit. <see cref="Three"/> and <see cref="Prior"/> are carried only.
/// </summary>
public sealed class ComplexityFigure
{
    public ComplexityFigure() { }

    public ComplexityFigure(int score, int zero, int one, int two, int three, int prior, int bad)
    {
        (Score, Zero, One, Two, Three, Prior, Bad) = (score, zero, one, two, three, prior, bad);
    }

    public int Score { get; set; }
    public int Zero { get; set; }
    public int One { get; set; }
    public int Two { get; set; }
    public int Three { get; set; }
    public int Prior { get; set; }
    public int Bad { get; set; }

    /// <summary>
    /// The tier table from its JSON text (members absent read as 0). A text that does not parse, or holds
    /// no tier, gives the code default table with a warning.
    /// </summary>
    public static List<ComplexityFigure> ParseTable(string text)
    {
        if (TryParseTable(text, out var table)) return table;
        if (GameRuntime.IsInstalled) GameRuntime.Log.Warning("The \"complexity\" table cannot be read; the default tiers apply");
        TryParseTable(Persistence.GameConfig.DefaultComplexity, out table);
        return table;
    }

    public static bool TryParseTable(string text, out List<ComplexityFigure> table)
    {
        table = [];
        try
        {
            var parsed = JsonSerializer.Deserialize(text, BlockJson.Default.ListComplexityFigure);
            if (parsed is null || parsed.Count == 0 || parsed.Contains(null!)) return false;
            table = parsed;
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    /// <summary>The last tier whose score the current one has reached; the first tier when none has.</summary>
    public static ComplexityFigure TierFor(IReadOnlyList<ComplexityFigure> table, int score)
    {
        ComplexityFigure? tier = null;
        for (var k = 0; k < table.Count; k++)
            if (table[k].Score <= score) tier = table[k];
        return tier ?? table[0];
    }
}
