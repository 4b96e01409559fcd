using Quiverlight.Platform;

namespace Quiverlight.Tests;

/// <summary>Records links instead of opening them.</summary>
public sealed class RecordingUrlOpener : IUrlOpener
{
    public List<string> Opened { get; } = new();
    /// <summary>Answers as a desktop without a program for links would.</summary>
    public bool Fails { get; set; }

    public bool Open(string url)
    {
        Opened.Add(url);
        return !Fails;
    }
}
