namespace Quiverlight.Platform;

/// <summary>
/// Reads through to another store and keeps every write and delete to itself: the game can play on the
/// player's real data (for a screenshot) without changing it.
/// </summary>
public sealed class OverlayKeyValueStore : IKeyValueStore
{
    private readonly IKeyValueStore mBase;
    private readonly MemoryKeyValueStore mOverlay = new();
    private readonly HashSet<string> mTouched = new(StringComparer.Ordinal);

    public OverlayKeyValueStore(IKeyValueStore baseStore) { mBase = baseStore; }

    private IKeyValueStore For(string key) => mTouched.Contains(key) ? mOverlay : mBase;

    public int GetInt(string key, int defaultValue) => For(key).GetInt(key, defaultValue);
    public bool GetBool(string key, bool defaultValue) => For(key).GetBool(key, defaultValue);
    public string GetString(string key, string defaultValue) => For(key).GetString(key, defaultValue);
    public int[] GetIntArray(string key, int[] defaultValue) => For(key).GetIntArray(key, defaultValue);
    public bool HasKey(string key) => For(key).HasKey(key);

    public void SetInt(string key, int value) { mTouched.Add(key); mOverlay.SetInt(key, value); }
    public void SetBool(string key, bool value) { mTouched.Add(key); mOverlay.SetBool(key, value); }
    public void SetString(string key, string value) { mTouched.Add(key); mOverlay.SetString(key, value); }
    public void SetIntArray(string key, int[] value) { mTouched.Add(key); mOverlay.SetIntArray(key, value); }
    public void DeleteKey(string key) { mTouched.Add(key); mOverlay.DeleteKey(key); }
}
