namespace Quiverlight.Versus;

/// <summary>The match handed from the setup screen to the game screen and on to the result screen.</summary>
public static class VsGameState
{
    public static VsMatch? Match { get; set; }
}
