/*
 * Checks when work queued for the scene's thread runs relative to component updates, by logging
 * both into one list and comparing that list after each step.
 */
using Quiverlight.Engine;
using Quiverlight.Engine.Nodes;

namespace Quiverlight.Tests.Engine;

public class MainThreadQueueTests
{
    private sealed class Recorder : Component
    {
        public readonly List<string> Seen = new();
        public override void Update() => Seen.Add("update");
    }

    [Fact]
    public async Task Work_posted_from_another_thread_runs_at_the_start_of_the_next_frame_and_work_it_posts_waits_a_frame()
    {
        var f = new EngineFixture();
        var rec = f.Root.CreateChild("R").AddComponent<Recorder>();
        // Awaiting finishes only the posting; the action itself runs inside Step, so the list is
        // still empty afterwards.
        await Task.Run(() => f.Scene.MainThread.Post(() =>
        {
            rec.Seen.Add("answer");
            f.Scene.MainThread.Post(() => rec.Seen.Add("follow-up"));
        }));
        Assert.Empty(rec.Seen);
        f.Step();
        Assert.Equal(new[] { "answer", "update" }, rec.Seen);
        f.Step();
        Assert.Equal(new[] { "answer", "update", "follow-up", "update" }, rec.Seen);
    }
}
