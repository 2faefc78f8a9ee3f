namespace Quintora.Platform.Storage;

/// <summary>
/// The installation's identifier: random, made on first start and kept in the data folder's root, so
/// both boards report the same one. Nothing about the machine goes into it.
/// </summary>
public static class InstallationId
{
    public static string LoadOrCreate(DataFolder folder)
    {
        var path = folder.InstallIdPath;
        if (File.Exists(path) && Guid.TryParseExact(File.ReadAllText(path).Trim(), "N", out var stored))
            return stored.ToString("N");

        // Missing, empty or damaged: a new one. Written beside and moved in, so a crash mid-write
        // never leaves half an identifier.
        var id = Guid.NewGuid().ToString("N");
        Directory.CreateDirectory(folder.Root);
        var temp = path + ".tmp";
        File.WriteAllText(temp, id + "\n");
        File.Move(temp, path, overwrite: true);
        return id;
    }
}
