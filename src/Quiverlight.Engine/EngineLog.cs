namespace Quiverlight.Engine;

/// <summary>Where the engine reports problems it can live with. The game points it at the platform log.</summary>
public static class EngineLog
{
    public static Action<string> Warning { get; set; } = message => Console.Error.WriteLine("warning: " + message);
    public static Action<string> Error { get; set; } = message => Console.Error.WriteLine("error: " + message);

    /// <summary>A failure in game code: reported, and the frame goes on.</summary>
    internal static void Failure(string where, Exception e) => Error($"{where}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
}
