using System.Globalization;
using Quiverlight.Platform;

namespace Quiverlight.App;

/// <summary>Time texts: whole milliseconds followed directly by the localised unit.</summary>
public static class TimeUtils
{
    public static string getTimeText(int milliseconds)
        => milliseconds.ToString(CultureInfo.InvariantCulture) + Services.Localization.Get("MilliSeconds");

    /// <summary>Frame-clock seconds; the product is taken in single precision so results match the play loop's own.</summary>
    public static string getTimeText(float seconds)
    {
        float product = seconds * 1000f;
        return getTimeText((int)MathF.Floor(product));
    }
}
