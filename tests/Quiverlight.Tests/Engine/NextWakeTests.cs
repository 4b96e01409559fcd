/*
 * Checks the time a scene reports as its next wake. The theory sets up one source of activity per
 * case, such as a routine's wait or a component's update, steps and draws one frame, and compares
 * NextWake with a sentinel or with a time counted from the frame's start. The other test follows
 * the value as input and posted work arrive and are used up by later steps.
 */
using System.Collections;
using Quiverlight.Engine;
using Quiverlight.Engine.Input;
using Quiverlight.Engine.Nodes;
using Quiverlight.Engine.Timing;
using SkiaSharp;

namespace Quiverlight.Tests.Engine;

/// <summary>When a scene says it next needs a frame, so a host can sleep in between.</summary>
public class NextWakeTests
{
    private sealed class Runner : Component
    {
        public IEnumerator? Body;
        protected override void Start() { if (Body != null) StartRoutine(Body); }
    }

    private sealed class Polling : Component
    {
        public int Updates;
        public override void Update() => Updates++;
    }

    private sealed class Countdown : Component
    {
        /// <summary>
        /// A point on the clock, not a span, so a case adds its delay to the clock's reading.
        /// </summary>
        public double Due = Wake.OnInput;
        public override void Update() { }
        public override double NextUpdateDue => Due;
    }

    private static IEnumerator Yield(object? wait) { yield return wait; yield return null; }

    private static void Draw(Scene scene)
    {
        using var surface = SKSurface.Create(new SKImageInfo(64, 64));
        scene.Render(surface.Canvas);
    }

    /// <summary>Name, set-up, expected wake in seconds from the frame's start (null: every frame, +inf: on input).</summary>
    public static TheoryData<string, Action<EngineFixture>, double?> Cases => new()
    {
        { "nothing runs", f => { }, double.PositiveInfinity },
        { "a routine waits 2 s unscaled", f => Run(f, new WaitForSecondsUnscaled(2)), 2 },
        { "a routine waits 2 s at half speed", f => { f.Scene.Time.TimeScale = 0.5f; Run(f, new WaitForSeconds(2)); }, 4 },
        { "a routine waits for an answer, 3 s at most", f => Run(f, new WaitForAnswer<string>(3)), 3 },
        { "a routine waits a frame", f => Run(f, null), null },
        { "a routine waits for a condition", f => Run(f, new WaitUntil(() => false)), null },
        { "an update that does not say", f => f.Root.CreateChild("P").AddComponent<Polling>(), null },
        { "an update due in 0.5 s", f => f.Root.CreateChild("C").AddComponent<Countdown>().Due = f.Clock.Now + 1.0 / 64 + 0.5, 0.5 },
        { "an update that waits for input, beside one that polls but is off", f =>
            {
                // Due keeps its default here, so only the switched-off Polling could ask for every
                // frame; the expected result shows that a disabled component does not count.
                f.Root.CreateChild("C").AddComponent<Countdown>();
                f.Root.CreateChild("P").AddComponent<Polling>().Enabled = false;
            }, double.PositiveInfinity },
    };

    /// <summary>
    /// Body is set after AddComponent has returned, which works because Start reads it only in the
    /// step that follows.
    /// </summary>
    private static void Run(EngineFixture f, object? wait) => f.Root.CreateChild("R").AddComponent<Runner>().Body = Yield(wait);

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_scene_asks_for_the_next_frame_only_when_something_can_change_without_input(string name, Action<EngineFixture> setUp, double? dueIn)
    {
        var f = new EngineFixture();
        setUp(f);
        f.Step();
        Draw(f.Scene);
        double wake = f.Scene.NextWake;
        // The sentinels are compared exactly, a finite wake to six decimals in real time. Two
        // scaled seconds at half speed give 2 / 0.5 = 4, and a Due of now + 1/64 + 0.5 lies 0.5 s
        // after a frame that starts one 1/64 s step later.
        if (dueIn == null) Assert.True(wake == Wake.EveryFrame, name + ": " + wake);
        else if (double.IsPositiveInfinity(dueIn.Value)) Assert.True(wake == Wake.OnInput, name + ": " + wake);
        else Assert.Equal(f.Scene.Time.FrameStartRealtime + dueIn.Value, wake, 6);
    }

    [Fact]
    public void Input_or_a_posted_answer_needs_the_next_frame_and_a_post_wakes_the_host()
    {
        var f = new EngineFixture();
        f.Step();
        Draw(f.Scene);
        Assert.Equal(Wake.OnInput, f.Scene.NextWake);

        f.Send(InputEventKind.PointerMove, 10, 10);
        Assert.Equal(Wake.EveryFrame, f.Scene.NextWake);
        f.Step();
        // The frame that handled it also counts: what it started shows in the next.
        Assert.Equal(Wake.EveryFrame, f.Scene.NextWake);
        f.Step();
        Assert.Equal(Wake.OnInput, f.Scene.NextWake);

        int woken = 0;
        f.Scene.MainThread.Posted = () => woken++;
        // The callback runs within Post, so the count is 1 before any frame; the queued action
        // then keeps the next frame needed until a step has run it.
        f.Scene.MainThread.Post(() => { });
        Assert.Equal(1, woken);
        Assert.Equal(Wake.EveryFrame, f.Scene.NextWake);
        f.Step();
        Assert.Equal(Wake.OnInput, f.Scene.NextWake);
    }
}
