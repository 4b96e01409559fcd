using Quiverlight.Leaderboard.Service;

var app = LeaderboardApi.Build(args);
app.Run();

/// <summary>Entry point; public so in-process tests can host it.</summary>
public partial class Program;
