/*
 * Checks how TextTable and the lookups built on it choose a language column, treat unknown keys
 * and refuse duplicates.
 */
using Quiverlight.App;
using Quiverlight.Platform;
using Quiverlight.Versus;

namespace Quiverlight.Tests.App;

/// <summary>
/// The tests change the static Services, so they share a collection, whose tests xUnit doesn't run
/// in parallel; the constructor runs before each case and sets the defaults again.
/// </summary>
[Collection("Services")]
public class TextTableTests
{
    public TextTableTests() => TestServices.UseDefaults();

    [Fact]
    public void A_key_written_twice_is_refused_when_the_table_is_made()
    {
        // An index initializer calls the indexer's setter, where a plain Dictionary would silently
        // keep the last value, so the setter itself must throw.
        Assert.Throws<ArgumentException>(() => new TextTable
        {
            ["Back"] = new("< Back", "< もどる"),
            ["Back"] = new("Back", "もどる"),
        });
    }

    [Theory]
    [InlineData("English", "Start")]
    [InlineData("Japanese", "スタート")]
    [InlineData("French", "Start")]
    public void The_current_language_picks_the_column(string language, string expected)
    {
        // French has no column and falls back to English; GetEn and GetJa ignore the current
        // language.
        Services.Localization.CurrentLanguage = language;
        Assert.Equal(expected, ShellText.Get("Start"));
        Assert.Equal(("Start", "スタート"), (ShellText.GetEn("Start"), ShellText.GetJa("Start")));
    }

    [Fact]
    public void An_unknown_or_null_key_comes_back_unchanged_in_every_table()
    {
        var table = new TextTable { ["A"] = new("a", "あ") };
        Assert.Equal("B", table.Get("B", japanese: true));
        Assert.Null(table.Get(null, japanese: false));
        Assert.Equal("NoSuchKey", ShellText.Get("NoSuchKey"));
        Assert.Equal("NoSuchKey", new DesktopLocalization { CurrentLanguage = "Japanese" }.Get("NoSuchKey"));
    }

    [Fact]
    public void The_back_label_is_one_text_under_each_tables_own_key()
    {
        Assert.All(new[] { ShellText.GetEn("Back"), RankingLocale.GetEn("Back"), VsLocale.GetEn("Back") }, t => Assert.Equal("< Back", t));
        Assert.All(new[] { ShellText.GetJa("Back"), RankingLocale.GetJa("Back"), VsLocale.GetJa("Back") }, t => Assert.Equal("< もどる", t));
    }
}
