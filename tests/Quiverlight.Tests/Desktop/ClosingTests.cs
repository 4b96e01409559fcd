using Quiverlight.App;
using Quiverlight.History;
using Quiverlight.Tests.Solo;

namespace Quiverlight.Tests.Desktop;

[Collection("Services")]
public class ClosingTests
{
    // The result's frame leaves the history line and the count of clears to the next frame; a window closed
    // before that frame must still keep the play.
    [Fact]
    public void A_play_finished_in_the_last_frame_is_kept_when_the_window_closes()
    {
        using var f = new GameFixture();
        f.PlayOneShotToResult();

        Quiverlight.Desktop.Program.Finish(f.Scene);

        var entry = HistoryStore.RecentEntries(GameMode.Normal, 1).Single();
        Assert.Equal((HistoryResult.Success, 250), (entry.result, entry.score));
        Assert.Equal(1, SaveData.ClearCount);
    }
}
