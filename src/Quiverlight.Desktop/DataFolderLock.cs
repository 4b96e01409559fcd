using System.Runtime.InteropServices;

namespace Quiverlight.Desktop;

/// <summary>
/// One game per data folder: an exclusive OS lock on the folder itself, held while the game runs and released
/// by the system when the process ends in any way (kill -9 included). Locking the folder rather than a file in
/// it also works in a folder the game may only read.
/// </summary>
public sealed partial class DataFolderLock : IDisposable
{
    // Numbers that are the same on every architecture of each system. O_DIRECTORY is not used: it differs
    // between x86-64 and arm64 (on arm64 the x86-64 value means O_DIRECT), and a folder opens read-only without it.
    private const int ORdOnly = 0;
    private const int LockEx = 2;
    private const int LockNb = 4;

    /// <summary>O_CLOEXEC: a browser started by the game must not inherit the lock and hold it after the game ends.</summary>
    private static int OCloExec => OperatingSystem.IsMacOS() ? 0x1000000 : 0x80000;

    /// <summary>The errno of a lock another process holds (EWOULDBLOCK): 11 on Linux, 35 on macOS.</summary>
    private static int EWouldBlock => OperatingSystem.IsMacOS() ? 35 : 11;

    private int mFd;
    private FileStream? mFile;

    private DataFolderLock(int fd, FileStream? file) { mFd = fd; mFile = file; }

    /// <summary>Null when another game holds the folder (<paramref name="alreadyRunning"/>) or it cannot be locked at all.</summary>
    public static DataFolderLock? TryAcquire(string folder, out bool alreadyRunning, out string problem)
    {
        alreadyRunning = false;
        problem = "";
        if (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS())
        {
            if (!Directory.Exists(folder)) { problem = "the folder does not exist"; return null; }
            int fd = Open(folder, ORdOnly | OCloExec);
            if (fd < 0) { problem = "cannot open the folder (errno " + Marshal.GetLastPInvokeError() + ")"; return null; }
            if (Flock(fd, LockEx | LockNb) == 0) return new DataFolderLock(fd, null);
            int errno = Marshal.GetLastPInvokeError();
            Close(fd);
            alreadyRunning = errno == EWouldBlock;
            problem = alreadyRunning ? "" : "cannot lock the folder (errno " + errno + ")";
            return null;
        }
        // Elsewhere: a lock file opened without sharing, which the runtime locks for us.
        try
        {
            var file = new FileStream(Path.Combine(folder, ".quiverlight.lock"), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            return new DataFolderLock(-1, file);
        }
        catch (IOException e) { alreadyRunning = true; problem = e.Message; return null; }
        catch (UnauthorizedAccessException e) { problem = e.Message; return null; }
    }

    public void Dispose()
    {
        if (mFd >= 0) { Close(mFd); mFd = -1; }
        mFile?.Dispose();
        mFile = null;
    }

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "flock", SetLastError = true)]
    private static partial int Flock(int fd, int operation);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);
}
