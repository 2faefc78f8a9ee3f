using Quintora.Engine.Input;
using Raylib_cs;

namespace Quintora.Desktop.Raylib;

/// <summary>Which Raylib keys stand for which game keys; several device keys may share one game key.</summary>
public static class KeyMap
{
    public static readonly (KeyboardKey Device, Key Game)[] Pairs = Build();

    static (KeyboardKey, Key)[] Build()
    {
        var pairs = new List<(KeyboardKey, Key)>
        {
            (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Back, Key.Escape),
            (KeyboardKey.Enter, Key.Enter), (KeyboardKey.KpEnter, Key.Enter),
            (KeyboardKey.Space, Key.Space), (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Tab, Key.Tab),
            // The key that types "?" on most layouts; the typed character counts too (see the backend).
            (KeyboardKey.Slash, Key.Question),
            (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right), (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down),
        };
        for (var i = 0; i < 12; i++) pairs.Add((KeyboardKey.F1 + i, Key.F1 + i));
        for (var i = 0; i < 26; i++) pairs.Add((KeyboardKey.A + i, Key.A + i));
        for (var i = 0; i < 10; i++)
        {
            pairs.Add((KeyboardKey.Zero + i, Key.D0 + i));
            pairs.Add((KeyboardKey.Kp0 + i, Key.D0 + i));
        }
        return [.. pairs];
    }
}
