using Quiverlight.Tests.Solo;

namespace Quiverlight.Tests.Share;

/// <summary>The share preview and sheet cover the whole screen: nothing of the screen beneath shows through.</summary>
[Collection("Services")]
public class OverlayCoverTests
{
    [Theory]
    [InlineData("SharePreview.Result")]
    [InlineData("SharePreview.Exam")]
    [InlineData("ShareSheet")]
    public void The_screen_beneath_leaves_no_trace_in_the_picture(string step)
    {
        using var f = new GameFixture();
        Assert.True(f.App.ShowForScreenshot(step));
        f.Step(3);
        byte[] withBeneath = f.Scene.RenderToPng();

        // Everything under the top layer goes: the picture must stay the same, pixel for pixel.
        var top = f.App.UI.TopLayer()!.Root!;
        var canvas = f.App.Canvas;
        int hidden = 0;
        for (int i = 0; i < canvas.ChildCount; i++)
        {
            var child = canvas.GetChild(i)!;
            if (child == top || !child.ActiveSelf) continue;
            if (child.SiblingIndex > top.SiblingIndex) continue;
            child.SetActive(false);
            hidden++;
        }
        Assert.True(hidden > 0, "nothing lay beneath");
        f.Step(1);
        byte[] alone = f.Scene.RenderToPng();
        Assert.True(withBeneath.AsSpan().SequenceEqual(alone), "the screen beneath reads through " + step);
    }
}
