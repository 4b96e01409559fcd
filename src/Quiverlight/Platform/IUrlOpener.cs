namespace Quiverlight.Platform;

/// <summary>Hands a link to the desktop (browser, store).</summary>
public interface IUrlOpener
{
    void Open(string url);
}
