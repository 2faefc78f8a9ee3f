using Quintora.Platform.SystemServices;
using static Raylib_cs.Raylib;

namespace Quintora.Desktop.Raylib;

/// <summary>
/// The window system's clipboard, through the game window. On X11 the window owns what it copied: the
/// text stays pasteable after the game closes only where a clipboard manager keeps it.
/// </summary>
public sealed class RaylibClipboard(Action<string> warn) : IClipboard
{
    public void SetText(string text)
    {
        // Copying needs the window; a copy asked for before it opens or after it closed is dropped.
        if (!IsWindowReady())
        {
            warn("Nothing was copied: the clipboard needs the game window.");
            return;
        }
        // The native side takes a C string: a NUL would silently cut the text short.
        SetClipboardText(text.Replace('\0', ' '));
    }
}
