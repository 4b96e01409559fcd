namespace Quiverlight.Platform;

/// <summary>
/// The desktop's review flow: the game's own prompt, under a quota like the stores' flows keep: not before
/// <see cref="MinClears"/> clears, at most once in <see cref="Interval"/>, and never again once the player
/// chose to rate. A request inside the quota succeeds and its launch shows nothing.
/// </summary>
public sealed class DesktopReviewFlow : IReviewFlow
{
    public const string LastShownKey = "ReviewPromptShownAt";
    public const string RatedKey = "ReviewRated";
    public static readonly TimeSpan Interval = TimeSpan.FromDays(90);
    /// <summary>The first clear is always a new record; asking then would cover the player's very first time.</summary>
    public const int MinClears = 3;

    private readonly IReviewPrompt mPrompt;
    private readonly Action<string> mOpenReviewPage;

    /// <param name="openReviewPage">Opens the store's review page (through the link code, so the return shows no app-open offer).</param>
    public DesktopReviewFlow(IReviewPrompt prompt, Action<string> openReviewPage, string reviewUrl)
    {
        mPrompt = prompt;
        mOpenReviewPage = openReviewPage;
        ReviewUrl = reviewUrl;
    }

    public string ReviewUrl { get; }

    /// <summary>Whether a launch now would show the prompt.</summary>
    public static bool QuotaAllows(DateTime utcNow)
    {
        var store = Services.Store;
        if (store.GetBool(RatedKey, false)) return false;
        if (store.GetInt(Quiverlight.App.SaveData.ClearCountKey, 0) < MinClears) return false;
        string last = store.GetString(LastShownKey, "");
        if (!long.TryParse(last, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out long ms))
            return true;
        var shownAt = DateTime.UnixEpoch.AddMilliseconds(Math.Clamp(ms, 0, 253402300799999L));
        // A clock set back before the last prompt counts as inside the quota.
        return utcNow >= shownAt && utcNow - shownAt >= Interval;
    }

    public IReviewManager CreateManager() => new Manager(this);

    private sealed class Manager : IReviewManager
    {
        private readonly DesktopReviewFlow mFlow;
        public Manager(DesktopReviewFlow flow) { mFlow = flow; }

        public ReviewOperation RequestReviewFlow()
        {
            var op = new ReviewOperation();
            op.Complete(new ReviewInfo(Services.Clock.UtcNow.Ticks));
            return op;
        }

        public ReviewOperation LaunchReviewFlow(ReviewInfo info)
        {
            var op = new ReviewOperation();
            var now = Services.Clock.UtcNow;
            if (!QuotaAllows(now)) { op.Complete(); return op; }
            bool shown = mFlow.mPrompt.Show(rated =>
            {
                if (rated)
                {
                    Services.Store.SetBool(RatedKey, true);
                    mFlow.mOpenReviewPage(mFlow.ReviewUrl);
                }
                op.Complete();
            });
            if (!shown) { op.Complete(error: "the prompt could not be shown"); return op; }
            long ms = (long)(now - DateTime.UnixEpoch).TotalMilliseconds;
            Services.Store.SetString(LastShownKey, ms.ToString(System.Globalization.CultureInfo.InvariantCulture));
            return op;
        }
    }
}
