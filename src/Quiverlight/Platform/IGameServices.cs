namespace Quiverlight.Platform;

/// <summary>The game-services client: activation and sign-in of the local player. Callbacks arrive on the main thread.</summary>
public interface IGameServices
{
    void Activate();
    /// <summary>Asks the service to sign the local player in; <paramref name="done"/> gets whether it succeeded.</summary>
    void Authenticate(Action<bool> done);
    bool IsAuthenticated { get; }
    string LocalPlayerId { get; }
}
