using Quiverlight.App;
using Quiverlight.Leaderboard;
using Quiverlight.Norms;
using Quiverlight.Ranking;

namespace Quiverlight.Tests.Ranking;

public class SampleSeederTests
{
    [Theory]
    [InlineData(GameMode.Normal)]
    [InlineData(GameMode.Random)]
    [InlineData(GameMode.ThreeTimes)]
    public void Sample_times_follow_the_norm_table_of_their_mode_above_the_boards_floor(GameMode mode)
    {
        var rng = new Random(7);
        var times = Enumerable.Range(0, 20_000).Select(_ => SampleSeeder.DrawMs(mode, rng)).Order().ToArray();
        double under = SampleSeeder.ShareUnderFloor(mode);
        for (int i = 0; i < BaselineTable.Q.Length; i++)
        {
            double q = BaselineTable.Q[i];
            if (q < 0.05 || q > 0.95) continue; // the far tails are too thin in 20,000 draws to pin down
            int empirical = times[(int)(q * (times.Length - 1))];
            // The table's time at the same rank among the players at or above the floor. The table is a step
            // curve in places (266, 266, 268): allow a small band around it.
            double tableQ = under + q * (1 - under);
            int lo = BaselineTable.MsAtQuantile(mode, tableQ - 0.02), hi = BaselineTable.MsAtQuantile(mode, tableQ + 0.02);
            Assert.InRange(empirical, lo - 2, hi + 2);
        }
        // Nothing under the floor, which the built-in tables do hold (Normal: about 4 % of its players).
        Assert.All(times, t => Assert.InRange(t, LeaderboardBook.MinScore, LeaderboardBook.MaxScore));
        if (mode == GameMode.Normal) Assert.InRange(under, 0.03, 0.05);
    }

    [Fact]
    public async Task Seeding_registers_marked_players_on_every_season_and_all_time_board()
    {
        string dir = Directory.CreateTempSubdirectory("ql-seed-").FullName;
        try
        {
            using var client = new InProcessLeaderboardClient(new LeaderboardBook(new SqliteLeaderboardStore(Path.Combine(dir, "b.db"))), dir);
            Assert.Equal(25, await SampleSeeder.SeedAsync(client, 25, 1));
            Assert.Equal(6, SampleSeeder.Boards().Count());
            foreach (string board in SampleSeeder.Boards())
            {
                var page = await client.TopAsync(board, 100, null, null);
                Assert.Equal(25, page.Total);
                var names = await client.NamesAsync(page.Entries.Select(e => e.PlayerId).ToList());
                Assert.Equal(Enumerable.Range(1, 25).Select(i => SampleSeeder.NamePrefix + i).Order(), names.Players.Select(p => p.Name).Order());
            }
        }
        finally { Directory.Delete(dir, true); }
    }
}
