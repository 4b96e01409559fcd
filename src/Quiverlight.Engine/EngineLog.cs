namespace Quiverlight.Engine;

/// <summary>Where the engine reports problems it can live with. The game points it at the platform log.</summary>
public static class EngineLog
{
    public static Action<string> Warning { get; set; } = message => Console.Error.WriteLine("warning: " + message);
}
