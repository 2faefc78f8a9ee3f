namespace Quintora.Device.Vibration;

/// <summary>
/// What vibrates: on the desktop, the rumble motors of a connected gamepad. A pulse ends by itself after
/// its length, and a new pulse replaces the one playing, as a phone's vibrator does.
/// </summary>
public interface IHapticDevice
{
    /// <summary>Whether anything can vibrate now (a gamepad is connected).</summary>
    bool HasVibrator { get; }

    /// <summary>Whether the strength of a pulse is honoured.</summary>
    bool HasAmplitudeControl { get; }

    /// <summary>The strength, 1 to 255, that stands for "the device's default".</summary>
    int DefaultAmplitude { get; }

    /// <summary>One pulse of <paramref name="milliseconds"/> at <paramref name="amplitude"/> (1 to 255); nothing without a vibrator.</summary>
    void Vibrate(long milliseconds, int amplitude);

    /// <summary>Stops the pulse playing, if any.</summary>
    void Cancel();
}
