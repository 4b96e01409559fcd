using Quiverlight.Platform;

namespace Quiverlight.Tests;

/// <summary>A game service whose sign-in answer the test chooses; counts the calls.</summary>
public sealed class FakeGameServices : IGameServices
{
    public int ActivateCount { get; private set; }
    public int AuthenticateCount { get; private set; }
    public bool SignInSucceeds { get; set; }
    /// <summary>What the sign-in callback is told; by default whether it succeeded.</summary>
    public bool? Answer { get; set; }

    public bool IsAuthenticated { get; private set; }
    public string LocalPlayerId => IsAuthenticated ? "local" : "";

    public void Activate() => ActivateCount++;

    public void Authenticate(Action<bool> done)
    {
        AuthenticateCount++;
        IsAuthenticated = SignInSucceeds;
        done(Answer ?? SignInSucceeds);
    }
}
