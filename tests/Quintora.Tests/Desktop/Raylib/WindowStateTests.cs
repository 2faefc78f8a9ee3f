/*
 * Runs WindowState's Save and Load against real files in a temporary folder that is disposed with
 * the test. Load answers null when it has nothing usable; the warnings gathered in _warnings then
 * tell a damaged file, which warns once, from a missing one, which is silent.
 */
using Quintora.Desktop.Raylib;
using Quintora.Tests.Platform.Storage;

namespace Quintora.Tests.Desktop.Raylib;

public sealed class WindowStateTests : IDisposable
{
    readonly TempFolder _temp = new();
    readonly List<string> _warnings = [];

    public void Dispose() => _temp.Dispose();

    [Fact]
    public void A_saved_state_reads_back_and_a_missing_file_is_no_state_without_warning()
    {
        var path = _temp["root/window.json"];
        Assert.Null(WindowState.Load(path, _warnings.Add));

        new WindowState(120, 80, 489, 870).Save(path);

        Assert.Equal(new WindowState(120, 80, 489, 870), WindowState.Load(path, _warnings.Add));
        Assert.Empty(_warnings);
    }

    [Theory]
    [InlineData("not json at all")]
    [InlineData("")]
    [InlineData("{}")]
    [InlineData("{\"x\": 0, \"y\": 0, \"width\": -540, \"height\": 960}")]
    [InlineData("{\"x\": 0, \"y\": 0, \"width\": \"wide\", \"height\": 960}")]
    [InlineData("[540, 960]")]
    public void A_damaged_file_gives_the_defaults_with_one_warning(string content)
    {
        var path = _temp["window.json"];
        File.WriteAllText(path, content);

        Assert.Null(WindowState.Load(path, _warnings.Add));
        // Assert.Single returns the lone warning, so this checks both that there is one and that
        // it names the file.
        Assert.Contains("window.json", Assert.Single(_warnings));
    }

    [Theory]
    [InlineData("a pipe")]
    [InlineData("a folder")]
    [InlineData("a huge file")]
    public void Something_other_than_a_small_file_gives_the_defaults_with_one_warning_and_never_blocks(string what)
    {
        var path = _temp["window.json"];
        switch (what)
        {
            // Opening a pipe to read waits for a writer, so a Load that just opened the path would
            // hang here.
            case "a pipe": LineFileTests.MakeFifo(path); break;
            case "a folder": Directory.CreateDirectory(path); break;
            default: File.WriteAllText(path, new string(' ', 100_000)); break;
        }
        // A pipe left where the save writes first would block the quit.
        LineFileTests.MakeFifo(path + ".tmp");

        Assert.Null(WindowState.Load(path, _warnings.Add));
        Assert.Contains("window.json", Assert.Single(_warnings));
        // A folder stays in the way of a file of the same name, so the save that must replace what
        // was there is tried for the pipe and the huge file.
        if (what == "a folder") return;
        new WindowState(0, 0, 540, 960).Save(path);
        Assert.Equal(new WindowState(0, 0, 540, 960), WindowState.Load(path, _warnings.Add));
    }
}
