namespace Quintora.Platform.Storage;

/// <summary>A store that forgets everything when dropped; for tests that do not care about the disk.</summary>
public sealed class InMemoryPreferenceStore : IPreferenceStore
{
    // Values kept unboxed, so a write of a number allocates nothing, as with the store on disk.
    readonly record struct Entry(PreferenceKind Kind, int Int, float Float, string? Text);

    // Room for every key the game writes, as the store on disk reserves, so a key first written in play grows nothing.
    readonly Dictionary<string, Entry> _values = new(256, StringComparer.Ordinal);

    public bool HasKey(string key) => _values.ContainsKey(key);
    public int GetInt(string key) => _values.TryGetValue(key, out var v) && v.Kind == PreferenceKind.Int ? v.Int : 0;
    public float GetFloat(string key) => _values.TryGetValue(key, out var v) && v.Kind == PreferenceKind.Float ? v.Float : 0f;
    public string GetString(string key) => _values.TryGetValue(key, out var v) && v.Kind == PreferenceKind.String ? v.Text! : string.Empty;
    public void SetInt(string key, int value) => _values[key] = new Entry(PreferenceKind.Int, value, 0, null);
    public void SetFloat(string key, float value) => _values[key] = new Entry(PreferenceKind.Float, 0, value, null);
    public void SetString(string key, string value) => _values[key] = new Entry(PreferenceKind.String, 0, 0, value);
    public void DeleteKey(string key) => _values.Remove(key);
    public void Flush() { }

    public IReadOnlyList<string> Keys => [.. _values.Keys];

    public PreferenceKind KindOf(string key) => _values.TryGetValue(key, out var v) ? v.Kind : PreferenceKind.None;

    /// <summary>Counts the transactions run, so tests can see a move saved in one.</summary>
    public int Transactions { get; private set; }

    int _depth;

    public void Transact(Action write)
    {
        if (_depth++ == 0) Transactions++;
        try { write(); }
        finally { _depth--; }
    }
}
