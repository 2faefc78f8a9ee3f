using Quintora.Device;
using Quintora.Device.Vibration;
using static Raylib_cs.Raylib;

namespace Quintora.Desktop.Raylib;

/// <summary>
/// The desktop's vibrator: the rumble motors of every connected gamepad, both at the pulse's strength for
/// the pulse's length. With no gamepad connected (or no window yet) every call does nothing. Whether a pad
/// really rumbles is up to the native library's platform layer: one without rumble support only logs a
/// warning per call.
/// </summary>
public sealed class RaylibGamepadRumble : IHapticDevice
{
    // The gamepads raylib tracks.
    const int MaxGamepads = 4;

    public bool HasVibrator
    {
        get
        {
            if (!IsWindowReady()) return false;
            for (var i = 0; i < MaxGamepads; i++)
                if (IsGamepadAvailable(i)) return true;
            return false;
        }
    }

    /// <summary>Motor speed follows the strength.</summary>
    public bool HasAmplitudeControl => true;

    /// <summary>A phone's default pulse is its full strength.</summary>
    public int DefaultAmplitude => 255;

    public void Vibrate(long milliseconds, int amplitude)
    {
        if (milliseconds <= 0) return;
        var strength = Math.Clamp(amplitude, 0, 255) / 255f;
        Rumble(strength, milliseconds / 1000f);
    }

    public void Cancel() => Rumble(0f, 0f);

    static void Rumble(float strength, float seconds)
    {
        if (!IsWindowReady()) return;
        for (var i = 0; i < MaxGamepads; i++)
            if (IsGamepadAvailable(i)) SetGamepadVibration(i, strength, strength, seconds);
    }
}
