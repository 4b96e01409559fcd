/*
 * Checks that failing game code cannot stop a frame, and that a routine may stop itself. Small
 * components throw or stop themselves while EngineFixture runs a few frames, and counters show
 * what still ran. Both tests put a list in place of the static EngineLog.Error and restore it in a
 * finally block, so that a failed assertion does not leave later tests with the wrong sink.
 */
using System.Collections;
using Quiverlight.Engine;
using Quiverlight.Engine.Input;
using Quiverlight.Engine.Nodes;
using Quiverlight.Engine.Timing;
using Quiverlight.Engine.UI;

namespace Quiverlight.Tests.Engine;

// Points the engine's error sink elsewhere, like the game tests do.
[Collection("Services")]
public class FailureIsolationTests
{
    /// <summary>
    /// Broken yields once before it throws, so the exception comes when the scene resumes the
    /// routine and not inside StartRoutine.
    /// </summary>
    private sealed class Thrower : Component
    {
        public override void Update() => throw new InvalidOperationException("broken update");
        public IEnumerator Broken() { yield return null; throw new InvalidOperationException("broken routine"); }
    }

    private sealed class SelfStopper : Component
    {
        /// <summary>
        /// Set from the result of StartRoutine; the yield at the start of each routine lets that
        /// assignment happen before StopRoutine reads it.
        /// </summary>
        public Routine? Own;
        public int After;
        public IEnumerator StopsItself() { yield return null; StopRoutine(Own); After++; }
        /// <summary>
        /// Would raise After to 2 if it were resumed after the inner routine stopped the whole.
        /// </summary>
        public IEnumerator Outer() { yield return StopsItself(); After++; }
    }

    private sealed class Counter : Component
    {
        public int Updates;
        public override void Update() => Updates++;
    }

    [Fact]
    public void A_throwing_update_routine_or_handler_is_logged_and_the_frame_goes_on()
    {
        var errors = new List<string>();
        var previous = EngineLog.Error;
        EngineLog.Error = errors.Add;
        try
        {
            var f = new EngineFixture();
            var thrower = f.Root.CreateChild("T").AddComponent<Thrower>();
            // Created after the thrower, so its count shows that later components still get their
            // update.
            var counter = f.Root.CreateChild("C").AddComponent<Counter>();
            var target = f.Box(f.Root, "B", 320, 568, 100, 100);
            target.AddComponent<Image>();
            target.AddComponent<PressTarget>().Pressed += _ => throw new InvalidOperationException("broken handler");
            f.Step();
            var routine = thrower.StartRoutine(thrower.Broken());
            f.Send(InputEventKind.PointerDown, 320, 568);
            f.Step(3);
            // One update from the first step and three from the next, although Thrower failed in
            // each of those frames.
            Assert.Equal(4, counter.Updates);
            Assert.False(routine.IsRunning);
            Assert.Contains(errors, e => e.Contains("broken routine"));
            Assert.Contains(errors, e => e.Contains("broken handler"));
            // The entry begins with the component's type, then the exception's type and message.
            Assert.Contains(errors, e => e.StartsWith("Thrower: InvalidOperationException: broken update"));
        }
        finally
        {
            EngineLog.Error = previous;
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_routine_that_stops_itself_ends_quietly_and_runs_no_further(bool nested)
    {
        var errors = new List<string>();
        var previous = EngineLog.Error;
        EngineLog.Error = errors.Add;
        try
        {
            var f = new EngineFixture();
            var c = f.Root.CreateChild("S").AddComponent<SelfStopper>();
            c.Own = c.StartRoutine(nested ? c.Outer() : c.StopsItself());
            f.Step(3);
            Assert.False(c.Own.IsRunning);
            // The body finishes the statement after the stop; a nested caller is not resumed.
            Assert.Equal(1, c.After);
            Assert.Empty(errors);
        }
        finally
        {
            EngineLog.Error = previous;
        }
    }
}
