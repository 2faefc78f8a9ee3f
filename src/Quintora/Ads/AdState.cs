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

public static class AdStates
{
    /// <summary>The value's name as <see cref="object.ToString"/> gives it, without boxing the value.</summary>
    public static string Name(this AdState state) => state switch
    {
        AdState.unknown => nameof(AdState.unknown),
        AdState.success => nameof(AdState.success),
        AdState.no_fill => nameof(AdState.no_fill),
        AdState.expired => nameof(AdState.expired),
        AdState.waiting_start_delay => nameof(AdState.waiting_start_delay),
        AdState.waiting_interval => nameof(AdState.waiting_interval),
        AdState.no_internet => nameof(AdState.no_internet),
        AdState.delay => nameof(AdState.delay),
        _ => state.ToString(),
    };
}
