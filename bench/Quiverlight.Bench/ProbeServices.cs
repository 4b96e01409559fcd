using Quiverlight.History;
using Quiverlight.Platform;
using Quiverlight.Tests;

namespace Quiverlight.Bench;

/// <summary>
/// The game's services for an in-process probe as the desktop game has them: its settings in SQLite in a
/// folder of the probe's own, the history written behind, the language given. Disposing flushes the history
/// and removes the folder.
/// </summary>
internal sealed class ProbeServices : IDisposable
{
    private readonly SqliteKeyValueStore mStore;

    public ProbeServices(string name, string lang)
    {
        TestServices.UseDefaults();
        Folder = Path.Combine(Path.GetTempPath(), "quiverlight-" + name + "-" + Environment.ProcessId);
        Directory.CreateDirectory(Folder);
        mStore = new SqliteKeyValueStore(Path.Combine(Folder, "settings.db"));
        Services.Store = mStore;
        Services.Localization = new DesktopLocalization();
        Services.Device = new FixedDeviceInfo { SystemLanguage = lang == "ja" ? "ja-JP" : "en-US" };
        HistoryStore.ClearCache();
        HistoryStore.WriteBehind = true;
    }

    public string Folder { get; }

    public void Dispose()
    {
        HistoryStore.Flush();
        HistoryStore.WriteBehind = false;
        mStore.Dispose();
        try { Directory.Delete(Folder, true); } catch (IOException) { }
    }
}
