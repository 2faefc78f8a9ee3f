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
    struct Subscription<T>(Delegate key, Action<T>? typed, Action? bare)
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
        // Kept in place: a dispatch walks the entries there when it began (later ones are appended past
        // them), an unsubscribed entry is only marked, and the marked ones are taken out once no dispatch
        // is walking. So unsubscribing allocates nothing, and subscribing only when the array grows.
        // Room for every screen's handlers, made as the signal is declared, so a screen first woken in play (the
        // game screen after a first run's tutorial) subscribes without growing it.
        public Subscription<T>[] Items = new Subscription<T>[ReservedHandlers];
        public int Length;
        public int Active;
        public int Dispatching;
        public bool Marked;
        public override int Count => Active;

        public void Compact()
        {
            var write = 0;
            for (var read = 0; read < Length; read++)
                if (Items[read].Active) Items[write++] = Items[read];
            Array.Clear(Items, write, Length - write);
            Length = write;
            Marked = false;
        }
    }

    const int ReservedHandlers = 16;

    readonly Dictionary<Type, Declaration> _declarations = [];

    public void DeclareSignal<T>()
    {
        if (!_declarations.ContainsKey(typeof(T))) _declarations[typeof(T)] = new Declaration<T>();
    }

    public bool IsDeclared<T>() => _declarations.ContainsKey(typeof(T));

    /// <summary>
    /// Room for <paramref name="more"/> subscriptions to <typeparamref name="T"/> beyond those there now, made
    /// ahead by something that subscribes in play (a first game start), so subscribing then grows nothing.
    /// </summary>
    public void Reserve<T>(int more)
    {
        var d = Get<T>();
        var needed = d.Length + more;
        // Never less than a first subscription makes, so a reservation leaves no less room than none would.
        if (d.Items.Length < needed) Array.Resize(ref d.Items, Math.Max(Math.Max(4, needed), 2 * d.Items.Length));
    }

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
        var d = Get<T>();
        var count = d.Length;
        d.Dispatching++;
        try
        {
            for (var i = 0; i < count; i++)
            {
                // Read afresh: a handler may have grown the array or marked a later entry.
                ref readonly var s = ref d.Items[i];
                if (!s.Active) continue;
                if (s.Typed is { } typed) typed(signal);
                else s.Bare!();
            }
        }
        finally
        {
            if (--d.Dispatching == 0 && d.Marked) d.Compact();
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
        for (var i = 0; i < d.Length; i++)
            if (d.Items[i].Active && d.Items[i].Key.Equals(key)) throw new InvalidOperationException($"{Describe(key)} is already subscribed to {typeof(T).Name}");
        if (d.Length == d.Items.Length)
        {
            if (d.Marked && d.Dispatching == 0) d.Compact();
            if (d.Length == d.Items.Length) Array.Resize(ref d.Items, Math.Max(4, d.Items.Length * 2));
        }
        d.Items[d.Length++] = new Subscription<T>(key, typed, bare);
        d.Active++;
    }

    bool Remove<T>(Delegate key)
    {
        var d = Get<T>();
        for (var i = 0; i < d.Length; i++)
        {
            ref var s = ref d.Items[i];
            if (!s.Active || !s.Key.Equals(key)) continue;
            s.Active = false;
            d.Active--;
            d.Marked = true;
            if (d.Dispatching == 0) d.Compact();
            return true;
        }
        return false;
    }

    static string Describe(Delegate d) => $"{d.Method.DeclaringType?.Name}.{d.Method.Name}";
}
