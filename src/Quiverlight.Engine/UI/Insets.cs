namespace Quiverlight.Engine.UI;

/// <summary>Distances in from the four sides of a rectangle, in canvas units.</summary>
public readonly record struct Insets(float Left, float Bottom, float Right, float Top)
{
    public static Insets All(float d) => new(d, d, d, d);
    public static Insets Symmetric(float horizontal, float vertical) => new(horizontal, vertical, horizontal, vertical);
}
