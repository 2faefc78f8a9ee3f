using System.Diagnostics;

namespace Quintora.Tests.Platform.Notifications;

/// <summary>
/// A temp folder standing in for PATH, with an executable named notify-send that is never run: the
/// service gets a starter that only records what it was asked to start.
/// </summary>
sealed class NotifySendSandbox : IDisposable
{
    readonly TempFolder _folder = new();

    public NotifySendSandbox()
    {
        Directory.CreateDirectory(_folder["bin"]);
        File.WriteAllText(ProgramPath, "#!/bin/sh\nexit 1\n");
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(ProgramPath, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    public string SearchPath => _folder["bin"];
    public string ProgramPath => _folder["bin/notify-send"];
    public string RemindersPath => _folder["merge/reminders.json"];
    public string this[string relative] => _folder[relative];

    public List<ProcessStartInfo> Started { get; } = [];
    public List<string> Warnings { get; } = [];

    public DesktopNotificationService Service(IWallClock clock, string? searchPath = null) =>
        new(RemindersPath, clock, Warnings.Add, info => { Started.Add(info); return true; }, searchPath ?? SearchPath);

    public void Dispose() => _folder.Dispose();
}
