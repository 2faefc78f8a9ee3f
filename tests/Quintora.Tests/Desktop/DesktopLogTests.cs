/*
 * Checks that the desktop log and the program's console output carry on when a place they write to
 * fails. Each test puts in a failing target, such as a stream that can be filled, a writer that
 * throws or a pipe at the log's path, and then reads what reached the other one or what exit code
 * came back.
 */
using Quintora.Desktop.Startup;
using Quintora.Platform.Storage;
using Quintora.Tests.Platform;
using Quintora.Tests.Platform.Storage;

namespace Quintora.Tests.Desktop;

public class DesktopLogTests
{
    /// <summary>A stderr that is gone (closed pipe, full device).</summary>
    sealed class BrokenWriter : StringWriter
    {
        public override void WriteLine(string? value) => throw new IOException("Broken pipe");
    }

    [Fact]
    public void A_full_disk_drops_log_lines_without_a_throw_and_the_file_counts_them_once_it_has_room()
    {
        var stream = new FillingStream();
        var stderr = new StringWriter();
        using var log = new DesktopLog(stderr, () => false);
        log.UseFile(new LineFile(stream));

        log.Warning("before");
        stream.Full = true;
        log.Warning("could not save 'Score'");
        log.Error("The game stopped on an error");
        stream.Full = false;
        log.Warning("after");

        // Cuts the first 24 characters of each line, which leaves the level and the text.
        var lines = stream.Text.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l[24..]).ToArray();
        Assert.Equal(["warning before", "warning 2 log lines were not written (No space left on device)", "warning after"], lines);
        // Stderr got the four messages themselves, and the line that counts the lost ones went to
        // the file alone.
        Assert.Equal(4, stderr.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
    }

    [Fact]
    public void A_broken_stderr_and_a_log_path_that_is_not_a_file_never_stop_the_game()
    {
        var stream = new FillingStream();
        using (var log = new DesktopLog(new BrokenWriter(), () => true))
        {
            log.UseFile(new LineFile(stream));
            log.Warning("still here");
        }
        Assert.EndsWith("warning still here\n", stream.Text);

        using var temp = new TempFolder();
        LineFileTests.MakeFifo(temp["game.log"]);
        var stderr = new StringWriter();
        using var fifoLog = new DesktopLog(stderr, () => false);
        // The pipe is refused with a line on stderr, and later messages still go there.
        fifoLog.OpenFile(temp["game.log"]);
        fifoLog.Warning("no file");
        Assert.Equal(["pipe or socket", "no file"], stderr.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => l.Contains("pipe or socket") ? "pipe or socket" : l[19..]));
    }

    [Fact]
    public void A_console_that_refuses_writes_still_gets_the_exit_code()
    {
        var gone = new DroppingWriter(new BrokenWriter());
        // The unknown option has to end in code 2 although its message cannot be written to either
        // writer.
        Assert.Equal(2, Quintora.Desktop.Program.Run(["--frobnicate"], gone, gone, _ => null));
    }
}
