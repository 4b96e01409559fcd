/*
 * Pins the texts of the ranking table and the rules for looking them up. SpotRows compares chosen
 * rows letter by letter in both languages, and a second theory repeats the risky characters as
 * code points. Further tests check the whole table through RankingLocale.Keys and the lookup by
 * current language. GetEn and GetJa name their language, while Get follows Services.Localization,
 * so tests of Get set CurrentLanguage first.
 */
using Quiverlight.App;
using Quiverlight.Platform;

namespace Quiverlight.Tests.App;

/// <summary>
/// CurrentLanguage lives in a static service, so these tests must not run beside others that set
/// it; xUnit runs the tests of one collection one after another.
/// </summary>
[Collection("Services")]
public class RankingLocaleTests
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so every case starts from default services
    /// and a language set by an earlier one does not carry over.
    /// </summary>
    public RankingLocaleTests() => TestServices.UseDefaults();

    // Rows with look-alike characters, placeholders, blanks and line feeds, exactly as the screens need them.
    public static readonly TheoryData<string, string, string> SpotRows = new()
    {
        { "Loading", "Loading…", "読み込み中…" },
        { "DistLoading", "Analyzing everyone's records… {0}%", "みんなの記録を集計中… {0}%" },
        { "ShareWaiting", "Analyzing records… {0}%", "みんなの記録を集計中… {0}%" },
        { "TitleCardLoading", "Checking your rank…", "順位を確認中…" },
        { "CardDot", " · ", " ・ " },
        { "ExamSubLine", "Reaction age {0} · Top {1}", "反射神経年齢 {0}歳 ・ 上位{1}" },
        { "GapText", "...", "・・・" },
        { "ExamMissingSeparator", ", ", "・" },
        { "RangeFmt", "{0}–{1} ms", "{0}〜{1} ミリ秒" },
        { "ShareText", "I reacted in {1} ms in \"{0}\" — ranked #{3} of {2} players (top {4}%)", "「{0}」で{1}ミリ秒。参加者{2}人中{3}位（上位{4}%）" },
        { "BenchNewRecord", "Personal best −{0} ms", "自己ベスト更新 −{0}ミリ秒" },
        { "DistFaster", "← Faster is better", "← 速いほど上位" },
        { "HistUpIsFaster", "↑ Faster is higher / thick line = 7-day median", "↑ 速いほど上 ／ 太線は7日移動中央値" },
        { "HistUpIsFasterOnly", "↑ Faster is higher", "↑ 速いほど上" },
        { "CardEveryoneOf", "Everyone ({0})", "みんなの記録（{0}）" },
        { "CardEveryoneTotal", "Everyone ({0} players)", "みんなの記録（全{0}人）" },
        { "DistTitle", "Score distribution ({0} players)", "みんなの記録の分布(全{0}人)" },
        { "DistLegendRange", "Typical range (middle 50%)", "標準範囲(中央50%)" },
        { "NotRanked", "Not ranked this season. Play to join!", "今シーズン未参加。プレイして参加しよう!" },
        { "OnPodium", "You're on the podium!", "表彰台キープ中!" },
        { "You", "You", "あなた" },
        { "PreviewShare", "Share", "シェアする" },
        { "Share", "Share my rank", "順位をシェア" },
        { "DistMedian", "Median", "中央値" },
        { "DistLegendMedian", "Median", "中央値" },
        { "StatMedian", "Median", "中央値" },
        { "HistTitle", "Progress", "記録の推移" },
        { "HistChartTitle", "Progress", "記録の推移" },
        { "TitleCardDetail", "{0}  #{1} of {2}", "{0}  {1}位 / {2}人" },
        { "HistEmpty", "No records yet.\nPlay to see your progress here.", "まだ記録がありません\nプレイすると、ここに推移が表示されます" },
        { "ExamNeedAll", "Take all three tests\nto see your overall result", "3つの試験をすべて受けると\n総合結果が出ます" },
        { "LoadFailed", "Could not load the ranking.\nPlease check your connection.", "ランキングを取得できませんでした\n通信環境を確認してください" },
        { "NotSignedIn", "Sign in to Game Center\nto join the ranking", "Game Centerにサインインすると\nランキングに参加できます" },
        { "NotSignedInAndroid", "Sign in to Play Games\nto join the ranking", "Play ゲームにサインインすると\nランキングに参加できます" },
        { "TitleCardSignIn", "Sign in to join", "サインインすると参加できます" },
        { "TitleCardSignInAndroid", "Sign in to join", "サインインすると参加できます" },
        { "CardPercent", "Top {0}", "上位 {0}" },
    };

    /// <summary>
    /// One case per row. Both languages are read directly, so the outcome does not depend on the
    /// current language.
    /// </summary>
    [Theory]
    [MemberData(nameof(SpotRows))]
    public void Row_HasExactTexts(string key, string en, string ja)
    {
        Assert.Equal(en, RankingLocale.GetEn(key));
        Assert.Equal(ja, RankingLocale.GetJa(key));
    }

    // The same characters spelled by code point, so an editor's "smart" replacement cannot hide in both places.
    [Theory]
    [InlineData("Loading", true, "Loading\u2026")]
    [InlineData("TitleCardLoading", false, "\u9806\u4f4d\u3092\u78ba\u8a8d\u4e2d\u2026")]
    [InlineData("CardDot", true, " \u00b7 ")]
    [InlineData("CardDot", false, " \u30fb ")]
    [InlineData("GapText", false, "\u30fb\u30fb\u30fb")]
    [InlineData("ExamMissingSeparator", false, "\u30fb")]
    [InlineData("RangeFmt", true, "{0}\u2013{1} ms")]
    [InlineData("RangeFmt", false, "{0}\u301c{1} \u30df\u30ea\u79d2")]
    [InlineData("BenchNewRecord", true, "Personal best \u2212{0} ms")]
    [InlineData("DistFaster", true, "\u2190 Faster is better")]
    [InlineData("HistUpIsFasterOnly", true, "\u2191 Faster is higher")]
    [InlineData("CardEveryoneOf", false, "\u307f\u3093\u306a\u306e\u8a18\u9332\uff08{0}\uff09")]
    [InlineData("DistTitle", false, "\u307f\u3093\u306a\u306e\u8a18\u9332\u306e\u5206\u5e03(\u5168{0}\u4eba)")]
    [InlineData("NotRanked", false, "\u4eca\u30b7\u30fc\u30ba\u30f3\u672a\u53c2\u52a0\u3002\u30d7\u30ec\u30a4\u3057\u3066\u53c2\u52a0\u3057\u3088\u3046!")]
    [InlineData("TitleCardDetail", true, "{0}  #{1} of {2}")]
    public void SpecialCharacters_ByCodePoint(string key, bool english, string expected)
        => Assert.Equal(expected, english ? RankingLocale.GetEn(key) : RankingLocale.GetJa(key));

    [Fact]
    public void ShareText_HasPlainQuotesAndEmDash()
    {
        var en = RankingLocale.GetEn("ShareText");
        // The two plain quotes enclose the mode name {0}. A typographic pair put in by an editor
        // would bring the count to 0.
        Assert.Equal(2, en.Count(c => c == '"'));
        Assert.Contains("\"{0}\" \u2014 ranked", en);
        // The Japanese text uses the full-width opening bracket, code point FF08, not the ASCII
        // one.
        Assert.Contains('\uff08', RankingLocale.GetJa("ShareText"));
    }

    /// <summary>
    /// The count makes an added or dropped row show up here, so it must change together with the
    /// table.
    /// </summary>
    [Fact]
    public void Table_Has110Rows_EachWithBothTexts()
    {
        Assert.Equal(110, RankingLocale.Keys.Count);
        // Keys drives the check, so a new row is covered without a case of its own. The key is
        // passed as the message to name the row that failed.
        Assert.All(RankingLocale.Keys, key =>
        {
            Assert.False(string.IsNullOrEmpty(RankingLocale.GetEn(key)), key);
            Assert.False(string.IsNullOrEmpty(RankingLocale.GetJa(key)), key);
            // No control characters other than the line feed.
            Assert.DoesNotContain(RankingLocale.GetEn(key) + RankingLocale.GetJa(key), c => char.IsControl(c) && c != '\n');
        });
    }

    /// <summary>
    /// One line feed splits a text into two parts, so 2 rules out both a lost break and an extra
    /// one.
    /// </summary>
    [Fact]
    public void HistEmpty_IsTwoLines()
    {
        Assert.Equal(2, RankingLocale.GetEn("HistEmpty").Split('\n').Length);
        Assert.Equal(2, RankingLocale.GetJa("HistEmpty").Split('\n').Length);
    }

    /// <summary>
    /// Only the exact name "Japanese" gives Japanese here. "French" and the lower-case "japanese"
    /// fall back to English, so the comparison is case-sensitive.
    /// </summary>
    [Theory]
    [InlineData("Japanese", "あなた")]
    [InlineData("English", "You")]
    [InlineData("French", "You")]
    [InlineData("japanese", "You")]
    public void Get_FollowsTheCurrentLanguage(string language, string expected)
    {
        Services.Localization.CurrentLanguage = language;
        Assert.Equal(expected, RankingLocale.Get("You"));
    }

    /// <summary>
    /// A missing key is returned as it came, which keeps a mistake visible on screen instead of
    /// throwing. "you" shows that keys are case-sensitive, as "You" is a row, and null comes back
    /// as null.
    /// </summary>
    [Theory]
    [InlineData("English")]
    [InlineData("Japanese")]
    public void UnknownKeys_ComeBackUnchanged(string language)
    {
        Services.Localization.CurrentLanguage = language;
        Assert.Equal("you", RankingLocale.Get("you"));
        Assert.Equal("", RankingLocale.Get(""));
        Assert.Null(RankingLocale.Get(null));
        Assert.Equal("NoSuchKey", RankingLocale.Get("NoSuchKey"));
    }

    /// <summary>
    /// string.Format ignores arguments that no placeholder uses, so callers may pass values to a
    /// text that has none.
    /// </summary>
    [Fact]
    public void TextWithoutPlaceholders_IsUnchangedByFormatting()
        => Assert.Equal("Share my rank", string.Format(RankingLocale.GetEn("Share"), 1, 2));
}
