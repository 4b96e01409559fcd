/*
 * Checks the rectangles that Ui.Pin and Ui.At give a node, measured from the parent's bottom left
 * with y upwards.
 */
using Quiverlight.App;
using Quiverlight.Engine.UI;
using Quiverlight.Tests.Engine;

namespace Quiverlight.Tests.App;

public class UiPlacementTests
{
    [Theory]
    // anchor, x, y, then the expected left and bottom of a 100 × 40 node in a 640 × 1136 canvas
    [InlineData("Top", 0f, -20f, 270f, 1076f)]
    [InlineData("TopLeft", 10f, -20f, 10f, 1076f)]
    [InlineData("BottomRight", -10f, 30f, 530f, 30f)]
    [InlineData("Centre", 0f, 0f, 270f, 548f)]
    public void Pin_puts_the_nodes_own_point_on_the_same_point_of_the_parent(string anchor, float x, float y, float left, float bottom)
    {
        var f = new EngineFixture();
        // Attribute arguments can't hold a Vector2, so the anchor is named and read by reflection.
        var a = (System.Numerics.Vector2)typeof(Anchor).GetField(anchor)!.GetValue(null)!;
        // For Top, left is (640 - 100) / 2 = 270 and bottom is 1136 - 20 - 40 = 1076.
        var r = Ui.Pin(f.Root, "N", a, 100, 40, x, y).Rect.LocalRect;
        Assert.Equal((left, bottom, 100f, 40f), (r.X, r.Y, r.Width, r.Height));
    }

    [Fact]
    public void At_puts_the_nodes_centre_at_the_offset_from_the_anchor()
    {
        var f = new EngineFixture();
        // The centre lies at 1136 - 20 = 1116, so the bottom is 20 lower, at 1096.
        var r = Ui.At(f.Root, "N", Anchor.Top, 100, 40, 0, -20).Rect.LocalRect;
        Assert.Equal((270f, 1096f), (r.X, r.Y));
    }
}
