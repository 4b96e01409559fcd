using Quiverlight.Engine.Graphics;

namespace Quiverlight.App;

/// <summary>
/// Safe-area metrics in units of a canvas <see cref="ReferenceWidth"/> units wide. The host reports the screen
/// (pixels, safe rectangle with its origin at the bottom left) through <see cref="SetScreen"/>; until it does,
/// a 640 × 1136 window that is safe as a whole is assumed.
/// </summary>
public static class SafeAreaUtil
{
    public const float ReferenceWidth = 640f;

    private static int sWidth = 640;
    private static int sHeight = 1136;
    private static Rect sSafeArea = new(0, 0, 640, 1136);

    public static int ScreenWidth => sWidth;
    public static int ScreenHeight => sHeight;
    public static Rect SafeArea => sSafeArea;

    /// <summary>Reports the screen size and its safe rectangle, both in pixels.</summary>
    public static void SetScreen(int width, int height, Rect safeArea)
    {
        sWidth = width;
        sHeight = height;
        sSafeArea = safeArea;
    }

    /// <summary>Reports a window whose whole area is safe (the desktop has no notches).</summary>
    public static void SetScreen(int width, int height) => SetScreen(width, height, new Rect(0, 0, width, height));

    // A width of 0 or 1 pixel counts as 1 so nothing divides by zero during a minimised window.
    public static float Scale => ReferenceWidth / Math.Max(sWidth, 1);

    public static float CanvasHeight => sHeight * ReferenceWidth / Math.Max(sWidth, 1);

    /// <summary>Inset at the top, canvas units.</summary>
    public static float Top => Math.Max(0f, sHeight - (sSafeArea.Y + sSafeArea.Height)) * Scale;

    /// <summary>Inset at the bottom, canvas units.</summary>
    public static float Bottom => Math.Max(0f, sSafeArea.Y) * Scale;
}
