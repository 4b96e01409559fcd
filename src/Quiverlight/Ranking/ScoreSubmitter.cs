using Quiverlight.App;
using Quiverlight.Platform;

namespace Quiverlight.Ranking;

/// <summary>Reports scores to the game service. Not built yet: each score is counted and logged.</summary>
public static class ScoreSubmitter
{
    public static int SubmitCount { get; private set; }
    public static (GameMode Mode, int ScoreMs)? LastSubmitted { get; private set; }

    public static void Submit(GameMode mode, int scoreMs)
    {
        SubmitCount++;
        LastSubmitted = (mode, scoreMs);
        Log.Info($"ScoreSubmitter: {mode} {scoreMs} ms recorded (no game service on this build)");
    }

    public static int AuthenticatedCalls { get; private set; }

    /// <summary>Called after a sign-in; the queue flush comes with the score queue.</summary>
    public static void OnAuthenticated() => AuthenticatedCalls++;

    internal static void ResetForTests()
    {
        SubmitCount = 0;
        LastSubmitted = null;
        AuthenticatedCalls = 0;
    }
}
