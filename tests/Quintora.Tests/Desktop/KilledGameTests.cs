using System.Diagnostics;
using Microsoft.Data.Sqlite;
using Quintora.Desktop;
using Quintora.Tests.Platform;

namespace Quintora.Tests.Desktop;

/// <summary>The real program as a child process, killed with SIGKILL in the middle of play.</summary>
[Collection("Game")]
public sealed class KilledGameTests : IDisposable
{
    readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    static Process StartChild(params string[] args)
    {
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Quintora.Desktop.dll"));
        foreach (var a in args) info.ArgumentList.Add(a);
        var process = Process.Start(info)!;
        process.StandardOutput.ReadToEndAsync();
        process.StandardError.ReadToEndAsync();
        return process;
    }

    (string Grid, int Score, int SavedScore, bool Over) ReadSave(DataFolder folder)
    {
        using var store = new SqlitePreferenceStore(folder.StorePath, _ => { });
        return (store.GetString("SaveGrid"), store.GetInt("Score"), store.GetInt("SaveScore"), store.GetString("IsGameOver") == "1");
    }

    // Read beside the running game: a read-only look takes no part in its writes.
    static bool HasSavedMove(DataFolder folder)
    {
        try
        {
            using var connection = new SqliteConnection(new SqliteConnectionStringBuilder
            {
                DataSource = folder.StorePath,
                Mode = SqliteOpenMode.ReadOnly,
                Pooling = false,
            }.ToString());
            connection.Open();
            using var query = connection.CreateCommand();
            query.CommandText = "SELECT value FROM prefs WHERE key = 'SaveGrid'";
            return query.ExecuteScalar() is string { Length: > 0 };
        }
        catch (SqliteException)
        {
            // Not written yet, or busy for a moment.
            return false;
        }
    }

    [Fact]
    public void A_game_killed_mid_play_restarts_on_its_last_finished_move_and_a_second_game_never_harmed_it()
    {
        var data = _temp["data"];
        var folder = new DataFolder(data, "merge");
        (string Grid, int Score, int SavedScore, bool Over) killed = ("", 0, 0, false);
        // An installation past its first run, so a restart restores the saved game (not the tutorial's board).
        Directory.CreateDirectory(folder.BoardDirectory);
        using (var store = new SqlitePreferenceStore(folder.StorePath, _ => { })) store.SetString("TutorialCompleted", "1");
        // A kill may land on a game-over page (no saved game then); another start plays on.
        for (var attempt = 0; attempt < 6 && killed.Grid.Length == 0; attempt++)
        {
            using var child = StartChild("--headless", "--autoplay", "--ads", "nofill", "--seed", $"{11 + attempt}", "--data-dir", data);
            // Killed once it has finished a move, however slowly a busy machine starts it, and a little
            // further into the play on each new start.
            var deadline = DateTime.UtcNow.AddSeconds(60);
            while (!HasSavedMove(folder) && !child.HasExited && DateTime.UtcNow < deadline) Thread.Sleep(20);
            Thread.Sleep(200 + 150 * attempt);

            if (attempt == 0)
            {
                // A second game on the same root is turned away and leaves the first playing.
                var stderr = new StringWriter();
                Assert.Equal(3, Program.Run(["--headless", "--data-dir", data, "--exit-after", "1"], TextWriter.Null, stderr, _ => null));
                Assert.Contains("already running", stderr.ToString());
                Thread.Sleep(300);
            }
            Assert.False(child.HasExited, "the first game stopped");
            child.Kill();
            child.WaitForExit();
            killed = ReadSave(folder);
        }

        Assert.NotEqual("", killed.Grid);
        Assert.False(killed.Over);

        // Started again and quit at once: the board and the score are those of the last finished move.
        var err = new StringWriter();
        Assert.Equal(0, Program.Run(["--headless", "--data-dir", data, "--exit-after", "0.5"], TextWriter.Null, err, _ => null));
        var restarted = ReadSave(folder);
        Assert.Equal(killed.Grid, restarted.Grid);
        Assert.Equal(killed.SavedScore, restarted.Score);
        Assert.Equal(killed.SavedScore, restarted.SavedScore);
    }
}
