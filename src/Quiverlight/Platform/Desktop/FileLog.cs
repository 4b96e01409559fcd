using System.Globalization;
using System.Text;

namespace Quiverlight.Platform;

/// <summary>
/// The desktop log: every line goes to "quiverlight.log" in a folder, and warnings and errors to stderr as
/// well (the terminal is not the place for a line per play). When the file passes
/// <see cref="MaxBytes"/> it is rolled to "quiverlight.1.log" (older ones shift up, the oldest beyond
/// <see cref="KeepFiles"/> is dropped). Thread-safe. A log that cannot write stays quiet: it never throws.
/// </summary>
public sealed class FileLog : ILog, IDisposable
{
    public const long DefaultMaxBytes = 1024 * 1024;
    public const int DefaultKeepFiles = 3;
    private const string BaseName = "quiverlight";

    private readonly object mLock = new();
    private readonly string mFolder;
    private readonly TextWriter? mConsole;
    private readonly LogLevel mConsoleMinimum;
    private FileStream? mFile;
    private bool mFileBroken;
    private bool mDisposed;

    /// <param name="folder">Folder of the log files; created when missing.</param>
    /// <param name="console">Where lines are echoed; stderr when null.</param>
    /// <param name="consoleMinimum">The lowest level echoed there.</param>
    public FileLog(string folder, long maxBytes = DefaultMaxBytes, int keepFiles = DefaultKeepFiles, TextWriter? console = null,
        LogLevel consoleMinimum = LogLevel.Warning)
    {
        mConsoleMinimum = consoleMinimum;
        mFolder = folder;
        MaxBytes = Math.Max(1, maxBytes);
        KeepFiles = Math.Max(0, keepFiles);
        // stderr is opened with the first line echoed: setting up the console costs milliseconds at start-up.
        mConsole = console;
    }

    public long MaxBytes { get; }

    /// <summary>Rolled files kept besides the current one.</summary>
    public int KeepFiles { get; }

    public string CurrentPath => Path.Combine(mFolder, BaseName + ".log");

    public string RolledPath(int index) => Path.Combine(mFolder, BaseName + "." + index.ToString(CultureInfo.InvariantCulture) + ".log");

    public void Write(LogLevel level, string message)
    {
        string line;
        try
        {
            line = DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture)
                 + " " + LevelText(level) + " " + (message ?? "") + "\n";
        }
        catch (Exception) { return; }

        lock (mLock)
        {
            // A line the file cannot take goes to the console whatever its level.
            bool echoed = level >= mConsoleMinimum || mDisposed || mFileBroken;
            if (echoed) Echo(line);
            if (mDisposed || mFileBroken) return;
            try
            {
                var bytes = Encoding.UTF8.GetBytes(line);
                // One line must not outgrow the roll size: a giant message is cut to fit, whole characters only.
                if (bytes.Length > MaxBytes) bytes = CutToFit(bytes, MaxBytes);
                var file = EnsureFile();
                if (file.Length > 0 && file.Length + bytes.Length > MaxBytes)
                {
                    Roll();
                    file = EnsureFile();
                }
                file.Write(bytes);
                file.Flush();
            }
            catch (Exception e)
            {
                // Give the file up for this run rather than fail on every line.
                mFileBroken = true;
                CloseFile();
                Echo("FileLog: cannot write to " + CurrentPath + ": " + e.Message + "\n");
                if (!echoed) Echo(line);
            }
        }
    }

    private void Echo(string text)
    {
        try { (mConsole ?? Console.Error).Write(text); }
        catch (Exception) { /* a closed stderr must not stop the game */ }
    }

    public void Dispose()
    {
        lock (mLock)
        {
            mDisposed = true;
            CloseFile();
        }
    }

    private static string LevelText(LogLevel level) => level switch
    {
        LogLevel.Info => "INFO ",
        LogLevel.Warning => "WARN ",
        LogLevel.Error => "ERROR",
        _ => level.ToString(),
    };

    private const string CutMark = "…\n";

    private static byte[] CutToFit(byte[] line, long maxBytes)
    {
        var mark = Encoding.UTF8.GetBytes(CutMark);
        int keep = (int)Math.Max(0, maxBytes - mark.Length);
        // Back up to the start of a character so the cut leaves valid UTF-8.
        while (keep > 0 && (line[keep] & 0xC0) == 0x80) keep--;
        var cut = new byte[Math.Min(maxBytes, keep + mark.Length)];
        line.AsSpan(0, keep).CopyTo(cut);
        mark.AsSpan(0, cut.Length - keep).CopyTo(cut.AsSpan(keep));
        return cut;
    }

    private FileStream EnsureFile()
    {
        if (mFile is not null) return mFile;
        if (!Directory.Exists(mFolder)) PrivateFiles.CreateFolder(mFolder);
        // Shared read so the log can be followed while the game runs.
        mFile = new FileStream(CurrentPath, PrivateFiles.Options(FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete));
        return mFile;
    }

    private void Roll()
    {
        CloseFile();
        if (KeepFiles == 0)
        {
            File.Delete(CurrentPath);
            return;
        }
        var oldest = RolledPath(KeepFiles);
        if (File.Exists(oldest)) File.Delete(oldest);
        for (int i = KeepFiles - 1; i >= 1; i--)
        {
            var from = RolledPath(i);
            if (File.Exists(from)) File.Move(from, RolledPath(i + 1));
        }
        File.Move(CurrentPath, RolledPath(1));
    }

    private void CloseFile()
    {
        try { mFile?.Dispose(); }
        catch (Exception) { }
        mFile = null;
    }
}
