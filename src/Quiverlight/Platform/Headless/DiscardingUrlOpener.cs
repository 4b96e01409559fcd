namespace Quiverlight.Platform;

/// <summary>Opens nothing: a headless run (screenshots) must not start a browser.</summary>
public sealed class DiscardingUrlOpener : IUrlOpener
{
    public bool Open(string url) => true;
}
