using Quiverlight.Engine.UI;

namespace Quiverlight.App;

public static class TextFit
{
    /// <summary>Shrinks a text's font size once so that its single-line width fits <paramref name="maxWidth"/>.</summary>
    public static void ToWidth(Text? text, float maxWidth, int maxSize, int minSize)
    {
        if (text == null || string.IsNullOrEmpty(text.Content) || maxWidth <= 0) return;
        text.BestFit = false;
        text.FontSize = maxSize;
        float w = text.PreferredWidth;
        if (w <= 0 || maxWidth >= w) return;
        int size = (int)MathF.Floor(maxSize * maxWidth / w);
        if (size < minSize) size = minSize;
        if (size > maxSize) size = maxSize;
        text.FontSize = size;
    }
}
