/*
 * Checks NormalDist.Cdf and its inverse InvCdf against fixed reference values, at the extremes and
 * around the points where InvCdf changes formula. The cases share no state, and each one calls the
 * functions directly. The tolerance carries the meaning: absolute far out, relative for the
 * inverse, and none at all at the ends of its range.
 */
using Quiverlight.Norms;

namespace Quiverlight.Tests.Norms;

public class NormalDistTests
{
    // Reference values from 0.5·erfc(−z/√2) in double precision. The algorithm is accurate to about 1e-15 absolute;
    // in the far tail its relative error grows to about 1e-9 (continued-fraction branch).
    [Theory]
    [InlineData(0.0, 0.5)]
    [InlineData(1.0, 0.8413447460685429)]
    [InlineData(-1.0, 0.15865525393145707)]
    [InlineData(1.96, 0.9750021048517795)]
    [InlineData(-3.0, 0.0013498980316300957)]
    [InlineData(-5.0, 2.866515718791946e-07)]
    [InlineData(-8.0, 6.220960574271819e-16)]   // continued-fraction branch
    [InlineData(-20.0, 2.7536241186063314e-89)]
    [InlineData(-37.0, 5.725571222525139e-300)]
    public void CdfMatchesTheReference(double z, double expected)
        => Assert.Equal(expected, NormalDist.Cdf(z), Math.Max(1e-15, expected * 1e-9));

    /// <summary>
    /// Doubles just below 1 are about 1.1e-16 apart, so a tolerance of 1e-16 leaves Cdf(8) no room
    /// to be even one step off.
    /// </summary>
    [Theory]
    [InlineData(37.5, 1.0)]
    [InlineData(-37.5, 0.0)]
    [InlineData(double.PositiveInfinity, 1.0)]
    [InlineData(double.NegativeInfinity, 0.0)]
    [InlineData(8.0, 0.9999999999999993)]
    public void CdfFarOut(double z, double expected) => Assert.Equal(expected, NormalDist.Cdf(z), 1e-16);

    /// <summary>
    /// The error allowed grows with the result: at q = 0.975 it is 1.96 × 1.2e-9, about 2.4e-9. Abs
    /// keeps it positive for q below 0.5.
    /// </summary>
    [Theory]
    [InlineData(1e-6, -4.753424308822899)]
    [InlineData(0.001, -3.090232306167814)]
    [InlineData(0.01, -2.3263478740408416)]
    [InlineData(0.02425, -1.9729610513118852)]   // break point
    [InlineData(0.1, -1.2815515655446008)]
    [InlineData(0.3, -0.5244005127080409)]
    [InlineData(0.7, 0.5244005127080404)]
    [InlineData(0.975, 1.9599639845400532)]
    [InlineData(0.97575, 1.9729610513118843)]   // break point
    [InlineData(0.99, 2.326347874040839)]
    [InlineData(0.999, 3.090232306167797)]
    public void InvCdfIsWithinAcklamsError(double q, double expected)
        => Assert.Equal(expected, NormalDist.InvCdf(q), Math.Abs(expected) * 1.2e-9);

    /// <summary>
    /// A q at or beyond 0 or 1 gives an infinity, not NaN or an exception.
    /// </summary>
    [Theory]
    [InlineData(0.0, double.NegativeInfinity)]
    [InlineData(-0.5, double.NegativeInfinity)]
    [InlineData(1.0, double.PositiveInfinity)]
    [InlineData(2.0, double.PositiveInfinity)]
    [InlineData(0.5, 0.0)]
    public void InvCdfAtTheEnds(double q, double expected) => Assert.Equal(expected, NormalDist.InvCdf(q));

    [Fact]
    public void InvCdfIsContinuousAtTheBreakPoints()
    {
        // The two points lie 2e-12 apart, where the true curve moves only about 3.5e-11, so a
        // difference above 1e-8 would be a jump between the two formulas.
        foreach (var p in new[] { 0.02425, 0.97575 })
            Assert.Equal(NormalDist.InvCdf(p - 1e-12), NormalDist.InvCdf(p + 1e-12), 1e-8);
    }
}
