using System.Globalization;
using Quiverlight.App;

namespace Quiverlight.Norms;

/// <summary>
/// The compiled-in population norms: per mode the best time at 29 fixed quantiles, and the conversions from a time
/// to its quantile, z-value, grade, reaction age and standing. Quantiles are small for fast times.
/// </summary>
public static class BaselineTable
{
    public enum Status { Available = 0, Missing = 1, UnsupportedSchema = 2, InvalidDataset = 3 }

    public const string SchemaVersion = "quantile-v1";
    public const string DatasetVersion = "ios-gc-cc76bbf82d609606297e953e6658ff8a";

    public const double AgeCenter = 32.0;
    public const double AgeSlope = 7.0;
    public const int AgeMin = 15;
    public const int AgeMax = 54;
    public const double MinQ = 0.001;
    public const double MaxQ = 0.999;

    public const int NormalMin = 16, NormalMax = 1700;
    public const int RandomMin = 133, RandomMax = 7270;
    public const int ThreeTimesMin = 27, ThreeTimesMax = 944;

    public static readonly double[] Q =
    {
        0.001, 0.002, 0.005, 0.01, 0.02, 0.03, 0.05, 0.1, 0.15, 0.2, 0.25, 0.3, 0.35, 0.4, 0.45,
        0.5, 0.55, 0.6, 0.65, 0.7, 0.75, 0.8, 0.85, 0.9, 0.95, 0.97, 0.99, 0.995, 0.999,
    };

    public static readonly int[] NormalMs =
    {
        16, 16, 18, 33, 50, 67, 131, 217, 250, 265, 266, 266, 268, 282, 283,
        283, 285, 299, 300, 310, 317, 333, 350, 382, 418, 482, 565, 820, 1480,
    };

    public static readonly int[] RandomMs =
    {
        250, 250, 266, 282, 285, 299, 300, 316, 332, 333, 334, 349, 350, 352, 366,
        367, 383, 383, 399, 400, 416, 418, 435, 483, 533, 565, 968, 1018, 1264,
    };

    public static readonly int[] ThreeTimesMs =
    {
        27, 111, 138, 189, 201, 233, 245, 267, 277, 284, 289, 294, 300, 306, 312,
        316, 322, 328, 334, 346, 357, 372, 394, 415, 462, 505, 617, 685, 944,
    };

    private static Status sStatus = Status.Missing;
    private static bool sValidated;

    public static bool IsAvailable => CurrentStatus == Status.Available;

    public static Status CurrentStatus
    {
        get
        {
            if (sForcedStatus is { } forced) return forced;
            Validate();
            return sStatus;
        }
    }

    /// <summary>Lets a test see the tables as missing on its own thread only.</summary>
    [ThreadStatic] internal static Status? sForcedStatus;

    public static int[]? KnotsOf(GameMode mode) => mode switch
    {
        GameMode.Normal => NormalMs,
        GameMode.Random => RandomMs,
        GameMode.ThreeTimes => ThreeTimesMs,
        _ => null,
    };

    public static int MinObservedMs(GameMode mode) => mode switch
    {
        GameMode.Normal => NormalMin,
        GameMode.Random => RandomMin,
        GameMode.ThreeTimes => ThreeTimesMin,
        _ => 0,
    };

    public static int MaxObservedMs(GameMode mode) => mode switch
    {
        GameMode.Normal => NormalMax,
        GameMode.Random => RandomMax,
        GameMode.ThreeTimes => ThreeTimesMax,
        _ => 0,
    };

    /// <summary>Checks the tables once per process.</summary>
    public static void Validate()
    {
        if (sValidated) return;
        sValidated = true;
        sStatus = Status.InvalidDataset;
        foreach (var mode in Enum.GetValues<GameMode>())
            if (!KnotsValid(KnotsOf(mode), MinObservedMs(mode), MaxObservedMs(mode))) return;
        sStatus = Status.Available;
    }

    /// <summary>One knot per quantile, each at least 1, non-decreasing, within the observed range.</summary>
    internal static bool KnotsValid(int[]? knots, int minMs, int maxMs)
    {
        if (knots is null || knots.Length != Q.Length) return false;
        for (int i = 0; i < knots.Length; i++)
        {
            if (knots[i] < 1) return false;
            if (i > 0 && knots[i] < knots[i - 1]) return false;
        }
        return knots[0] >= minMs && knots[^1] <= maxMs;
    }

    public static double Clamp(double q) => Math.Max(MinQ, Math.Min(MaxQ, q));

    /// <summary>Share of players at least as fast as scoreMs, interpolated in z between knots; 0.001..0.999.</summary>
    public static double QuantileOf(GameMode mode, int scoreMs)
    {
        var k = KnotsOf(mode);
        if (k is null) return MinQ;
        int n = k.Length;

        // A repeated knot value gets the fastest of its quantiles.
        for (int i = 0; i < n; i++)
            if (k[i] == scoreMs) return Clamp(Q[i]);

        if (n == 0 || scoreMs < k[0]) return MinQ;
        if (scoreMs > k[n - 1] || n < 2) return MaxQ;

        for (int i = 0; i < n - 1; i++)
        {
            if (k[i] > scoreMs || scoreMs > k[i + 1]) continue;
            if (k[i] == k[i + 1]) return Clamp(Q[i]);
            double z0 = NormalDist.InvCdf(Q[i]);
            double z1 = NormalDist.InvCdf(Q[i + 1]);
            double z = z0 + (z1 - z0) * (scoreMs - k[i]) / (k[i + 1] - k[i]);
            return Clamp(NormalDist.Cdf(z));
        }
        return MaxQ;
    }

    /// <summary>The z-value of a time; finite, about −3.09..3.09.</summary>
    public static double ZOf(GameMode mode, int scoreMs) => NormalDist.InvCdf(QuantileOf(mode, scoreMs));

    /// <summary>The time at quantile q, the inverse of <see cref="QuantileOf"/> (rounded down).</summary>
    public static int MsAtQuantile(GameMode mode, double q)
    {
        var k = KnotsOf(mode);
        if (k is null) return 0;
        int last = k.Length - 1;

        q = Clamp(q);
        if (q <= Q[0]) return k[0];
        if (q >= Q[last]) return k[last];

        double z = NormalDist.InvCdf(q);
        for (int i = 0; i < last; i++)
        {
            if (Q[i] > q || q > Q[i + 1]) continue;
            double z0 = NormalDist.InvCdf(Q[i]);
            double z1 = NormalDist.InvCdf(Q[i + 1]);
            if (z0 == z1) return k[i];
            return (int)Math.Floor((z - z0) / (z1 - z0) * (k[i + 1] - k[i]) + k[i]);
        }
        return k[last];
    }

    /// <summary>
    /// Smoothed density over the middle 80 % of the population (lo..hi ms), tallest bin 1; null when there is nothing to draw.
    /// lo and hi are set in every case.
    /// </summary>
    public static float[]? Histogram(GameMode mode, int bins, out int lo, out int hi)
    {
        lo = MsAtQuantile(mode, 0.1);
        hi = MsAtQuantile(mode, 0.9);
        if (bins < 1 || lo >= hi) return null;

        var raw = new float[bins];
        bool any = false;
        long span = (long)hi - lo;
        for (int i = 0; i < bins; i++)
        {
            int a = (int)(lo + span * i / bins);
            int b = (int)(lo + span * (i + 1) / bins);
            raw[i] = (float)Math.Max(0.0, QuantileOf(mode, b) - QuantileOf(mode, a));
            any |= raw[i] > 0f;
        }
        if (!any) return null;

        var smooth = new float[bins];
        float max = 0f;
        for (int i = 0; i < bins; i++)
        {
            smooth[i] = (raw[Math.Min(i + 1, bins - 1)] + (raw[Math.Max(i - 1, 0)] + 2f * raw[i])) * 0.25f;
            max = Math.Max(max, smooth[i]);
        }
        if (max <= 0f) return null;
        for (int i = 0; i < bins; i++) smooth[i] /= max;
        return smooth;
    }

    /// <summary>Reaction age: 32 + 7 z, rounded half away from zero, limited to 15..54.</summary>
    public static int AgeFromZ(double z)
    {
        double age = Math.Round(AgeCenter + AgeSlope * z, MidpointRounding.AwayFromZero);
        if (double.IsNaN(age)) return (int)AgeCenter;
        return (int)Math.Clamp(age, AgeMin, AgeMax);
    }

    public static int AgeOf(GameMode mode, int scoreMs) => AgeFromZ(ZOf(mode, scoreMs));

    public static int GradeOf(GameMode mode, int scoreMs) => BaselineGrade.Of(QuantileOf(mode, scoreMs));

    public static double PercentOf(GameMode mode, int scoreMs) => 100.0 * QuantileOf(mode, scoreMs);

    /// <summary>The standing's text: one decimal below 10 and above 99, else a whole number; always a full stop.</summary>
    public static string FormatPercent(double percent)
    {
        var text = percent < 10.0 || percent > 99.0
            ? percent.ToString("0.0", CultureInfo.InvariantCulture)
            : Math.Round(percent, MidpointRounding.AwayFromZero).ToString("0", CultureInfo.InvariantCulture);
        return text + "%";
    }

    /// <summary>The overall z-value: the mean of the three modes' z-values of their best times. False while any mode lacks a record.</summary>
    public static bool TryExamZ(out double gradeZ, out double ageZ)
    {
        gradeZ = 0;
        ageZ = 0;
        int normal = SaveData.NormalMilliSeconds;
        int random = SaveData.RandomMilliSeconds;
        int threeTimes = SaveData.ThreeTimesMilliSeconds;
        if (!SaveData.HasRecord(normal) || !SaveData.HasRecord(random) || !SaveData.HasRecord(threeTimes)) return false;

        double z = (ZOf(GameMode.Normal, normal) + ZOf(GameMode.Random, random) + ZOf(GameMode.ThreeTimes, threeTimes)) / 3.0;
        gradeZ = z;
        ageZ = z;
        return true;
    }

}
