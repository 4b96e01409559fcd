/*
 * Holds the wording for the consent dialog, the house offer cards and the review prompt in one
 * table, keyed by string. Callers such as AdConsentDialog and HouseAdCard pass a key to Get, while
 * OfferName and OfferLine build the key from an offer's number. Keys are plain strings that the
 * compiler does not check, so renaming one means changing its callers too.
 */
using Quiverlight.App;

namespace Quiverlight.Ads;

/// <summary>Texts of the house offers, the consent dialog and the review prompt, in English and Japanese.</summary>
public sealed class AdsText : TextLookup<AdsText>, ITextSource
{
    private AdsText() { }

    /// <summary>
    /// Each entry gives the English text first and the Japanese second. "CloseIn" must keep its {0}
    /// in both, since HouseAdCard puts the remaining seconds there with string.Format: 2 gives
    /// "Close in 2".
    /// </summary>
    public static TextTable Table { get; } = new()
    {
        ["ConsentTitle"] = new("Cards for our other apps", "ほかのアプリのご紹介"),
        ["ConsentBody"] = new(
            "Quiverlight can show cards for the other apps by its maker: a strip at the bottom of the screen, and now and then a full-screen card between plays.\n\nThe game draws them itself. There is no ad network and no tracking, and no personal data leaves this computer.",
            "Quiverlight では、同じ作者のほかのアプリを紹介するカードを表示できます。画面下の帯と、プレイの合間にときどき出る全画面のカードです。\n\nカードはゲーム自身が描くもので、広告ネットワークやトラッキングはなく、個人情報がこのコンピューターの外に出ることはありません。"),
        ["ConsentHint"] = new("You can change this any time in Settings.", "この設定は「設定」からいつでも変えられます。"),
        ["ConsentNow.On"] = new("Now: cards are shown", "現在: 表示する"),
        ["ConsentNow.Off"] = new("Now: cards are not shown", "現在: 表示しない"),
        ["ConsentYes"] = new("Show them", "表示する"),
        ["ConsentNo"] = new("No, thanks", "表示しない"),
        ["MenuAds"] = new("App cards", "アプリ紹介の設定"),
        ["Badge"] = new("From the maker of Quiverlight", "Quiverlight の作者のアプリ"),
        ["Open"] = new("Open", "見る"),
        ["OpenInStore"] = new("See it in the store", "ストアで見る"),
        ["Close"] = new("Close", "閉じる"),
        ["CloseIn"] = new("Close in {0}", "{0} 秒後に閉じる"),
        ["Interstitial.Heading"] = new("Take a short break?", "ひと休みしませんか？"),
        ["AppOpen.Heading"] = new("Welcome back!", "おかえりなさい！"),
        ["Offer0.Name"] = new("Tile Rush", "タイルラッシュ"),
        ["Offer0.Line"] = new("Slide the tiles into place before the time runs out.", "時間切れになる前にタイルをそろえよう。"),
        ["Offer1.Name"] = new("Memory Grid", "メモリーグリッド"),
        ["Offer1.Line"] = new("Remember the squares that light up, then tap them back.", "光ったマスを覚えて、そのとおりにタップしよう。"),
        ["Offer2.Name"] = new("Color Sort", "カラーソート"),
        ["Offer2.Line"] = new("Pour until every tube holds a single color.", "色を注ぎ分けて、どの試験管も一色にしよう。"),
        ["Offer3.Name"] = new("Mental Math", "暗算チャレンジ"),
        ["Offer3.Line"] = new("Quick sums against the clock.", "制限時間内に何問解ける？"),
        ["Offer4.Name"] = new("Stopwatch Challenge", "ストップウォッチチャレンジ"),
        ["Offer4.Line"] = new("Stop the watch at exactly 10.00 seconds.", "ぴったり 10.00 秒で止めよう。"),
        ["ReviewTitle"] = new("Enjoying Quiverlight?", "Quiverlight を楽しんでいますか？"),
        ["ReviewBody"] = new("A rating in the store helps other players find the game.", "ストアで評価していただけると、ほかのプレイヤーがこのゲームを見つける助けになります。"),
        ["ReviewRate"] = new("Rate it", "評価する"),
        ["ReviewNotNow"] = new("Not now", "今はしない"),
    };

    /// <summary>
    /// Offer 2 becomes "Offer2.Name", which is "Color Sort". The table has entries for 0 to 4, so
    /// another offer needs both a Name and a Line entry under the next number.
    /// </summary>
    public static string OfferName(int offer) => Get("Offer" + offer + ".Name");
    public static string OfferLine(int offer) => Get("Offer" + offer + ".Line");
}
