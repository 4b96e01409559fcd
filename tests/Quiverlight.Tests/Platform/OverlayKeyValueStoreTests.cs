/*
 * Checks that OverlayKeyValueStore layers writes and deletes over another store, which it reads
 * through to but leaves unchanged.
 */
using Quiverlight.Platform;

namespace Quiverlight.Tests.Platform;

public class OverlayKeyValueStoreTests
{
    [Fact]
    public void Reads_come_from_the_base_until_written_and_nothing_reaches_the_base()
    {
        var real = new MemoryKeyValueStore();
        real.SetInt("NormalMilliSeconds", 250);
        real.SetString("HistoryV2_normal", "{}");
        real.SetIntArray("History_Normal", new[] { 300 });
        var overlay = new OverlayKeyValueStore(real);

        Assert.Equal(250, overlay.GetInt("NormalMilliSeconds", 10000));
        overlay.SetInt("NormalMilliSeconds", 150);
        overlay.SetBool("Flag", true);
        // The delete has to hide a key that the base still holds, so the overlay must remember it.
        overlay.DeleteKey("History_Normal");
        Assert.Equal(150, overlay.GetInt("NormalMilliSeconds", 10000));
        Assert.True(overlay.GetBool("Flag", false));
        Assert.False(overlay.HasKey("History_Normal"));
        Assert.Equal("{}", overlay.GetString("HistoryV2_normal", ""));

        // The base is read directly here, past the overlay, to show its own values survived.
        Assert.Equal(250, real.GetInt("NormalMilliSeconds", 10000));
        Assert.False(real.HasKey("Flag"));
        Assert.Equal(new[] { 300 }, real.GetIntArray("History_Normal", Array.Empty<int>()));
    }
}
