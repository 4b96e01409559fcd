namespace Quiverlight.Platform;

/// <summary>
/// The desktop has no game service: sign-in fails at once and the rankings stay signed out.
/// </summary>
public sealed class OfflineGameServices : IGameServices
{
    public int ActivateCount { get; private set; }
    public int AuthenticateCount { get; private set; }

    /// <summary>What a sign-in reports; false on the desktop, settable for tests.</summary>
    public bool SignInSucceeds { get; set; }

    public bool IsAuthenticated { get; private set; }
    public string LocalPlayerId => IsAuthenticated ? "local" : "";

    public void Activate() => ActivateCount++;

    public void Authenticate(Action<bool> done)
    {
        AuthenticateCount++;
        IsAuthenticated = SignInSucceeds;
        done(SignInSucceeds);
    }
}
