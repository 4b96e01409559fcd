namespace Quiverlight.Platform;

/// <summary>Hands a link to the desktop (browser, store).</summary>
public interface IUrlOpener
{
    /// <summary>False when no program could be asked to open it.</summary>
    bool Open(string url);
}
