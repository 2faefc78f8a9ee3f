namespace Quintora.Platform.SystemServices;

/// <summary>Where shared text goes on the desktop: the user pastes it wherever they meant to share it.</summary>
public interface IClipboard
{
    void SetText(string text);
}

/// <summary>
/// A clipboard that lives as long as the process: what a run without a window (or a test) copies.
/// </summary>
public sealed class InMemoryClipboard : IClipboard
{
    /// <summary>The last text copied; null before the first copy.</summary>
    public string? Text { get; private set; }

    public void SetText(string text) => Text = text;
}
