using System.ComponentModel;
using System.Diagnostics;
using Quintora.Engine.Timing;

namespace Quintora.Platform.Notifications;

/// <summary>
/// Local notifications on a Linux desktop. The plan lives in a JSON file in the board's folder; a
/// notification whose time comes while the game runs in the background is shown by starting
/// <c>notify-send</c> with the texts as separate arguments, never through a shell.
/// <para>
/// Nothing runs while the game is closed, so a notification whose time passes then counts as
/// delivered without being seen: it leaves the plan at the next start and is not reported as opened.
/// <c>notify-send</c> says nothing about clicks either, so "opened" means this: the game comes back to
/// the front (the window returns, or the game is started) within <see cref="OpenWindow"/> of a
/// notification having been shown. That is the player answering the reminder as closely as the
/// desktop lets anyone tell; one return reports one opening, however many were shown.
/// </para>
/// </summary>
public sealed class DesktopNotificationService : ILocalNotificationService
{
    public const string Program = "notify-send";
    public const string AppName = "Quintora";
    public static readonly TimeSpan OpenWindow = TimeSpan.FromMinutes(30);

    readonly ReminderFile _file;
    readonly IWallClock _clock;
    readonly Action<string> _warn;
    readonly Func<ProcessStartInfo, bool> _start;
    readonly string? _searchPath;
    List<PlannedNotification> _plan = [];
    string? _program;
    bool _handleReceived;
    bool _incrementalIds;
    int _nextId;
    bool _inBackground;

    /// <param name="remindersPath">The plan's file; null keeps the plan in memory only.</param>
    /// <param name="start">Starts a process; the real one unless a test hands its own.</param>
    /// <param name="searchPath">Folders to look for notify-send in, as in PATH; null reads PATH.</param>
    public DesktopNotificationService(string? remindersPath, IWallClock clock, Action<string> warn,
        Func<ProcessStartInfo, bool>? start = null, string? searchPath = null)
    {
        _file = new ReminderFile(remindersPath, warn);
        _clock = clock;
        _warn = warn;
        _start = start ?? StartProcess;
        _searchPath = searchPath;
    }

    public event Action<OpenedNotification>? NotificationOpened;

    /// <summary>What is planned, in planning order.</summary>
    public IReadOnlyList<PlannedNotification> Plan => _plan;

    /// <summary>There is no badge on this desktop; the number is only kept.</summary>
    public int Badge { get; private set; }

    public bool IsAvailable => _program is not null;

    public bool Initialize(bool handleReceivedNotifications, int firstId, bool incrementalIds)
    {
        _handleReceived = handleReceivedNotifications;
        _incrementalIds = incrementalIds;
        _nextId = firstId;
        _program = FindOnPath(Program, _searchPath ?? Environment.GetEnvironmentVariable("PATH"));
        if (_program is null) _warn($"{Program} is not on PATH: reminders will not be shown.");

        _plan = _file.Load();
        var now = _clock.UtcNow;
        var changed = false;
        for (var i = 0; i < _plan.Count; i++)
        {
            // Its time passed while the game was closed: delivered, though nobody saw it.
            if (_plan[i] is not { Due: { } due } missed || due > now) continue;
            _plan[i] = missed with { Due = NextDue(missed, now) };
            changed = true;
        }
        // Being started counts as coming back, for what an earlier run showed.
        var opened = ForgetShown(now, ref changed);
        if (changed) Save();
        Report(opened);
        return IsAvailable;
    }

    public int Schedule(int delaySeconds, string title, string text, int id, string? userData, int badgeNumber) =>
        Add(delaySeconds, 0, title, text, id, userData, badgeNumber);

    public int ScheduleRepeating(int firstDelaySeconds, int intervalSeconds, string title, string text, int id,
        string? userData, int badgeNumber) =>
        Add(firstDelaySeconds, Math.Max(1, intervalSeconds), title, text, id, userData, badgeNumber);

    int Add(int delaySeconds, int intervalSeconds, string title, string text, int id, string? userData, int badgeNumber)
    {
        if (_incrementalIds) id = _nextId++;
        if (!IsAvailable) return id;
        var planned = new PlannedNotification
        {
            Id = id,
            Title = title,
            Text = text,
            UserData = userData,
            BadgeNumber = badgeNumber,
            Due = _clock.UtcNow.AddSeconds(Math.Max(0, delaySeconds)),
            IntervalSeconds = intervalSeconds,
        };
        // The same id replaces what was planned under it, as a phone does.
        var at = IndexOf(id);
        if (at >= 0) _plan[at] = planned;
        else _plan.Add(planned);
        Save();
        return id;
    }

    public void Cancel(int id)
    {
        var removed = false;
        for (var at = IndexOf(id); at >= 0; at = IndexOf(id))
        {
            _plan.RemoveAt(at);
            removed = true;
        }
        if (removed) Save();
    }

    // A loop, not a lambda: a lambda over the id would make its closure on every call, planned or not.
    int IndexOf(int id)
    {
        for (var i = 0; i < _plan.Count; i++)
            if (_plan[i].Id == id) return i;
        return -1;
    }

    public void CancelAll()
    {
        _plan.Clear();
        Save();
    }

    public void SetBadge(int number) => Badge = number;

    public void OnApplicationPause(bool paused)
    {
        _inBackground = paused;
        if (!paused) Returned();
    }

    public void OnApplicationFocus(bool hasFocus)
    {
        // Restoring a window gives it focus before it counts as running again: the earlier of the two is the return.
        if (hasFocus) Returned();
    }

    public void Poll()
    {
        var now = _clock.UtcNow;
        var changed = false;
        for (var i = 0; i < _plan.Count; i++)
        {
            if (_plan[i] is not { Due: { } due } planned || due > now) continue;
            // In front, a game that handles its own notifications takes this one; nobody needs to see it.
            var shown = (_inBackground || !_handleReceived) && Show(planned);
            // Only a reminder seen from the background can bring the player back.
            _plan[i] = planned with { Due = NextDue(planned, now), ShownAt = shown && _inBackground ? now : planned.ShownAt };
            changed = true;
        }
        if (changed) Save();
    }

    void Returned()
    {
        var changed = false;
        var opened = ForgetShown(_clock.UtcNow, ref changed);
        if (changed) Save();
        Report(opened);
    }

    /// <summary>Forgets every shown notification; returns the latest one shown within the window.</summary>
    PlannedNotification? ForgetShown(DateTime now, ref bool changed)
    {
        PlannedNotification? opened = null;
        for (var i = 0; i < _plan.Count; i++)
        {
            if (_plan[i] is not { ShownAt: { } shownAt } shown) continue;
            var inWindow = shownAt <= now && now - shownAt <= OpenWindow;
            if (inWindow && (opened?.ShownAt is not { } latest || shownAt >= latest)) opened = shown;
            _plan[i] = shown with { ShownAt = null };
            changed = true;
        }
        return opened;
    }

    void Report(PlannedNotification? opened)
    {
        if (opened is not null)
            NotificationOpened?.Invoke(new OpenedNotification(opened.Id, opened.Title, opened.Text, opened.UserData));
    }

    bool Show(PlannedNotification planned)
    {
        if (_program is null) return false;
        var info = new ProcessStartInfo(_program) { UseShellExecute = false };
        info.ArgumentList.Add($"--app-name={AppName}");
        info.ArgumentList.Add(AsText(planned.Title));
        info.ArgumentList.Add(AsText(planned.Text));
        try
        {
            if (!_start(info)) return false;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException)
        {
            _warn($"Cannot show the reminder '{planned.Title}': {_program} could not be started ({e.Message}).");
            return false;
        }
        if (planned.BadgeNumber != ILocalNotificationService.LeaveBadge) Badge = planned.BadgeNumber;
        return true;
    }

    // notify-send reads a leading dash as an option, and "--" does not help: its parser keeps "--" as
    // an argument exactly when a later one starts with a dash. A leading space keeps the text a text.
    static string AsText(string text) => text.StartsWith('-') ? " " + text : text;

    /// <summary>The next time after <paramref name="now"/> for a repeating notification; null for one shown once.</summary>
    static DateTime? NextDue(PlannedNotification planned, DateTime now)
    {
        if (planned.IntervalSeconds <= 0 || planned.Due is not { } due) return null;
        var interval = TimeSpan.FromSeconds(planned.IntervalSeconds);
        var missed = (now - due).Ticks / interval.Ticks + 1;
        return due + interval * missed;
    }

    public void BeginChanges() => _changing++;

    public void EndChanges()
    {
        if (_changing == 0) return;
        if (--_changing == 0 && _unsaved)
        {
            _unsaved = false;
            Save();
        }
    }

    // Inside a change batch the plan is stored once, at its end.
    int _changing;
    bool _unsaved;

    void Save()
    {
        if (_changing > 0)
        {
            _unsaved = true;
            return;
        }
        // Notifications that were shown once and whose showing is settled are done.
        _plan.RemoveAll(p => p.Due is null && p.ShownAt is null);
        _file.Save(_plan);
    }

    /// <summary>The full path of an executable <paramref name="name"/> in one of the folders of <paramref name="searchPath"/>.</summary>
    public static string? FindOnPath(string name, string? searchPath)
    {
        if (string.IsNullOrEmpty(searchPath)) return null;
        foreach (var folder in searchPath.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            // Relative entries would make the answer depend on the working folder.
            if (!Path.IsPathRooted(folder)) continue;
            var candidate = Path.Combine(folder, name);
            if (File.Exists(candidate) && IsExecutable(candidate)) return candidate;
        }
        return null;
    }

    static bool IsExecutable(string path) =>
        OperatingSystem.IsWindows() ||
        (File.GetUnixFileMode(path) & (UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute)) != 0;

    // Returns at once; the runtime reaps the child when it exits.
    static bool StartProcess(ProcessStartInfo info)
    {
        using var process = Process.Start(info);
        return process is not null;
    }
}
