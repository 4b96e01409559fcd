using Quiverlight.Leaderboard.Service;

WebApplication app;
try
{
    app = LeaderboardApi.Build(args);
}
catch (LeaderboardApi.StartError e)
{
    Console.Error.WriteLine("Leaderboard: " + e.Message);
    return 2;
}
app.Run();
return 0;

/// <summary>Entry point; public so in-process tests can host it.</summary>
public partial class Program;
