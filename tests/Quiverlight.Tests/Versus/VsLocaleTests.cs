/*
 * Checks the versus texts: which keys exist, the exact wording of chosen entries, and how a lookup
 * answers to the current language, the input hardware and keys it does not know. VsLocale and
 * VsDesktopText are called directly, but Get, IsJa and ForInput depend on the process-wide
 * Services, so a test sets the language or device there before it looks anything up. The
 * constructor and Dispose both put the default services back, so a language or device set by one
 * test does not reach the next.
 */
using Quiverlight.Platform;
using Quiverlight.Versus;

namespace Quiverlight.Tests.Versus;

/// <summary>
/// Classes in the same xUnit collection do not run in parallel. Without that, another test could
/// change the static Services between setting a language here and reading a text.
/// </summary>
[Collection("Services")]
public sealed class VsLocaleTests : IDisposable
{
    /// <summary>
    /// The expected key set, written out by hand. A key added to or removed from the locale table
    /// must be changed here too, along with the count of 46.
    /// </summary>
    private static readonly string[] sKeys =
    {
        "Tie", "Win", "Back", "Pause", "Ready", "Share", "Title", "Start", "Points", "QuitNo", "Fastest",
        "Rematch", "Timeout", "Players", "ToTitle", "QuitYes", "Average", "NoRecord", "RuleDesc", "WinCount",
        "CardTitle", "Placement", "DiffFormat", "FalseStart", "CountFormat", "PointFormat", "QuitConfirm",
        "RoundFormat", "TitleButton", "Unsupported", "WalkoverWin", "WinnerFormat", "AllFalseStart",
        "ChangeMembers", "PlayersFormat", "Score2PFormat", "CardScoreLabel", "ReleaseFingers", "WinCountFormat",
        "BestRoundFormat", "CardWinnerLabel", "FalseStartCount", "ShareTextFormat", "ScoreEntryFormat",
        "ShareTextNoDiffFormat", "ShareTextNoRecordFormat",
    };

    public VsLocaleTests() => TestServices.UseDefaults();

    public void Dispose() => TestServices.UseDefaults();

    [Fact]
    public void EveryKeyHasBothLanguages()
    {
        // A key typed twice would leave fewer than 46 distinct names, so a slip in the list itself
        // shows up before the table is compared with it.
        Assert.Equal(46, sKeys.Distinct().Count());
        // Both sides are sorted ordinally, so the order of the table is free while a missing or an
        // extra key fails.
        Assert.Equal(sKeys.OrderBy(k => k, StringComparer.Ordinal), VsLocale.Keys.OrderBy(k => k, StringComparer.Ordinal));
        foreach (string key in sKeys)
        {
            // Lookups such as GetEn hand an unknown key back as its own text, so a Japanese text
            // equal to its key would look like a missing entry.
            Assert.NotEqual(key, VsLocale.GetJa(key));
            Assert.False(string.IsNullOrEmpty(VsLocale.GetEn(key)));
            Assert.False(string.IsNullOrEmpty(VsLocale.GetJa(key)));
        }
    }

    [Theory]
    [InlineData("NoRecord", "\u2212", "\u2212")]
    [InlineData("Pause", "\u2016", "\u2016")]
    [InlineData("Ready", "Fingers ready\n(don't touch the screen)", "全員 指をかまえて\n(画面には触れない)")]
    [InlineData("RuleDesc", "When the center flashes, tap your own area.\nFastest tap wins.", "まんなかが光ったら\u3001自分のエリアを押す\u3002\nいちばん速く押した人が勝ち")]
    [InlineData("ShareTextFormat", "Versus reaction battle \u2014 P{0} wins! Fastest {1} ms (closest {2} ms)", "反射神経対決\u3001P{0}が勝利!最速{1}ミリ秒(最小差{2}ミリ秒)")]
    [InlineData("ShareTextNoDiffFormat", "Versus reaction battle \u2014 P{0} wins! Fastest {1} ms", "反射神経対決\u3001P{0}が勝利!最速{1}ミリ秒")]
    [InlineData("ShareTextNoRecordFormat", "Versus reaction battle \u2014 P{0} wins!", "反射神経対決\u3001P{0}が勝利!")]
    [InlineData("QuitConfirm", "Quit this match?", "対戦をやめますか?")]
    [InlineData("Back", "< Back", "< もどる")]
    public void SpecialCharactersAreExact(string key, string english, string japanese)
    {
        Assert.Equal(english, VsLocale.GetEn(key));
        Assert.Equal(japanese, VsLocale.GetJa(key));
    }

    [Fact]
    public void JapaneseTextsUseAsciiBangsAndParentheses()
    {
        foreach (string key in sKeys)
        {
            string ja = VsLocale.GetJa(key)!;
            // Only the full-width forms of these marks are barred. The ideographic comma and full
            // stop remain allowed, as the RuleDesc text shows.
            Assert.DoesNotContain('！', ja);
            Assert.DoesNotContain('（', ja);
            Assert.DoesNotContain('）', ja);
            Assert.DoesNotContain('，', ja);
        }
    }

    [Theory]
    [InlineData("English", "P2 WINS!", "Fingers ready\n(don't touch the screen)")]
    [InlineData("Japanese", "P2 WIN!", "全員 指をかまえて\n(画面には触れない)")]
    [InlineData("Chinese", "P2 WINS!", "Fingers ready\n(don't touch the screen)")]
    public void GetFollowsTheCurrentLanguageAtEveryCall(string language, string winner, string ready)
    {
        // The language changes without rebuilding anything, so the lookups must read it at each
        // call. "Chinese" has no texts of its own here and gets the English ones.
        Services.Localization.CurrentLanguage = language;

        Assert.Equal(language == "Japanese", VsLocale.IsJa);
        Assert.Equal(winner, string.Format(VsLocale.Get("WinnerFormat"), 2));
        Assert.Equal(ready, VsLocale.Get("Ready"));
    }

    [Theory]
    [InlineData(0, "Ready", "Hands ready\n(don't press your key yet)")]
    [InlineData(0, "ReleaseFingers", "Release every key")]
    [InlineData(0, "RuleDesc", "When the center flashes, press your own key.\nFastest press wins.")]
    [InlineData(0, "Placement", "Share the keyboard: each player owns one key.")]
    [InlineData(1, "Ready", "Fingers ready\n(don't touch the screen)")]
    [InlineData(1, "ReleaseFingers", "Lift your fingers")]
    [InlineData(1, "RuleDesc", "When the center flashes, tap your own area.\nFastest tap wins.")]
    [InlineData(1, "Placement", "Lay the device flat and sit in front of your own color.")]
    public void InputTextsSpeakOfKeysUnlessATouchScreenIsThere(int touchScreens, string key, string english)
    {
        Services.Device = new FixedDeviceInfo { TouchScreenCount = touchScreens };
        Services.Localization.CurrentLanguage = "English";
        Assert.Equal(english, VsDesktopText.ForInput(key));

        Services.Localization.CurrentLanguage = "Japanese";
        // With a touch screen the text is the ordinary locale entry; with none it comes from the
        // desktop table. The English literals above pin the wording, while this line pins which
        // table is used.
        Assert.Equal(touchScreens > 0 ? VsLocale.GetJa(key) : VsDesktopText.GetJa(key), VsDesktopText.ForInput(key));
    }

    [Theory]
    [InlineData("ready")]
    [InlineData("Unknown")]
    [InlineData("")]
    public void UnknownKeysComeBackUnchanged(string key)
    {
        // Keys are case-sensitive: "ready" does not find "Ready" and comes back as it went in, as
        // does the empty key.
        Services.Localization.CurrentLanguage = "Japanese";
        Assert.Equal(key, VsLocale.Get(key));
        Assert.Equal(key, VsLocale.GetEn(key));
    }

    [Fact]
    public void NullKeyGivesNull()
    {
        // Null is the one input that yields no text at all, which is why callers passing a known
        // key use the null-forgiving operator.
        Assert.Null(VsLocale.Get(null));
        Assert.Null(VsLocale.GetJa(null));
    }
}
