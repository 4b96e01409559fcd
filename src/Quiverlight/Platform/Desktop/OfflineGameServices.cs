namespace Quiverlight.Platform;

/// <summary>The desktop has no game service: sign-in fails at once and the rankings stay signed out.</summary>
public sealed class OfflineGameServices : IGameServices
{
    public bool IsAuthenticated => false;
    public string LocalPlayerId => "";

    public void Activate() { }

    public void Authenticate(Action<bool> done) => done(false);
}
