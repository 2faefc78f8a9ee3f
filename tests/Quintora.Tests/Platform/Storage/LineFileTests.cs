/*
 * Checks the files that are written line by line: LineFile appends whole lines and cuts torn ones,
 * RegularFile reads regular files up to a cap, and AnalyticsRecordLog brings its records through a
 * killed process and a blocked folder. The tests use real files in a temp folder, or give LineFile
 * a stream in memory where they measure allocation or force a failure. FillingStream supplies that
 * failure while Full is set. MakeFifo, which other test classes call too, needs the mkfifo command
 * on the machine.
 */
using System.Text;
using System.Text.Json;
using Quintora.Engine.Timing;
using Quintora.Platform.Analytics;
using Quintora.Platform.Storage;

namespace Quintora.Tests.Platform.Storage;

/// <summary>A file stream that runs out of room on demand: a write then keeps half its bytes and fails.</summary>
sealed class FillingStream : MemoryStream
{
    public bool Full { get; set; }

    /// <summary>
    /// Writes given as a span end up here too, because MemoryStream passes them on to this overload
    /// when its type is a derived one.
    /// </summary>
    public override void Write(byte[] buffer, int offset, int count)
    {
        if (!Full)
        {
            base.Write(buffer, offset, count);
            return;
        }
        // The kept half is what makes the failure a torn line: of a 10-byte write, 5 bytes stay in
        // the stream before the exception.
        base.Write(buffer, offset, count / 2);
        throw new IOException("No space left on device");
    }

    public string Text => Encoding.UTF8.GetString(ToArray());
}

public class LineFileTests
{
    [Theory]
    [InlineData("", "new\n", 0)]
    [InlineData("old\n", "old\nnew\n", 0)]
    // Left by a killed writer of an older version: the next line must not run on from it.
    [InlineData("old\n{\"call\":\"log_ev", "old\nnew\n", 15)]
    [InlineData("{\"call\":\"log_ev", "new\n", 15)]
    public void A_line_is_appended_whole_and_a_torn_end_is_cut_first(string before, string after, int cut)
    {
        using var temp = new TempFolder();
        File.WriteAllText(temp["f"], before);
        using (var file = LineFile.Open(temp["f"]))
        {
            // The torn start {"call":"log_ev is 15 bytes long; everything after the last newline
            // is dropped on opening, before the first append.
            Assert.Equal(cut, file.DroppedTornBytes);
            file.Append("new");
        }
        Assert.Equal(after, File.ReadAllText(temp["f"]));
    }

    // Line lengths: a short one, and an ad impression's analytics record (its report in Base64, about 2 KB).
    [Theory]
    [InlineData(40)]
    [InlineData(2300)]
    public void Appending_even_a_long_line_first_allocates_nothing(int length)
    {
        // The capacity exceeds the longest line, 2300 bytes and a newline, so the stream does not
        // grow and any allocation measured is LineFile's.
        var stream = new MemoryStream(8 * 1024);
        using var file = new LineFile(stream);
        var line = new byte[length];
        line.AsSpan().Fill((byte)'x');

        // The counter belongs to this thread, so tests running elsewhere do not disturb it. No
        // line is appended beforehand, as the first append is the one under test.
        var before = GC.GetAllocatedBytesForCurrentThread();
        file.Append(line);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(length + 1, stream.Length);
    }

    [Fact]
    public void A_write_that_fails_halfway_is_cut_back_off()
    {
        var stream = new FillingStream();
        using var file = new LineFile(stream);
        file.Append("first");
        stream.Full = true;
        // The caller gets the exception, yet the stream must be back at the 6 bytes of "first" and
        // its newline, or "third" would follow on from half a line.
        Assert.Throws<IOException>(() => file.Append("2nd line!"));
        stream.Full = false;
        file.Append("third");
        Assert.Equal("first\nthird\n", stream.Text);
    }

    [Theory]
    [InlineData("/dev/zero", "larger than 1 KB")]
    [InlineData("fifo", "pipe or socket")]
    [InlineData("folder", "folder")]
    public void Only_a_regular_file_is_read_and_never_past_its_cap(string path, string expected)
    {
        using var temp = new TempFolder();
        Directory.CreateDirectory(temp["folder"]);
        MakeFifo(temp["fifo"]);
        // The folder and pipe rows are names inside the temp folder; /dev/zero is used as it is
        // and never ends, so the cap of 1024 bytes has to stop the read.
        if (!path.StartsWith('/')) path = temp[path];

        var e = Assert.Throws<IOException>(() => RegularFile.ReadText(path, 1024));
        Assert.Contains(expected, e.Message);
        Assert.Throws<IOException>(() => LineFile.Open(path == "/dev/zero" ? temp["fifo"] : path).Dispose());
        Assert.Throws<FileNotFoundException>(() => RegularFile.ReadText(temp["missing"], 1024));
        // The file starts with a byte order mark, which ReadText leaves out of its result.
        File.WriteAllText(temp["ok"], "\uFEFFhello");
        Assert.Equal("hello", RegularFile.ReadText(temp["ok"], 1024));
    }

    [Fact]
    public void Analytics_records_killed_mid_run_and_appended_to_again_are_all_whole_lines()
    {
        using var temp = new TempFolder();
        var path = temp["app-analytics.jsonl"];
        using (var probe = StoreProbe.Start("records", path))
        {
            probe.WaitFor("writing");
            // The kill comes while the probe is writing, so the file may end in half a record,
            // which the log opened next has to cut before it appends.
            probe.Kill();
        }
        using (var log = new AnalyticsRecordLog(path, new ManualWallClock()))
        {
            log.Begin("after_kill");
            log.End();
        }
        var lines = File.ReadAllLines(path);
        // More than 100 lines shows that the probe really was in the middle of its run. Parsing
        // each line then throws on one that is torn or run together.
        Assert.True(lines.Length > 100);
        foreach (var line in lines) JsonDocument.Parse(line).Dispose();
        Assert.Contains("after_kill", lines[^1]);
    }

    [Fact]
    public void Analytics_records_are_kept_while_their_folder_cannot_be_written_and_written_in_order_after()
    {
        using var temp = new TempFolder();
        var warnings = new List<string>();
        // A file where the folder should be: nothing can be written under it until it goes.
        File.WriteAllText(temp["analytics"], "");
        using var log = new AnalyticsRecordLog(temp["analytics/app.jsonl"], new ManualWallClock(), warnings.Add);
        void Record(string call)
        {
            log.Begin(call);
            log.End();
        }

        Record("one");
        Record("two");
        // Two records have failed by now, but the trouble is reported once.
        Assert.Contains("cannot be written for now", Assert.Single(warnings));
        File.Delete(temp["analytics"]);
        // No separate call writes out the waiting records; the next record to succeed brings them
        // along, ahead of itself.
        Record("three");

        var calls = File.ReadAllLines(temp["analytics/app.jsonl"]).Select(l => JsonDocument.Parse(l).RootElement.GetProperty("call").GetString());
        Assert.Equal(["one", "two", "three"], calls);
        Assert.Equal(2, warnings.Count);
        Assert.Contains("written again; none was lost", warnings[1]);
    }

    /// <summary>
    /// The path must be free, since mkfifo fails when something already exists there, and its exit
    /// code is then not 0.
    /// </summary>
    internal static void MakeFifo(string path)
    {
        using var mkfifo = System.Diagnostics.Process.Start("mkfifo", [path]);
        mkfifo.WaitForExit();
        Assert.Equal(0, mkfifo.ExitCode);
    }
}
