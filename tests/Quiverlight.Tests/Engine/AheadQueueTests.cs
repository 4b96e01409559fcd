/*
 * Checks the scene's queue of work done ahead and its rehearsal of hidden nodes. Each test brings
 * an EngineFixture to rest by stepping its virtual clock and then rendering, since a change not
 * yet drawn is enough to hold queued work back. Work added to Scene.Ahead then runs only through
 * RunAhead, whose result says whether work is left for another slice. The last test draws a hidden
 * node through Rehearse and compares pixels with a scene that never rehearsed.
 */
using Quiverlight.Engine;
using Quiverlight.Engine.Input;
using Quiverlight.Engine.Nodes;
using Quiverlight.Engine.UI;
using SkiaSharp;

namespace Quiverlight.Tests.Engine;

/// <summary>Work done ahead runs only while the scene rests, a slice at a time, and shows nothing.</summary>
public class AheadQueueTests
{
    /// <summary>
    /// While On is set this component reports that it times presses, which alone must keep queued
    /// work from running.
    /// </summary>
    private sealed class Timing : Component
    {
        public bool On;
        public override bool TimesPresses => On;
    }

    /// <summary>
    /// Rendering settles the pending change that a step leaves behind; the pixels themselves are
    /// thrown away.
    /// </summary>
    private static void Draw(Scene scene)
    {
        using var surface = SKSurface.Create(new SKImageInfo(scene.ScreenWidth, scene.ScreenHeight));
        scene.Render(surface.Canvas);
    }

    [Theory]
    [InlineData("presses timed")]
    [InlineData("a change not yet drawn")]
    [InlineData("input waiting")]
    [InlineData("an answer waiting")]
    public void Nothing_runs_ahead_until_the_scene_rests(string busy)
    {
        var f = new EngineFixture();
        var timing = f.Root.CreateChild("Play").AddComponent<Timing>();
        f.Step();
        Draw(f.Scene);
        int ran = 0;
        f.Scene.Ahead.Add(() => ran++);
        switch (busy)
        {
            case "presses timed": timing.On = true; break;
            case "a change not yet drawn": f.Box(f.Root, "New", 10, 10, 4, 4); break;
            case "input waiting": f.Send(InputEventKind.PointerDown, 5, 5); break;
            // The posted action does nothing: its waiting in the queue is what makes the scene
            // busy.
            case "an answer waiting": f.Scene.MainThread.Post(() => { }); break;
        }
        // RunAhead returns false both here, where it refuses to start, and below, where it
        // finishes the queue, so the counter is what tells the two apart.
        Assert.False(f.Scene.RunAhead());
        Assert.Equal(0, ran);

        // Ends the timed case only; the steps and the draw below settle the other three.
        timing.On = false;
        // The frame that handles the input, then one at rest.
        f.Step(2);
        Draw(f.Scene);
        Assert.False(f.Scene.RunAhead());
        Assert.Equal(1, ran);
        Assert.False(f.Scene.Ahead.HasWork);
    }

    [Fact]
    public void A_slice_ends_when_its_time_is_used_and_a_failing_step_does_not_stop_the_rest()
    {
        // The budget of 0.003 s is checked between steps: step 1 uses 0.002, step 2 throws without
        // using time, and step 3 still starts and takes the total to 0.004. The slice then ends
        // with step 4 left, so the first call returns true and the second returns false.
        var f = new EngineFixture();
        f.Step();
        Draw(f.Scene);
        var ran = new List<int>();
        f.Scene.Ahead.Add(() => { ran.Add(1); f.Clock.Advance(0.002); });
        f.Scene.Ahead.Add(() => { ran.Add(2); throw new InvalidOperationException("broken step"); });
        f.Scene.Ahead.Add(() => { ran.Add(3); f.Clock.Advance(0.002); });
        f.Scene.Ahead.Add(() => ran.Add(4));

        Assert.True(f.Scene.RunAhead(0.003));
        Assert.Equal(new[] { 1, 2, 3 }, ran);
        Assert.False(f.Scene.RunAhead(0.003));
        Assert.Equal(new[] { 1, 2, 3, 4 }, ran);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_hidden_node_drawn_ahead_is_drawn_as_it_shows_and_leaves_the_frames_as_they_were(bool keptLayer)
    {
        KeptLayer? layer = null;
        SKBitmap? rehearsal = null;
        SKBitmap Frame(Action<Scene, Node>? ahead)
        {
            // Every call builds its own scene, so the two frames can differ only by the rehearsal.
            var f = new EngineFixture();
            var shown = f.Box(f.Root, "Shown", 320, 568, 640, 1136);
            shown.AddComponent<Image>().Color = new Quiverlight.Engine.Graphics.Color(0.9f, 0.9f, 0.8f);
            var hidden = f.Box(f.Root, "Hidden", 320, 568, 500, 300);
            hidden.AddComponent<Image>().Color = new Quiverlight.Engine.Graphics.Color(0.2f, 0.4f, 0.9f);
            var label = f.Box(hidden, "Label", 250, 150, 480, 80).AddComponent<Text>();
            label.Content = "Rehearsed 0123 反応";
            label.FontSize = 40;
            // A kept layer (a scrolled list) hidden keeps no pixels, and drawing it ahead makes none.
            if (keptLayer) layer = label.Node.AddComponent<KeptLayer>();
            hidden.SetActive(false);
            f.Step();
            Draw(f.Scene);
            if (ahead != null)
            {
                ahead(f.Scene, hidden);
                // A rehearsal must not mark the scene as changed, or it would itself cause a new
                // frame.
                Assert.False(f.Scene.HasChanges);
                rehearsal = SKBitmap.FromImage(f.Scene.RehearsalPicture!.Snapshot());
                Assert.Null(layer?.Image);
            }
            hidden.SetActive(true);
            f.Step();
            var bitmap = new SKBitmap(new SKImageInfo(640, 1136, SKColorType.Bgra8888, SKAlphaType.Premul));
            using var canvas = new SKCanvas(bitmap);
            f.Scene.Render(canvas);
            return bitmap;
        }

        using var plain = Frame(null);
        using var rehearsed = Frame((scene, hidden) => scene.Rehearse(hidden));
        using var drawnAhead = rehearsal!;
        Assert.True(plain.GetPixelSpan().SequenceEqual(rehearsed.GetPixelSpan()), "the frame after a rehearsal differs");
        // Drawn where nobody sees it, the hidden node looked as it does shown: its box (its opaque fill and
        // label) pixel for pixel, over the screen's clear colour outside it.
        int apart = 0;
        // The hidden box spans x 70 to 570 and y 418 to 718; the loops stay two pixels inside its
        // edges.
        for (int y = 420; y < 716; y++)
            for (int x = 72; x < 568; x++)
                if (drawnAhead.GetPixel(x, y) != plain.GetPixel(x, y)) apart++;
        Assert.Equal(0, apart);
        // Pixel (10, 10) lies outside the hidden box: the plain frame has the Shown image there,
        // the rehearsal only the clear colour.
        Assert.NotEqual(plain.GetPixel(10, 10), drawnAhead.GetPixel(10, 10));
    }
}
