using Quiverlight.Engine;
using Quiverlight.Engine.Input;
using Quiverlight.Engine.Nodes;
using Quiverlight.Engine.Timing;
using Quiverlight.Engine.UI;

namespace Quiverlight.Tests.Engine;

/// <summary>A scene of 640 × 1136 pixels (one pixel per canvas unit) on a virtual clock.</summary>
public sealed class EngineFixture
{
    public EngineFixture()
    {
        Clock = new ManualRealtimeClock();
        Scene = new Scene(Clock);
        Scene.Resize(640, 1136);
        Root = Scene.CreateRoot("Canvas");
        Root.AddComponent<Canvas>();
    }

    public ManualRealtimeClock Clock { get; }
    public Scene Scene { get; }
    public Node Root { get; }

    public void Step(int frames = 1, double frame = 1.0 / 64)
    {
        for (int i = 0; i < frames; i++) { Clock.Advance(frame); Scene.Tick(); }
    }

    public void Send(InputEventKind kind, float x, float y, long id = 1)
        => Scene.Enqueue(new InputEvent(kind, Clock.Now, id, x, y));

    /// <summary>A node at a canvas rectangle given by its centre (y up) and size.</summary>
    public Node Box(Node parent, string name, float cx, float cy, float w, float h)
    {
        var n = parent.CreateChild(name);
        n.Rect.SetAnchors(System.Numerics.Vector2.Zero, System.Numerics.Vector2.Zero);
        n.Rect.SizeDelta = new(w, h);
        n.Rect.AnchoredPosition = new(cx, cy);
        return n;
    }
}
