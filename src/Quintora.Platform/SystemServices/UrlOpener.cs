using System.ComponentModel;
using System.Diagnostics;

namespace Quintora.Platform.SystemServices;

/// <summary>Opens a link in the user's own program for it.</summary>
public interface IUrlOpener
{
    /// <summary>True when the link was handed over; false when it was refused or could not be opened.</summary>
    bool Open(string url);
}

/// <summary>
/// Hands <c>https:</c> and <c>mailto:</c> links to <c>xdg-open</c> as one argument with no shell in
/// between, so nothing in a link can become a command. Every other scheme is refused.
/// </summary>
public sealed class XdgUrlOpener(Action<string> warn, Func<ProcessStartInfo, bool>? start = null, string program = "xdg-open")
    : IUrlOpener
{
    readonly Func<ProcessStartInfo, bool> _start = start ?? StartProcess;

    public bool Open(string url)
    {
        if (Allowed(url) is not { } uri)
        {
            warn($"Refused to open link '{url}': only https and mailto links are opened.");
            return false;
        }

        var info = new ProcessStartInfo(program) { UseShellExecute = false };
        info.ArgumentList.Add(uri.AbsoluteUri);
        try
        {
            return _start(info);
        }
        catch (Win32Exception e)
        {
            warn($"Cannot open link '{uri.AbsoluteUri}': {program} could not be started ({e.Message}).");
            return false;
        }
    }

    static Uri? Allowed(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeMailto || (uri.Scheme == Uri.UriSchemeHttps && uri.Host.Length > 0))
            ? uri
            : null;

    // The opener returns at once; the runtime reaps the child when it exits.
    static bool StartProcess(ProcessStartInfo info)
    {
        using var process = Process.Start(info);
        return process is not null;
    }
}
