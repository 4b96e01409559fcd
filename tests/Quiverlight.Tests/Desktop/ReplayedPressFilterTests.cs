using Quiverlight.Desktop;
using Quiverlight.Engine.Input;

namespace Quiverlight.Tests.Desktop;

public class ReplayedPressFilterTests
{
    private const long Mouse = SdlInput.MousePointerId;

    // "D t x" = press at t seconds and x (y = 100), "U t x" = release; '*' marks an event the filter drops.
    [Theory]
    [InlineData("D 1.0000 50 | U 1.0004 50 | *D 1.0009 50 | *U 1.0012 50")]  // what openbox hands over: one click twice
    [InlineData("D 1.0000 50 | *D 1.0004 50 | *U 1.0010 50 | U 1.0013 50")]  // the copy before the first release
    [InlineData("D 1.0000 50 | U 1.0300 50 | D 1.0600 50 | U 1.0900 50")]    // a fast human double click: both count
    [InlineData("D 1.0000 50 | U 1.0004 50 | D 1.0009 80 | U 1.0012 80")]    // elsewhere: another press
    [InlineData("D 1.0000 50 | U 1.0040 50 | *D 1.0050 50 | *U 1.0060 50 | D 1.2000 50 | U 1.2300 50")]
    public void OnlyTheCopyOfAPressIsDropped(string events)
    {
        var filter = new ReplayedPressFilter();
        foreach (string step in events.Split('|', StringSplitOptions.TrimEntries))
        {
            bool dropped = step.StartsWith('*');
            var parts = step.TrimStart('*').Split(' ');
            var kind = parts[0] == "D" ? InputEventKind.PointerDown : InputEventKind.PointerUp;
            var e = new InputEvent(kind, double.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture), Mouse, float.Parse(parts[2], System.Globalization.CultureInfo.InvariantCulture), 100);
            Assert.True(dropped == filter.IsReplay(e), step);
        }
    }

    [Fact]
    public void FingersAreNeverTakenForCopies()
    {
        var filter = new ReplayedPressFilter();
        Assert.False(filter.IsReplay(new InputEvent(InputEventKind.PointerDown, 1.0, 7, 50, 100)));
        Assert.False(filter.IsReplay(new InputEvent(InputEventKind.PointerDown, 1.0005, 8, 50, 100)));
    }
}
