namespace Quiverlight.App;

/// <summary>The solo test modes. The values are stored and sent, so they never change.</summary>
public enum GameMode
{
    Normal = 0,
    Random = 1,
    ThreeTimes = 2,
}
