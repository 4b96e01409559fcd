using Quiverlight.Engine.UI;

namespace Quiverlight.Norms;

/// <summary>Names of the grade ladder in Japanese and English, and their size inside a round seal.</summary>
public static class GradeName
{
    /// <summary>Share of the seal's inner diameter that the text's diagonal may take.</summary>
    public const double Margin = 0.8;

    private const int MinFontSize = 10;

    public static readonly string[] Ja =
    {
        "5級", "4級", "3級", "2級", "1級", "初段", "二段", "三段",
        "四段", "五段", "六段", "七段", "八段", "九段", "十段", "名人",
    };

    public static readonly string[] En =
    {
        "Rookie III", "Rookie II", "Rookie I", "Amateur II", "Amateur I", "Pro III", "Pro II", "Pro I",
        "Expert III", "Expert II", "Expert I", "Master III", "Master II", "Master I", "Grandmaster", "Legend",
    };

    /// <summary>The grade's name in the current language; empty for an index outside the ladder.</summary>
    public static string Of(int gradeIndex)
    {
        if (gradeIndex < BaselineGrade.Lowest || gradeIndex > BaselineGrade.Highest) return "";
        return App.LanguageOverride.IsCurrentJapanese ? Ja[gradeIndex] : En[gradeIndex];
    }

    /// <summary>Sizes a text widget so that its text's diagonal takes 80 % of the seal's inner diameter.</summary>
    public static void FitSeal(Text? text, float innerDiameter, int maxSize)
    {
        if (text == null || string.IsNullOrEmpty(text.Content)) return;
        text.BestFit = false;
        text.FontSize = maxSize;
        double w = text.PreferredWidth, h = text.PreferredHeight;
        if (w <= 0 || h <= 0)
        {
            text.FontSize = EstimateSealFontSize(text.Content, innerDiameter, maxSize);
            return;
        }
        int size = (int)Math.Floor(maxSize * innerDiameter * Margin / Math.Sqrt(w * w + h * h));
        text.FontSize = LimitSize(size, maxSize);
    }

    /// <summary>Font size for a grade name in a seal, from character widths alone (wide characters from U+2E80 count 1 em, others 0.6).</summary>
    public static int EstimateSealFontSize(string grade, float innerDiameter, int maxSize)
    {
        double width = 0;
        bool anyWide = false;
        foreach (var rune in (grade ?? "").EnumerateRunes())
        {
            bool wide = rune.Value >= 0x2E80;
            anyWide |= wide;
            width += wide ? 1.0 : 0.6;
        }
        double heightSquared = anyWide ? 0.8464 : 0.5184;
        int size = (int)Math.Floor(innerDiameter * Margin / Math.Sqrt(heightSquared + width * width));
        return LimitSize(size, maxSize);
    }

    /// <summary>Limits a font size to 10..maxSize; a maxSize below 10 wins, so a tiny seal never gets a larger text.</summary>
    internal static int LimitSize(int size, int maxSize) => Math.Min(Math.Max(size, MinFontSize), maxSize);
}
