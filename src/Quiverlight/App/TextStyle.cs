using Quiverlight.Engine.Graphics;
using Quiverlight.Engine.UI;

namespace Quiverlight.App;

/// <summary>
/// How a text looks: its size, colour and weight; with a <see cref="MinSize"/> it shrinks to fit its box,
/// never below that. <see cref="Wrap"/> off keeps the text's own line breaks and shrinks rather than wraps.
/// </summary>
public sealed record TextStyle(int Size, Color Color, bool Bold = false, int MinSize = 0, TextAnchor Align = TextAnchor.MiddleCenter, bool Wrap = true)
{
    /// <summary>The same style at another size (and, when given, another smallest size).</summary>
    public TextStyle Sized(int size, int minSize = 0) => this with { Size = size, MinSize = minSize };

    public TextStyle Colored(Color color) => this with { Color = color };

    public TextStyle Aligned(TextAnchor align) => this with { Align = align };

    public TextStyle NoWrap => this with { Wrap = false };
}
