using System.Globalization;
using Quiverlight.App;
using Quiverlight.Norms;
using Quiverlight.Platform;
using Quiverlight.Ranking;
using Quiverlight.Versus;

namespace Quiverlight.Share;

/// <summary>
/// The model of one share card: every text, row and chart marker the card shows, already formatted in the
/// current language. Built from a solo result, the overall result, a ranking or a versus match; a source
/// with nothing to show gives null instead of a card.
/// </summary>
public sealed class ShareCardData
{
    public readonly record struct Row(string Label, string Value)
    {
        public static Row Of(string label, string value) => new(label ?? "", value ?? "");
    }

    /// <summary>What the chart draws: bars, the player's and the median's places on the axis (0..1), the typical range.</summary>
    public readonly record struct Distribution(bool Valid, IReadOnlyList<float> Bars, float YouAt, float MedianAt, int RangeLowBin, int RangeHighBin)
    {
        public static readonly Distribution Invalid = new(false, Array.Empty<float>(), 0f, 0f, 0, 0);
    }

    public GameMode Mode { get; set; }
    public bool IsExam { get; set; }
    public string Title { get; set; } = "";
    public bool HasAge { get; set; }
    public int Age { get; set; }
    public string HeroLabel { get; set; } = "";
    public string Headline { get; set; } = "";
    public string SubMs { get; set; } = "";
    public string Grade { get; set; } = "";
    public string Percent { get; set; } = "";
    public string Benchmark { get; set; } = "";
    public string CertNo { get; set; } = "";
    public string IssuedOn { get; set; } = "";
    public bool IsNewRecord { get; set; }
    public List<Row> Rows { get; } = new();
    public List<Row> StatRows { get; } = new();
    public string DistributionLabel { get; set; } = "";
    public bool HasDistribution { get; set; }
    public GameMode DistributionMode { get; set; }
    public int ScoreMs { get; set; }
    public IReadOnlyList<float>? Bars { get; set; }
    public float YouAt { get; set; }
    public int RangeLowBin { get; set; } = -1;
    public int RangeHighBin { get; set; } = -1;
    public float MedianAt { get; set; }

    private static readonly GameMode[] sModes = { GameMode.Normal, GameMode.Random, GameMode.ThreeTimes };

    private static string T(string key) => RankingLocale.Get(key);

    private static string F(string format, params object[] args) => string.Format(CultureInfo.InvariantCulture, format, args);

    private static string ModeName(GameMode mode) => Services.Localization.Get(GameModeExt.Name(mode));

    /// <summary>A whole number with the current language's thousands separator.</summary>
    public static string Grouped(long value)
        => value.ToString("N0", CultureInfo.GetCultureInfo(LanguageOverride.IsCurrentJapanese ? "ja-JP" : "en-US"));

    /// <summary>The stored best time of a mode; no record for a value outside the modes.</summary>
    public static int ScoreOf(GameMode mode) => mode switch
    {
        GameMode.Normal => SaveData.NormalMilliSeconds,
        GameMode.Random => SaveData.RandomMilliSeconds,
        GameMode.ThreeTimes => SaveData.ThreeTimesMilliSeconds,
        _ => SaveData.NoRecordMilliSeconds,
    };

    public void AddRow(string label, string value) => Rows.Add(Row.Of(label, value));

    // ---- builders ----

    /// <summary>A solo result; never null.</summary>
    public static ShareCardData ForResult(GameMode mode, int scoreMs, bool isNewRecord)
    {
        var d = new ShareCardData
        {
            Mode = mode,
            Title = ModeName(mode),
            IsNewRecord = isNewRecord,
            ScoreMs = scoreMs,
        };
        d.Stamp(scoreMs);
        d.Headline = TimeUtils.getTimeText(scoreMs);
        if (!BaselineTable.IsAvailable) return d;
        d.HasDistribution = true;
        d.DistributionMode = mode;
        d.DistributionLabel = T("CardEveryone");
        d.Percent = BaselineTable.FormatPercent(BaselineTable.PercentOf(mode, scoreMs));
        d.Benchmark = BuildBenchmark(mode, scoreMs, isNewRecord);
        return d;
    }

    /// <summary>The overall result, or null while a mode has no best time (or the norm tables are missing).</summary>
    public static ShareCardData? ForExam()
    {
        if (!BaselineTable.IsAvailable || !BaselineTable.TryExamZ(out double gradeZ, out double ageZ)) return null;
        double c = NormalDist.Cdf(gradeZ);
        var d = new ShareCardData
        {
            IsExam = true,
            Title = T("CardExamTitle"),
            HasAge = true,
            Age = BaselineTable.AgeFromZ(ageZ),
            Grade = GradeName.Of(DebugGrade.Resolve(BaselineGrade.Of(c))),
            Percent = BaselineTable.FormatPercent(c * 100),
        };
        foreach (var mode in sModes) d.AddRow(ModeName(mode), TimeUtils.getTimeText(ScoreOf(mode)));
        var w = WeakestMode();
        d.HasDistribution = true;
        d.DistributionMode = w;
        d.DistributionLabel = F(T("CardEveryoneOf"), ModeName(w));
        d.ScoreMs = ScoreOf(w);
        d.Benchmark = BuildBenchmark(w, d.ScoreMs, false);
        d.Stamp(SaveData.RandomMilliSeconds * 17 + SaveData.NormalMilliSeconds * 31 + SaveData.ThreeTimesMilliSeconds);
        return d;
    }

    /// <summary>The player's season rank, or null without an overview that ranks the player.</summary>
    public static ShareCardData? ForRanking(GameMode mode, RankingOverview? overview, RankingDistribution? distribution)
    {
        if (overview == null || overview.myRank <= 0) return null;
        var d = new ShareCardData
        {
            Mode = mode,
            Title = ModeName(mode),
            ScoreMs = (int)overview.myScore,
            HeroLabel = T("CardSeasonLabel"),
            Headline = F(T("CardRankValue"), Grouped(overview.myRank)),
        };
        var sub = F(T("CardRankSub"), Grouped(overview.total)) + T("CardDot") + TimeUtils.getTimeText(d.ScoreMs);
        if (overview.total >= 30)
        {
            double p = overview.myRank * 100.0 / overview.total;
            var ps = p < 10 ? p.ToString("0.#", CultureInfo.InvariantCulture) : p.ToString("0", CultureInfo.InvariantCulture);
            sub += T("CardDot") + F(T("CardPercent"), ps + "%");
        }
        d.SubMs = sub;

        if (distribution?.bins is { Length: >= 2 } bins)
        {
            d.HasDistribution = true;
            d.Bars = bins;
            d.YouAt = distribution.NormalizedPositionOf(overview.myScore);
            d.MedianAt = distribution.NormalizedPositionOf(distribution.median);
            d.RangeLowBin = distribution.BinIndexOf(distribution.rangeLow);
            d.RangeHighBin = distribution.BinIndexOf(distribution.rangeHigh);
            d.DistributionLabel = T("CardEveryone");
            d.StatRows.Add(Row.Of(T("StatMedian"), TimeUtils.getTimeText((int)distribution.median)));
            d.StatRows.Add(Row.Of(T("StatRange"), F(T("RangeFmt"), Grouped(distribution.rangeLow), Grouped(distribution.rangeHigh))));
            int median = (int)distribution.median;
            if (median > 0 && d.ScoreMs < median)
                d.Benchmark = F(T("BenchFaster"), median, median - d.ScoreMs);
        }
        else
        {
            Log.Info("ShareCardData: シーズンの分布がまだ取れていないため、カードにグラフを載せません");
        }
        d.Stamp(overview.myRank + d.ScoreMs * 31);
        return d;
    }

    /// <summary>A finished versus match, or null without a winner.</summary>
    public static ShareCardData? ForVs(VsMatch? match)
    {
        if (match == null || match.WinnerIndex < 0) return null;
        var d = new ShareCardData
        {
            Title = VsLocale.Get("CardTitle"),
            HeroLabel = VsLocale.Get("CardWinnerLabel"),
            Headline = F(VsLocale.Get("WinnerFormat"), match.WinnerIndex + 1),
        };
        var scores = new string[match.PlayerCount];
        for (int p = 0; p < match.PlayerCount; p++) scores[p] = F(VsLocale.Get("ScoreEntryFormat"), p + 1, match.PointsOf(p));
        d.SubMs = string.Join(T("CardDot"), scores);
        for (int p = 0; p < match.PlayerCount; p++)
        {
            var value = match.TryFastest(p, out double s) ? TimeUtils.getTimeText(VsRoundJudge.ToMs(s)) : VsLocale.Get("NoRecord");
            d.AddRow("P" + (p + 1).ToString(CultureInfo.InvariantCulture), value);
        }
        if (match.HasBestDiff) d.Benchmark = F(VsLocale.Get("BestRoundFormat"), VsRoundJudge.ToMs(match.BestDiffSec));
        int f = match.TryOverallFastest(out double fastest) ? VsRoundJudge.ToMs(fastest) : 0;
        d.Stamp(f * 31 + match.WinnerIndex);
        return d;
    }

    // ---- steps ----

    /// <summary>One comparison sentence: the gain over the previous best, else the lead over the median; empty otherwise.</summary>
    public static string BuildBenchmark(GameMode mode, int scoreMs, bool isNewRecord)
    {
        if (isNewRecord)
        {
            int p = PreviousBest(mode);
            if (p > 0 && scoreMs < p) return F(T("BenchNewRecord"), p - scoreMs);
        }
        if (!BaselineTable.IsAvailable) return "";
        int m = BaselineTable.MsAtQuantile(mode, 0.5);
        if (m <= 0 || scoreMs >= m) return "";
        return F(T("BenchFaster"), m, m - scoreMs);
    }

    /// <summary>The best logged success before the play being shared (the newest one); −1 with fewer than two.</summary>
    public static int PreviousBest(GameMode mode)
    {
        var scores = SaveData.GetHistory(mode);
        if (scores.Length < 2) return -1;
        int best = int.MaxValue;
        for (int i = 1; i < scores.Length; i++) best = Math.Min(best, scores[i]);
        return best;
    }

    /// <summary>The mode whose best time stands lowest against the norms; the earlier mode on ties.</summary>
    public static GameMode WeakestMode()
    {
        var weakest = GameMode.Normal;
        double worst = -1;
        foreach (var mode in sModes)
        {
            double q = BaselineTable.QuantileOf(mode, ScoreOf(mode));
            if (q > worst) { worst = q; weakest = mode; }
        }
        return weakest;
    }

    /// <summary>Certificate number and issue date; the same seed gives the same number all day.</summary>
    public void Stamp(int seed)
    {
        var now = Services.Clock.LocalNow();
        uint h = unchecked((2166136261u ^ (uint)seed) * 403u);
        h = unchecked((h ^ (uint)now.Year) * 403u);
        h = unchecked((h ^ (uint)(now.Month * 100 + now.Day)) * 403u);
        uint s = h & 0xFFFF;
        CertNo = string.Format(CultureInfo.InvariantCulture, "No. {0:yyyy-MMdd}-{1:X4}", now, s);
        IssuedOn = now.ToString(LanguageOverride.IsCurrentJapanese ? "yyyy年M月d日" : "MMM d, yyyy", CultureInfo.InvariantCulture);
    }

    public static float Position(int ms, int lo, int hi) => lo >= hi ? 0.5f : Math.Clamp((float)(ms - lo) / (hi - lo), 0f, 1f);

    public static int Bin(int ms, int lo, int hi, int bars) => Math.Clamp((int)MathF.Floor(Position(ms, lo, hi) * bars), 0, bars - 1);

    /// <summary>The chart to draw: the given bars, or <paramref name="bars"/> bars from the norm table of <see cref="DistributionMode"/>.</summary>
    public Distribution ResolveDistribution(int bars)
    {
        if (!HasDistribution) return Distribution.Invalid;
        if (Bars is { Count: >= 2 })
            return new Distribution(true, Bars, Math.Clamp(YouAt, 0f, 1f), Math.Clamp(MedianAt, 0f, 1f), RangeLowBin, RangeHighBin);
        var heights = BaselineTable.Histogram(DistributionMode, bars, out int lo, out int hi);
        if (heights == null) return Distribution.Invalid;
        var mode = DistributionMode;
        return new Distribution(true, heights,
            Position(ScoreMs, lo, hi),
            Position(BaselineTable.MsAtQuantile(mode, 0.5), lo, hi),
            Bin(BaselineTable.MsAtQuantile(mode, 0.25), lo, hi, heights.Length),
            Bin(BaselineTable.MsAtQuantile(mode, 0.75), lo, hi, heights.Length));
    }

    /// <summary>How many milliseconds in the weakest mode lift the overall grade by one; false at the top grade or without a result.</summary>
    public static bool TryNextGradeHint(out string text)
    {
        text = "";
        if (!BaselineTable.IsAvailable || !BaselineTable.TryExamZ(out _, out _)) return false;
        var w = WeakestMode();
        if (!NextGrade(w, ScoreOf(w), out int gap, out var nextName)) return false;
        text = F(T("BenchNextGrade"), ModeName(w), gap, nextName);
        return true;
    }

    public static bool NextGrade(GameMode weakest, int scoreMs, out int gap, out string nextName)
    {
        gap = 0;
        nextName = "";
        if (!BaselineTable.TryExamZ(out double gradeZ, out _)) return false;
        int g = BaselineGrade.Of(NormalDist.Cdf(gradeZ));
        if (g > 14) return false;
        double zNext = NormalDist.InvCdf(BaselineGrade.UpperQuantileOf(g + 1));
        // The weakest mode alone must make up three times the mean's shortfall.
        double q = NormalDist.Cdf(3 * zNext - 3 * gradeZ + BaselineTable.ZOf(weakest, scoreMs));
        if (q < 0.001) return false;
        int ms = BaselineTable.MsAtQuantile(weakest, Math.Min(q, 0.999));
        int lowest = BaselineTable.MinObservedMs(weakest);
        for (; ms >= lowest; ms--)
        {
            if (ExamGradeWith(weakest, ms) > g)
            {
                gap = Math.Max(1, scoreMs - ms);
                nextName = GradeName.Of(g + 1);
                return true;
            }
        }
        return false;
    }

    /// <summary>The overall grade if <paramref name="mode"/> had the time <paramref name="ms"/> and the others kept theirs.</summary>
    public static int ExamGradeWith(GameMode mode, int ms)
    {
        double sum = 0;
        foreach (var m in sModes) sum += BaselineTable.ZOf(m, m == mode ? ms : ScoreOf(m));
        return BaselineGrade.Of(NormalDist.Cdf(sum / 3));
    }
}
