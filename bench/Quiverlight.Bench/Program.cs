/*
 * Picks a probe or load run by the first argument and returns its result as the exit code;
 * whatever no branch accepts goes to BenchmarkDotNet. Branches also check the argument count, so a
 * known name with too few arguments falls through to the benchmarks. Optional integers parsed here
 * take the branch's default when missing or unreadable.
 */
using BenchmarkDotNet.Running;
using Quiverlight.Bench;

if (args.Length > 0 && args[0] == "startup")
{
    // startup [RUNS] [GAME...] [nobus]: several games are started in turn.
    var games = args.Skip(2).Where(a => a != "nobus").Select(a => (string?)a).ToList();
    // Null stands for a start with no game named, so the probe still gets one entry.
    if (games.Count == 0) games.Add(null);
    // Games are read from the third argument on, so RUNS must precede them. "startup nobus" gives
    // 5 runs, no named game and the bus off.
    return StartupProbe.Run(args.Length > 1 && int.TryParse(args[1], out int runs) ? runs : 5, games, bus: !args.Contains("nobus"));
}

if (args.Length > 0 && args[0] == "killloop")
    return KillLoop.Run(args.Length > 1 && int.TryParse(args[1], out int kills) ? kills : 20, args.Length > 2 && int.TryParse(args[2], out int seed) ? seed : 1);

if (args.Length > 0 && args[0] == "storeworst")
    return HistoryStoreWorstCase.Run(args.Length > 1 && int.TryParse(args[1], out int plays) ? plays : 1000, args.Length > 2 && int.TryParse(args[2], out int pause) ? pause : 0,
        writeBehind: args.Length > 3 && args[3] == "behind");

// Four arguments are required; with exactly four, args[4..] is empty rather than out of range.
if (args.Length > 3 && args[0] == "frameloop")
    return FrameLoop.Run(args[1], args[2], double.Parse(args[3], System.Globalization.CultureInfo.InvariantCulture), args[4..]);

// The fourth argument is taken as the rounds even when it is no number, so extra options start at
// the fifth.
if (args.Length > 2 && args[0] == "switchframes")
    return SwitchFrames.Run(args[1], args[2], args.Length > 3 && int.TryParse(args[3], out int switchRounds) ? switchRounds : 5, args.Length > 4 ? args[4..] : []);

if (args.Length > 1 && args[0] == "firstticks")
    return FirstTicks.Run(args[1], args.Length > 2 && int.TryParse(args[2], out int firstRounds) ? firstRounds : 3);

if (args.Length > 1 && args[0] == "rankingframes")
    return RankingFrameProbe.Run(args[1], args.Length > 2 && int.TryParse(args[2], out int rounds) ? rounds : 5);

if (args.Length > 1 && args[0] == "historyframes")
    return HistoryFrameProbe.Run(args[1], args.Length > 2 && int.TryParse(args[2], out int historyRounds) ? historyRounds : 5);

if (args.Length > 1 && args[0] == "resultframes")
    return ResultFrameProbe.Run(args[1], args.Length > 2 && int.TryParse(args[2], out int resultRounds) ? resultRounds : 5);

if (args.Length > 0 && args[0] == "languageframes")
    return LanguageFrameProbe.Run(args.Length > 1 && int.TryParse(args[1], out int switches) ? switches : 5);

if (args.Length > 0 && args[0] == "shareopen")
    return ShareOpen.Run(args.Length > 1 && int.TryParse(args[1], out int openings) ? openings : 10);

if (args.Length > 0 && args[0] == "sharerepeat")
    return ShareRepeat.Run(args.Length > 1 && int.TryParse(args[1], out int shares) ? shares : 20);

// The command name is cut off, so the run finds its own first option at index 0.
if (args.Length > 0 && args[0] == "leaderboard-load")
    return LeaderboardLoad.Run(args[1..]);

if (args.Length > 0 && args[0] == "leaderboard-wal")
    return LeaderboardStoreRuns.Wal(args[1..]);

if (args.Length > 0 && args[0] == "leaderboard-samples")
    return LeaderboardStoreRuns.Samples(args[1..]);

if (args.Length > 0 && args[0] == "leaderboard-cluster")
    return LeaderboardStoreRuns.Cluster(args[1..]);

// The arguments pass through unchanged, so BenchmarkDotNet's own filters work here.
BenchmarkSwitcher.FromAssembly(typeof(StartupProbe).Assembly).Run(args);
return 0;
