using Quintora.Engine.Hosting;

namespace Quintora.Desktop.Startup;

/// <summary>What the command line asked for, checked and ready to use.</summary>
public sealed record DesktopOptions
{
    public string? DataDirectory { get; init; }
    /// <summary>The board asked for with --board; null for the one played last.</summary>
    public Quintora.Core.BoardKind? Board { get; init; }
    public int? Seed { get; init; }
    public bool Debug { get; init; }
    public bool Headless { get; init; }
    public string? ScriptPath { get; init; }
    public IReadOnlyList<ScriptCommand>? Script { get; init; }
    /// <summary>A full path.</summary>
    public string? ScreenshotPath { get; init; }
    public double? ExitAfterSeconds { get; init; }
    /// <summary>A full path to an existing file.</summary>
    public string? RemoteConfigPath { get; init; }
    public bool AnalyticsCheckFails { get; init; }
    public Quintora.Core.AdsMode AdsMode { get; init; } = Quintora.Core.AdsMode.Fill;
    /// <summary>A simple player plays the merge board.</summary>
    public bool Autoplay { get; init; }
    public bool Bench { get; init; }
    public bool BenchBare { get; init; }
    /// <summary>A bench child: the game until its first board frame.</summary>
    public bool BenchStart { get; init; }
    /// <summary>A bench child: a played game, every frame measured.</summary>
    public bool BenchPlay { get; init; }
    /// <summary>Write the icon files here and exit.</summary>
    public string? IconFolder { get; init; }
    /// <summary>Measure drawn labels against their layout in the window and exit.</summary>
    public bool CheckText { get; init; }

    public bool ScriptQuits => Script?.Any(c => c.Kind == ScriptCommandKind.Quit) == true;
}

public static class ExitCodes
{
    public const int Ok = 0;
    public const int Failed = 1;
    public const int BadInput = 2;
    public const int AlreadyRunning = 3;
}
