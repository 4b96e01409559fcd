namespace Quiverlight.Platform;

/// <summary>Hands a link to the desktop (browser, store).</summary>
public interface IUrlOpener
{
    /// <summary>False when no program could be asked to open it.</summary>
    bool Open(string url);

    /// <summary>
    /// Hands the link over without waiting for the desktop's answer (a click that leaves the game must not
    /// hold its frame); false only for what fails at once, a later failure is told the way a slow opener's is.
    /// </summary>
    bool OpenWithoutWaiting(string url) => Open(url);

    /// <summary>
    /// Opens the link and tells <paramref name="answered"/> whether it opened, on the game's main thread and
    /// later if the desktop takes its time, so a click whose answer is shown does not hold the frame either.
    /// </summary>
    void OpenThen(string url, Action<bool> answered) => answered(Open(url));
}
