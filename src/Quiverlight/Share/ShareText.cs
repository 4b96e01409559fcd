using System.Globalization;
using Quiverlight.App;
using Quiverlight.Norms;
using Quiverlight.Versus;

namespace Quiverlight.Share;

/// <summary>
/// The text handed to the share sheet with the card, and the campaign-tagged store link that both the text
/// and the card's QR code carry. Every source ends in the same layout: headline, app name, hashtag, link.
/// </summary>
public static class ShareText
{
    /// <summary>The store page of the app; the desktop's store is its web page.</summary>
    public const string Url = AppConfig.StoreUrl;

    public static bool IsJa => LanguageOverride.IsCurrentJapanese;

    public static string AppName => IsJa ? "クイバーライト" : "Quiverlight";

    public static string Hashtag => IsJa ? "#クイバーライト" : "#Quiverlight";

    public static string CampaignOf(GameMode mode) => mode switch
    {
        GameMode.Normal => "normal",
        GameMode.Random => "random",
        GameMode.ThreeTimes => "three",
        _ => "unknown",
    };

    public static string CampaignOfResult(GameMode mode) => "result_" + CampaignOf(mode);

    public static string Link(string campaign) => Url + "?ct=" + campaign;

    /// <summary>Plain digits, no grouping: "231 ms" or "231ミリ秒".</summary>
    public static string FormatMs(int ms) => ms.ToString(CultureInfo.InvariantCulture) + (IsJa ? "ミリ秒" : " ms");

    /// <summary>The headline (left out when empty), app name, hashtag and link, one per line.</summary>
    public static string Build(string? headline, string campaign)
    {
        var link = Link(campaign);
        return string.IsNullOrEmpty(headline)
            ? AppName + "\n" + Hashtag + "\n" + link
            : headline + "\n" + AppName + "\n" + Hashtag + "\n" + link;
    }

    public static string ForResult(GameMode mode, int scoreMs)
    {
        string headline = FormatMs(scoreMs);
        if (BaselineTable.IsAvailable)
        {
            var percent = BaselineTable.FormatPercent(BaselineTable.PercentOf(mode, scoreMs));
            headline = string.Format(CultureInfo.InvariantCulture, IsJa ? "{0}で上位{1}" : "{0} — top {1}", headline, percent);
        }
        return Build(headline, CampaignOfResult(mode));
    }

    /// <summary>The overall result; only the fixed lines while there is no complete set of best times.</summary>
    public static string ForExam()
    {
        if (!BaselineTable.IsAvailable || !BaselineTable.TryExamZ(out double gradeZ, out double ageZ))
            return Build("", "exam");
        double c = NormalDist.Cdf(gradeZ);
        var grade = GradeName.Of(DebugGrade.Resolve(BaselineGrade.Of(c)));
        var percent = BaselineTable.FormatPercent(c * 100);
        int age = BaselineTable.AgeFromZ(ageZ);
        var headline = string.Format(CultureInfo.InvariantCulture,
            IsJa ? "反射神経年齢 {0}歳 ／ 総合結果 {1}（上位{2}）" : "My reaction age: {0} — Overall result: {1} (top {2})",
            age, grade, percent);
        return Build(headline, "exam");
    }

    /// <summary>The ranking screen composes its own headline.</summary>
    public static string ForRanking(string? headline) => Build(headline, "ranking");

    public static string ForVs(int winnerNumber, bool hasFastest, int fastestMs, bool hasDiff, int diffMs)
    {
        string headline;
        if (!hasFastest) headline = string.Format(CultureInfo.InvariantCulture, VsLocale.Get("ShareTextNoRecordFormat"), winnerNumber);
        else if (hasDiff) headline = string.Format(CultureInfo.InvariantCulture, VsLocale.Get("ShareTextFormat"), winnerNumber, fastestMs, diffMs);
        else headline = string.Format(CultureInfo.InvariantCulture, VsLocale.Get("ShareTextNoDiffFormat"), winnerNumber, fastestMs);
        return Build(headline, "vs");
    }
}
