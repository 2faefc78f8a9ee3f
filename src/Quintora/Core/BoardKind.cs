namespace Quintora.Core;

/// <summary>The boards one installation holds. Each has its own folder and store under the data root.</summary>
public enum BoardKind { Merge, Block }

public static class BoardKinds
{
    public static readonly IReadOnlyList<BoardKind> All = [BoardKind.Merge, BoardKind.Block];

    /// <summary>The board's name on the command line, in the store and as its folder.</summary>
    public static string NameOf(BoardKind kind) => kind switch
    {
        BoardKind.Merge => "merge",
        BoardKind.Block => "block",
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    /// <summary>Exact names only ("merge", "block"): the name becomes a folder.</summary>
    public static bool TryParse(string? name, out BoardKind kind)
    {
        foreach (var candidate in All)
        {
            if (!string.Equals(NameOf(candidate), name, StringComparison.Ordinal)) continue;
            kind = candidate;
            return true;
        }
        kind = BoardKind.Merge;
        return false;
    }
}
