using System.Runtime.InteropServices;

namespace Quintora.Desktop.Raylib;

/// <summary>
/// Lets a one-byte texture of glyph coverage sample as white with the coverage as alpha, as a grey and
/// alpha texture of white pixels does at twice the bytes: the texture's channels are remapped. Raylib
/// has no call for that, so it goes to the GL library directly; where the library or the remapping is
/// not there, <see cref="Works"/> says no and atlases keep grey and alpha.
/// </summary>
internal static unsafe class CoverageSwizzle
{
    const uint Texture2D = 0x0DE1;
    const uint SwizzleRgba = 0x8E46, SwizzleA = 0x8E45;
    const int One = 1, Red = 0x1903;

    static delegate* unmanaged<uint, uint, void> _bindTexture;
    static delegate* unmanaged<uint, uint, int*, void> _texParameteriv;
    static delegate* unmanaged<uint, uint, int*, void> _getTexParameteriv;
    static bool? _loaded;

    /// <summary>Whether a remapped texture reads back as remapped (tried on a texture of one pixel).</summary>
    public static bool Works()
    {
        if (!Load()) return false;
        byte pixel = 0;
        var texture = Raylib_cs.Rlgl.LoadTexture(&pixel, 1, 1, Raylib_cs.PixelFormat.UncompressedGrayscale, 1);
        if (texture == 0) return false;
        try
        {
            Apply(texture);
            var alpha = 0;
            _bindTexture(Texture2D, texture);
            _getTexParameteriv(Texture2D, SwizzleA, &alpha);
            _bindTexture(Texture2D, 0);
            return alpha == Red;
        }
        finally
        {
            Raylib_cs.Rlgl.UnloadTexture(texture);
        }
    }

    /// <summary>Makes the one-byte texture sample as (1, 1, 1, coverage).</summary>
    public static void Apply(uint texture)
    {
        if (!Load()) return;
        var mask = stackalloc int[] { One, One, One, Red };
        _bindTexture(Texture2D, texture);
        _texParameteriv(Texture2D, SwizzleRgba, mask);
        _bindTexture(Texture2D, 0);
    }

    static bool Load()
    {
        if (_loaded is { } known) return known;
        _loaded = false;
        if (!TryFind("glBindTexture", out var bind) || !TryFind("glTexParameteriv", out var set) ||
            !TryFind("glGetTexParameteriv", out var get))
            return false;
        _bindTexture = (delegate* unmanaged<uint, uint, void>)bind;
        _texParameteriv = (delegate* unmanaged<uint, uint, int*, void>)set;
        _getTexParameteriv = (delegate* unmanaged<uint, uint, int*, void>)get;
        _loaded = true;
        return true;
    }

    static delegate* unmanaged<byte*, nint> _getProcAddress;
    static nint _library;

    /// <summary>
    /// A GL function from the library the window's context came from: on Linux through GLX's lookup
    /// (the window library loaded GLX; loading libGL beside it would cost its pages), elsewhere as an export.
    /// </summary>
    static bool TryFind(string name, out nint function)
    {
        function = 0;
        if (_library == 0)
        {
            if (OperatingSystem.IsLinux() && NativeLibrary.TryLoad("libGLX.so.0", out var glx) &&
                NativeLibrary.TryGetExport(glx, "glXGetProcAddressARB", out var lookup))
            {
                _getProcAddress = (delegate* unmanaged<byte*, nint>)lookup;
                _library = glx;
            }
            else if (!NativeLibrary.TryLoad(OperatingSystem.IsWindows() ? "opengl32.dll"
                         : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
                         : "libGL.so.1", out _library))
            {
                return false;
            }
        }
        if (_getProcAddress == null) return NativeLibrary.TryGetExport(_library, name, out function);
        Span<byte> ascii = stackalloc byte[name.Length + 1];
        System.Text.Encoding.ASCII.GetBytes(name, ascii);
        ascii[^1] = 0;
        fixed (byte* text = ascii) function = _getProcAddress(text);
        return function != 0;
    }
}
