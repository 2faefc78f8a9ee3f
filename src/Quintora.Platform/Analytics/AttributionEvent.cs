namespace Quintora.Platform.Analytics;

/// <summary>An event for the attribution service: custom (named by the game) or one of the service's standard ones.</summary>
public sealed class AttributionEvent
{
    /// <summary>The service's own name for its standard purchase event.</summary>
    public const string StandardPurchase = "PURCHASE";

    // Made with the first custom data: most events carry none.
    List<KeyValuePair<string, ReadOnlyMemory<char>>>? _customData;

    AttributionEvent(string name, bool isStandard, int capacity = 0)
    {
        Name = name;
        IsStandard = isStandard;
        if (capacity > 0) _customData = new(capacity);
    }

    /// <summary>A custom event named <paramref name="name"/>, with room for <paramref name="capacity"/> data made ahead.</summary>
    public AttributionEvent(string name, int capacity = 0) : this(name, false, capacity) { }

    public static AttributionEvent Purchase(int capacity = 0) => new(StandardPurchase, true, capacity);

    /// <summary>
    /// Makes this the custom event <paramref name="name"/> with nothing else set, for a sender that sends one
    /// event at a time: the services write an event as it is sent and keep none.
    /// </summary>
    public AttributionEvent Reuse(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (IsStandard) throw new InvalidOperationException("a standard event is not used again");
        Name = name;
        return Cleared();
    }

    /// <summary>This event with no revenue, description, currency or data, for a sender that sends one at a time.</summary>
    public AttributionEvent Cleared()
    {
        Revenue = null;
        Description = null;
        Currency = null;
        _customData?.Clear();
        return this;
    }

    public string Name { get; private set; }
    public bool IsStandard { get; }
    public float? Revenue { get; set; }
    public string? Description { get; set; }
    public string? Currency { get; set; }

    /// <summary>
    /// Custom data in the order it was added; adding a key again replaces its value in place. A value may be
    /// a slice of the sender's buffer, valid until the event is sent.
    /// </summary>
    public IReadOnlyList<KeyValuePair<string, ReadOnlyMemory<char>>> CustomData =>
        (IReadOnlyList<KeyValuePair<string, ReadOnlyMemory<char>>>?)_customData ?? [];

    public void AddCustomData(string key, string value) => AddCustomData(key, value.AsMemory());

    public void AddCustomData(string key, ReadOnlyMemory<char> value)
    {
        _customData ??= [];
        for (var i = 0; i < _customData.Count; i++)
        {
            if (_customData[i].Key != key) continue;
            _customData[i] = new(key, value);
            return;
        }
        _customData.Add(new(key, value));
    }
}
