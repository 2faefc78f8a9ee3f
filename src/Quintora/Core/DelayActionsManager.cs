using System.Collections;
using Quintora.Engine.Timing;

namespace Quintora.Core;

/// <summary>Runs a continuation after a number of seconds on one of the routine hosts.</summary>
public sealed class DelayActionsManager(RoutineManager routineManager, GlobalRoutineManager globalRoutineManager)
{
    readonly RoutineManager _routineManager = routineManager;
    readonly GlobalRoutineManager _globalRoutineManager = globalRoutineManager;

    /// <summary>On the game screen's host. The returned source cancels the action until its wait ends.</summary>
    public CancellationTokenSource Action(Action action, float timeout, Action<bool>? callback = null) =>
        Run(_routineManager, action, timeout, callback);

    /// <summary>The same on the global host.</summary>
    public CancellationTokenSource GlobalAction(Action action, float timeout, Action<bool>? callback = null) =>
        Run(_globalRoutineManager, action, timeout, callback);

    static CancellationTokenSource Run(GlobalRoutineManager host, Action action, float timeout, Action<bool>? callback)
    {
        var source = new CancellationTokenSource();
        host.Run(Delayed(action, timeout, source.Token, callback));
        return source;
    }

    static IEnumerator Delayed(Action action, float timeout, CancellationToken token, Action<bool>? callback)
    {
        // A zero timeout still waits: the action runs on the next frame, never inside the caller.
        yield return timeout > 0 ? Wait.Seconds(timeout) : Wait.NextFrame;
        // The token is looked at once, after the wait.
        var run = !token.IsCancellationRequested;
        if (run) action();
        callback?.Invoke(run);
    }
}
