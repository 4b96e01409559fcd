namespace Quiverlight.Platform;

/// <summary>
/// Persistent key-value store: integers, booleans, strings and one legacy integer array.
/// Every write is saved at once; a missing key yields the given default.
/// </summary>
public interface IKeyValueStore
{
    int GetInt(string key, int defaultValue);
    void SetInt(string key, int value);
    bool GetBool(string key, bool defaultValue);
    void SetBool(string key, bool value);
    string GetString(string key, string defaultValue);
    void SetString(string key, string value);
    /// <summary>Saves a string given as UTF-8 bytes; stores that can bind the bytes directly skip building the string.</summary>
    void SetStringUtf8(string key, ReadOnlySpan<byte> utf8) => SetString(key, System.Text.Encoding.UTF8.GetString(utf8));
    int[] GetIntArray(string key, int[] defaultValue);
    void SetIntArray(string key, int[] value);
    bool HasKey(string key);
    void DeleteKey(string key);
}
