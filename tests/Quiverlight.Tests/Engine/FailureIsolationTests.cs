using System.Collections;
using Quiverlight.Engine;
using Quiverlight.Engine.Input;
using Quiverlight.Engine.Nodes;
using Quiverlight.Engine.UI;

namespace Quiverlight.Tests.Engine;

// Points the engine's error sink elsewhere, like the game tests do.
[Collection("Services")]
public class FailureIsolationTests
{
    private sealed class Thrower : Component
    {
        public override void Update() => throw new InvalidOperationException("broken update");
        public IEnumerator Broken() { yield return null; throw new InvalidOperationException("broken routine"); }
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
            var counter = f.Root.CreateChild("C").AddComponent<Counter>();
            var target = f.Box(f.Root, "B", 320, 568, 100, 100);
            target.AddComponent<Image>();
            target.AddComponent<PressTarget>().Pressed += _ => throw new InvalidOperationException("broken handler");
            f.Step();
            var routine = thrower.StartRoutine(thrower.Broken());
            f.Send(InputEventKind.PointerDown, 320, 568);
            f.Step(3);
            Assert.Equal(4, counter.Updates);
            Assert.False(routine.IsRunning);
            Assert.Contains(errors, e => e.Contains("broken routine"));
            Assert.Contains(errors, e => e.Contains("broken handler"));
            Assert.Contains(errors, e => e.StartsWith("Thrower: InvalidOperationException: broken update"));
        }
        finally
        {
            EngineLog.Error = previous;
        }
    }

    private sealed class SelfStopper : Component
    {
        public Quiverlight.Engine.Timing.Routine? Own;
        public bool After;
        public IEnumerator Body()
        {
            yield return null;
            StopRoutine(Own);
            After = true;
        }
    }

    [Fact]
    public void A_routine_that_stops_itself_ends_quietly()
    {
        var errors = new List<string>();
        var previous = EngineLog.Error;
        EngineLog.Error = errors.Add;
        try
        {
            var f = new EngineFixture();
            var c = f.Root.CreateChild("S").AddComponent<SelfStopper>();
            f.Step();
            c.Own = c.StartRoutine(c.Body());
            f.Step(2);
            Assert.True(c.After);
            Assert.False(c.Own.IsRunning);
            Assert.Empty(errors);
        }
        finally
        {
            EngineLog.Error = previous;
        }
    }
}
