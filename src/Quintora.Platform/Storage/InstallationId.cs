namespace Quintora.Platform.Storage;

/// <summary>
/// The installation's identifier: random, made on first start and kept in the data folder's root, so
/// both boards report the same one. Nothing about the machine goes into it.
/// </summary>
public static class InstallationId
{
    public static string LoadOrCreate(DataFolder folder, Action<string> warn)
    {
        var path = folder.InstallIdPath;
        string? problem;
        try
        {
            if (Guid.TryParseExact(RegularFile.ReadText(path, 1024).Trim(), "N", out var stored)) return stored.ToString("N");
            problem = "it holds no identifier";
        }
        catch (FileNotFoundException)
        {
            problem = new FileInfo(path).LinkTarget is { } target ? $"it is a link to {target}, which does not exist" : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message.TrimEnd('.');
        }

        // Missing or damaged: a new one. Written beside and moved in, so a crash mid-write never leaves
        // half an identifier; a damaged folder in the way is moved aside, never deleted.
        var id = Guid.NewGuid().ToString("N");
        try
        {
            if (problem is not null && Directory.Exists(path) && new FileInfo(path).LinkTarget is null)
                Directory.Move(path, $"{path}.damaged-{id[..8]}");
            Directory.CreateDirectory(folder.Root);
            RegularFile.WriteAtomically(path, System.Text.Encoding.ASCII.GetBytes(id + "\n"));
            if (problem is not null) warn($"The installation id {path} was unusable ({problem}); replaced it with a new one.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            warn($"The installation id {path} {(problem is null ? "could not be saved" : $"was unusable ({problem}) and could not be replaced")}: " +
                 $"{e.Message.TrimEnd('.')}; a new one holds for this run only.");
        }
        return id;
    }
}
