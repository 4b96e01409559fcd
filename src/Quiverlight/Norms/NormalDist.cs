/*
 * Converts between a z-score and the share of a standard normal population lying below it. Cdf
 * works out the tail beyond |z| and mirrors it for positive z. InvCdf goes back by a separate
 * rational approximation, so a round trip returns z only approximately. Both are pure functions
 * over constant coefficients, and NaN comes out as NaN.
 */
namespace Quiverlight.Norms;

/// <summary>The standard normal distribution.</summary>
public static class NormalDist
{
    /// <summary>Cumulative distribution: Hart's double-precision algorithm 5666 in West's (2005) form.</summary>
    public static double Cdf(double z)
    {
        double x = Math.Abs(z);
        double tail;
        if (x > 37.0)
        {
            tail = 0.0;
        }
        else
        {
            double e = Math.Exp(-x * x / 2.0);
            if (x < 7.07106781186547)
            {
                // Horner's scheme, highest power first, so the order of these lines is the
                // polynomial. At x = 0 the quotient is 220.2069 / 440.4137 = 0.5.
                double num = 3.52624965998911E-02 * x + 0.700383064443688;
                num = num * x + 6.37396220353165;
                num = num * x + 33.912866078383;
                num = num * x + 112.079291497871;
                num = num * x + 221.213596169931;
                num = num * x + 220.206867912376;
                double den = 8.83883476483184E-02 * x + 1.75566716318264;
                den = den * x + 16.064177579207;
                den = den * x + 86.7807322029461;
                den = den * x + 296.564248779674;
                den = den * x + 637.333633378831;
                den = den * x + 793.826512519948;
                den = den * x + 440.413735824752;
                tail = e * num / den;
            }
            else
            {
                // Far out, a continued fraction replaces the polynomials, evaluated from its
                // innermost term outwards; 2.506628274631 is √(2π).
                double cf = x + 0.65;
                cf = x + 4.0 / cf;
                cf = x + 3.0 / cf;
                cf = x + 2.0 / cf;
                cf = x + 1.0 / cf;
                tail = e / cf / 2.506628274631;
            }
        }
        // For negative z the tail is returned as it is, which keeps tiny probabilities that a
        // subtraction from 1 would round away.
        return z > 0 ? 1.0 - tail : tail;
    }

    // Acklam's rational approximation of the inverse (relative error below 1.15e-9), without the refinement step.
    private static readonly double[] sA =
    {
        -3.969683028665376e+01, 2.209460984245205e+02, -2.759285104469687e+02,
        1.383577518672690e+02, -3.066479806614716e+01, 2.506628277459239e+00,
    };
    /// <summary>
    /// The denominator's constant term 1 is written in the formula, so this table is one shorter
    /// than its numerator's.
    /// </summary>
    private static readonly double[] sB =
    {
        -5.447609879822406e+01, 1.615858368580409e+02, -1.556989798598866e+02,
        6.680131188771972e+01, -1.328068155288572e+01,
    };
    private static readonly double[] sC =
    {
        -7.784894002430293e-03, -3.223964580411365e-01, -2.400758277161838e+00,
        -2.549732539343734e+00, 4.374664141464968e+00, 2.938163982698783e+00,
    };
    private static readonly double[] sD =
    {
        7.784695709041462e-03, 3.224671290700398e-01, 2.445134137142996e+00, 3.754408661907416e+00,
    };

    private const double LowBreak = 0.02425;
    private const double HighBreak = 1.0 - LowBreak;

    /// <summary>Inverse of <see cref="Cdf"/>: −∞ for q ≤ 0, +∞ for q ≥ 1.</summary>
    public static double InvCdf(double q)
    {
        if (q <= 0.0) return double.NegativeInfinity;
        if (q >= 1.0) return double.PositiveInfinity;
        if (q < LowBreak) return Tail(Math.Sqrt(-2.0 * Math.Log(q)));
        // Mirrors the lower tail: q = 0.99 gives about +2.326, as q = 0.01 gives −2.326.
        if (q > HighBreak) return -Tail(Math.Sqrt(-2.0 * Math.Log(1.0 - q)));

        // Odd in c, so q = 0.5 gives exactly 0.
        double c = q - 0.5;
        double r = c * c;
        return (((((sA[0] * r + sA[1]) * r + sA[2]) * r + sA[3]) * r + sA[4]) * r + sA[5]) * c
             / (((((sB[0] * r + sB[1]) * r + sB[2]) * r + sB[3]) * r + sB[4]) * r + 1.0);
    }

    /// <summary>
    /// Negative for the t passed here, which starts near 2.73 at the break.
    /// </summary>
    private static double Tail(double t)
        => (((((sC[0] * t + sC[1]) * t + sC[2]) * t + sC[3]) * t + sC[4]) * t + sC[5])
         / ((((sD[0] * t + sD[1]) * t + sD[2]) * t + sD[3]) * t + 1.0);
}
