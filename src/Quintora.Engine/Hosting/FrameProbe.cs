namespace Quintora.Engine.Hosting;

/// <summary>The parts of a host's frame, in the order they run.</summary>
public enum FramePhase
{
    /// <summary>Scene load, screen size, window focus and pause.</summary>
    Events,
    /// <summary>Keys and the pointer, dispatched to the scene.</summary>
    Input,
    /// <summary>Work other threads handed to the main thread.</summary>
    HandOvers,
    /// <summary>Component starts and updates (the services' own updates among them).</summary>
    Components,
    Routines,
    Tweens,
    /// <summary>Layout and the scene handed to the renderer.</summary>
    Draw,
    /// <summary>Screenshots and the buffer swap.</summary>
    Present,
    /// <summary>End-of-frame routines.</summary>
    EndOfFrame,
}

/// <summary>
/// Told as each phase of a frame ends, to find where a frame spends its time or memory (a bench's
/// tracing). A host without one pays a null check a phase.
/// </summary>
public interface IFrameProbe
{
    void PhaseEnded(FramePhase phase);
}
