namespace Quintora.Engine.Signals;

/// <summary>
/// A typed synchronous bus. Signals are declared first; firing calls every handler subscribed when the
/// dispatch began, in subscription order. A handler unsubscribed during a dispatch is not called
/// afterwards; one subscribed during a dispatch waits for the next one.
/// </summary>
public sealed class SignalBus
{
    sealed class Subscription(Delegate key, Action<object> invoke)
    {
        public readonly Delegate Key = key;
        public readonly Action<object> Invoke = invoke;
        public bool Active = true;
    }

    sealed class Declaration
    {
        // Copy-on-write: a dispatch walks the array it started with, so changes never disturb it.
        public Subscription[] Subscriptions = [];
    }

    readonly Dictionary<Type, Declaration> _declarations = [];

    public void DeclareSignal<T>() => DeclareSignal(typeof(T));

    public void DeclareSignal(Type type)
    {
        if (!_declarations.ContainsKey(type)) _declarations[type] = new Declaration();
    }

    public bool IsDeclared<T>() => _declarations.ContainsKey(typeof(T));

    public void Subscribe<T>(Action<T> handler) => Add(typeof(T), handler, o => handler((T)o));

    public void Subscribe<T>(Action handler) => Add(typeof(T), handler, _ => handler());

    public void Unsubscribe<T>(Action<T> handler)
    {
        if (!Remove(typeof(T), handler)) throw new InvalidOperationException($"{Describe(handler)} is not subscribed to {typeof(T).Name}");
    }

    public void Unsubscribe<T>(Action handler)
    {
        if (!Remove(typeof(T), handler)) throw new InvalidOperationException($"{Describe(handler)} is not subscribed to {typeof(T).Name}");
    }

    public bool TryUnsubscribe<T>(Action<T> handler) => Remove(typeof(T), handler);

    public bool TryUnsubscribe<T>(Action handler) => Remove(typeof(T), handler);

    /// <summary>Fires a ready instance.</summary>
    public void Fire<T>(T signal) where T : notnull
    {
        var subs = Get(typeof(T)).Subscriptions;
        for (var i = 0; i < subs.Length; i++)
            if (subs[i].Active) subs[i].Invoke(signal);
    }

    /// <summary>Fires a payload-less signal by its type alone.</summary>
    public void Fire<T>() where T : notnull, new() => Fire(new T());

    public int SubscriberCount<T>() => Get(typeof(T)).Subscriptions.Length;

    Declaration Get(Type type) =>
        _declarations.TryGetValue(type, out var d) ? d : throw new InvalidOperationException($"signal {type.Name} is not declared");

    void Add(Type type, Delegate key, Action<object> invoke)
    {
        var d = Get(type);
        foreach (var s in d.Subscriptions)
            if (s.Key.Equals(key)) throw new InvalidOperationException($"{Describe(key)} is already subscribed to {type.Name}");
        var next = new Subscription[d.Subscriptions.Length + 1];
        d.Subscriptions.CopyTo(next, 0);
        next[^1] = new Subscription(key, invoke);
        d.Subscriptions = next;
    }

    bool Remove(Type type, Delegate key)
    {
        var d = Get(type);
        var subs = d.Subscriptions;
        for (var i = 0; i < subs.Length; i++)
        {
            if (!subs[i].Key.Equals(key)) continue;
            subs[i].Active = false;
            var next = new Subscription[subs.Length - 1];
            Array.Copy(subs, 0, next, 0, i);
            Array.Copy(subs, i + 1, next, i, subs.Length - i - 1);
            d.Subscriptions = next;
            return true;
        }
        return false;
    }

    static string Describe(Delegate d) => $"{d.Method.DeclaringType?.Name}.{d.Method.Name}";
}
