/*
 * Holds the words of the scoring help page and the order in which its sections appear. Each Table
 * row gives a key its English text first and its Japanese text second, and Sections pairs heading
 * keys with body keys. HelpController walks Sections and looks up each key through Get, so the
 * order of the rows in Table does not affect the page. A new section needs two rows in Table and
 * one pair in Sections.
 */
namespace Quiverlight.App;

/// <summary>The "How scoring works" page, in English and Japanese. It says what the code measures, no more.</summary>
public sealed class HelpText : TextLookup<HelpText>, ITextSource
{
    /// <summary>
    /// No instances are needed. The class still cannot be static, because C# allows a static class
    /// neither as a type argument nor as an implementer of an interface, and this one is both.
    /// </summary>
    private HelpText() { }

    /// <summary>
    /// Implements the static member of ITextSource, so generic code can reach the table through the
    /// type alone. The figures in the texts (60 frames per second, 16.7 ms, 100 ms, a tenth of a
    /// millisecond) are plain words, not read from the timing code, so a change there must be
    /// carried into both languages by hand. They also have to agree with each other: 1000 / 60 is
    /// about 16.7, and a measured 207.4 ms rounded up to the next frame is 13 frames, about 216.7
    /// ms.
    /// </summary>
    public static TextTable Table { get; } = new()
    {
        ["Title"] = new("How scoring works", "スコアのしくみ"),
        ["Back"] = SharedTexts.Back,
        ["ScoreHeading"] = new("Your score", "スコア"),
        ["ScoreBody"] = new(
            "The big number is counted on the game's frame clock: from the start of the frame that first shows the target to the start of the frame that handles your click. So it moves in whole frames, about 16.7 ms at the game's 60 frames per second. Best times, the history and the rankings use it. Your grade, reaction age and \"Top N%\" compare your best time in each test with the best times of the players on the leaderboards, which were taken on the same frame clock: like is compared with like.",
            "大きな数字はゲームのフレーム時計で数えます。マークを最初に表示したフレームの開始から、クリックを処理したフレームの開始までです。そのため値はフレーム単位（ゲームは毎秒60フレームなので約16.7ミリ秒刻み）で動きます。自己ベスト、記録の推移、ランキングはこの値を使います。ランク、反射神経年齢、「上位N%」は、各テストのあなたの自己ベストを、ランキングに参加したみんなの自己ベストと比べたものです。どちらも同じフレーム時計で測っているので、同じ物差しで比べられます。"),
        ["MeasuredHeading"] = new("The measured time", "実測の時間"),
        ["MeasuredBody"] = new(
            "The small line under the score (\"measured 207.4 ms from display to click\") runs from the moment the game handed the target's frame to your desktop to the moment your click reached the game (it reads input about every millisecond), to a tenth of a millisecond. It is only shown, never stored. The score is usually this time rounded up to the next frame.",
            "スコアの下の小さな行（「表示からクリックまで 実測207.4ミリ秒」）は、ゲームがマークのフレームをデスクトップに渡した瞬間から、クリックがゲームに届いた瞬間（入力は約1ミリ秒ごとに読み取ります）までを0.1ミリ秒単位で表します。表示するだけで保存はしません。スコアはふつう、この時間を次のフレームに切り上げた値になります。"),
        ["GuessHeading"] = new("Under 100 ms is a guess", "100ミリ秒未満は予測"),
        ["GuessBody"] = new(
            "Nobody reacts to what they see in less than 100 ms, so a click that fast after the target reached the screen is a guess: it counts as a false start, and is never a best time, a success in the history or a ranked score. A click before the target is on the screen is a false start too.",
            "見てから100ミリ秒未満で反応できる人はいません。マークが表示されてからそれより速いクリックは予測とみなし、フライング扱いになります。自己ベスト、成功した記録、ランキングのスコアにはなりません。マークが表示される前のクリックもフライングです。"),
        ["LagHeading"] = new("What your setup adds", "機器による遅れ"),
        ["LagBody"] = new(
            "Both figures start inside the game (the score with the target's frame, the measured time when that frame is handed over), not when light leaves your screen. The desktop and the display then take their time to show it (the compositor, the wait for the next refresh, the panel's own response), and the mouse takes its time to report the click (its polling, a wireless link). The game cannot see these delays: they are part of your score, so the same reflexes score slower on a slow setup.",
            "どちらの値もゲームの中で数え始めます（スコアはマークのフレームから、実測はそのフレームを渡した時点から）。画面が実際に光った時点ではありません。そのあとデスクトップとディスプレイが表示するまでの時間（合成処理、次のリフレッシュ待ち、パネル自体の応答）と、マウスがクリックを伝えるまでの時間（ポーリング、無線の通信）がかかります。ゲームからはこの遅れが見えないため、スコアに含まれます。同じ反射神経でも、遅い機器ではスコアが遅くなります。"),
        ["ReduceHeading"] = new("How to reduce it", "遅れを減らすには"),
        ["ReduceBody"] = new(
            "• Play in fullscreen (F11): many desktops then show the game's frames without an extra wait.\n• Use a wired mouse rather than a wireless or Bluetooth one.\n• Use a high-refresh display (120 Hz or more) with its low-latency or game mode on: the target shows sooner, though the score still counts in the game's 60 frames per second.",
            "・フルスクリーン（F11）で遊ぶ：多くのデスクトップで、余分な待ちなしにフレームが表示されます。\n・無線やBluetoothではなく、有線のマウスを使う。\n・リフレッシュレートの高いディスプレイ（120Hz以上）で、低遅延モードやゲームモードをオンにする：マークが早く表示されます。ただしスコアはゲームの毎秒60フレームで数えます。"),
    };

    /// <summary>The page's sections in order: heading and body keys.</summary>
    public static readonly (string Heading, string Body)[] Sections =
    {
        ("ScoreHeading", "ScoreBody"),
        ("MeasuredHeading", "MeasuredBody"),
        ("GuessHeading", "GuessBody"),
        ("LagHeading", "LagBody"),
        ("ReduceHeading", "ReduceBody"),
    };
}
