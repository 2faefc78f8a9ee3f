/*
 * Compares the icon files with the pixels the window draws, then runs the install script through
 * bash and inspects the folders it leaves. FakePublish builds a small publish folder whose
 * executable is a shell script, Script runs install.sh on it with a temporary HOME, and RunProgram
 * starts what was installed. The tests go through install, reinstall, uninstall and refusal, and
 * check that files the user already had survive. xUnit makes a new instance for each test, so no
 * two tests share a temporary folder.
 */
using System.Diagnostics;
using Quintora.Desktop.Icon;
using Quintora.Tests.Platform;

namespace Quintora.Tests.Desktop;

/// <summary>The icon files, the desktop entry and the per-user install script, run into a temporary home.</summary>
public sealed class DesktopInstallTests : IDisposable
{
    readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    /// <summary>
    /// Walks up from the test binaries to the folder that holds the solution file, because the
    /// script is run from the source tree. Binaries moved out of the repository end in the throw.
    /// </summary>
    static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Quintora.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("The repository root is not above the test binaries.");
    }

    [Fact]
    public void The_icon_files_written_are_what_the_window_draws()
    {
        var folder = _temp["icons"];
        var written = GameIcon.WriteFiles(folder);
        // One PNG for each size, and one SVG.
        Assert.Equal(GameIcon.Sizes.Count() + 1, written.Count);
        foreach (var size in GameIcon.Sizes)
        {
            var (rgba, width, height) = PngImage.Decode(File.ReadAllBytes(Path.Combine(folder, $"quintora-{size}.png")));
            Assert.Equal((size, size), (width, height));
            // Compares decoded pixels and not file bytes, so how the PNG was compressed makes no
            // difference.
            Assert.True(rgba.AsSpan().SequenceEqual(GameIcon.Pixels(size)), $"quintora-{size}.png is not the icon the window draws");
        }
        Assert.Equal(GameIcon.Svg(), File.ReadAllText(Path.Combine(folder, "quintora.svg")));

        // Opaque inside, clear at the rounded corners.
        var big = GameIcon.Pixels(256);
        // Pixels are four bytes each, row by row, with alpha last, so index 3 is the alpha of the
        // top left corner.
        Assert.Equal(0, big[3]);
        // Row 128, column 128 is pixel 32896, whose alpha is at byte 131587.
        Assert.Equal(255, big[(128 * 256 + 128) * 4 + 3]);
    }

    [Fact]
    public void Install_puts_the_game_under_the_users_folders_and_uninstall_takes_only_that_away()
    {
        var home = _temp["home"];
        var data = _temp["data"];
        var publish = FakePublish();
        // What the user had before: a saved game and another program's entry.
        Directory.CreateDirectory(Path.Combine(data, "quintora", "merge"));
        // The saves sit in a data folder that bears the game's own name, so an uninstall that
        // cleared folders by name would lose them.
        File.WriteAllText(Path.Combine(data, "quintora", "merge", "prefs.db"), "saved");
        Directory.CreateDirectory(Path.Combine(data, "applications"));
        File.WriteAllText(Path.Combine(data, "applications", "other.desktop"), "[Desktop Entry]\n");

        var (code, output) = Script(home, data, "--from", publish);
        // Passing the output as the message shows what the script printed when the exit code is
        // wrong.
        Assert.True(code == 0, output);
        var link = Path.Combine(home, ".local", "bin", "quintora");
        // Started through the link, which shows at once that the link resolves, the target is
        // executable and arguments reach it.
        Assert.Equal("fake game --version", RunProgram(link, "--version"));
        Assert.True(File.Exists(Path.Combine(home, ".local", "lib", "quintora", "assets", "fonts", "a.ttf")));
        foreach (var size in GameIcon.Sizes)
            Assert.True(File.Exists(Path.Combine(data, "icons", "hicolor", $"{size}x{size}", "apps", "quintora.png")), $"{size} px icon");
        Assert.True(File.Exists(Path.Combine(data, "icons", "hicolor", "scalable", "apps", "quintora.svg")));
        var entry = File.ReadAllLines(Path.Combine(data, "applications", "quintora.desktop"));
        Assert.Equal("[Desktop Entry]", entry[0]);
        Assert.Contains($"Exec=\"{link}\"", entry);
        Assert.Contains("Icon=quintora", entry);
        Assert.Contains("Type=Application", entry);

        // A second install replaces the first.
        File.WriteAllText(Path.Combine(publish, "assets", "fonts", "b.ttf"), "font");
        // The font added to the publish folder can be in the installed copy only if the second run
        // copied the files again.
        Assert.Equal(0, Script(home, data, "--from", publish).Code);
        Assert.True(File.Exists(Path.Combine(home, ".local", "lib", "quintora", "assets", "fonts", "b.ttf")));

        (code, output) = Script(home, data, "--uninstall");
        Assert.True(code == 0, output);
        Assert.False(Directory.Exists(Path.Combine(home, ".local", "lib", "quintora")));
        // File.Exists is false for a folder, so both questions are needed to show that nothing is
        // left at the link's path.
        Assert.False(File.Exists(link) || Directory.Exists(link));
        Assert.False(File.Exists(Path.Combine(data, "applications", "quintora.desktop")));
        Assert.False(Directory.Exists(Path.Combine(data, "icons", "hicolor", "256x256")));
        Assert.Equal("saved", File.ReadAllText(Path.Combine(data, "quintora", "merge", "prefs.db")));
        Assert.True(File.Exists(Path.Combine(data, "applications", "other.desktop")));
    }

    [Fact]
    public void Uninstall_from_a_home_that_holds_nothing_else_leaves_the_standard_folders()
    {
        var home = Directory.CreateDirectory(_temp["bare-home"]).FullName;
        // An icon folder the user had before, empty, is theirs and stays.
        Directory.CreateDirectory(Path.Combine(home, ".local", "share", "icons", "hicolor", "48x48", "apps"));
        Assert.Equal(0, Script(home, data: null, "--from", FakePublish()).Code);
        // The second install finds the folders of the first already there. The uninstall must
        // still know them as the game's own and remove them, while 48x48/apps, there before both,
        // stays.
        Assert.Equal(0, Script(home, data: null, "--from", FakePublish()).Code);
        var icons = Path.Combine(home, ".local", "share", "icons", "hicolor");
        Assert.True(File.Exists(Path.Combine(icons, "scalable", "apps", "quintora.svg")));

        var (code, output) = Script(home, data: null, "--uninstall");
        Assert.True(code == 0, output);
        // The empty entry is the home folder itself, as Path.Combine with an empty second part
        // returns the first.
        string[] standard = ["", ".local", ".local/bin", ".local/lib", ".local/share", ".local/share/applications",
            ".local/share/icons", ".local/share/icons/hicolor", ".local/share/icons/hicolor/48x48/apps"];
        foreach (var folder in standard)
            Assert.True(Directory.Exists(Path.Combine(home, folder)), $"'{folder}' went with the game");
        string[] gone = [".local/lib/quintora", ".local/share/icons/hicolor/16x16", ".local/share/icons/hicolor/256x256",
            ".local/share/icons/hicolor/scalable"];
        foreach (var folder in gone)
            Assert.False(Directory.Exists(Path.Combine(home, folder)), $"'{folder}' stayed");
        // The standard folders stay but must be empty, with no link or desktop entry left in them.
        Assert.Empty(Directory.EnumerateFileSystemEntries(Path.Combine(home, ".local", "bin")));
        Assert.Empty(Directory.EnumerateFileSystemEntries(Path.Combine(home, ".local", "share", "applications")));
    }

    [Fact]
    public void Install_refuses_what_it_cannot_install_and_folders_it_did_not_make()
    {
        var home = _temp["home"];
        var data = _temp["data"];
        var empty = Directory.CreateDirectory(_temp["empty"]).FullName;
        var (code, output) = Script(home, data, "--from", empty);
        Assert.NotEqual(0, code);
        Assert.Contains("no game executable", output);

        (code, output) = Script(home, data, "--from", FakePublish(drawsIcons: false));
        Assert.NotEqual(0, code);
        Assert.Contains("could not draw its icons", output);
        // A publish that fails to draw its icons must leave no half-made install behind.
        Assert.False(Directory.Exists(Path.Combine(home, ".local", "lib", "quintora")));

        // A folder at the install path that the test made by hand: install and uninstall must both
        // refuse it and leave its file alone.
        var foreign = Directory.CreateDirectory(Path.Combine(home, ".local", "lib", "quintora")).FullName;
        File.WriteAllText(Path.Combine(foreign, "mine.txt"), "keep");
        (code, output) = Script(home, data, "--from", FakePublish());
        Assert.NotEqual(0, code);
        Assert.Contains("was not made by this script", output);
        Assert.NotEqual(0, Script(home, data, "--uninstall").Code);
        Assert.Equal("keep", File.ReadAllText(Path.Combine(foreign, "mine.txt")));
        Assert.False(File.Exists(Path.Combine(data, "applications", "quintora.desktop")));
    }

    /// <summary>A publish output in miniature: an executable that says who it is, and an assets folder.</summary>
    string FakePublish(bool drawsIcons = true)
    {
        // The two kinds of fake get separate folders, so one test can use both. A repeated call of
        // the same kind writes over the same folder.
        var dir = Directory.CreateDirectory(_temp[drawsIcons ? "publish" : "publish-without-icons"]).FullName;
        // In the variant without icons, the line that exits with 1 comes before the one that
        // writes them, so that one is never reached. Other arguments are echoed back: --version
        // prints "fake game --version".
        var exe = Path.Combine(dir, "Quintora.Desktop");
        // Asked for its icons, it writes a file of each name the launcher looks for.
        File.WriteAllText(exe, "#!/bin/sh\n"
            + (drawsIcons ? "" : "if [ \"$1\" = --write-icons ]; then exit 1; fi\n")
            + "if [ \"$1\" = --write-icons ]; then mkdir -p \"$2\"; for s in " + string.Join(' ', GameIcon.Sizes)
            + "; do echo png > \"$2/quintora-$s.png\"; done; echo svg > \"$2/quintora.svg\"; exit 0; fi\n"
            + "echo fake game \"$@\"\n");
        // A file written as text has no execute permission, and the installed link could not be
        // run without it. Setting a Unix mode throws on Windows, hence the check.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(exe, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        Directory.CreateDirectory(Path.Combine(dir, "assets", "fonts"));
        File.WriteAllText(Path.Combine(dir, "assets", "fonts", "a.ttf"), "font");
        return dir;
    }

    /// <summary>Runs the script with HOME set, and the data folder set or (null) left to its default.</summary>
    static (int Code, string Output) Script(string home, string? data, params string[] args)
    {
        var start = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true };
        // Given to bash as an argument, the script needs no execute permission of its own.
        start.ArgumentList.Add(Path.Combine(RepoRoot(), "scripts", "install.sh"));
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["HOME"] = home;
        // The child inherits this process's environment, so a value set on the developer's machine
        // must be removed for the default under HOME to apply.
        if (data is null) start.Environment.Remove("XDG_DATA_HOME");
        else start.Environment["XDG_DATA_HOME"] = data;
        // Removed for the same reason: the tests look for the link in .local/bin under the
        // temporary home.
        start.Environment.Remove("XDG_BIN_HOME");
        using var process = Process.Start(start)!;
        // One stream is read in the background while the other is read here. Read one after the
        // other, the script could block on a full pipe and neither side would go on.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEnd();
        process.WaitForExit();
        return (process.ExitCode, output.Result + error);
    }

    static string RunProgram(string path, string arg)
    {
        using var process = Process.Start(new ProcessStartInfo(path, arg) { RedirectStandardOutput = true })!;
        var text = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        // Drops the newline that echo adds.
        return text.Trim();
    }
}
