using Quiverlight.Desktop;
using Quiverlight.Platform;

namespace Quiverlight.Tests.Desktop;

/// <summary>Where a kept window opens again when the displays changed meanwhile, and how big a first window is.</summary>
public class WindowPlacementTests
{
    // Two displays side by side: a laptop's on the left, a larger one on the right.
    private static readonly DisplayArea Laptop = new("eDP-1", 0, 0, 1366, 740, IsPrimary: true);
    private static readonly DisplayArea Monitor = new("HDMI-1", 1366, 0, 2560, 1400, IsPrimary: false);

    public static TheoryData<string, WindowPlacement, DisplayArea[], WindowRect> Cases() => new()
    {
        { "on its display as it was", new("HDMI-1", 100, 50, 600, 1000, false, false), new[] { Laptop, Monitor }, new(1466, 50, 600, 1000) },
        { "the display moved: still on it, at the same offset", new("HDMI-1", 100, 50, 600, 1000, false, false), new[] { Laptop, Monitor with { X = -2560 } }, new(-2460, 50, 600, 1000) },
        { "partly off its display: pulled back onto it", new("HDMI-1", 2400, 900, 600, 1000, false, false), new[] { Laptop, Monitor }, new(1366 + 1960, 400, 600, 1000) },
        { "its display is gone: centred on the primary, its size within it", new("HDMI-1", 100, 50, 600, 1000, false, false), new[] { Laptop }, new(383, 0, 600, 740) },
        { "taller than its display: as tall as it", new("eDP-1", 10, 10, 540, 960, false, false), new[] { Laptop, Monitor }, new(10, 0, 540, 740) },
        { "smaller than the minimum (an old save): the minimum", new("eDP-1", 10, 10, 100, 100, false, false), new[] { Laptop }, new(10, 10, 480, 730) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_kept_place_is_fitted_to_the_displays_there_are_now(string why, WindowPlacement kept, DisplayArea[] displays, WindowRect expected)
    {
        Assert.True(expected == WindowPlacement.Fit(kept, displays, 480, 730), why + ": " + WindowPlacement.Fit(kept, displays, 480, 730));
    }

    [Fact]
    public void No_known_display_leaves_the_place_to_the_window_system()
        => Assert.Null(WindowPlacement.Fit(new("x", 0, 0, 540, 960, false, false), Array.Empty<DisplayArea>(), 480, 854));

    [Theory]
    [InlineData(1f, 1400, 540, 960, 480, 854)]
    // A desktop at 150 %: the window and its minimum grow alike, then fit nine tenths of the free height.
    [InlineData(1.5f, 1400, 720, 1281, 720, 1281)]
    [InlineData(1.5f, 2000, 810, 1440, 720, 1281)]
    // A short display: the window keeps its shape, but never gets under the minimum...
    [InlineData(1f, 1000, 506, 900, 480, 854)]
    // ...unless the display itself is shorter than the minimum: then the display is the most there is.
    [InlineData(1f, 800, 450, 800, 450, 800)]
    // 150 % on a 1024 px screen: the minimum shrinks to the screen rather than push the window off it.
    [InlineData(1.5f, 1000, 563, 1000, 563, 1000)]
    public void A_first_window_follows_the_desktop_scale_and_fits_the_display(float scale, int freeHeight, int w, int h, int minW, int minH)
    {
        var size = WindowPlacement.FirstSize(540, 960, 480, 854, scale, new DisplayArea("d", 0, 0, 3000, freeHeight, true));
        Assert.Equal((w, h, minW, minH), size);
    }

    [Fact]
    public void A_kept_place_survives_the_store_and_damage_reads_as_nothing_kept()
    {
        var store = new MemoryKeyValueStore();
        var kept = new WindowPlacement("HDMI-1", -20, 35, 610, 1080, Fullscreen: true, Maximized: false);
        kept.Save(store);
        Assert.Equal(kept, WindowPlacement.Load(store));
        foreach (var damaged in new[] { "", "{", "{\"Width\":0,\"Height\":5}", "[1,2]" })
        {
            store.SetString(WindowPlacement.StoreKey, damaged);
            Assert.Null(WindowPlacement.Load(store));
        }
    }
}
