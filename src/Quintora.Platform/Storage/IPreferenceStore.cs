namespace Quintora.Platform.Storage;

/// <summary>What kind of value a key holds; <see cref="None"/> when the key is absent.</summary>
public enum PreferenceKind { None, Int, Float, String }

/// <summary>
/// The persistent key-value preference store: 32-bit integers, floats and texts under text keys.
/// Reads of an absent key give 0, 0.0 and empty text; a key written as one kind and read as another
/// gives that kind's empty value.
/// </summary>
public interface IPreferenceStore
{
    bool HasKey(string key);
    int GetInt(string key);
    float GetFloat(string key);
    string GetString(string key);
    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    void SetString(string key, string value);
    void DeleteKey(string key);
    /// <summary>Forces every committed write to disk.</summary>
    void Flush();

    /// <summary>Every key held, in no particular order (a copy: the store may be written while it is walked).</summary>
    IReadOnlyList<string> Keys { get; }
    PreferenceKind KindOf(string key);

    /// <summary>
    /// Runs <paramref name="write"/> so that its writes reach the disk together or not at all. A call
    /// inside another one joins the outer transaction.
    /// </summary>
    void Transact(Action write);
}

public static class PreferenceStoreExtensions
{
    /// <summary>Copies one key with its kind; nothing when <paramref name="from"/> lacks it.</summary>
    public static void CopyKey(this IPreferenceStore from, string key, IPreferenceStore to)
    {
        switch (from.KindOf(key))
        {
            case PreferenceKind.Int: to.SetInt(key, from.GetInt(key)); break;
            case PreferenceKind.Float: to.SetFloat(key, from.GetFloat(key)); break;
            case PreferenceKind.String: to.SetString(key, from.GetString(key)); break;
        }
    }
}
