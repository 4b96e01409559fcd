using Quiverlight.Platform;

namespace Quiverlight.Ranking;

/// <summary>
/// The one sign-in to the game service that may be running: the title's at start-up, the ranking screen's
/// "Sign in again", a return to the window with scores waiting. Whoever asks while one runs waits for it.
/// A success sends the queued scores.
/// </summary>
public static class RankingSignIn
{
    private static List<Action<bool>>? sWaiting;

    public static bool InProgress => sWaiting != null;

    public static void Start(Action<bool>? done = null)
    {
        if (sWaiting != null)
        {
            if (done != null) sWaiting.Add(done);
            return;
        }
        var waiting = sWaiting = new List<Action<bool>>();
        if (done != null) waiting.Add(done);
        Services.GameServices.Authenticate(ok =>
        {
            if (sWaiting == waiting) sWaiting = null;
            if (ok || RankingService.IsAuthenticated) ScoreSubmitter.OnAuthenticated();
            foreach (var d in waiting) d(ok);
        });
    }

    internal static void ResetForTests() => sWaiting = null;
}
