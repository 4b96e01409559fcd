/*
 * Keeps ints, bools, strings and int arrays in one dictionary, so a key holds one value at a time:
 * SetInt and then SetBool on the same key leaves only the bool.
 */
namespace Quiverlight.Platform;

/// <summary>In-memory store for headless runs and tests. A value read with another type than it was written with yields the default.</summary>
public sealed class MemoryKeyValueStore : IKeyValueStore
{
    private readonly Dictionary<string, object> mValues = new(StringComparer.Ordinal);

    public int GetInt(string key, int defaultValue) => mValues.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    public void SetInt(string key, int value) => mValues[key] = value;
    public bool GetBool(string key, bool defaultValue) => mValues.TryGetValue(key, out var v) && v is bool b ? b : defaultValue;
    public void SetBool(string key, bool value) => mValues[key] = value;
    public string GetString(string key, string defaultValue) => mValues.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    /// <summary>
    /// A null is stored too: HasKey then returns true, while GetString yields its default.
    /// </summary>
    public void SetString(string key, string value) => mValues[key] = value;
    /// <summary>
    /// Cloned here and in SetIntArray, so a caller's later edits don't reach the stored array; the
    /// default is returned uncloned.
    /// </summary>
    public int[] GetIntArray(string key, int[] defaultValue) => mValues.TryGetValue(key, out var v) && v is int[] a ? (int[])a.Clone() : defaultValue;
    public void SetIntArray(string key, int[] value) => mValues[key] = (int[])value.Clone();
    public bool HasKey(string key) => mValues.ContainsKey(key);
    public void DeleteKey(string key) => mValues.Remove(key);
}
