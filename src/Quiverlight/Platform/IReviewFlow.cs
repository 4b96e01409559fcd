namespace Quiverlight.Platform;

/// <summary>The platform's in-app review flow: a request for review information, then the launch with it.</summary>
public interface IReviewFlow
{
    IReviewManager CreateManager();
}

public interface IReviewManager
{
    ReviewOperation RequestReviewFlow();
    ReviewOperation LaunchReviewFlow(ReviewInfo info);
}

/// <summary>Opaque handle the request hands to the launch.</summary>
public sealed record ReviewInfo(long RequestedAtTicks);

/// <summary>An operation that finishes on a later frame; <see cref="Error"/> is null on success.</summary>
public sealed class ReviewOperation
{
    public bool IsDone { get; private set; }
    public string? Error { get; private set; }
    public ReviewInfo? Result { get; private set; }

    public void Complete(ReviewInfo? result = null, string? error = null)
    {
        if (IsDone) return;
        Result = result;
        Error = error;
        IsDone = true;
    }
}
