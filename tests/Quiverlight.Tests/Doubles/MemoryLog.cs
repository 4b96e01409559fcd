/*
 * Collects level and message pairs in order, locking around each change.
 */
using Quiverlight.Platform;

namespace Quiverlight.Tests;

/// <summary>Keeps every line; tests read what was logged.</summary>
public sealed class MemoryLog : ILog
{
    private readonly List<(LogLevel Level, string Message)> mLines = new();
    /// <summary>
    /// The live list, not a copy: Clear empties it for earlier readers too.
    /// </summary>
    public IReadOnlyList<(LogLevel Level, string Message)> Lines => mLines;
    public void Write(LogLevel level, string message) { lock (mLines) mLines.Add((level, message)); }
    public void Clear() { lock (mLines) mLines.Clear(); }
}
