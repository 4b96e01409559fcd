namespace Quiverlight.Engine.UI;

public enum HorizontalOverflow
{
    /// <summary>Lines break to fit the rectangle's width.</summary>
    Wrap,
    /// <summary>Lines run past the rectangle's sides.</summary>
    Overflow,
}
