using System.Numerics;
using Quiverlight.Engine.Graphics;
using Quiverlight.Engine.Nodes;

namespace Quiverlight.Versus;

/// <summary>The players' zones as screen rectangles (pixels, origin bottom left), for finding whose zone a press landed in.</summary>
public sealed class VsZoneLayout
{
    private readonly Rect[] mRects = new Rect[VsPalette.MaxPlayers];
    private readonly Vector2[] mCorners = new Vector2[4];
    private int mCount;

    public int Count => mCount;

    /// <summary>Captures the screen rectangles of the first <paramref name="playerCount"/> zones; a missing zone gets an empty rectangle.</summary>
    public void Resolve(IReadOnlyList<Node?> zones, int playerCount)
    {
        mCount = Math.Clamp(Math.Min(playerCount, zones.Count), 0, mRects.Length);
        for (int i = 0; i < mCount; i++)
        {
            var zone = zones[i];
            float scale = zone?.Canvas?.ScaleFactor ?? 0f;
            if (zone == null || scale <= 0f)
            {
                mRects[i] = new Rect(0, 0, 0, 0);
                continue;
            }
            var local = zone.Rect.LocalRect;
            var toCanvas = zone.Rect.LocalToCanvas;
            mCorners[0] = new Vector2(local.X, local.Y);
            mCorners[1] = new Vector2(local.XMax, local.Y);
            mCorners[2] = new Vector2(local.X, local.YMax);
            mCorners[3] = new Vector2(local.XMax, local.YMax);
            float xMin = float.MaxValue, yMin = float.MaxValue, xMax = float.MinValue, yMax = float.MinValue;
            for (int c = 0; c < 4; c++)
            {
                // Canvas units are y-up from the bottom left, like the screen pixels kept here.
                var p = Vector2.Transform(mCorners[c], toCanvas) * scale;
                xMin = MathF.Min(xMin, p.X);
                yMin = MathF.Min(yMin, p.Y);
                xMax = MathF.Max(xMax, p.X);
                yMax = MathF.Max(yMax, p.Y);
            }
            mRects[i] = new Rect(xMin, yMin, xMax - xMin, yMax - yMin);
        }
    }

    /// <summary>The lowest-numbered zone containing the point (left and bottom edges inside, right and top outside); -1 for none.</summary>
    public int ZoneOf(float x, float y)
    {
        for (int i = 0; i < mCount; i++)
        {
            var r = mRects[i];
            if (x >= r.X && x < r.X + r.Width && y >= r.Y && y < r.Y + r.Height) return i;
        }
        return -1;
    }

    public Vector2 CenterOf(int zone)
    {
        if (zone < 0 || zone >= mCount) return Vector2.Zero;
        var r = mRects[zone];
        return new Vector2(r.X + r.Width / 2f, r.Y + r.Height / 2f);
    }

    public Rect RectOf(int zone) => zone >= 0 && zone < mCount ? mRects[zone] : new Rect(0, 0, 0, 0);
}
