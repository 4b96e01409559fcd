/*
 * Follows a picture from the share button to the share sheet and checks the files it leaves in the
 * cache. SharePreviewTests run a whole game through GameFixture: the result panel opens the
 * preview, sharing writes a PNG into the cache folder, and the sheet takes over its path and text.
 * ShareImageFileTests cover the naming and cleaning of those files under a hand-set clock. The
 * services and the ad-skip flag are static, so each test starts from a fresh fixture or reset and
 * sets the flag itself where it matters.
 */
using Quiverlight.Ads;
using Quiverlight.App;
using Quiverlight.Engine.Input;
using Quiverlight.Engine.Nodes;
using Quiverlight.Platform;
using Quiverlight.Share;
using Quiverlight.Tests.Solo;

namespace Quiverlight.Tests.Share;

[Collection("Services")]
public class SharePreviewTests
{
    /// <summary>
    /// Each expected card keeps the 4:5 shape of the 1080 by 1350 picture, as 560 by 700 does.
    /// Insets of 60 above and 40 below lower the centre by (60 - 40) / 2 = 10, from 159 to 149.
    /// </summary>
    [Theory]
    [InlineData(1080, 2400, 0, 0, 560, 700, 159)]
    [InlineData(1536, 2048, 0, 0, 377.07, 471.33, 159)]
    // Insets shrink the room from both ends and move the centre between them.
    [InlineData(1080, 2400, 60, 40, 560, 700, 149)]
    // A very flat window still gets a card of at least 100 units of height's worth.
    [InlineData(2000, 500, 0, 0, 80, 100, 159)]
    public void The_card_fills_the_room_above_the_buttons_in_its_own_shape(int w, int h, float top, float bottom, float cw, float ch, float cy)
    {
        var (width, height, centre) = SharePreview.CardLayout(w, h, top, bottom);
        // The last argument is the number of decimals compared, so sizes match to a tenth and the
        // centre to a whole unit.
        Assert.Equal(cw, width, 1);
        Assert.Equal(ch, height, 1);
        Assert.Equal(cy, centre, 0);
    }

    /// <summary>
    /// Goes through a tap on the real button, so the panel's wiring is tested along with the
    /// preview.
    /// </summary>
    private static SharePreview OpenFromResult(GameFixture f)
    {
        f.Result.ShowResult(true, new[] { 0.25f }, isNewRecord: false);
        f.Tap(f.Result.ShareButton!);
        return Preview(f)!;
    }

    /// <summary>
    /// Looks the node up afresh on each call, so null means that the preview is no longer on the
    /// canvas.
    /// </summary>
    private static SharePreview? Preview(GameFixture f) => f.App.Canvas.Find(SharePreview.NodeName)?.GetComponent<SharePreview>();
    private static ShareSheet? Sheet(GameFixture f) => f.App.Canvas.Find(ShareSheet.NodeName)?.GetComponent<ShareSheet>();

    /// <summary>
    /// A missing folder counts as empty, because Directory.GetFiles would throw for it.
    /// </summary>
    private static string[] CacheFiles() => Directory.Exists(Services.Folders.CacheFolder)
        ? Directory.GetFiles(Services.Folders.CacheFolder)
        : Array.Empty<string>();

    [Fact]
    public void The_share_button_of_the_result_panel_opens_the_preview_on_top_with_its_geometry()
    {
        using var f = new GameFixture();
        var preview = OpenFromResult(f);
        Assert.True(SharePreview.AnyOpen);
        Assert.Same(preview, f.App.UI.TopLayer());
        var root = preview.Root!;
        Assert.Equal("Dim", root.GetChild(0)!.Name);
        // The expected size comes from CardLayout itself; this test checks that the node uses it,
        // while the theory above pins the numbers.
        var (w, h, cy) = SharePreview.CardLayout(540, 960, 0, 0);
        var card = root.Find("Card")!.Rect;
        Assert.Equal(new System.Numerics.Vector2(w, h), card.Size);
        Assert.Equal(cy, card.AnchoredPosition.Y, 3);
        Assert.Equal(SharePreview.ShareButtonY, root.Find("ShareButton")!.Rect.AnchoredPosition.Y);
        Assert.Equal(new System.Numerics.Vector2(460, 112), root.Find("ShareButton")!.Rect.Size);
        Assert.Equal(new System.Numerics.Vector2(460, 92), root.Find("CloseButton")!.Rect.Size);
        // Opening alone writes nothing; the file appears only once the player shares.
        Assert.Empty(CacheFiles());
    }

    [Fact]
    public void Sharing_writes_one_picture_sets_the_skip_flag_and_hands_over_to_the_sheet_once()
    {
        using var f = new GameFixture();
        // The flag is static and may be left over from another test, so it is cleared to prove
        // that this share sets it.
        AdsController.sSkipNextAppOpenAd = false;
        var preview = OpenFromResult(f);
        // Read before sharing, since the preview is gone from the canvas afterwards.
        var text = preview.ShareTextValue;
        preview.OnClick_share();
        // The second click reaches a preview that has already handed over, and must produce
        // neither a second file nor a second sheet.
        preview.OnClick_share();

        var files = CacheFiles();
        Assert.Single(files);
        Assert.Matches(@"^share_\d+_[0-9a-f]{8}\.png$", Path.GetFileName(files[0]));
        var png = File.ReadAllBytes(files[0]);
        Assert.Equal(2, png[25]); // RGB
        Assert.True(AdsController.sSkipNextAppOpenAd);
        Assert.Null(Preview(f));
        var sheet = Sheet(f)!;
        Assert.Equal(files[0], sheet.ImagePath);
        Assert.Equal(text, sheet.ShareTextValue);
        // AnyOpen also covers the sheet, so it stays true although the preview has closed.
        Assert.True(SharePreview.AnyOpen);
        f.Step();
        Assert.Single(f.App.Canvas.Children, c => c.Name == ShareSheet.NodeName);
    }

    [Fact]
    public void The_back_key_closes_the_preview_and_then_the_sheet_one_at_a_time()
    {
        using var f = new GameFixture();
        OpenFromResult(f);
        PressEscape(f);
        Assert.Null(Preview(f));
        Assert.False(SharePreview.AnyOpen);
        // The panel below is still there: back went to the top layer only.
        Assert.True(f.Result.RootUI!.ActiveSelf);

        // Opening again after a close also shows that the first round left no state behind that
        // blocks a new preview.
        OpenFromResult(f).OnClick_share();
        PressEscape(f);
        Assert.Null(Sheet(f));
        Assert.False(SharePreview.AnyOpen);
        Assert.True(f.Result.RootUI!.ActiveSelf);
    }

    /// <summary>
    /// Sends the key through the scene's input queue, stamped with the fixture's clock, and then
    /// steps two frames so that it takes effect.
    /// </summary>
    private static void PressEscape(GameFixture f)
    {
        f.Scene.Enqueue(new InputEvent(InputEventKind.KeyDown, f.Clock.Now, Key: Key.Escape));
        f.Step(2);
    }

    [Fact]
    public void A_picture_that_cannot_be_written_keeps_the_preview_open_and_says_so()
    {
        using var f = new GameFixture();
        // A file where the cache folder should be.
        Directory.CreateDirectory(Path.GetDirectoryName(Services.Folders.CacheFolder)!);
        // A plain file of that name stops the folder from being created. Its parent has to exist
        // first, or this write would fail instead.
        File.WriteAllText(Services.Folders.CacheFolder, "in the way");
        var preview = OpenFromResult(f);
        preview.OnClick_share();

        Assert.Same(preview, Preview(f));
        Assert.Null(Sheet(f));
        Assert.StartsWith("Could not write the picture: ", preview.Root!.Find("Status")!.GetComponent<Quiverlight.Engine.UI.Text>()!.Content);
        // Has to fall back to false after a failure, or the retry below would be taken for a
        // repeated click.
        Assert.False(preview.IsSharing);
        Assert.Contains(f.Log.Lines, l => l.Message.StartsWith("SharePreview: 画像を書き出せませんでした"));

        // Once the way is clear the same preview shares.
        File.Delete(Services.Folders.CacheFolder);
        preview.OnClick_share();
        Assert.NotNull(Sheet(f));
    }

    [Fact]
    public void Without_a_font_source_or_a_card_nothing_opens()
    {
        using var f = new GameFixture();
        // Both calls lack exactly one argument, the font source first and then the card. Each logs
        // one line, hence the count of 2.
        Assert.Null(SharePreview.Show(null, ShareCardData.ForResult(GameMode.Normal, 200, false), "x"));
        Assert.Null(SharePreview.Show(f.Result.countText, null, "x"));
        Assert.Equal(2, f.Log.Lines.Count(l => l.Message == "SharePreview: 表示に必要な情報がありません"));
        Assert.Null(Preview(f));
        Assert.False(SharePreview.AnyOpen);
    }
}

[Collection("Services")]
public class ShareImageFileTests
{
    /// <summary>
    /// Returns the clock so that tests can work out names and file ages from the same time the code
    /// sees.
    /// </summary>
    private static ManualClock Reset()
    {
        TestServices.UseDefaults();
        var clock = new ManualClock(new DateTime(2026, 12, 23, 10, 0, 0, DateTimeKind.Utc));
        Services.Clock = clock;
        return clock;
    }

    [Fact]
    public void Two_names_in_the_same_tick_differ_by_their_random_part()
    {
        // The clock moves only by hand, so both paths carry the same ticks and only the eight hex
        // digits can tell them apart.
        var clock = Reset();
        var a = ShareImageFile.CreatePath();
        var b = ShareImageFile.CreatePath();
        Assert.NotEqual(a, b);
        foreach (var p in new[] { a, b })
        {
            Assert.Equal(Services.Folders.CacheFolder, Path.GetDirectoryName(p));
            Assert.Matches("^share_" + clock.UtcNow.Ticks + "_[0-9a-f]{8}\\.png$", Path.GetFileName(p));
        }
    }

    [Fact]
    public void Cleanup_deletes_day_old_share_pictures_and_the_screenshot_and_nothing_else()
    {
        var clock = Reset();
        var dir = Services.Folders.CacheFolder;
        Directory.CreateDirectory(dir);
        string Make(string name, double hoursAgo)
        {
            var p = Path.Combine(dir, name);
            File.WriteAllText(p, "x");
            // Ages are set relative to the manual clock, not the machine's, because that is the
            // time the service clock reports to the cleanup.
            File.SetLastWriteTimeUtc(p, clock.UtcNow.AddHours(-hoursAgo));
            return p;
        }
        // 23 and 25 hours lie on either side of the one-day limit. The screenshot goes at any age,
        // here 0 hours, while the last two files are old enough but differ in extension or prefix.
        var young = Make("share_1_aaaaaaaa.png", 23);
        var old = Make("share_2_bbbbbbbb.png", 25);
        var shot = Make("screenshot.png", 0);
        var otherKind = Make("share_3_cccccccc.jpg", 100);
        var otherName = Make("notes.png", 100);

        ShareImageFile.CleanupOld();

        Assert.True(File.Exists(young));
        Assert.False(File.Exists(old));
        Assert.False(File.Exists(shot));
        Assert.True(File.Exists(otherKind));
        Assert.True(File.Exists(otherName));
    }

    [Fact]
    public void Cleanup_without_a_cache_folder_does_nothing()
    {
        var log = TestServices.UseDefaults();
        ShareImageFile.CleanupOld();
        // Cleaning up must not create the folder as a side effect, nor log its absence as an
        // error.
        Assert.False(Directory.Exists(Services.Folders.CacheFolder));
        Assert.Empty(log.Lines);
    }
}
