using Quiverlight.Engine;

namespace Quiverlight.Versus;

/// <summary>When a frame reached the screen, as far as the host can tell.</summary>
internal static class FramePresentation
{
    public static bool TryGetPresentedTime(Scene scene, int frame, out double time)
    {
        time = 0;
        return false;
    }
}
