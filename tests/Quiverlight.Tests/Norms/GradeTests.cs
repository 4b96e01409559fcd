/*
 * Checks how quantiles map to grades, how grades are named, and how large a name may be drawn in
 * the seal. Lower quantiles mean faster times and higher grades, from 15 down to 0.
 */
using Quiverlight.Norms;
using Quiverlight.Platform;

namespace Quiverlight.Tests.Norms;

public class BaselineGradeTests
{
    /// <summary>
    /// A boundary belongs to the higher grade: 0.2 is still 8, and anything just above it is 7.
    /// </summary>
    [Theory]
    [InlineData(0.0, 15)]
    [InlineData(0.001, 15)]
    [InlineData(0.0011, 14)]
    [InlineData(0.005, 14)]
    [InlineData(0.2, 8)]
    [InlineData(0.2000001, 7)]
    [InlineData(0.5, 5)]
    [InlineData(0.9, 1)]
    [InlineData(0.95, 0)]
    [InlineData(1.0, 0)]
    public void GradeOfAQuantile(double q, int grade) => Assert.Equal(grade, BaselineGrade.Of(q));

    /// <summary>
    /// Grade 0 has no upper boundary, so it gives 1.0, as do grades outside 0 to 15.
    /// </summary>
    [Theory]
    [InlineData(15, 0.001)]
    [InlineData(7, 0.3)]
    [InlineData(1, 0.9)]
    [InlineData(0, 1.0)]
    [InlineData(16, 1.0)]
    [InlineData(-1, 1.0)]
    public void UpperQuantileOf(int grade, double q) => Assert.Equal(q, BaselineGrade.UpperQuantileOf(grade));

    [Fact]
    public void UpperQuantileIsTheLastQuantileOfItsGrade()
    {
        for (int g = 1; g <= BaselineGrade.Highest; g++)
        {
            double upper = BaselineGrade.UpperQuantileOf(g);
            Assert.Equal(g, BaselineGrade.Of(upper));
            // BitIncrement gives the next larger double, so no gap can hide between two grades.
            Assert.Equal(g - 1, BaselineGrade.Of(Math.BitIncrement(upper)));
        }
        Assert.Equal(15, BaselineGrade.BoundaryCount);
        Assert.Equal(0.9, BaselineGrade.BoundaryAt(14));
    }
}

[Collection("Services")]
public class GradeNameTests
{
    public GradeNameTests() { TestServices.UseDefaults(); }

    /// <summary>
    /// Languages other than Japanese use the English names, as French shows; grades out of range
    /// give an empty name.
    /// </summary>
    [Theory]
    [InlineData(14, "English", "Grandmaster")]
    [InlineData(14, "Japanese", "十段")]
    [InlineData(7, "English", "Pro I")]
    [InlineData(7, "Japanese", "三段")]
    [InlineData(0, "Japanese", "5級")]
    [InlineData(15, "French", "Legend")]
    [InlineData(16, "English", "")]
    [InlineData(-1, "Japanese", "")]
    public void NameInTheCurrentLanguage(int grade, string language, string name)
    {
        Services.Localization.CurrentLanguage = language;
        Assert.Equal(name, GradeName.Of(grade));
    }

    /// <summary>
    /// The size is 80% of the diameter divided by the diagonal of the text at size 1, rounded down.
    /// For the first row, √(2.0² + 0.92²) = 2.20 and 80 / 2.20 = 36.3, so 36.
    /// </summary>
    [Theory]
    [InlineData("名人", 100f, 50, 36)]          // width 2.0, height 0.92
    [InlineData("Legend", 100f, 50, 21)]        // width 3.6, height 0.72
    [InlineData("Rookie III", 100f, 50, 13)]
    [InlineData("", 100f, 50, 50)]              // 80 / 0.72 = 111, limited
    [InlineData("名人", 10f, 50, 10)]           // never below 10
    [InlineData("名人", 100f, 8, 8)]            // a seal too small for 10 keeps its maximum
    public void EstimatedSealFontSize(string grade, float innerDiameter, int maxSize, int expected)
        => Assert.Equal(expected, GradeName.EstimateSealFontSize(grade, innerDiameter, maxSize));
}
