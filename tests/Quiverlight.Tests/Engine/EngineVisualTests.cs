/*
 * Renders a card with a title, a wrapped body text and a rotated badge to a PNG, so that a person
 * can look at how the widgets are drawn. The scene is built by hand instead of with EngineFixture,
 * because it needs its own screen size and clear colour. The picture goes to the "visual" folder
 * beside the test binaries, and each run overwrites the last.
 */
using System.Numerics;
using Quiverlight.Engine;
using Quiverlight.Engine.Graphics;
using Quiverlight.Engine.Timing;
using Quiverlight.Engine.UI;

namespace Quiverlight.Tests.Engine;

public class EngineVisualTests
{
    [Fact]
    public void Widgets_render_to_a_png()
    {
        var scene = new Scene(new ManualRealtimeClock());
        scene.Resize(540, 960);
        scene.ClearColor = new Color(0.878f, 0.898f, 0.925f);
        var root = scene.CreateRoot("Canvas");
        root.AddComponent<Canvas>().ReferenceWidth = 640;
        var card = root.CreateChild("Card");
        card.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(560, 700), Vector2.Zero);
        var img = card.AddComponent<Image>();
        img.Color = Color.White;
        img.CornerRadius = 28;
        var title = card.CreateChild("Title");
        title.Rect.Stretch(30, 500, 30, 40);
        var t = title.AddComponent<Text>();
        // Latin, Japanese and digits share one line, so the text needs glyphs for more than one
        // script.
        t.Content = "Reaction 反射神経テスト 187 ms";
        t.FontSize = 44; t.Bold = true; t.Color = new Color(0.22f, 0.27f, 0.4f);
        var body = card.CreateChild("Body");
        body.Rect.Stretch(30, 200, 30, 220);
        var b = body.AddComponent<Text>();
        b.Content = "みんなの記録を集計中… 3つの試験をすべて受けると総合結果が出ます。 The quick brown fox jumps over the lazy dog.";
        b.FontSize = 30; b.Alignment = TextAnchor.UpperLeft; b.Color = new Color(0.22f, 0.27f, 0.4f, 0.66f);
        var rot = card.CreateChild("Seal");
        rot.Rect.Place(new Vector2(0.5f, 0f), new Vector2(300, 90), new Vector2(0, 120));
        rot.Rect.Rotation = 12;
        // A radius of 45 is half the height of 90, which makes the ends full half circles.
        var ri = rot.AddComponent<Image>(); ri.Color = new Color(0.9f, 0.35f, 0.1f); ri.CornerRadius = 45;
        var rtNode = rot.CreateChild("Label"); rtNode.Rect.Stretch();
        var rt = rtNode.AddComponent<Text>(); rt.Content = "新記録 New!"; rt.FontSize = 40; rt.Bold = true;
        scene.Tick();
        var png = scene.RenderToPng();
        var dir = Path.Combine(AppContext.BaseDirectory, "visual");
        Directory.CreateDirectory(dir);
        File.WriteAllBytes(Path.Combine(dir, "widgets.png"), png);
        // Only the size of the encoded file is checked; no pixel is compared.
        Assert.True(png.Length > 1000);
    }
}
