using Quiverlight.App;
using Quiverlight.Engine;
using Quiverlight.Engine.Graphics;
using Quiverlight.Engine.Nodes;
using Quiverlight.Engine.UI;
using Quiverlight.Platform;
using Quiverlight.Share;
using Quiverlight.Tests.Solo;
using SkiaSharp;

namespace Quiverlight.Tests.Share;

/// <summary>
/// The share card is drawn away from the frame and handed to the preview on the main thread. Here the
/// card work waits until the test runs it, on a thread of its own, so every order of events can be set up.
/// </summary>
[Collection("Services")]
public class ShareCardHandOverTests
{
    /// <summary>Card work held until <see cref="RunAll"/>; each job runs on its own thread, joined before it returns.</summary>
    private sealed class HeldWork : IDisposable
    {
        private readonly List<Action> mJobs = new();

        public HeldWork() => ShareCardJob.Runner = mJobs.Add;

        public int Count => mJobs.Count;

        public void RunAll()
        {
            var jobs = mJobs.ToArray();
            mJobs.Clear();
            foreach (var job in jobs)
            {
                var thread = new Thread(() => job());
                thread.Start();
                thread.Join();
            }
        }

        public void Dispose()
        {
            ShareCardJob.Runner = ShareCardJob.RunNow;
            ShareCardJob.sMake = ShareCardJob.Make;
        }
    }

    private static SharePreview Open(GameFixture f)
    {
        f.Result.ShowResult(true, new[] { 0.25f }, isNewRecord: false);
        f.Tap(f.Result.ShareButton!);
        return f.App.Canvas.Find(SharePreview.NodeName)!.GetComponent<SharePreview>()!;
    }

    private static ShareSheet? Sheet(GameFixture f) => f.App.Canvas.Find(ShareSheet.NodeName)?.GetComponent<ShareSheet>();

    private static Image CardImage(SharePreview p) => p.Root!.Find("Card")!.GetComponent<Image>()!;
    private static Node Preparing(SharePreview p) => p.Root!.Find("Card")!.Find("Preparing")!;

    private static int CacheFileCount() => Directory.Exists(Services.Folders.CacheFolder) ? Directory.GetFiles(Services.Folders.CacheFolder).Length : 0;

    [Fact]
    public void Until_the_card_arrives_the_frame_says_it_is_preparing_and_then_shows_the_picture()
    {
        using var work = new HeldWork();
        using var f = new GameFixture();
        var preview = Open(f);

        Assert.False(preview.IsReady);
        Assert.Null(CardImage(preview).Sprite);
        Assert.True(Preparing(preview).ActiveInHierarchy);
        Assert.Equal("Loading…", Preparing(preview).GetComponent<Text>()!.Content);
        Assert.Equal(1, work.Count);

        work.RunAll();
        // Finished on its thread, the card waits for the next frame of the main thread.
        Assert.False(preview.IsReady);
        f.Step();
        Assert.True(preview.IsReady);
        Assert.Same(preview.Card, CardImage(preview).Sprite!.Texture);
        Assert.Equal(Color.White, CardImage(preview).Color);
        Assert.False(Preparing(preview).ActiveInHierarchy);
        // Nothing is shared until the player asks.
        Assert.Null(Sheet(f));
        Assert.Equal(0, CacheFileCount());
    }

    [Fact]
    public void Share_pressed_before_the_card_is_ready_goes_on_with_the_finished_card_once()
    {
        using var work = new HeldWork();
        using var f = new GameFixture();
        var preview = Open(f);
        preview.OnClick_share();
        preview.OnClick_share();

        Assert.True(preview.ShareWhenReady);
        Assert.Null(Sheet(f));
        Assert.Equal(0, CacheFileCount());
        Assert.Equal("Loading…", preview.Status);
        Assert.Equal(1, work.Count);

        work.RunAll();
        f.Step();
        var sheet = Sheet(f);
        Assert.NotNull(sheet);
        Assert.Equal(1, CacheFileCount());
        var png = File.ReadAllBytes(sheet!.ImagePath);
        // A PNG of the card's size: width and height in the header.
        Assert.Equal(ShareCardRenderer.Width, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)));
        Assert.Equal(ShareCardRenderer.Height, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20)));
    }

    [Theory]
    [InlineData("close")]
    [InlineData("back")]
    public void A_card_that_arrives_after_the_preview_was_left_is_released(string how)
    {
        using var work = new HeldWork();
        using var f = new GameFixture();
        int before = ShareCardJob.LiveCards;
        var preview = Open(f);
        preview.OnClick_share();
        if (how == "close") preview.OnClick_close();
        else f.PressBack();
        Assert.False(SharePreview.AnyOpen);

        work.RunAll();
        f.Step();
        Assert.Equal(before, ShareCardJob.LiveCards);
        Assert.Null(Sheet(f));
        Assert.Equal(0, CacheFileCount());
        Assert.False(SharePreview.AnyOpen);
    }

    [Fact]
    public void A_failure_on_the_worker_is_reported_and_share_tries_again()
    {
        using var work = new HeldWork();
        using var f = new GameFixture();
        ShareCardJob.sMake = (_, _, _) => throw new IOException("no memory for the picture");
        var preview = Open(f);
        work.RunAll();
        f.Step();

        Assert.False(preview.IsReady);
        Assert.Equal("Could not prepare the picture: no memory for the picture", preview.Status);
        Assert.Equal(ShareSheet.FailureColour, preview.Root!.Find("Status")!.GetComponent<Text>()!.Color);
        Assert.False(Preparing(preview).ActiveInHierarchy);
        Assert.Contains(f.Log.Lines, l => l.Message == "SharePreview: カードを描けませんでした no memory for the picture");

        ShareCardJob.sMake = ShareCardJob.Make;
        preview.OnClick_share();
        Assert.Equal(1, work.Count);
        Assert.True(Preparing(preview).ActiveInHierarchy);
        work.RunAll();
        f.Step();
        Assert.NotNull(Sheet(f));
    }

    [Fact]
    public void A_language_switch_while_the_card_is_drawn_draws_it_again_in_the_new_language()
    {
        using var work = new HeldWork();
        using var f = new GameFixture();
        int before = ShareCardJob.LiveCards;
        var preview = Open(f);
        Services.Localization.CurrentLanguage = LanguageOverride.Japanese;
        work.RunAll();
        f.Step();

        Assert.False(preview.IsReady);
        Assert.Equal(1, work.Count);
        Assert.Equal(before, ShareCardJob.LiveCards);
        work.RunAll();
        f.Step();
        Assert.True(preview.IsReady);
        Assert.Equal(before + 1, ShareCardJob.LiveCards);
    }

    /// <summary>The screen drawn as the window draws it; the card's picture as it stands on it.</summary>
    private static byte[] Frame(GameFixture f)
    {
        using var surface = SKSurface.Create(new SKImageInfo(f.Scene.ScreenWidth, f.Scene.ScreenHeight, SKColorType.Bgra8888, SKAlphaType.Premul));
        f.Scene.Render(surface.Canvas);
        using var image = surface.Snapshot();
        using var png = image.Encode(SKEncodedImageFormat.Png, 100);
        return png.ToArray();
    }

    /// <summary>The first frame of the card's image copies the picture drawn ahead; drawn the usual way it looks the same.</summary>
    private static void AssertDrawnAheadAsOnScreen(GameFixture f, Image card)
    {
        var ahead = Frame(f);
        Assert.True(card.UsedPrimed);
        // Hidden and shown again, the image keeps nothing: the card is filtered in the frame itself.
        card.Node.SetActive(false);
        card.Node.SetActive(true);
        Assert.Equal(ahead, Frame(f));
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(720, 1280)]
    [InlineData(1000, 1000)]
    [InlineData(777, 1333)]
    public void The_preview_and_the_sheet_show_the_card_drawn_ahead_exactly_as_the_frame_would_draw_it(int width, int height)
    {
        using var f = new GameFixture();
        f.Scene.Resize(width, height);
        f.Step();
        var preview = Open(f);
        Assert.True(preview.IsReady);
        AssertDrawnAheadAsOnScreen(f, CardImage(preview));

        preview.OnClick_share();
        var sheet = Sheet(f)!;
        AssertDrawnAheadAsOnScreen(f, sheet.Root!.Find("Card")!.GetComponent<Image>()!);
    }

    [Fact]
    public void Cards_made_one_after_another_reuse_their_buffers_without_touching_a_card_still_alive()
    {
        ShareTestSupport.Reset();
        var first = ShareCardData.ForResult(GameMode.Normal, 203, false);
        var second = ShareCardData.ForResult(GameMode.Random, 315, true);
        byte[] expected;
        using (var scene = new Scene())
        using (var alone = ShareCardRenderer.Render(scene, null, first)!)
            expected = ShareCardRenderer.EncodePng(alone);

        var a = ShareCardJob.Make(null, first);
        // The same picture as one drawn on its own.
        Assert.Equal(expected, a.Png.ToArray());
        using (var b = ShareCardJob.Make(null, second))
        {
            Assert.NotEqual(expected, b.Png.ToArray());
            // Drawn while the first was alive: the first keeps its pixels and its file bytes.
            Assert.Equal(expected, a.Png.ToArray());
            Assert.Equal(expected, a.Picture.EncodeToPng(ShareCardRenderer.PngFilters, ShareCardRenderer.PngZlibLevel));
        }
        a.Dispose();
        Assert.Throws<ObjectDisposedException>(() => a.Png.Length);
        using var c = ShareCardJob.Make(null, first);
        Assert.Equal(expected, c.Png.ToArray());
    }
}
