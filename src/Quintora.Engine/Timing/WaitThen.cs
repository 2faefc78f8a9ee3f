using System.Collections;

namespace Quintora.Engine.Timing;

/// <summary>
/// A routine's steps kept and run again: one wait, then the action. An action that asks for
/// <see cref="Again"/> waits once more in the same routine and runs again. Started on a kept handle,
/// a run allocates nothing.
/// </summary>
public sealed class WaitThen(Action then) : IEnumerator
{
    Wait? _wait;
    bool _waited, _again;

    /// <summary>The action is running (it may ask for <see cref="Again"/>).</summary>
    public bool Acting { get; private set; }

    public object? Current { get; private set; }

    /// <summary>Sets the wait for the next run, from its start.</summary>
    public void Begin(Wait wait) => (_wait, _waited, _again, Current) = (wait, false, false, null);

    /// <summary>From inside the action: wait <paramref name="wait"/> once more, then act again.</summary>
    public void Again(Wait wait) => (_wait, _again) = (wait, true);

    public void Reset() => Begin(_wait ?? Wait.NextFrame);

    public bool MoveNext()
    {
        if (!_waited)
        {
            _waited = true;
            Current = _wait;
            return true;
        }
        Current = null;
        _again = false;
        Acting = true;
        try { then(); }
        finally { Acting = false; }
        if (!_again) return false;
        Current = _wait;
        return true;
    }
}
