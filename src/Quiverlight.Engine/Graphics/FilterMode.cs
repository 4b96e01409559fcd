namespace Quiverlight.Engine.Graphics;

public enum FilterMode
{
    /// <summary>Nearest texel: sharp edges when scaled (QR modules).</summary>
    Point = 0,
    Bilinear = 1,
    /// <summary>Bilinear between mip levels: big pictures shown much smaller stay smooth (share cards).</summary>
    Trilinear = 2,
}
