using Quiverlight.Engine.Graphics;

namespace Quiverlight.App;

/// <summary>How a pill button looks: face, shadow below it, and its label.</summary>
public sealed record ButtonStyle(Color Face, Color Shadow, TextStyle Label)
{
    /// <summary>The same button with a label of another size.</summary>
    public ButtonStyle Sized(int labelSize) => this with { Label = Label.Sized(labelSize, Math.Min(16, labelSize)) };

    /// <summary>The same button with a label that shrinks from <paramref name="labelSize"/> down to <paramref name="minSize"/>.</summary>
    public ButtonStyle Sized(int labelSize, int minSize) => this with { Label = Label.Sized(labelSize, minSize) };
}
