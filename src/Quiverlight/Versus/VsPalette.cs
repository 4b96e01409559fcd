using Quiverlight.Engine.Graphics;

namespace Quiverlight.Versus;

/// <summary>The versus screens' colours: a calm base, one colour per player, and the state colours of a zone.</summary>
public static class VsPalette
{
    public const int MaxPlayers = 4;

    public static readonly Color Base = new(0.878f, 0.898f, 0.925f, 1f);
    public static readonly Color Ink = new(0.22f, 0.27f, 0.40f, 1f);
    public static readonly IReadOnlyList<Color> PlayerColors = new[]
    {
        new Color(0.569f, 0.674f, 0.823f, 1f),
        new Color(0.829f, 0.609f, 0.613f, 1f),
        new Color(0.559f, 0.729f, 0.653f, 1f),
        new Color(0.819f, 0.734f, 0.543f, 1f),
    };
    public static readonly Color Dimmed = new(0.76f, 0.78f, 0.81f, 1f);
    public static readonly Color Flash = new(1f, 1f, 1f, 1f);
    public static readonly Color FalseStart = new(0.76f, 0.71f, 0.71f, 1f);
    public static readonly Color Text = Ink.WithAlpha(0.7f);
    public static readonly Color TextSub = Ink.WithAlpha(0.55f);
    public static readonly Color TextOnInk = Base;
    public static readonly Color OnPlayer = Ink.WithAlpha(0.7f);

    public static Color Player(int i) => PlayerColors[Math.Clamp(i, 0, MaxPlayers - 1)];

    /// <summary>The player's colour halfway to white: the zone of a player who has answered.</summary>
    public static Color Recorded(int i)
    {
        var c = Player(i);
        return new Color(c.R + (1f - c.R) * 0.5f, c.G + (1f - c.G) * 0.5f, c.B + (1f - c.B) * 0.5f, c.A + (1f - c.A) * 0.5f);
    }

    /// <summary>The player's colour 45 % of the way to <see cref="Ink"/>, alpha included: readable on the base.</summary>
    public static Color PlayerStrong(int i)
    {
        var c = Player(i);
        const float t = 0.45f;
        return new Color(c.R + (Ink.R - c.R) * t, c.G + (Ink.G - c.G) * t, c.B + (Ink.B - c.B) * t, c.A + (Ink.A - c.A) * t);
    }
}
