namespace Quintora.Engine.Rendering;

/// <summary>Resources by name: sprites, text assets, anything the game registers at start.</summary>
public sealed class ResourceLibrary
{
    readonly Dictionary<string, object> _items = new(StringComparer.Ordinal);

    public void Add(string name, object resource) => _items[name] = resource;

    public void Add(Sprite sprite) => _items[sprite.Name] = sprite;

    /// <summary>The resource of that name and type, or null when there is none.</summary>
    public T? Load<T>(string name) where T : class =>
        _items.TryGetValue(name, out var item) ? item as T : null;

    public bool Contains(string name) => _items.ContainsKey(name);

    public IEnumerable<string> Names => _items.Keys;
}
