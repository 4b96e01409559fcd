namespace Quiverlight.Engine.UI;

public enum StackAxis
{
    /// <summary>Items top to bottom.</summary>
    Vertical,
    /// <summary>Items left to right.</summary>
    Horizontal,
}
