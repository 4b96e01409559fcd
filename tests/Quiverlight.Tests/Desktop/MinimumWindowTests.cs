/*
 * Shows each screenshot step in English and Japanese at the host's minimum window size and
 * measures the text on it. The fixture is resized and stepped, the step is shown, and Walk then
 * visits the visible texts under the canvas. Font sizes are in canvas units, so they are scaled to
 * pixels before the comparison.
 */
using Quiverlight.App;
using Quiverlight.Desktop;
using Quiverlight.Engine.Nodes;
using Quiverlight.Engine.UI;
using Quiverlight.Tests.Solo;
using Xunit.Abstractions;

namespace Quiverlight.Tests.Desktop;

/// <summary>At the smallest window the host allows, every text of every screen is still at least 12 pixels high.</summary>
[Collection("Services")]
public class MinimumWindowTests(ITestOutputHelper output)
{
    private const float MinTextPixels = 12f;

    public static TheoryData<string, string> Steps()
    {
        var data = new TheoryData<string, string>();
        foreach (var language in new[] { "English", "Japanese" })
            foreach (var s in GameApp.ScreenshotSteps) data.Add(language, s);
        return data;
    }

    [Theory]
    [MemberData(nameof(Steps))]
    public void No_text_is_under_12_px_in_the_smallest_window(string language, string step)
    {
        // The picture of the smallest window: portrait, so its width is the window's.
        int width = DesktopHost.MinWidth, height = DesktopHost.MinHeight;
        using var f = new GameFixture(language);
        f.Scene.Resize(width, height);
        SafeAreaUtil.SetScreen(width, height);
        f.Step(2);
        Assert.True(f.App.ShowForScreenshot(step));
        f.Step(3);
        // Pixels per canvas unit. At half the reference width, for example, 24 units come out as
        // exactly 12 pixels, which still passes.
        float scale = width / SafeAreaUtil.ReferenceWidth;
        // Offenders are gathered rather than failing at the first, so one run names them all with
        // their node paths.
        var small = new List<string>();
        Text? smallest = null;
        Walk(f.App.Canvas, t =>
        {
            if (smallest == null || t.ResolvedFontSize < smallest.ResolvedFontSize) smallest = t;
            float px = t.ResolvedFontSize * scale;
            if (px < MinTextPixels) small.Add($"'{t.Content}' ({Path(t.Node)}) {t.ResolvedFontSize} units = {px:0.0} px");
        });
        // Without this, a screen on which no text was found would pass unchecked.
        Assert.NotNull(smallest);
        output.WriteLine($"{language} {step}: smallest '{smallest!.Content}' {smallest.ResolvedFontSize} units = {smallest.ResolvedFontSize * scale:0.0} px at {width} x {height}");
        Assert.True(small.Count == 0, "under 12 px:\n" + string.Join("\n", small));
    }

    /// <summary>Every text a player sees: active, drawn, not empty.</summary>
    private static void Walk(Node node, Action<Text> visit)
    {
        // An inactive node hides its whole subtree, so its children are not visited either.
        if (!node.ActiveSelf) return;
        foreach (var c in node.Components)
            if (c is Text t && t.Enabled && t.Color.A > 0 && !string.IsNullOrWhiteSpace(t.Content)) visit(t);
        foreach (var child in node.Children) Walk(child, visit);
    }

    private static string Path(Node n) => n.Parent == null ? n.Name : Path(n.Parent) + "/" + n.Name;
}
