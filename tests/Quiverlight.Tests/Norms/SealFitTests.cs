/*
 * Checks how GradeName.FitSeal picks a font size that keeps a text inside a round seal. MakeText
 * builds a text in a small scene, FitSeal changes it in place, and the tests then read back its
 * size and preferred extent. The measure is the diagonal, because the corners of a centred
 * rectangle are what first reach the circle.
 */
using Quiverlight.Engine;
using Quiverlight.Engine.Timing;
using Quiverlight.Engine.UI;
using Quiverlight.Norms;

namespace Quiverlight.Tests.Norms;

public class SealFitTests
{
    /// <summary>
    /// BestFit starts on, so a test can tell whether FitSeal turned it off or left the text alone.
    /// </summary>
    private static Text MakeText(string content, int size)
    {
        var scene = new Scene(new ManualRealtimeClock());
        var root = scene.CreateRoot("Canvas");
        root.AddComponent<Canvas>().ReferenceWidth = 640;
        var t = root.CreateChild("Grade").AddComponent<Text>();
        t.HorizontalOverflow = HorizontalOverflow.Overflow;
        t.Content = content;
        t.FontSize = size;
        t.BestFit = true;
        return t;
    }

    [Theory]
    [InlineData("名人", 200f, 120)]
    [InlineData("Grand Master", 207.68f, 120)]
    [InlineData("神", 400f, 60)]
    public void The_text_diagonal_takes_at_most_80_percent_of_the_disc(string name, float diameter, int maxSize)
    {
        var t = MakeText(name, 12);
        GradeName.FitSeal(t, diameter, maxSize);
        Assert.False(t.BestFit);
        Assert.InRange(t.FontSize, 10, maxSize);
        double w = t.PreferredWidth, h = t.PreferredHeight;
        // For a disc of 200 the limit is 160, with 0.5 allowed on top; one size larger must then
        // come out above 157.
        Assert.True(Math.Sqrt(w * w + h * h) <= diameter * 0.8 + 0.5, $"diagonal {Math.Sqrt(w * w + h * h):0.0} at size {t.FontSize}");
        // One size larger would no longer fit, unless the maximum already stopped it.
        if (t.FontSize < maxSize)
        {
            t.FontSize++;
            double w2 = t.PreferredWidth, h2 = t.PreferredHeight;
            Assert.True(Math.Sqrt(w2 * w2 + h2 * h2) > diameter * 0.8 - 3);
        }
    }

    [Fact]
    public void A_tiny_seal_still_gets_the_smallest_size_and_empty_or_absent_texts_are_left_alone()
    {
        // 80 percent of 5 is 4, too little for any permitted size, so the lower bound of 10 wins
        // over the fit.
        var t = MakeText("名人", 40);
        GradeName.FitSeal(t, 5f, 80);
        Assert.Equal(10, t.FontSize);
        var empty = MakeText("", 40);
        GradeName.FitSeal(empty, 200f, 80);
        Assert.Equal(40, empty.FontSize);
        Assert.True(empty.BestFit);
        // Passes if the call returns without throwing.
        GradeName.FitSeal(null, 200f, 80);
    }
}
