namespace Quintora.Platform.Storage;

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
}
