namespace Quintora.Ads;

/// <summary>The wrapper's state names; texts and callbacks carry the value's name ("no_fill").</summary>
public enum AdState
{
    unknown = 0,
    success = 1,
    no_fill = 2,
    expired = 3,
    waiting_start_delay = 4,
    waiting_interval = 5,
    no_internet = 6,
    delay = 7,
}
