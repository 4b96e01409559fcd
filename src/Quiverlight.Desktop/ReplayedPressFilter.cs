using Quiverlight.Engine.Input;

namespace Quiverlight.Desktop;

/// <summary>
/// Drops the second copy of a mouse press. Under a window manager that grabs the button for
/// click-to-focus (openbox does), X hands SDL the same press twice, well under 2 ms apart at the same
/// point, and a button would be pressed twice: the second one lands on whatever the first opened.
/// No hand presses one button twice within <see cref="WindowSec"/>.
/// </summary>
public sealed class ReplayedPressFilter
{
    public const double WindowSec = 0.010;

    private double mLastDown = double.NegativeInfinity;
    private float mLastX, mLastY;
    private bool mDropNextUp;

    /// <summary>True when <paramref name="e"/> is the copy of a press just seen, or the release that belongs to that copy.</summary>
    public bool IsReplay(in InputEvent e)
    {
        if (e.PointerId != SdlInput.MousePointerId) return false;
        switch (e.Kind)
        {
            case InputEventKind.PointerDown:
                if (e.Timestamp - mLastDown < WindowSec && MathF.Abs(e.X - mLastX) < 1f && MathF.Abs(e.Y - mLastY) < 1f)
                {
                    mDropNextUp = true;
                    return true;
                }
                mLastDown = e.Timestamp;
                mLastX = e.X;
                mLastY = e.Y;
                return false;
            case InputEventKind.PointerUp when mDropNextUp:
                mDropNextUp = false;
                return true;
            default:
                return false;
        }
    }
}
