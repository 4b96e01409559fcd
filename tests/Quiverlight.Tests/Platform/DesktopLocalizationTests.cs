/*
 * Checks the texts DesktopLocalization gives for the keys the app asks for, in English and
 * Japanese. Each test makes its own instance, sets CurrentLanguage and calls Get, which hands back
 * the key itself when it has no entry. The mode names are also compared with RankingLocale, so
 * that two separate tables cannot drift apart.
 */
using Quiverlight.App;
using Quiverlight.Platform;

namespace Quiverlight.Tests.Platform;

public class DesktopLocalizationTests
{
    /// <summary>
    /// Must match DesktopLocalization.Keys exactly: a key added or removed there has to be changed
    /// here too.
    /// </summary>
    private static readonly string[] sAppKeys =
    {
        "GameMode.Normal", "GameMode.Random", "GameMode.ThreeTimes",
        "GameMode.Normal.Share", "GameMode.Random.Share", "GameMode.ThreeTimes.Share",
        "PlayDescription.Normal", "PlayDescription.Random", "PlayDescription.ThreeTimes",
        "MilliSeconds", "FailureToTap", "Average",
        "Feedback.FalseStart", "Feedback.Miss", "Feedback.Anticipation", "Feedback.Anticipation.Detail",
        "Feedback.TimedOut", "Feedback.TimedOut.Detail",
        "FailureToTap.FalseStart", "FailureToTap.FalseStart.Detail", "FailureToTap.Miss", "FailureToTap.Miss.Detail",
        "FailureToTap.Anticipation", "FailureToTap.Anticipation.Detail", "FailureToTap.TimedOut", "FailureToTap.TimedOut.Detail",
        "MeasuredTime", "MeasuredTime.Average", "Attempts",
    };

    [Fact]
    public void EveryKeyTheAppAsks_HasBothLanguages()
    {
        var en = new DesktopLocalization { CurrentLanguage = "English" };
        var ja = new DesktopLocalization { CurrentLanguage = "Japanese" };
        // Sorting both sides makes the order irrelevant, while a missing, extra or repeated key
        // still fails.
        Assert.Equal(sAppKeys.OrderBy(k => k, StringComparer.Ordinal), DesktopLocalization.Keys.OrderBy(k => k, StringComparer.Ordinal));
        Assert.All(sAppKeys, key =>
        {
            // A text equal to its key would mean the lookup found nothing.
            Assert.NotEqual(key, en.Get(key));
            Assert.NotEqual(key, ja.Get(key));
            Assert.NotEqual(en.Get(key), ja.Get(key));
        });
    }

    [Theory]
    [InlineData(GameMode.Normal, "TabNormal")]
    [InlineData(GameMode.Random, "TabRandom")]
    [InlineData(GameMode.ThreeTimes, "TabThreeTimes")]
    public void ModeNames_MatchTheRankingTabs(GameMode mode, string tabKey)
    {
        // The mode becomes a key through GameModeExt.Name, and Get turns that key into the text
        // shown.
        Assert.Equal(RankingLocale.GetEn(tabKey), new DesktopLocalization { CurrentLanguage = "English" }.Get(GameModeExt.Name(mode)));
        Assert.Equal(RankingLocale.GetJa(tabKey), new DesktopLocalization { CurrentLanguage = "Japanese" }.Get(GameModeExt.Name(mode)));
    }

    [Theory]
    [InlineData("English", "Average 250 ms")]
    [InlineData("Japanese", "平均 250ミリ秒")]
    [InlineData("French", "Average 250 ms")]
    public void AverageAndUnit_ReadAsOnePhrase(string language, string expected)
    {
        var loc = new DesktopLocalization { CurrentLanguage = language };
        // The parts are joined with nothing between them, so the spaces must come from the
        // translations themselves. French has no table and reads as English.
        Assert.Equal(expected, loc.Get("Average") + "250" + loc.Get("MilliSeconds"));
    }

    [Fact]
    public void UnknownKey_ComesBackUnchanged()
    {
        var loc = new DesktopLocalization { CurrentLanguage = "Japanese" };
        Assert.Equal("No.Such.Key", loc.Get("No.Such.Key"));
        // Differs from an existing key only in case, so the lookup must be case-sensitive.
        Assert.Equal("gamemode.normal", loc.Get("gamemode.normal"));
    }
}
