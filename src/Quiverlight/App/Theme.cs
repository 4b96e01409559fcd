using Quiverlight.Engine.Graphics;
using Quiverlight.Share;

namespace Quiverlight.App;

/// <summary>The look of the shell and solo screens: the card palette plus white cards, shadows, text and button styles.</summary>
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
    public static readonly Color NoShadow = Color.Clear;
    public static readonly Color AccentShadow = new(0.55f, 0.2f, 0.05f, 0.30f);
    public static readonly Color Scrim = new(0.12f, 0.15f, 0.24f, 0.55f);
    public static readonly Color OnAccent = Color.White;
    public static readonly Color Teal = new(0.20f, 0.55f, 0.50f);
    public static readonly Color Plum = new(0.55f, 0.30f, 0.60f);

    /// <summary>The soft rings around a target and the title emblem.</summary>
    public static readonly Color AccentHalo = Accent.WithAlpha(0.22f);
    public static readonly Color AccentGlow = Accent.WithAlpha(0.16f);
    public static readonly Color AccentRing = Accent.WithAlpha(0.35f);
    public static readonly Color TargetRing = OnAccent.WithAlpha(0.9f);

    /// <summary>The see-through white of the history's cards and unselected tabs, and of the history link.</summary>
    public static readonly Color Veil = Color.White.WithAlpha(0.55f);
    public static readonly Color BackVeil = Color.White.WithAlpha(0.6f);
    /// <summary>The chosen period of the history chart.</summary>
    public static readonly Color InkTint = Ink.WithAlpha(0.18f);
    public static readonly Color LinkBorder = Accent.WithAlpha(0.55f);
    /// <summary>The disc inside the grade seal.</summary>
    public static readonly Color SealFill = Bg.WithAlpha(0.9f);

    /// <summary>One tint per icon of the maker's other apps.</summary>
    public static readonly IReadOnlyList<Color> AppIconTints = new[] { Accent, Ink, Gold, Teal, Plum };

    /// <summary>The frame around the control the keyboard is on: dark on the page and on white cards alike.</summary>
    public static readonly Color FocusRing = new(0.13f, 0.36f, 0.85f);
    public const float FocusRingWidth = 5f;
    public const float FocusRingGap = 5f;

    /// <summary>
    /// The smallest text size a screen may shrink a text to, canvas units: 12 px high in the smallest
    /// window the desktop allows (480 points wide shows 640 units).
    /// </summary>
    public const int SmallestText = 16;

    public const float CardRadius = 28f;
    public const float ButtonRadius = 22f;

    // Text styles. A screen picks one by role and changes the size where its picture needs it.
    public static readonly TextStyle TitleText = new(46, Ink, Bold: true, MinSize: 24);
    public static readonly TextStyle Heading = new(38, Ink, Bold: true, MinSize: 20);
    public static readonly TextStyle Body = new(30, InkSub, MinSize: 16);
    public static readonly TextStyle Caption = new(22, InkSub);
    public static readonly TextStyle Number = new(92, Ink, Bold: true, MinSize: 30);

    // Buttons: the one main action of a screen, the others on the page, the others on a white card.
    public static readonly ButtonStyle PrimaryButton = new(Accent, AccentShadow, new TextStyle(34, OnAccent, Bold: true, MinSize: 16));
    public static readonly ButtonStyle SecondaryButton = new(Card, Shadow, new TextStyle(34, Ink, Bold: true, MinSize: 16));
    public static readonly ButtonStyle CardButton = new(Bg, NoShadow, new TextStyle(30, Ink, Bold: true, MinSize: 16));
    /// <summary>The small pill of a screen's corner: back, menu.</summary>
    public static readonly ButtonStyle CornerButton = SecondaryButton.Sized(26);
}
