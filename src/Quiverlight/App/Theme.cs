using Quiverlight.Engine.Graphics;
using Quiverlight.Share;

namespace Quiverlight.App;

/// <summary>The look of the shell and solo screens: the card palette plus white cards and shadows.</summary>
public static class Theme
{
    public static readonly Color Bg = CardPalette.Bg;
    public static readonly Color Ink = CardPalette.Ink;
    public static readonly Color Gold = CardPalette.Gold;
    public static readonly Color Accent = CardPalette.Accent;
    public static readonly Color InkSub = CardPalette.InkSub;
    public static readonly Color InkFaint = CardPalette.InkFaint;
    public static readonly Color Line = CardPalette.Line;

    public static readonly Color Card = Color.White;
    public static readonly Color Shadow = Ink.WithAlpha(0.10f);
    public static readonly Color Scrim = new(0.12f, 0.15f, 0.24f, 0.55f);
    public static readonly Color OnAccent = Color.White;

    public const float CardRadius = 28f;
    public const float ButtonRadius = 22f;
}
