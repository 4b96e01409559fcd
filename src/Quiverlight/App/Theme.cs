using Quiverlight.Engine.Graphics;

namespace Quiverlight.App;

/// <summary>The look of the shell and solo screens: the card palette plus white cards and shadows.</summary>
public static class Theme
{
    public static readonly Color Bg = new(0.878f, 0.898f, 0.925f, 1f);
    public static readonly Color Ink = new(0.22f, 0.27f, 0.40f, 1f);
    public static readonly Color Gold = new(0.85f, 0.55f, 0.05f, 1f);
    public static readonly Color Accent = new(0.90f, 0.35f, 0.10f, 1f);
    public static readonly Color InkSub = Ink.WithAlpha(0.66f);
    public static readonly Color InkFaint = Ink.WithAlpha(0.42f);
    public static readonly Color Line = Ink.WithAlpha(0.14f);

    public static readonly Color Card = Color.White;
    public static readonly Color Shadow = Ink.WithAlpha(0.10f);
    public static readonly Color Scrim = new(0.12f, 0.15f, 0.24f, 0.55f);
    public static readonly Color OnAccent = Color.White;

    public const float CardRadius = 28f;
    public const float ButtonRadius = 22f;
}
