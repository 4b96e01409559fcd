namespace Quiverlight.Engine.UI;

public enum ImageType
{
    /// <summary>The sprite stretched (or fitted, with preserve aspect) over the rectangle.</summary>
    Simple,
    /// <summary>Nine-slice: corners keep their size, edges and centre stretch.</summary>
    Sliced,
}
