namespace Quintora.Engine.Input;

/// <summary>The keys the game listens to.</summary>
public enum Key
{
    None,
    Escape, Enter, Space, Backspace, Tab,
    Left, Right, Up, Down,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    /// <summary>The typed "?", whichever keys make it on the keyboard's layout.</summary>
    Question,
}

/// <summary>Keys pressed during the current frame, from the device and from a script alike.</summary>
public sealed class Keyboard
{
    readonly bool[] _pressed = new bool[Enum.GetValues<Key>().Length];
    readonly bool[] _held = new bool[Enum.GetValues<Key>().Length];

    /// <summary>
    /// While set, keys reach only this owner (a modal overlay such as a full-screen ad): everyone else
    /// sees nothing pressed.
    /// </summary>
    public object? Captor { get; set; }

    public bool WasPressed(Key key) => Captor is null && _pressed[(int)key];
    public bool IsHeld(Key key) => Captor is null && _held[(int)key];

    /// <summary>A key press as <paramref name="owner"/> sees it: the captor, or anyone while nothing captures.</summary>
    public bool WasPressedFor(object owner, Key key) => (Captor is null || ReferenceEquals(Captor, owner)) && _pressed[(int)key];

    public static bool TryParse(string name, out Key key)
    {
        key = Key.None;
        var n = name.Trim();
        if (n.Length == 1 && char.IsAsciiDigit(n[0])) n = "D" + n;
        n = n.ToLowerInvariant() switch
        {
            "esc" => "Escape",
            "return" => "Enter",
            "back" => "Escape",
            "?" => "Question",
            _ => n,
        };
        return Enum.TryParse(n, ignoreCase: true, out key) && key != Key.None;
    }

    /// <summary>Takes a press out of this frame, so whoever reads after the handler does not act on it too.</summary>
    public void Consume(Key key) => _pressed[(int)key] = false;

    internal void BeginFrame() => Array.Clear(_pressed);

    public void Press(Key key) => _pressed[(int)key] = true;
    public void SetHeld(Key key, bool held) => _held[(int)key] = held;
}
