using System.Collections;
using Quintora.Engine.Scene;
using Quintora.Engine.Timing;

namespace Quintora.Core;

/// <summary>
/// Runs routines for the whole game on behalf of plain services that cannot run routines themselves.
/// Stops them all when the application quits.
/// </summary>
public class GlobalRoutineManager(LifecycleManager lifecycle) : Component, IInitializable
{
    public void Initialize() => lifecycle.AddQuitListener(StopAll);

    /// <summary>Starts <paramref name="routine"/>; an ended routine of this host given as <paramref name="reuse"/> runs it instead of a new one.</summary>
    public Routine Run(IEnumerator routine, Routine? reuse = null) => StartRoutine(routine, reuse);

    public void Stop(Routine? routine) => StopRoutine(routine);

    public void StopAll() => StopAllRoutines();
}

/// <summary>The game screen's routine host.</summary>
public sealed class RoutineManager(LifecycleManager lifecycle) : GlobalRoutineManager(lifecycle);
