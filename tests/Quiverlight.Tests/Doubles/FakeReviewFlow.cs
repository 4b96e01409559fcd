/*
 * Hands out managers that write into the flow that made them, so a test reads calls and operations
 * here whichever manager was used. With Hold set, operations come back unfinished: the test ends a
 * request through Finish and a launch by completing its entry in Launches.
 */
using Quiverlight.Platform;

namespace Quiverlight.Tests;

/// <summary>A review flow whose operations finish when the test says (or at once), writing down each call.</summary>
public sealed class FakeReviewFlow : IReviewFlow
{
    public List<string> Calls { get; } = new();
    public string? RequestError { get; set; }
    public bool Hold { get; set; }
    public List<ReviewOperation> Requests { get; } = new();
    public List<ReviewOperation> Launches { get; } = new();

    public IReviewManager CreateManager()
    {
        Calls.Add("CreateManager");
        return new Manager(this);
    }

    private sealed class Manager : IReviewManager
    {
        private readonly FakeReviewFlow mFlow;
        public Manager(FakeReviewFlow flow) { mFlow = flow; }

        public ReviewOperation RequestReviewFlow()
        {
            mFlow.Calls.Add("Request");
            var op = new ReviewOperation();
            mFlow.Requests.Add(op);
            // Without Hold the caller receives an operation that is already complete.
            if (!mFlow.Hold) mFlow.Finish(op);
            return op;
        }

        public ReviewOperation LaunchReviewFlow(ReviewInfo info)
        {
            mFlow.Calls.Add("Launch");
            var op = new ReviewOperation();
            mFlow.Launches.Add(op);
            if (!mFlow.Hold) op.Complete();
            return op;
        }
    }

    public void Finish(ReviewOperation request)
    {
        // RequestError is read at finish time, so a test may still set it after a held request was
        // made.
        if (RequestError != null) request.Complete(error: RequestError);
        else request.Complete(new ReviewInfo(1));
    }
}
