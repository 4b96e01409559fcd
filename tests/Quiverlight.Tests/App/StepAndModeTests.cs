/*
 * Pins the fixed values that other parts of the game look up by: the names of steps, the text keys
 * and leaderboard ids of modes, the store and support links, and what DebugGrade answers. The
 * tests are independent and mostly compare static lookups with literals, so renaming a key or
 * screen has to be matched here.
 */
using Quiverlight.App;

namespace Quiverlight.Tests.App;

public class StepAndModeTests
{
    /// <summary>
    /// The casts 11 and -1 lie outside the named steps and must give an empty string, not a number
    /// or an exception.
    /// </summary>
    [Theory]
    [InlineData(Step.Title, "Title")]
    [InlineData(Step.SelectGameMode, "SelectGameMode")]
    [InlineData(Step.Game, "Game")]
    [InlineData(Step.Result, "Result")]
    [InlineData(Step.ExamResult, "ExamResult")]
    [InlineData(Step.Ranking, "Ranking")]
    [InlineData(Step.History, "History")]
    [InlineData(Step.VsSetup, "VsSetup")]
    [InlineData(Step.VsGame, "VsGame")]
    [InlineData(Step.VsResult, "VsResult")]
    [InlineData(Step.Settings, "Settings")]
    [InlineData((Step)11, "")]
    [InlineData((Step)(-1), "")]
    public void StepText_IsTheScreenChildName(Step step, string expected)
        => Assert.Equal(expected, StepExt.Text(step));

    /// <summary>
    /// The share key is the name key plus ".Share", while the description has a prefix of its own;
    /// undefined modes give empty strings for all three.
    /// </summary>
    [Theory]
    [InlineData(GameMode.Normal, "GameMode.Normal", "PlayDescription.Normal", "GameMode.Normal.Share")]
    [InlineData(GameMode.Random, "GameMode.Random", "PlayDescription.Random", "GameMode.Random.Share")]
    [InlineData(GameMode.ThreeTimes, "GameMode.ThreeTimes", "PlayDescription.ThreeTimes", "GameMode.ThreeTimes.Share")]
    [InlineData((GameMode)3, "", "", "")]
    [InlineData((GameMode)(-1), "", "", "")]
    public void ModeKeys(GameMode mode, string name, string description, string share)
    {
        Assert.Equal(name, GameModeExt.Name(mode));
        Assert.Equal(description, GameModeExt.DescriptionText(mode));
        Assert.Equal(share, GameModeExt.ShareText(mode));
    }

    [Fact]
    public void Leaderboards_OnePerMode_AndOneAllTimeBoardPerMode_AllKnownToTheService()
    {
        var modes = new[] { GameMode.Normal, GameMode.Random, GameMode.ThreeTimes };
        var ids = modes.Select(GameModeExt.RankingId).Concat(modes.Select(GameModeExt.AllTimeRankingId)).ToList();
        Assert.All(ids, id => Assert.False(string.IsNullOrEmpty(id)));
        // Three modes with two boards each make six ids; a shared id would leave fewer distinct
        // ones.
        Assert.Equal(6, ids.Distinct().Count());
        // The catalog must both know the id and mark the board seasonal; the next check wants the
        // all-time ids known but not seasonal.
        Assert.All(modes, m => Assert.True(Quiverlight.Leaderboard.BoardCatalog.TryGet(GameModeExt.RankingId(m), out var b) && b.Seasonal));
        Assert.All(modes, m => Assert.True(Quiverlight.Leaderboard.BoardCatalog.TryGet(GameModeExt.AllTimeRankingId(m), out var b) && !b.Seasonal));
        Assert.Equal("", GameModeExt.RankingId((GameMode)3));
        Assert.Equal("", GameModeExt.AllTimeRankingId((GameMode)3));
    }

    [Fact]
    public void Links_HaveTheirFixedForms()
    {
        Assert.Equal(AppConfig.MakerSite + "/app-inquiry", AppConfig.SupportUrl);
        Assert.Equal(AppConfig.MakerSite + "/privacy-policy-app-en", AppConfig.PrivacyPolicyUrl);
        Assert.Equal("market://search?q=pub:Quiverlight%20Games", AppConfig.MoreAppsUrl);
        Assert.Equal("market://details?id=app.quiverlight", AppConfig.ReviewUrl("app.quiverlight"));
        Assert.Equal(5, AppConfig.OtherAppUrls.Count);
        Assert.All(AppConfig.OtherAppUrls, u => Assert.StartsWith("market://details?id=", u));
        // Share texts append "?ct=campaign", so the store link must not carry a query already.
        Assert.DoesNotContain('?', AppConfig.StoreUrl);
    }

    [Fact]
    public void DebugGrade_ForcesNothing()
    {
        // The assignment is accepted but has no effect: Forced still reads -1, and Resolve returns
        // the 11 it was given.
        DebugGrade.Forced = 7;
        Assert.Equal(-1, DebugGrade.Forced);
        Assert.Equal(11, DebugGrade.Resolve(11));
    }
}
