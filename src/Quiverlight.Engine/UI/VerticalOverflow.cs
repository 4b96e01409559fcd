namespace Quiverlight.Engine.UI;

public enum VerticalOverflow
{
    /// <summary>Lines that do not fit the rectangle's height are not drawn.</summary>
    Truncate,
    Overflow,
}
