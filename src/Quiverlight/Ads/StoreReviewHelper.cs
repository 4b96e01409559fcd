namespace Quiverlight.Ads;

/// <summary>The in-app review request. Not built yet: requests are counted.</summary>
public static class StoreReviewHelper
{
    public static int RequestCount { get; private set; }

    public static void RequestReview() => RequestCount++;

    internal static void ResetForTests() => RequestCount = 0;
}
