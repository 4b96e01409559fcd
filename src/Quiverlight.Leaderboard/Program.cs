using Quiverlight.Leaderboard.Service;

// "ban PLAYER --store …" and the other admin commands work on the store and exit; they never start a server.
if (AdminCommands.IsCommand(args)) return AdminCommands.Run(args, Console.Out, Console.Error);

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
