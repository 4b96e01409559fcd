using Quiverlight.App;
using Quiverlight.Platform;

namespace Quiverlight.Ranking;

/// <summary>Reports scores to the game service. Not built yet: each score is recorded and logged.</summary>
public static class ScoreSubmitter
{
    public static List<(GameMode Mode, int ScoreMs)> Submitted { get; } = new();

    public static void Submit(GameMode mode, int scoreMs)
    {
        Submitted.Add((mode, scoreMs));
        Log.Info($"ScoreSubmitter: {mode} {scoreMs} ms recorded (no game service on this build)");
    }

    public static int AuthenticatedCalls { get; private set; }

    /// <summary>Called after a sign-in; the queue flush comes with the score queue.</summary>
    public static void OnAuthenticated() => AuthenticatedCalls++;

    internal static void ResetForTests()
    {
        Submitted.Clear();
        AuthenticatedCalls = 0;
    }
}
