using Quiverlight.Engine.Graphics;

namespace Quiverlight.Share;

/// <summary>
/// The named colours of the card-style screens and the share card. <see cref="Bg"/>, <see cref="Ink"/>,
/// <see cref="Gold"/> and <see cref="Accent"/> are also the ranking screen's base, navy, gold and orange;
/// the rest are <see cref="Ink"/> at other alphas.
/// </summary>
public static class CardPalette
{
    public static readonly Color Bg = new(0.878f, 0.898f, 0.925f, 1f);
    public static readonly Color Ink = new(0.22f, 0.27f, 0.40f, 1f);
    public static readonly Color Gold = new(0.85f, 0.55f, 0.05f, 1f);
    public static readonly Color Accent = new(0.90f, 0.35f, 0.10f, 1f);

    public static readonly Color InkSub = Ink.WithAlpha(0.66f);
    public static readonly Color InkFaint = Ink.WithAlpha(0.42f);
    public static readonly Color Line = Ink.WithAlpha(0.14f);
    public static readonly Color BarIn = Ink.WithAlpha(0.45f);
    public static readonly Color BarOut = Ink.WithAlpha(0.13f);
    public static readonly Color MedianLine = Ink.WithAlpha(0.75f);
}
