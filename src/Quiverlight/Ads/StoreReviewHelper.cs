using System.Collections;
using Quiverlight.Engine.Nodes;
using Quiverlight.Platform;

namespace Quiverlight.Ads;

/// <summary>
/// Asks the platform's review flow to let the player rate the app: request first, and only when that
/// succeeded the launch. How often anything is shown is the flow's own business.
/// </summary>
public sealed class StoreReviewHelper : Component
{
    private static StoreReviewHelper? instance;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Starts one review flow and returns at once; nothing happens without a review flow or a live helper.</summary>
    public static void RequestReview()
    {
        var helper = instance;
        var flow = Services.Review;
        if (helper == null || flow == null || !helper.IsActiveAndEnabled) return;
        helper.StartRoutine(helper.RunFlow(flow));
    }

    private IEnumerator RunFlow(IReviewFlow flow)
    {
        var manager = flow.CreateManager();
        var request = manager.RequestReviewFlow();
        while (!request.IsDone) yield return null;
        if (request.Error != null || request.Result == null) yield break;
        var launch = manager.LaunchReviewFlow(request.Result);
        while (!launch.IsDone) yield return null;
    }
}
