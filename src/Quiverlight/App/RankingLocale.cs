/*
 * Keeps one fixed table of bilingual texts and answers lookups from it. Get asks LanguageOverride
 * on each call which language is current and passes the key to GetJa or GetEn, so a language
 * change shows at the next lookup, while text already fetched stays as it was. Nothing here fills
 * placeholders: the caller receives the raw pattern and must supply the values in the order the
 * row numbers them. Keys are compared by ordinal value, so "back" does not find "Back". The table
 * is filled through the indexer, where a repeated key silently replaces the earlier row.
 */
using System.Diagnostics.CodeAnalysis;

namespace Quiverlight.App;

/// <summary>
/// The English/Japanese texts of the ranking, history, overall-result and share screens, by key.
/// Texts with {0}, {1} ... are filled by the caller. An unknown key comes back unchanged, so a missing row shows as its key.
/// </summary>
public static class RankingLocale
{
    /// <summary>
    /// One table entry, English first. Both fields are strings, so swapping them compiles and shows
    /// the wrong language. Both texts of a row must use the same placeholder numbers, though their
    /// order in the sentence may differ: ShareText takes test, milliseconds, players, rank and
    /// percentage as {0} to {4}, and its English puts {3} before {2}. Units need the same care:
    /// PercentileFmt contains the percent sign, while CardPercent leaves it to the value passed in.
    /// With string.Format, a number beyond the supplied arguments throws a FormatException.
    /// </summary>
    private readonly record struct Row(string En, string Ja);

    // Sorted by key. Look-alike characters (… · ・ – 〜 — − ← ↑ （） ／) are intended; keep them.
    private static readonly Dictionary<string, Row> sRows = new(StringComparer.Ordinal)
    {
        ["AxisMaxClipped"] = new("{0} ms or more", "{0} ミリ秒以上"),
        ["Back"] = new("< Back", "< もどる"),
        ["BenchFaster"] = new("{1} ms faster than the median ({0} ms)", "みんなの中央値 {0}ミリ秒より {1}ミリ秒速い"),
        ["BenchNewRecord"] = new("Personal best −{0} ms", "自己ベスト更新 −{0}ミリ秒"),
        ["BenchNextGrade"] = new("{1} ms faster in {0} reaches {2}", "{0}があと{1}ミリ秒速くなると {2}"),
        ["CardAgeLabel"] = new("Reaction age", "反射神経年齢"),
        ["CardAgeValue"] = new("{0}", "{0}歳"),
        ["CardDot"] = new(" · ", " ・ "),
        ["CardEveryone"] = new("Everyone", "みんなの記録"),
        ["CardEveryoneOf"] = new("Everyone ({0})", "みんなの記録（{0}）"),
        ["CardEveryoneTotal"] = new("Everyone ({0} players)", "みんなの記録（全{0}人）"),
        ["CardExamTitle"] = new("Overall result", "総合結果"),
        ["CardPercent"] = new("Top {0}", "上位 {0}"),
        ["CardRankSub"] = new("of {0} players", "参加者 {0}人中"),
        ["CardRankValue"] = new("#{0}", "{0}位"),
        ["CardSeasonLabel"] = new("This season", "今シーズン"),
        ["CardTopLabel"] = new("Top", "上位"),
        ["CardYourScore"] = new("Your time", "あなたの記録"),
        ["DistFast"] = new("Faster", "速い"),
        ["DistFaster"] = new("← Faster is better", "← 速いほど上位"),
        ["DistLegendMedian"] = new("Median", "中央値"),
        ["DistLegendRange"] = new("Typical range (middle 50%)", "標準範囲(中央50%)"),
        ["DistLegendYou"] = new("You", "あなた"),
        ["DistLoading"] = new("Analyzing everyone's records… {0}%", "みんなの記録を集計中… {0}%"),
        ["DistMedian"] = new("Median", "中央値"),
        ["DistSlow"] = new("Slower", "遅い"),
        ["DistTitle"] = new("Score distribution ({0} players)", "みんなの記録の分布(全{0}人)"),
        ["DistYou"] = new("You", "あなた"),
        ["ExamMissing"] = new("{0} not taken yet", "{0} がまだです"),
        ["ExamMissingSeparator"] = new(", ", "・"),
        ["ExamNeedAll"] = new("Take all three tests\nto see your overall result", "3つの試験をすべて受けると\n総合結果が出ます"),
        ["ExamSubLine"] = new("Reaction age {0} · Top {1}", "反射神経年齢 {0}歳 ・ 上位{1}"),
        ["GapText"] = new("...", "・・・"),
        ["HistBaseline"] = new("Median of everyone's best", "みんなの自己ベスト中央値"),
        ["HistBaselineAbove"] = new("Median of everyone's best is above", "みんなの自己ベスト中央値はこの上"),
        ["HistBaselineBelow"] = new("Median of everyone's best is below", "みんなの自己ベスト中央値はこの下"),
        ["HistBest"] = new("Best {0} ms", "自己ベスト {0} ミリ秒"),
        ["HistBestLabel"] = new("Personal best", "自己ベスト"),
        ["HistChartTitle"] = new("Progress", "記録の推移"),
        ["HistDays"] = new("{0} d", "{0}日"),
        ["HistEmpty"] = new("No records yet.\nPlay to see your progress here.", "まだ記録がありません\nプレイすると、ここに推移が表示されます"),
        ["HistFalseStart"] = new("False start", "フライング"),
        ["HistGrainDaily"] = new("Daily records", "日ごとの記録"),
        ["HistGrainMonthly"] = new("Monthly records", "月ごとの記録"),
        ["HistGrainWeekly"] = new("Weekly records", "週ごとの記録"),
        ["HistMiss"] = new("Missed", "押し損ね"),
        ["HistNoDataInRange"] = new("No records in this period", "この期間の記録はありません"),
        ["HistNoSuccess"] = new("No successful records yet", "成功した記録がまだありません"),
        ["HistOpen"] = new("See your progress", "記録の推移を見る"),
        ["HistPeriod30"] = new("30d", "30日"),
        ["HistPeriod90"] = new("90d", "90日"),
        ["HistPeriodAll"] = new("All", "全期間"),
        ["HistStatPlays"] = new("Total plays", "総プレイ数"),
        ["HistStatStreak"] = new("Day streak", "継続日数"),
        ["HistStatSuccess"] = new("Success rate", "成功率"),
        ["HistTitle"] = new("Progress", "記録の推移"),
        ["HistToday"] = new("Today", "今日"),
        ["HistTrendFaster"] = new("{0} ms faster than last week", "先週より {0}ミリ秒 速くなりました"),
        ["HistTrendFlat"] = new("About the same as last week", "先週と同じくらいです"),
        ["HistTrendSlower"] = new("{0} ms slower than last week", "先週より {0}ミリ秒 ゆっくりです"),
        ["HistUnknownTime"] = new("Unknown", "日時不明"),
        ["HistUpIsFaster"] = new("↑ Faster is higher / thick line = 7-day median", "↑ 速いほど上 ／ 太線は7日移動中央値"),
        ["HistUpIsFasterOnly"] = new("↑ Faster is higher", "↑ 速いほど上"),
        ["LoadFailed"] = new("Could not load the ranking.\nPlease check your connection.", "ランキングを取得できませんでした\n通信環境を確認してください"),
        ["Loading"] = new("Loading…", "読み込み中…"),
        ["NewRecordBadge"] = new("New record", "新記録"),
        ["NotRanked"] = new("Not ranked this season. Play to join!", "今シーズン未参加。プレイして参加しよう!"),
        ["NotSignedIn"] = new("Sign in to Game Center\nto join the ranking", "Game Centerにサインインすると\nランキングに参加できます"),
        ["NotSignedInAndroid"] = new("Sign in to Play Games\nto join the ranking", "Play ゲームにサインインすると\nランキングに参加できます"),
        ["NotTaken"] = new("Not taken", "未受験"),
        ["OnPodium"] = new("You're on the podium!", "表彰台キープ中!"),
        ["OpenOfficial"] = new("Open standard leaderboard", "標準のランキングを開く"),
        ["PercentileFmt"] = new("Top {0}%", "上位 {0}%"),
        ["PercentileUnder"] = new("Top under 0.1%", "上位 0.1%未満"),
        ["PrevRankFmt"] = new("Last: #{0}", "前回 {0}位"),
        ["PrevSeasonLink"] = new("Last season: #{0} of {1}", "前回シーズン: {0}位 / {1}人中"),
        ["PrevSeasonNone"] = new("No record from last season", "前回シーズンの記録はありません"),
        ["PreviewClose"] = new("Close", "閉じる"),
        ["PreviewShare"] = new("Share", "シェアする"),
        ["PreviewTitle"] = new("This image will be shared", "この画像をシェアします"),
        ["RangeFmt"] = new("{0}–{1} ms", "{0}〜{1} ミリ秒"),
        ["RankFmt"] = new("#{0}", "{0}位"),
        ["Refresh"] = new("Refresh", "更新"),
        ["Retry"] = new("Retry", "再試行"),
        ["ScoreFmt"] = new("{0} ms", "{0} ミリ秒"),
        ["SeasonLabel"] = new("This season", "今シーズン"),
        ["SeasonRemainDays"] = new("{0}d {1} left", "残り {0}日 {1}"),
        ["SeasonRemainHours"] = new("{0} left", "残り {0}"),
        ["Share"] = new("Share my rank", "順位をシェア"),
        ["ShareText"] = new("I reacted in {1} ms in \"{0}\" — ranked #{3} of {2} players (top {4}%)", "「{0}」で{1}ミリ秒。参加者{2}人中{3}位（上位{4}%）"),
        ["ShareWaiting"] = new("Analyzing records… {0}%", "みんなの記録を集計中… {0}%"),
        ["StatMedian"] = new("Median", "中央値"),
        ["StatRange"] = new("Typical range", "標準範囲"),
        ["StatTop10"] = new("Top 10% line", "上位10%ライン"),
        ["TabNormal"] = new("One-shot", "一発勝負"),
        ["TabRandom"] = new("Random", "ランダム"),
        ["TabThreeTimes"] = new("3 in a row", "3連続"),
        ["Title"] = new("Ranking", "ランキング"),
        ["TitleCardDetail"] = new("{0}  #{1} of {2}", "{0}  {1}位 / {2}人"),
        ["TitleCardLoading"] = new("Checking your rank…", "順位を確認中…"),
        ["TitleCardNewSeason"] = new("A new season has started", "新しいシーズンが始まりました"),
        ["TitleCardNotRanked"] = new("Not ranked this season", "今シーズンはまだ未参加"),
        ["TitleCardRemain"] = new("{0}d left", "残り {0}日"),
        ["TitleCardRemainSoon"] = new("Ending soon", "まもなく終了"),
        ["TitleCardSignIn"] = new("Sign in to join", "サインインすると参加できます"),
        ["TitleCardSignInAndroid"] = new("Sign in to join", "サインインすると参加できます"),
        ["You"] = new("You", "あなた"),
    };

    /// <summary>Every key of the table.</summary>
    public static IReadOnlyCollection<string> Keys => sRows.Keys;

    /// <summary>The current language's text: Japanese exactly when the current language is "Japanese".</summary>
    [return: NotNullIfNotNull(nameof(key))]
    public static string? Get(string? key)
        => LanguageOverride.IsCurrentJapanese
            ? GetJa(key)
            : GetEn(key);

    /// <summary>
    /// The English text whatever the current language is; Get uses it whenever that language is not
    /// Japanese. For "RankFmt" it returns "#{0}", which a caller with rank 12 turns into "#12". The
    /// attribute tells the compiler that a non-null key gives a non-null result, so callers need no
    /// null check of their own.
    /// </summary>
    [return: NotNullIfNotNull(nameof(key))]
    public static string? GetEn(string? key)
    {
        // Must come before the lookup, because Dictionary.TryGetValue throws on a null key. A null
        // key therefore gives null, while an empty one goes on to the table.
        if (key is null) return null;
        // On a miss, row is a default Row whose strings are null, so the result of TryGetValue has
        // to decide and the key is returned instead. An unknown "Foo" gives "Foo".
        return sRows.TryGetValue(key, out var row) ? row.En : key;
    }

    /// <summary>
    /// The Japanese counterpart of GetEn, with the same rules for null and unknown keys; a change
    /// to one belongs in the other. "RankFmt" gives "{0}位" here, so rank 12 reads "12位".
    /// </summary>
    [return: NotNullIfNotNull(nameof(key))]
    public static string? GetJa(string? key)
    {
        // Same guard as in GetEn: the dictionary does not accept a null key.
        if (key is null) return null;
        // A row that exists but has an empty Japanese text would come back empty: only a missing
        // key falls back, and it falls back to the key, not to the English text.
        return sRows.TryGetValue(key, out var row) ? row.Ja : key;
    }
}
