using System.Collections;
using Quintora.Core;
using Quintora.Engine.Timing;
using Quintora.Persistence;

namespace Quintora.Device.Vibration;

/// <summary>
/// Short haptic feedback of a few fixed kinds. A caller names a kind; the manager plays one pulse of that
/// kind's length through the haptic device it was given when the application loaded. Nothing vibrates while
/// the player's switch (<see cref="Settings.Vibration"/>, off by default) is off: it is read at every call,
/// so the settings menu's change counts from the next pulse. Without a device every call does nothing.
/// Main thread only.
/// </summary>
public static partial class VibrationManager
{
    /// <summary>The strength every kind plays at, on the scale of 1 to 255.</summary>
    public const int Amplitude = 40;

    /// <summary>An amplitude that asks for the device's default strength.</summary>
    public const int DefaultAmplitude = -1;

    // Filled once when the application loads and kept for the run; nothing refreshes them.
    static IHapticDevice? s_Vibrator;
    static int s_DefaultAmplitude;
    // A desktop device always takes pulses with a strength; an amplitude-less interface is an old phone's.
    static bool s_UseModernAPI;
    static bool s_HasAmplitudeControl;
    static bool s_HasVibrator;
    static bool s_Initialised;

    // The pattern playing, and the scheduler it plays on, so a reset can stop it.
    static Routine? s_Waveform;
    static RoutineScheduler? s_WaveformScheduler;
    static readonly object WaveformOwner = new();

    /// <summary>Whether the device reported something that vibrates when the application loaded.</summary>
    public static bool HasVibrator => s_HasVibrator;

    /// <summary>Whether the device reported that it honours a pulse's strength when the application loaded.</summary>
    public static bool HasAmplitudeControl => s_HasAmplitudeControl;

    /// <summary>
    /// Takes the device once, when the application loads; later calls change nothing. Without a device the
    /// manager stays a set of no-ops.
    /// </summary>
    internal static void Initialise(IHapticDevice? device)
    {
        if (s_Initialised) return;
        s_Initialised = true;
        if (device is null) return;
        s_Vibrator = device;
        s_HasVibrator = device.HasVibrator;
        s_UseModernAPI = true;
        s_DefaultAmplitude = device.DefaultAmplitude;
        s_HasAmplitudeControl = device.HasAmplitudeControl;
        Debugging.LogFormat("Android Vibration support: Use modern API:{0}, Supports vibration:{1}, Supports Amplitude Control:{2}",
            s_UseModernAPI, s_HasVibrator, s_HasAmplitudeControl);
    }

    /// <summary>Plays the kind's pulse at <see cref="Amplitude"/>, if the player has vibration on.</summary>
    public static void Vibrate(VibrationType type)
    {
        if (!Settings.Vibration) return;
        var milliseconds = DurationOf(type);
        if (milliseconds <= 0) return;
        CreateOneShot(milliseconds, Amplitude);
    }

    /// <summary>One pulse; <see cref="DefaultAmplitude"/> (−1) plays at the device's default strength.</summary>
    public static void CreateOneShot(long milliseconds, int amplitude = DefaultAmplitude)
    {
        if (s_Vibrator is not { } vibrator) return;
        if (amplitude == DefaultAmplitude) amplitude = s_DefaultAmplitude;
        if (milliseconds <= 0 || amplitude is < 1 or > 255)
        {
            Debugging.LogWarning($"A pulse of {milliseconds} ms at amplitude {amplitude} cannot be played");
            return;
        }
        // A new vibration replaces whatever plays, a pattern included.
        StopWaveform();
        vibrator.Vibrate(milliseconds, amplitude);
    }

    /// <summary>
    /// A pattern of alternating pauses and pulses, starting with a pause, at the default strength;
    /// <paramref name="repeat"/> is the index to repeat from, −1 for none.
    /// </summary>
    public static void CreateWaveform(long[] timings, int repeat)
    {
        var amplitudes = new int[timings.Length];
        for (var i = 1; i < amplitudes.Length; i += 2) amplitudes[i] = DefaultAmplitude;
        CreateWaveform(timings, amplitudes, repeat);
    }

    /// <summary>
    /// A pattern of steps, each <paramref name="timings"/>[i] ms at <paramref name="amplitudes"/>[i]
    /// (0 is a pause, −1 the default strength); <paramref name="repeat"/> is the index to repeat from, −1 for
    /// none. A repeating pattern plays until <see cref="Cancel"/> or the next vibration.
    /// </summary>
    public static void CreateWaveform(long[] timings, int[] amplitudes, int repeat)
    {
        if (s_Vibrator is not { } vibrator) return;
        if (!IsValidWaveform(timings, amplitudes, repeat))
        {
            Debugging.LogWarning("The vibration pattern is not valid; nothing plays");
            return;
        }
        StopWaveform();
        vibrator.Cancel();
        if (!GameRuntime.IsInstalled) return;
        s_WaveformScheduler = GameRuntime.Engine.Routines;
        s_Waveform = s_WaveformScheduler.Start(PlayWaveform(vibrator, [.. timings], [.. amplitudes], repeat), WaveformOwner);
    }

    /// <summary>Stops any vibration, a pattern included.</summary>
    public static void Cancel()
    {
        if (s_Vibrator is not { } vibrator) return;
        StopWaveform();
        vibrator.Cancel();
    }

    static IEnumerator PlayWaveform(IHapticDevice vibrator, long[] timings, int[] amplitudes, int repeat)
    {
        var i = 0;
        while (true)
        {
            if (i == timings.Length)
            {
                if (repeat < 0) break;
                i = repeat;
            }
            var milliseconds = timings[i];
            var amplitude = amplitudes[i] == DefaultAmplitude ? s_DefaultAmplitude : amplitudes[i];
            i++;
            if (milliseconds <= 0) continue;
            // A pause needs no call: the pulse before it has ended by itself.
            if (amplitude > 0) vibrator.Vibrate(milliseconds, amplitude);
            yield return Wait.Seconds(milliseconds / 1000f);
        }
        s_Waveform = null;
    }

    static bool IsValidWaveform(long[] timings, int[] amplitudes, int repeat)
    {
        if (timings.Length == 0 || timings.Length != amplitudes.Length) return false;
        if (repeat < -1 || repeat >= timings.Length) return false;
        for (var i = 0; i < timings.Length; i++)
        {
            if (timings[i] < 0) return false;
            if (amplitudes[i] != DefaultAmplitude && amplitudes[i] is < 0 or > 255) return false;
        }
        if (repeat < 0) return true;
        // A repeating part without length would never let the frame end.
        long loop = 0;
        for (var i = repeat; i < timings.Length; i++) loop += timings[i];
        return loop > 0;
    }

    static void StopWaveform()
    {
        if (s_Waveform is { } routine) s_WaveformScheduler?.Stop(routine);
        s_Waveform = null;
        s_WaveformScheduler = null;
    }

    internal static void ResetStatics()
    {
        StopWaveform();
        s_Vibrator = null;
        s_DefaultAmplitude = 0;
        s_UseModernAPI = false;
        s_HasAmplitudeControl = false;
        s_HasVibrator = false;
        s_Initialised = false;
    }
}
