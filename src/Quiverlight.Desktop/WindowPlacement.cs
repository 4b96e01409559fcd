using Quiverlight.Platform;

namespace Quiverlight.Desktop;

/// <summary>A display as the window sees it: its name and the part of it that windows may cover, in desktop points.</summary>
public readonly record struct DisplayArea(string Name, int X, int Y, int Width, int Height, bool IsPrimary);

/// <summary>Where a window ends up: position and size in desktop points.</summary>
public readonly record struct WindowRect(int X, int Y, int Width, int Height);

/// <summary>
/// The window's place as kept between starts: its display by name, its position relative to that display
/// (so rearranged displays keep it on the same one), its windowed size and whether it was fullscreen or maximised.
/// </summary>
public sealed record WindowPlacement(string Display, int X, int Y, int Width, int Height, bool Fullscreen, bool Maximized)
{
    public const string StoreKey = "Window.Placement";

    public static WindowPlacement? Load(IKeyValueStore store)
    {
        var p = Json.TryDeserialize<WindowPlacement>(store.GetString(StoreKey, ""));
        return p is { Width: > 0, Height: > 0 } ? p : null;
    }

    public void Save(IKeyValueStore store) => store.SetString(StoreKey, Json.Serialize(this));

    /// <summary>
    /// Where the window opens: on its display when that still exists (else the primary one), its size kept within
    /// that display and at least <paramref name="minWidth"/> × <paramref name="minHeight"/>, and wholly on it.
    /// Null when no display is known: the window system places it.
    /// </summary>
    public static WindowRect? Fit(WindowPlacement placement, IReadOnlyList<DisplayArea> displays, int minWidth, int minHeight)
    {
        if (displays.Count == 0) return null;
        DisplayArea? found = null;
        foreach (var d in displays)
            if (d.Name == placement.Display) { found = d; break; }
        DisplayArea area = found ?? Primary(displays);
        int w = Math.Clamp(placement.Width, Math.Min(minWidth, area.Width), area.Width);
        int h = Math.Clamp(placement.Height, Math.Min(minHeight, area.Height), area.Height);
        int x, y;
        if (found != null)
        {
            x = Math.Clamp(area.X + placement.X, area.X, area.X + area.Width - w);
            y = Math.Clamp(area.Y + placement.Y, area.Y, area.Y + area.Height - h);
        }
        else
        {
            // Its display is gone: the old offsets mean nothing on another one.
            x = area.X + (area.Width - w) / 2;
            y = area.Y + (area.Height - h) / 2;
        }
        return new WindowRect(x, y, w, h);
    }

    /// <summary>
    /// The size of a first window: <paramref name="width"/> × <paramref name="height"/> scaled by the display's
    /// content scale (a desktop set to 150 % gets a 150 % window), shrunk with its shape to nine tenths of the
    /// display's free height, never below the minimum (also scaled, but never larger than the display).
    /// </summary>
    public static (int Width, int Height, int MinWidth, int MinHeight) FirstSize(int width, int height, int minWidth, int minHeight, float contentScale, DisplayArea? area)
    {
        float scale = contentScale is > 0 and < 8 ? Math.Max(1f, contentScale) : 1f;
        float mw = minWidth * scale, mh = minHeight * scale;
        // A minimum larger than the display would push the window off it: the display's size is the most.
        if (area is DisplayArea d && d.Width > 0 && d.Height > 0)
        {
            float fit = Math.Min(1f, Math.Min(d.Width / mw, d.Height / mh));
            mw *= fit;
            mh *= fit;
        }
        int minW = (int)MathF.Floor(mw + 0.999f), minH = (int)MathF.Floor(mh + 0.999f);
        if (area is DisplayArea e && e.Height > 0) minH = Math.Min(minH, e.Height);
        float w = width * scale, h = height * scale;
        if (area is DisplayArea a && a.Height > 0 && h > a.Height * 0.9f)
        {
            float shrink = a.Height * 0.9f / h;
            w *= shrink;
            h *= shrink;
        }
        return (Math.Max(minW, (int)MathF.Round(w)), Math.Max(minH, (int)MathF.Round(h)), minW, minH);
    }

    public static DisplayArea? PrimaryOf(IReadOnlyList<DisplayArea> displays) => displays.Count == 0 ? null : Primary(displays);

    private static DisplayArea Primary(IReadOnlyList<DisplayArea> displays)
    {
        foreach (var d in displays)
            if (d.IsPrimary) return d;
        return displays[0];
    }
}
