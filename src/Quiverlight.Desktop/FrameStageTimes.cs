using System.Globalization;

namespace Quiverlight.Desktop;

/// <summary>
/// Medians of the three stages of a drawn frame (Skia render, upload to the window, present), printed
/// to standard error every 120 drawn frames when QUIVERLIGHT_FRAME_STATS=1.
/// </summary>
internal sealed class FrameStageTimes
{
    private const int Window = 120;
    private readonly double[] mRender = new double[Window];
    private readonly double[] mUpload = new double[Window];
    private readonly double[] mPresent = new double[Window];
    private int mCount;
    private long mUnchanged;

    public static FrameStageTimes? FromEnvironment()
        => Environment.GetEnvironmentVariable("QUIVERLIGHT_FRAME_STATS") == "1" ? new FrameStageTimes() : null;

    public void Unchanged() => mUnchanged++;

    /// <summary>One drawn frame; the four times are SDL nanosecond ticks at the start and after each stage.</summary>
    public void Drawn(ulong start, ulong rendered, ulong uploaded, ulong presented)
    {
        mRender[mCount] = (rendered - start) / 1e6;
        mUpload[mCount] = (uploaded - rendered) / 1e6;
        mPresent[mCount] = (presented - uploaded) / 1e6;
        if (++mCount < Window) return;
        var inv = CultureInfo.InvariantCulture;
        Console.Error.WriteLine(string.Format(inv,
            "frame-stages render-ms={0:0.000} upload-ms={1:0.000} present-ms={2:0.000} (medians of {3} drawn frames; {4} unchanged frames not drawn)",
            Median(mRender), Median(mUpload), Median(mPresent), Window, mUnchanged));
        mCount = 0;
        mUnchanged = 0;
    }

    private static double Median(double[] values)
    {
        Array.Sort(values);
        return values[values.Length / 2];
    }
}
