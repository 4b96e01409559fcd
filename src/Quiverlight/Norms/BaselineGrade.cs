namespace Quiverlight.Norms;

/// <summary>The 16-step grade ladder: quantile upper bounds of every grade but the lowest.</summary>
public static class BaselineGrade
{
    public const int Count = 16;
    public const int Highest = 15;
    public const int Lowest = 0;

    /// <summary>Upper quantile bound of grade 15 − i, ascending; grade 0 takes the rest.</summary>
    private static readonly double[] Boundaries =
    {
        0.001, 0.005, 0.01, 0.02, 0.05, 0.1, 0.15, 0.2, 0.3, 0.4, 0.5, 0.6, 0.7, 0.8, 0.9,
    };

    public static int BoundaryCount => Boundaries.Length;

    public static double BoundaryAt(int index) => Boundaries[index];

    /// <summary>Grade index of a quantile; bounds are inclusive (0.001 is grade 15, 0.9 is grade 1).</summary>
    public static int Of(double q)
    {
        for (int i = 0; i < Boundaries.Length; i++)
            if (q <= Boundaries[i]) return Highest - i;
        return Lowest;
    }

    /// <summary>The highest quantile that still earns the grade; 1.0 for the lowest grade and for any other value.</summary>
    public static double UpperQuantileOf(int gradeIndex)
        => gradeIndex is >= 1 and <= Highest ? Boundaries[Highest - gradeIndex] : 1.0;
}
