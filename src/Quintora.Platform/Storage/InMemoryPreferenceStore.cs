namespace Quintora.Platform.Storage;

/// <summary>A store that forgets everything when dropped; for tests that do not care about the disk.</summary>
public sealed class InMemoryPreferenceStore : IPreferenceStore
{
    readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);

    public bool HasKey(string key) => _values.ContainsKey(key);
    public int GetInt(string key) => _values.TryGetValue(key, out var v) && v is int i ? i : 0;
    public float GetFloat(string key) => _values.TryGetValue(key, out var v) && v is float f ? f : 0f;
    public string GetString(string key) => _values.TryGetValue(key, out var v) && v is string s ? s : string.Empty;
    public void SetInt(string key, int value) => _values[key] = value;
    public void SetFloat(string key, float value) => _values[key] = value;
    public void SetString(string key, string value) => _values[key] = value;
    public void DeleteKey(string key) => _values.Remove(key);
    public void Flush() { }

    public IReadOnlyList<string> Keys => [.. _values.Keys];

    public PreferenceKind KindOf(string key) => _values.TryGetValue(key, out var v)
        ? v switch { int => PreferenceKind.Int, float => PreferenceKind.Float, _ => PreferenceKind.String }
        : PreferenceKind.None;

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
