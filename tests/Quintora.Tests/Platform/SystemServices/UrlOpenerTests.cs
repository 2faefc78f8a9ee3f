/*
 * Checks which links XdgUrlOpener passes on and how it reports those it does not. Most cases swap
 * the process launch for a recorder, so the start info can be inspected without opening anything.
 * The last test leaves the launch in place and points it at a program path meant not to exist.
 */
using System.Diagnostics;

namespace Quintora.Tests.Platform.SystemServices;

public sealed class UrlOpenerTests
{
    /// <summary>
    /// xUnit creates a new instance for each case, so both lists start empty and Assert.Single sees
    /// one call's results.
    /// </summary>
    readonly List<string> _warnings = [];
    readonly List<ProcessStartInfo> _started = [];

    XdgUrlOpener Opener() => new(_warnings.Add, info => { _started.Add(info); return true; });

    [Theory]
    [InlineData("https://quintora.example/help", "https://quintora.example/help")]
    [InlineData("HTTPS://Quintora.Example/A?b=1&c=2#top", "https://quintora.example/A?b=1&c=2#top")]
    [InlineData("https://quintora.example/$(touch x);rm -rf ~ `id`", "https://quintora.example/$(touch%20x);rm%20-rf%20~%20%60id%60")]
    [InlineData("mailto:support@quintora.example?subject=Hi there", "mailto:support@quintora.example?subject=Hi%20there")]
    public void Https_and_mailto_go_to_xdg_open_as_one_argument_without_a_shell(string url, string argument)
    {
        Assert.True(Opener().Open(url));

        var info = Assert.Single(_started);
        Assert.Equal("xdg-open", info.FileName);
        Assert.False(info.UseShellExecute);
        // One list entry holds the whole link: spaces become %20 and backticks %60, while "$(",
        // ";" and "&" stay as they are.
        Assert.Equal([argument], info.ArgumentList);
        Assert.Empty(_warnings);
    }

    [Theory]
    [InlineData("http://quintora.example/")]
    [InlineData("file:///etc/passwd")]
    [InlineData("/etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("ftp://quintora.example/")]
    [InlineData("quintora.example/help")]
    [InlineData("--help")]
    [InlineData("https:")]
    [InlineData("")]
    public void Other_links_are_refused_with_a_warning(string url)
    {
        Assert.False(Opener().Open(url));

        Assert.Empty(_started);
        Assert.Contains(url, Assert.Single(_warnings));
    }

    [Fact]
    public void A_missing_opener_is_a_warning_not_a_crash()
    {
        // With no recorder passed, a real launch is attempted, and its failure must come back as
        // false plus one warning naming the program.
        var opener = new XdgUrlOpener(_warnings.Add, program: "/nonexistent/xdg-open");

        Assert.False(opener.Open("https://quintora.example/"));
        Assert.Contains("/nonexistent/xdg-open", Assert.Single(_warnings));
    }
}
