using System.Runtime.InteropServices;

namespace Quintora.Desktop.Startup;

/// <summary>
/// SIGINT and SIGTERM end the game along its normal quit path (which saves) instead of killing it.
/// A second signal, when the first has not ended the game, is left to terminate the process.
/// </summary>
public sealed class QuitSignals : IDisposable
{
    readonly List<PosixSignalRegistration> _registrations = [];
    int _received;

    /// <param name="requestQuit">Gets the signal's name; runs on a signal thread.</param>
    public QuitSignals(Action<string> requestQuit)
    {
        foreach (var signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM })
        {
            _registrations.Add(PosixSignalRegistration.Create(signal, context =>
            {
                if (Interlocked.Increment(ref _received) > 1) return;
                context.Cancel = true;
                requestQuit(context.Signal.ToString());
            }));
        }
    }

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
        _registrations.Clear();
    }
}
