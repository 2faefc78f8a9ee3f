namespace Quintora.Engine.Signals;

/// <summary>
/// A typed synchronous bus. Signals are declared first; firing calls every handler subscribed when the
/// dispatch began, in subscription order. A handler unsubscribed during a dispatch is not called
/// afterwards; one subscribed during a dispatch waits for the next one.
/// Handlers are kept typed, so firing a struct signal passes it as it stands: with signals declared as
/// structs, firing allocates nothing.
/// </summary>
public sealed class SignalBus
{
    sealed class Subscription<T>(Delegate key, Action<T>? typed, Action? bare)
    {
        public readonly Delegate Key = key;
        public readonly Action<T>? Typed = typed;
        public readonly Action? Bare = bare;
        public bool Active = true;
    }

    abstract class Declaration
    {
        public abstract int Count { get; }
    }

    sealed class Declaration<T> : Declaration
    {
        // Copy-on-write: a dispatch walks the array it started with, so changes never disturb it.
        public Subscription<T>[] Subscriptions = [];
        public override int Count => Subscriptions.Length;
    }

    readonly Dictionary<Type, Declaration> _declarations = [];

    public void DeclareSignal<T>()
    {
        if (!_declarations.ContainsKey(typeof(T))) _declarations[typeof(T)] = new Declaration<T>();
    }

    public bool IsDeclared<T>() => _declarations.ContainsKey(typeof(T));

    public void Subscribe<T>(Action<T> handler) => Add(handler, handler, null);

    public void Subscribe<T>(Action handler) => Add<T>(handler, null, handler);

    public void Unsubscribe<T>(Action<T> handler)
    {
        if (!Remove<T>(handler)) throw new InvalidOperationException($"{Describe(handler)} is not subscribed to {typeof(T).Name}");
    }

    public void Unsubscribe<T>(Action handler)
    {
        if (!Remove<T>(handler)) throw new InvalidOperationException($"{Describe(handler)} is not subscribed to {typeof(T).Name}");
    }

    public bool TryUnsubscribe<T>(Action<T> handler) => Remove<T>(handler);

    public bool TryUnsubscribe<T>(Action handler) => Remove<T>(handler);

    /// <summary>Fires a ready instance.</summary>
    public void Fire<T>(T signal) where T : notnull
    {
        var subs = Get<T>().Subscriptions;
        for (var i = 0; i < subs.Length; i++)
        {
            var s = subs[i];
            if (!s.Active) continue;
            if (s.Typed is { } typed) typed(signal);
            else s.Bare!();
        }
    }

    /// <summary>Fires a payload-less signal by its type alone (a struct signal costs nothing).</summary>
    public void Fire<T>() where T : notnull, new() => Fire(new T());

    public int SubscriberCount<T>() => Get<T>().Count;

    Declaration<T> Get<T>() =>
        _declarations.TryGetValue(typeof(T), out var d) ? (Declaration<T>)d : throw new InvalidOperationException($"signal {typeof(T).Name} is not declared");

    void Add<T>(Delegate key, Action<T>? typed, Action? bare)
    {
        var d = Get<T>();
        foreach (var s in d.Subscriptions)
            if (s.Key.Equals(key)) throw new InvalidOperationException($"{Describe(key)} is already subscribed to {typeof(T).Name}");
        var next = new Subscription<T>[d.Subscriptions.Length + 1];
        d.Subscriptions.CopyTo(next, 0);
        next[^1] = new Subscription<T>(key, typed, bare);
        d.Subscriptions = next;
    }

    bool Remove<T>(Delegate key)
    {
        var d = Get<T>();
        var subs = d.Subscriptions;
        for (var i = 0; i < subs.Length; i++)
        {
            if (!subs[i].Key.Equals(key)) continue;
            subs[i].Active = false;
            var next = new Subscription<T>[subs.Length - 1];
            Array.Copy(subs, 0, next, 0, i);
            Array.Copy(subs, i + 1, next, i, subs.Length - i - 1);
            d.Subscriptions = next;
            return true;
        }
        return false;
    }

    static string Describe(Delegate d) => $"{d.Method.DeclaringType?.Name}.{d.Method.Name}";
}
