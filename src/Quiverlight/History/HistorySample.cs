using Quiverlight.App;
using Quiverlight.Platform;

namespace Quiverlight.History;

/// <summary>
/// A made-up player's plays for screenshots: seeded, so every run writes the same history into whatever store
/// is set. It moves the clock it is given and leaves it at the sample's "now".
/// </summary>
public static class HistorySample
{
    /// <summary>The sample's "now": an evening, so the day's plays all lie before it.</summary>
    public static readonly DateTime Now = new(2026, 6, 15, 20, 30, 0, DateTimeKind.Utc);

    public const int SpanDays = 200;

    /// <summary>Seven months of play in the given modes, the best times saved as records.</summary>
    public static void Write(FixedClock clock, params GameMode[] modes)
    {
        foreach (var mode in modes)
        {
            var random = new Random(17 + (int)mode);
            var (start, end, spread) = Pace(mode);
            int best = SaveData.NoRecordMilliSeconds;
            for (int d = SpanDays; d >= 0; d--)
            {
                // About three days in four are played, the same days in every mode; the last fortnight every day.
                if (d > 14 && (d * 7919 + d / 3) % 4 == 0) continue;
                int plays = 1 + random.Next(4);
                float progress = 1f - d / (float)SpanDays;
                for (int p = 0; p < plays; p++)
                {
                    clock.UtcNow = Now.Date.AddDays(-d).AddHours(9 + 2.5 * p + random.Next(60) / 60.0);
                    int roll = random.Next(100);
                    if (roll < 6) { HistoryStore.Add(mode, HistoryResult.FalseStart, 0, null, false); continue; }
                    if (roll < 9 && mode == GameMode.Random) { HistoryStore.Add(mode, HistoryResult.Miss, 0, null, false); continue; }
                    int centre = (int)(start + (end - start) * progress);
                    int[]? attempts = null;
                    int score;
                    if (mode == GameMode.ThreeTimes)
                    {
                        attempts = new[] { Noisy(random, centre, spread), Noisy(random, centre, spread), Noisy(random, centre, spread) };
                        score = (attempts[0] + attempts[1] + attempts[2]) / 3;
                    }
                    else score = Noisy(random, centre, spread);
                    bool record = score < best;
                    if (record) best = score;
                    HistoryStore.Add(mode, HistoryResult.Success, score, attempts, record);
                }
            }
            SetBest(mode, best);
        }
        clock.UtcNow = Now;
    }

    /// <summary>A handful of plays in one mode that all went wrong.</summary>
    public static void WriteFailures(FixedClock clock, GameMode mode)
    {
        var results = new[] { HistoryResult.FalseStart, HistoryResult.Miss, HistoryResult.FalseStart, HistoryResult.FalseStart };
        for (int i = 0; i < results.Length; i++)
        {
            clock.UtcNow = Now.AddDays(-results.Length + 1 + i).AddHours(-2);
            HistoryStore.Add(mode, results[i], 0, null, false);
        }
        clock.UtcNow = Now;
    }

    private static (int Start, int End, int Spread) Pace(GameMode mode) => mode switch
    {
        GameMode.Random => (470, 395, 45),
        GameMode.ThreeTimes => (345, 290, 30),
        _ => (335, 262, 28),
    };

    private static int Noisy(Random random, int centre, int spread)
        => Math.Clamp(centre + random.Next(-spread, spread + 1) + random.Next(-spread, spread + 1) / 2, 120, 9999);

    private static void SetBest(GameMode mode, int best)
    {
        if (!SaveData.HasRecord(best)) return;
        switch (mode)
        {
            case GameMode.Normal: SaveData.NormalMilliSeconds = best; break;
            case GameMode.Random: SaveData.RandomMilliSeconds = best; break;
            case GameMode.ThreeTimes: SaveData.ThreeTimesMilliSeconds = best; break;
        }
    }
}
