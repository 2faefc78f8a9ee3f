namespace Quintora.Device.Vibration;

public static partial class VibrationManager
{
    /// <summary>The kinds of feedback; each plays one pulse of its own length.</summary>
    public enum VibrationType
    {
        /// <summary>40 ms: a figure lands on the block grid.</summary>
        VIBRATE = 0,
        /// <summary>75 ms.</summary>
        SUCCESS = 1,
        /// <summary>120 ms: a dragged figure does not fit and goes back to the tray.</summary>
        WARNING = 2,
        /// <summary>180 ms.</summary>
        FAILURE = 3,
        /// <summary>500 ms: the turn ends because no figure fits.</summary>
        HANDHELD = 4,
    }

    /// <summary>The pulse length of a kind in milliseconds; 0 for a value outside the table.</summary>
    static long DurationOf(VibrationType type) => type switch
    {
        VibrationType.VIBRATE => 40,
        VibrationType.SUCCESS => 75,
        VibrationType.WARNING => 120,
        VibrationType.FAILURE => 180,
        VibrationType.HANDHELD => 500,
        _ => 0,
    };
}
