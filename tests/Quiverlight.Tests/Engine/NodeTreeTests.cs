/*
 * Checks the node tree, component lifecycle, routines, frame time and rectangle layout on a
 * fixture whose clock the tests move themselves. Probe and Waiter log what happens to them, and
 * the tests compare those logs with an expected order or with frame times. Changes to the tree act
 * at once, while starts, updates and resumed waits need a step.
 */
using System.Collections;
using System.Numerics;
using Quiverlight.Engine.Nodes;
using Quiverlight.Engine.Timing;

namespace Quiverlight.Tests.Engine;

public class NodeTreeTests
{
    private sealed class Probe : Component
    {
        public readonly List<string> Calls = new();
        protected override void Awake() => Calls.Add("awake");
        protected override void OnEnable() => Calls.Add("enable");
        protected override void Start() => Calls.Add("start");
        public override void Update() => Calls.Add("update");
        protected override void OnDisable() => Calls.Add("disable");
        protected override void OnDestroy() => Calls.Add("destroy");
    }

    [Fact]
    public void Paths_names_and_sibling_order()
    {
        var f = new EngineFixture();
        var header = f.Root.CreateChild("Header");
        var back = header.CreateChild("BackButton");
        var text = back.CreateChild("Text");
        var other = f.Root.CreateChild("Other");
        Assert.Same(text, f.Root.Find("Header/BackButton/Text"));
        // A segment missing midway gives null instead of throwing, and so does a trailing slash,
        // although the path before it exists.
        Assert.Null(f.Root.Find("Header/Missing/Text"));
        Assert.Null(f.Root.Find("Header/BackButton/Text/"));
        Assert.Same(back, f.Scene.FindNode("BackButton"));
        Assert.Equal(1, other.SiblingIndex);
        other.SetAsFirstSibling();
        Assert.Equal(new[] { "Other", "Header" }, f.Root.Children.Select(c => c.Name));
        // The text lies two levels below the header, so this move would close a loop in the tree.
        Assert.Throws<InvalidOperationException>(() => header.SetParent(text));
    }

    [Fact]
    public void Active_in_hierarchy_follows_every_ancestor()
    {
        var f = new EngineFixture();
        var a = f.Root.CreateChild("A");
        var b = a.CreateChild("B");
        b.SetActive(false);
        a.SetActive(false);
        // B is switched on while A is still off: its own flag is remembered and takes effect once
        // A is active again.
        b.SetActive(true);
        Assert.False(b.ActiveInHierarchy);
        a.SetActive(true);
        Assert.True(b.ActiveInHierarchy);
    }

    [Fact]
    public void Component_lifecycle_runs_in_order()
    {
        var f = new EngineFixture();
        var n = f.Root.CreateChild("N");
        var p = n.AddComponent<Probe>();
        f.Step(2);
        n.SetActive(false);
        f.Step();
        n.SetActive(true);
        n.Destroy();
        // Two steps give one start and two updates, and the step while inactive adds nothing.
        // Reactivating enables without a second start, and destroying an active node disables it
        // first, with no further step needed.
        Assert.Equal(new[] { "awake", "enable", "start", "update", "update", "disable", "enable", "disable", "destroy" }, p.Calls);
        Assert.Null(f.Root.Find("N"));
    }

    private sealed class Waiter : Component
    {
        public readonly List<(string What, float At)> Log = new();
        public IEnumerator Body(IWait wait, string name)
        {
            Log.Add((name + " begin", Time.Time));
            yield return wait;
            Log.Add((name + " end", Time.Time));
        }
        public IEnumerator Outer()
        {
            Log.Add(("outer", Time.Time));
            // Yielding another enumerator runs it to its end before this routine goes on.
            yield return Body(new WaitForSeconds(0.25f), "inner");
            Log.Add(("outer after", Time.Time));
        }
    }

    [Fact]
    public void Waits_resume_in_the_first_frame_at_or_past_their_end()
    {
        var f = new EngineFixture();
        var w = f.Root.CreateChild("W").AddComponent<Waiter>();
        f.Step();
        w.StartRoutine(w.Outer());
        f.Step(16);
        // Sixteen steps of 1/64 s end the wait exactly on a frame at 0.25. The log reads outer,
        // inner begin, inner end, outer after; equal times in the last two show that the outer
        // routine resumes in the same frame.
        Assert.Equal(("inner end", 0.25f), w.Log[2]);
        Assert.Equal(("outer after", 0.25f), w.Log[3]);
    }

    [Fact]
    public void Unscaled_waits_run_when_the_time_scale_is_zero()
    {
        var f = new EngineFixture();
        var w = f.Root.CreateChild("W").AddComponent<Waiter>();
        f.Step();
        f.Scene.Time.TimeScale = 0;
        w.StartRoutine(w.Body(new WaitForSeconds(0.1f), "scaled"));
        w.StartRoutine(w.Body(new WaitForSecondsUnscaled(0.1f), "unscaled"));
        // Ten steps of 1/64 s are about 0.156 s, past the 0.1 s wait in real time, while scaled
        // time stands still.
        f.Step(10);
        Assert.Contains(w.Log, l => l.What == "unscaled end");
        Assert.DoesNotContain(w.Log, l => l.What == "scaled end");
    }

    [Fact]
    public void Routines_stop_when_their_owner_is_deactivated()
    {
        var f = new EngineFixture();
        var n = f.Root.CreateChild("W");
        var w = n.AddComponent<Waiter>();
        f.Step();
        bool flag = false;
        var r = w.StartRoutine(w.Body(new WaitUntil(() => flag), "until"));
        f.Step();
        n.SetActive(false);
        flag = true;
        // The condition is already true before the node comes back, so a routine merely paused
        // would finish in the next steps.
        n.SetActive(true);
        f.Step(3);
        Assert.False(r.IsRunning);
        Assert.DoesNotContain(w.Log, l => l.What == "until end");
    }

    [Fact]
    public void The_frame_clock_is_frozen_within_a_frame()
    {
        var f = new EngineFixture();
        f.Step(3);
        float t = f.Scene.Time.Time;
        // This moves the source clock without running a frame; the next Tick takes in the whole
        // 0.5 s as one delta.
        f.Clock.Advance(0.5);
        Assert.Equal(t, f.Scene.Time.Time);
        f.Scene.Tick();
        Assert.Equal(0.5f, f.Scene.Time.DeltaTime);
        Assert.Equal(t + 0.5f, f.Scene.Time.Time);
    }

    [Fact]
    public void Rectangles_follow_anchors_pivot_size_and_position()
    {
        var f = new EngineFixture();
        var panel = f.Root.CreateChild("Panel");
        panel.Rect.Stretch(20, 40, 20, 60);
        var r = panel.Rect.LocalRect;
        // The root is 640 by 1136, so the width is 640 - 20 - 20 = 600 and the height 1136 - 40 -
        // 60 = 1036.
        Assert.Equal(new Quiverlight.Engine.Graphics.Rect(20, 40, 600, 1036), r);
        var chip = panel.CreateChild("Chip");
        chip.Rect.SetAnchors(new Vector2(1, 1), new Vector2(1, 1));
        chip.Rect.Pivot = new Vector2(1, 1);
        chip.Rect.SizeDelta = new Vector2(100, 50);
        chip.Rect.AnchoredPosition = new Vector2(-10, -10);
        // The panel's right edge is 20 + 600 = 620 and its top 40 + 1036 = 1076, so the chip
        // starts at 620 - 10 - 100 = 510 and 1076 - 10 - 50 = 1016. Its rectangle is therefore not
        // measured from the panel's corner.
        Assert.Equal(new Quiverlight.Engine.Graphics.Rect(510, 1016, 100, 50), chip.Rect.LocalRect);
    }
}
