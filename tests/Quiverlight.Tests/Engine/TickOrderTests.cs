using Quiverlight.Engine.Nodes;

namespace Quiverlight.Tests.Engine;

/// <summary>
/// A tick visits only the components it has something to do with, yet in the order they were added, as
/// if it looked at every one: one that another shows during the tick starts in that very tick when it
/// comes later in that order, and in the next one when it comes earlier.
/// </summary>
public class TickOrderTests
{
    private sealed class Log : Component
    {
        public List<string> Calls = null!;
        public string Name = "";
        public Action? OnUpdate;
        protected override void Start() => Calls.Add(Name + " start");
        public override void Update() { Calls.Add(Name + " update"); OnUpdate?.Invoke(); }
    }

    private sealed class Plain : Component
    {
        public List<string> Calls = null!;
        protected override void Start() => Calls.Add("plain start");
    }

    [Theory]
    // Added before the one that shows it: the tick has passed it, so it starts in the next, in its place.
    [InlineData(true, new[] { "shower start", "shower update", "early start", "early update", "shower update" })]
    // Added after: the tick under way still reaches it.
    [InlineData(false, new[] { "shower start", "shower update", "late start", "late update", "shower update", "late update" })]
    public void A_component_shown_during_a_tick_starts_in_the_order_it_was_added(bool shownIsEarlier, string[] expected)
    {
        var f = new EngineFixture();
        var calls = new List<string>();
        Node? hidden = null;
        if (shownIsEarlier) hidden = Add(f, "early", calls);
        var shower = f.Root.CreateChild("Shower").AddComponent<Log>();
        shower.Calls = calls;
        shower.Name = "shower";
        if (!shownIsEarlier) hidden = Add(f, "late", calls);
        shower.OnUpdate = () => hidden!.SetActive(true);
        f.Step(2);
        Assert.Equal(expected, calls);
    }

    private static Node Add(EngineFixture f, string name, List<string> calls)
    {
        var node = f.Root.CreateChild(name);
        node.SetActive(false);
        var c = node.AddComponent<Log>();
        c.Calls = calls;
        c.Name = name;
        return node;
    }

    [Fact]
    public void Components_with_nothing_to_do_leave_the_ticks_and_come_back_when_shown_again()
    {
        var f = new EngineFixture();
        var calls = new List<string>();
        var screen = f.Root.CreateChild("Screen");
        for (int i = 0; i < 50; i++) screen.CreateChild("Item" + i).AddComponent<Plain>().Calls = calls;
        var updating = screen.CreateChild("Updating").AddComponent<Log>();
        updating.Calls = calls;
        updating.Name = "log";
        f.Step();
        Assert.Equal(50, calls.Count(c => c == "plain start"));
        f.Step();
        // Started and without an Update: only the updating one is left to visit.
        Assert.Equal(1, f.Scene.TickedCount);
        screen.SetActive(false);
        f.Step();
        Assert.Equal(0, f.Scene.TickedCount);
        screen.SetActive(true);
        var late = screen.CreateChild("Late").AddComponent<Plain>();
        late.Calls = calls;
        calls.Clear();
        f.Step();
        Assert.Equal(new[] { "log update", "plain start" }, calls);
    }
}
