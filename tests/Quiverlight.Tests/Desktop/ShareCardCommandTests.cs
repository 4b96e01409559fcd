/*
 * Runs the built program as a child process with --share-card and judges it by exit code, stderr
 * and the files it leaves. DesktopProcess.Run starts it in a headless environment rooted in a
 * temporary folder, and Header checks the picture written. One test first records a play through
 * the game's own static services in this process, then closes that store so that the child can
 * open the same database. Those statics are the state shared with other tests, so they are put
 * back to defaults before the child runs.
 */
using System.Buffers.Binary;
using Quiverlight.App;
using Quiverlight.History;
using Quiverlight.Platform;

namespace Quiverlight.Tests.Desktop;

/// <summary>The executable's --share-card: a sample without a data folder, the folder's own plays with one.</summary>
[Collection("Services")]
public sealed class ShareCardCommandTests : IDisposable
{
    /// <summary>
    /// xunit builds a new instance for each case, so each theory row gets its own folder, and
    /// Dispose removes it again.
    /// </summary>
    private readonly string mTemp = Path.Combine(Path.GetTempPath(), "quiverlight-cards-" + Guid.NewGuid().ToString("N"));

    public ShareCardCommandTests() => Directory.CreateDirectory(mTemp);

    public void Dispose()
    {
        try { Directory.Delete(mTemp, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private Dictionary<string, string?> Env() => DesktopProcess.HeadlessEnv(mTemp);

    /// <summary>
    /// Reads fixed PNG offsets: 8 bytes of signature, 4 of chunk length and 4 of chunk type put the
    /// width at 16 and the height at 20, both big-endian. The colour type follows the bit depth at
    /// 25; 2 means RGB without alpha.
    /// </summary>
    private static (int Width, int Height, byte ColourType) Header(string file)
    {
        var png = File.ReadAllBytes(file);
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, png[..4]);
        return (BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16, 4)), BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20, 4)), png[25]);
    }

    [Theory]
    [InlineData("Result", "en")]
    [InlineData("Exam", "ja")]
    [InlineData("Ranking", "en")]
    [InlineData("Versus", "ja")]
    public void Without_a_data_folder_every_card_is_drawn_from_the_sample(string kind, string lang)
    {
        // The out folder does not exist yet, so the command has to create it to succeed.
        var file = Path.Combine(mTemp, "out", kind + ".png");
        var result = DesktopProcess.Run(new[] { "--lang", lang, "--share-card", kind, file }, Env());
        Assert.True(result.ExitCode == 0, result.Stderr);
        Assert.Equal((1080, 1350, (byte)2), Header(file));
        Assert.False(Directory.Exists(Path.Combine(mTemp, "cache")));
    }

    [Fact]
    public void A_data_folder_without_plays_has_no_card_and_says_so_with_exit_code_3()
    {
        var data = Path.Combine(mTemp, "empty");
        Directory.CreateDirectory(data);
        var file = Path.Combine(mTemp, "none.png");
        foreach (var kind in new[] { "Result", "Exam" })
        {
            var result = DesktopProcess.Run(new[] { "--share-card", kind, file, "--data-dir", data }, Env());
            Assert.Equal(3, result.ExitCode);
            Assert.Contains("no " + kind + " card can be made: no record yet", result.Stderr);
            Assert.False(File.Exists(file));
        }
    }

    [Fact]
    public void A_data_folder_with_a_play_gives_its_result_card_and_is_left_as_it_was()
    {
        var data = Path.Combine(mTemp, "played");
        Directory.CreateDirectory(data);
        TestServices.UseDefaults();
        var store = new SqliteKeyValueStore(Path.Combine(data, "settings.db"));
        Services.Store = store;
        // The history cache is static: clear it so that plays cached from another store do not mix
        // in, and again after disposal so that this play does not leak out.
        HistoryStore.ClearCache();
        HistoryStore.Add(GameMode.Random, HistoryResult.Success, 345, null, true);
        SaveData.RandomMilliSeconds = 345;
        store.Dispose();
        HistoryStore.ClearCache();
        TestServices.UseDefaults();
        // Taken after the store is closed, so the bytes are settled. Comparing them at the end
        // shows that making a card changes nothing in the player's database.
        var before = File.ReadAllBytes(Path.Combine(data, "settings.db"));

        var file = Path.Combine(mTemp, "result.png");
        var result = DesktopProcess.Run(new[] { "--share-card", "Result", file, "--data-dir", data }, Env());
        Assert.True(result.ExitCode == 0, result.Stderr);
        Assert.Equal((1080, 1350, (byte)2), Header(file));
        // The newest play is the random one: its campaign is in the code.
        using var bitmap = SkiaSharp.SKBitmap.Decode(file);
        // The decoder wants one brightness byte per pixel, row by row, so pixel (0, 1) of a 1080
        // wide card lands at index 1080. Green alone stands in for the brightness.
        var grey = new byte[bitmap.Width * bitmap.Height];
        for (int y = 0; y < bitmap.Height; y++)
            for (int x = 0; x < bitmap.Width; x++) grey[y * bitmap.Width + x] = bitmap.GetPixel(x, y).Green;
        Assert.EndsWith("?ct=result_random", Quiverlight.Tests.Share.QrDecoding.DecodeGrey(grey, bitmap.Width, bitmap.Height)!.Text);
        Assert.Equal(before, File.ReadAllBytes(Path.Combine(data, "settings.db")));
        Assert.False(Directory.Exists(Path.Combine(data, "cache")));
    }

    [Fact]
    public void An_unknown_card_lists_the_valid_ones_and_exits_with_2()
    {
        // The name is wrong but the rest is complete, so exit code 2 can only come from the card's
        // name.
        var result = DesktopProcess.Run(new[] { "--share-card", "Poster", Path.Combine(mTemp, "p.png") }, Env());
        Assert.Equal(2, result.ExitCode);
        Assert.Contains("Result, Exam, Ranking, Versus", result.Stderr);
    }
}
