using System.Globalization;
using Quiverlight.App;
using Quiverlight.History;
using Quiverlight.Norms;
using Quiverlight.Platform;
using Quiverlight.Ranking;
using Quiverlight.Versus;

namespace Quiverlight.Share;

/// <summary>
/// The model of one share card: every text, row and distribution marker, already in the current language.
/// Builders return null instead of failing when there is nothing to show.
/// </summary>
public sealed class ShareCardData
{
    public GameMode Mode;
    public bool IsExam;
    public string Title = "";
    public bool HasAge;
    public int Age;
    public string HeroLabel = "";
    public string Headline = "";
    public string SubMs = "";
    public string Grade = "";
    /// <summary>The standing from <see cref="BaselineTable.FormatPercent"/>, without the words around it.</summary>
    public string Percent = "";
    public string Benchmark = "";
    public string CertNo = "";
    public string IssuedOn = "";
    public bool IsNewRecord;
    public List<Row> Rows = new();
    public List<Row> StatRows = new();
    public string DistributionLabel = "";
    public bool HasDistribution;
    /// <summary>Whose norm table feeds the chart when no bars are given.</summary>
    public GameMode DistributionMode;
    public int ScoreMs;
    /// <summary>Ready-made bar heights, or null to take them from the norm table.</summary>
    public List<float>? Bars;
    public float YouAt;
    public int RangeLowBin = -1;
    public int RangeHighBin = -1;
    public float MedianAt;
    /// <summary>Campaign of the card's QR link when it is not the solo result's or the exam's (ranking, versus), so the code and the text carry the same link.</summary>
    public string Campaign = "";

    public readonly record struct Row(string Label, string Value)
    {
        public static Row Of(string label, string value) => new(label, value);
    }

    /// <summary>What a chart draws: bar heights (tallest 1) and marker positions on the 0..1 axis.</summary>
    public readonly record struct Distribution(bool Valid, IReadOnlyList<float> Bars, float YouAt, float MedianAt, int RangeLowBin, int RangeHighBin)
    {
        public static readonly Distribution Invalid = new(false, Array.Empty<float>(), 0f, 0f, 0, 0);
    }

    /// <summary>The card of a solo result; never null.</summary>
    public static ShareCardData ForResult(GameMode mode, int scoreMs, bool isNewRecord)
    {
        var card = new ShareCardData
        {
            Mode = mode,
            Title = ModeName(mode),
            IsNewRecord = isNewRecord,
            ScoreMs = scoreMs,
        };
        card.Stamp(scoreMs);
        card.Headline = TimeUtils.getTimeText(scoreMs);
        if (!BaselineTable.IsAvailable) return card;
        card.HasDistribution = true;
        card.DistributionMode = mode;
        card.DistributionLabel = RankingLocale.Get("CardEveryone");
        card.Percent = BaselineTable.FormatPercent(BaselineTable.PercentOf(mode, scoreMs));
        card.Benchmark = BuildBenchmark(mode, scoreMs, isNewRecord);
        return card;
    }

    /// <summary>The card of the overall result, or null while a mode lacks a record or the norms are missing.</summary>
    public static ShareCardData? ForExam()
    {
        if (!BaselineTable.IsAvailable || !BaselineTable.TryExamZ(out double gradeZ, out double ageZ)) return null;
        double c = NormalDist.Cdf(gradeZ);
        var card = new ShareCardData
        {
            IsExam = true,
            Title = RankingLocale.Get("CardExamTitle"),
            HasAge = true,
            Age = BaselineTable.AgeFromZ(ageZ),
            Grade = GradeName.Of(DebugGrade.Resolve(BaselineGrade.Of(c))),
            Percent = BaselineTable.FormatPercent(c * 100),
        };
        card.AddRow(GameMode.Normal);
        card.AddRow(GameMode.Random);
        card.AddRow(GameMode.ThreeTimes);

        var weakest = WeakestMode();
        card.HasDistribution = true;
        card.DistributionMode = weakest;
        card.DistributionLabel = string.Format(CultureInfo.InvariantCulture, RankingLocale.Get("CardEveryoneOf"), ModeName(weakest));
        card.ScoreMs = ScoreOf(weakest);
        card.Benchmark = BuildBenchmark(weakest, card.ScoreMs, false);
        card.Stamp(SaveData.RandomMilliSeconds * 17 + SaveData.NormalMilliSeconds * 31 + SaveData.ThreeTimesMilliSeconds);
        return card;
    }

    /// <summary>The card of the player's season rank, or null without an overview that ranks the player.</summary>
    public static ShareCardData? ForRanking(GameMode mode, RankingOverview? overview, RankingDistribution? distribution)
    {
        if (overview == null || overview.myRank <= 0) return null;
        var card = new ShareCardData
        {
            Mode = mode,
            Title = ModeName(mode),
            ScoreMs = (int)overview.myScore,
            Campaign = "ranking",
            HeroLabel = RankingLocale.Get("CardSeasonLabel"),
            Headline = Format(RankingLocale.Get("CardRankValue"), Grouped(overview.myRank)),
        };
        var sub = Format(RankingLocale.Get(overview.total == 1 ? "CardRankSubOne" : "CardRankSub"), Grouped(overview.total)) + RankingLocale.Get("CardDot") + TimeUtils.getTimeText(card.ScoreMs);
        if (overview.total >= 30)
        {
            double p = overview.myRank * 100.0 / overview.total;
            var percent = RankingService.PercentText(p) + "%";
            sub += RankingLocale.Get("CardDot") + Format(RankingLocale.Get("CardPercent"), percent);
        }
        card.SubMs = sub;

        if (distribution?.bins is { Length: >= 2 } bins)
        {
            card.HasDistribution = true;
            card.Bars = new List<float>(bins);
            card.YouAt = distribution.NormalizedPositionOf(overview.myScore);
            card.MedianAt = distribution.NormalizedPositionOf(distribution.median);
            card.RangeLowBin = distribution.BinIndexOf(distribution.rangeLow);
            card.RangeHighBin = distribution.BinIndexOf(distribution.rangeHigh);
            card.DistributionLabel = RankingLocale.Get("CardEveryone");
            card.StatRows.Add(Row.Of(RankingLocale.Get("StatMedian"), TimeUtils.getTimeText((int)distribution.median)));
            card.StatRows.Add(Row.Of(RankingLocale.Get("StatRange"),
                Format(RankingLocale.Get("RangeFmt"), Grouped(distribution.rangeLow), Grouped(distribution.rangeHigh))));
            int median = (int)distribution.median;
            if (median > 0 && card.ScoreMs < median)
                card.Benchmark = Format(RankingLocale.Get("BenchFaster"), median, median - card.ScoreMs);
        }
        else
        {
            Log.Info("ShareCardData: シーズンの分布がまだ取れていないため、カードにグラフを載せません");
        }
        card.Stamp(overview.myRank + card.ScoreMs * 31);
        return card;
    }

    /// <summary>The card of a versus match, or null while it has no winner.</summary>
    public static ShareCardData? ForVs(VsMatch? match)
    {
        if (match == null || match.WinnerIndex < 0) return null;
        var card = new ShareCardData
        {
            Title = VsLocale.Get("CardTitle"),
            Campaign = "vs",
            HeroLabel = VsLocale.Get("CardWinnerLabel"),
            Headline = Format(VsLocale.Get("WinnerFormat"), match.WinnerIndex + 1),
        };
        var points = new string[match.PlayerCount];
        for (int p = 0; p < match.PlayerCount; p++) points[p] = Format(VsLocale.Get("ScoreEntryFormat"), p + 1, match.PointsOf(p));
        card.SubMs = string.Join(RankingLocale.Get("CardDot"), points);
        for (int p = 0; p < match.PlayerCount; p++)
        {
            var value = match.TryFastest(p, out double s) ? TimeUtils.getTimeText(VsRoundJudge.ToMs(s)) : VsLocale.Get("NoRecord");
            card.Rows.Add(Row.Of("P" + (p + 1).ToString(CultureInfo.InvariantCulture), value));
        }
        if (match.HasBestDiff) card.Benchmark = Format(VsLocale.Get("BestRoundFormat"), VsRoundJudge.ToMs(match.BestDiffSec));
        int fastest = match.TryOverallFastest(out double f) ? VsRoundJudge.ToMs(f) : 0;
        card.Stamp(fastest * 31 + match.WinnerIndex);
        return card;
    }

    /// <summary>A whole number with the current language's thousands separator.</summary>
    public static string Grouped(long value)
        => value.ToString("N0", CultureInfo.GetCultureInfo(LanguageOverride.IsCurrentJapanese ? "ja-JP" : "en-US"));

    private static string Format(string format, params object[] args) => string.Format(CultureInfo.InvariantCulture, format, args);

    /// <summary>The stored best time of a mode; 10000 (no record) for anything else.</summary>
    public static int ScoreOf(GameMode mode) => mode switch
    {
        GameMode.Normal => SaveData.NormalMilliSeconds,
        GameMode.Random => SaveData.RandomMilliSeconds,
        GameMode.ThreeTimes => SaveData.ThreeTimesMilliSeconds,
        _ => SaveData.NoRecordMilliSeconds,
    };

    /// <summary>The mode whose best time stands lowest in its population; the earlier mode on ties.</summary>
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

    /// <summary>One comparison sentence: the gain on the previous best, or the lead on the population median.</summary>
    public static string BuildBenchmark(GameMode mode, int scoreMs, bool isNewRecord)
    {
        if (isNewRecord)
        {
            int previous = PreviousBest(mode);
            if (previous > 0 && scoreMs < previous)
                return string.Format(CultureInfo.InvariantCulture, RankingLocale.Get("BenchNewRecord"), previous - scoreMs);
        }
        if (!BaselineTable.IsAvailable) return "";
        int median = BaselineTable.MsAtQuantile(mode, 0.5);
        if (median <= 0 || scoreMs >= median) return "";
        return string.Format(CultureInfo.InvariantCulture, RankingLocale.Get("BenchFaster"), median, median - scoreMs);
    }

    /// <summary>The best of the kept successes before the newest one (the play being shared); −1 with fewer than two.</summary>
    public static int PreviousBest(GameMode mode)
    {
        var scores = SaveData.GetHistory(mode);
        if (scores.Length < 2) return -1;
        int best = int.MaxValue;
        for (int i = 1; i < scores.Length; i++) best = Math.Min(best, scores[i]);
        return best;
    }

    public void AddRow(GameMode mode) => Rows.Add(Row.Of(ModeName(mode), TimeUtils.getTimeText(ScoreOf(mode))));

    /// <summary>The certificate number and issue date for today, from a seed of the card's numbers.</summary>
    public void Stamp(int seed)
    {
        var now = Services.Clock.LocalNow();
        unchecked
        {
            uint h = (2166136261u ^ (uint)seed) * 403u;
            h = (h ^ (uint)now.Year) * 403u;
            h = (h ^ (uint)(now.Month * 100 + now.Day)) * 403u;
            uint s = h & 0xFFFF;
            CertNo = string.Format(CultureInfo.InvariantCulture, "No. {0:yyyy-MMdd}-{1:X4}", now, s);
        }
        IssuedOn = LanguageOverride.IsCurrentJapanese
            ? now.ToString("yyyy年M月d日", CultureInfo.InvariantCulture)
            : now.ToString("MMM d, yyyy", CultureInfo.InvariantCulture);
    }

    /// <summary>The chart to draw with <paramref name="bars"/> bars: the card's own bars, or the norm table's.</summary>
    public Distribution ResolveDistribution(int bars)
    {
        if (!HasDistribution) return Distribution.Invalid;
        if (Bars != null && Bars.Count >= 2)
            return new Distribution(true, Bars, Math.Clamp(YouAt, 0f, 1f), Math.Clamp(MedianAt, 0f, 1f), RangeLowBin, RangeHighBin);

        var heights = BaselineTable.Histogram(DistributionMode, bars, out int lo, out int hi);
        if (heights == null) return Distribution.Invalid;
        var mode = DistributionMode;
        return new Distribution(true, heights,
            Position(ScoreMs, lo, hi),
            Position(BaselineTable.MsAtQuantile(mode, 0.5), lo, hi),
            Bin(BaselineTable.MsAtQuantile(mode, 0.25), lo, hi, bars),
            Bin(BaselineTable.MsAtQuantile(mode, 0.75), lo, hi, bars));
    }

    public static float Position(int ms, int lo, int hi)
        => lo >= hi ? 0.5f : Math.Clamp((float)(ms - lo) / (hi - lo), 0f, 1f);

    public static int Bin(int ms, int lo, int hi, int bars)
        => Math.Clamp((int)MathF.Floor(Position(ms, lo, hi) * bars), 0, Math.Max(0, bars - 1));

    /// <summary>How much faster the weakest mode must get for the next grade, as a sentence; false at the top grade or without a result.</summary>
    public static bool TryNextGradeHint(out string text)
    {
        text = "";
        if (!BaselineTable.IsAvailable || !BaselineTable.TryExamZ(out _, out _)) return false;
        var weakest = WeakestMode();
        if (!NextGrade(weakest, ScoreOf(weakest), out int gap, out string nextName)) return false;
        text = string.Format(CultureInfo.InvariantCulture, RankingLocale.Get("BenchNextGrade"), ModeName(weakest), gap, nextName);
        return true;
    }

    /// <summary>The milliseconds the weakest mode must gain for the overall grade to rise by one.</summary>
    public static bool NextGrade(GameMode weakest, int scoreMs, out int gap, out string nextName)
    {
        gap = 0;
        nextName = "";
        if (!BaselineTable.TryExamZ(out double gradeZ, out _)) return false;
        int g = BaselineGrade.Of(NormalDist.Cdf(gradeZ));
        if (g > BaselineGrade.Highest - 1) return false;

        double zNext = NormalDist.InvCdf(BaselineGrade.UpperQuantileOf(g + 1));
        // The weakest mode alone makes up three times the shortfall of the mean.
        double q = NormalDist.Cdf(3 * zNext - 3 * gradeZ + BaselineTable.ZOf(weakest, scoreMs));
        if (q < 0.001) return false;

        int ms = BaselineTable.MsAtQuantile(weakest, Math.Min(q, 0.999));
        int lowest = BaselineTable.MinObservedMs(weakest);
        for (; ms >= lowest; ms--)
        {
            if (ExamGradeWith(weakest, ms) <= g) continue;
            gap = Math.Max(1, scoreMs - ms);
            nextName = GradeName.Of(g + 1);
            return true;
        }
        return false;
    }

    /// <summary>The overall grade if <paramref name="mode"/> had <paramref name="ms"/> and the others kept their bests.</summary>
    public static int ExamGradeWith(GameMode mode, int ms)
    {
        double sum = 0;
        foreach (var m in sModes) sum += BaselineTable.ZOf(m, m == mode ? ms : ScoreOf(m));
        return BaselineGrade.Of(NormalDist.Cdf(sum / 3.0));
    }

    private static readonly GameMode[] sModes = { GameMode.Normal, GameMode.Random, GameMode.ThreeTimes };

    private static string ModeName(GameMode mode) => Services.Localization.Get(GameModeExt.Name(mode));
}
