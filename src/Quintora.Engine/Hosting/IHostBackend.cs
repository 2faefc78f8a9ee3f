using System.Numerics;
using Quintora.Engine.Input;
using Quintora.Engine.Rendering;

namespace Quintora.Engine.Hosting;

/// <summary>What a host needs of a window: a renderer, the pointer, keys and the window's state.</summary>
public interface IHostBackend
{
    IRenderer Renderer { get; }
    Vector2 ScreenSize { get; }
    bool Focused { get; }
    bool Minimized { get; }
    bool CloseRequested { get; }

    PointerSample SamplePointer();
    void SampleKeys(Keyboard keys);

    /// <summary>Saves what was drawn this frame as a PNG, before it is presented. False when the backend cannot.</summary>
    bool TakeScreenshot(string path);

    /// <summary>Shows the frame (swaps buffers) and collects the window's events for the next one.</summary>
    void Present();

    /// <summary>Seconds from a monotonic clock, for frame deltas.</summary>
    double Seconds { get; }
}
