using Quiverlight.Engine.Input;
using Quiverlight.Engine.Timing;
using SkiaSharp;

namespace Quiverlight.Engine;

/// <summary>
/// The running engine: the object tree, the clocks, input and the frame loop. A host calls
/// <see cref="Resize"/>, feeds <see cref="Enqueue"/> with input, calls <see cref="Tick"/> once per frame
/// and <see cref="Render"/> to draw that frame.
/// </summary>
public sealed partial class Scene
{
    public Scene(IRealtimeClock? clock = null)
    {
        RealtimeClock = clock ?? new StopwatchClock();
    }

    public IRealtimeClock RealtimeClock { get; }

    /// <summary>Frames per second the host should pace to.</summary>
    public int TargetFrameRate { get; set; } = 60;

    public int ScreenWidth { get; private set; } = 540;
    public int ScreenHeight { get; private set; } = 960;

    /// <summary>Set by the game when it wants the host to close.</summary>
    public bool QuitRequested { get; set; }

    public void Resize(int pixelWidth, int pixelHeight)
    {
        ScreenWidth = Math.Max(1, pixelWidth);
        ScreenHeight = Math.Max(1, pixelHeight);
    }

    /// <summary>Queues one raw input event; it is handled at the start of the next frame.</summary>
    public void Enqueue(in InputEvent e) { }

    /// <summary>Runs one frame: clocks, input, updates, routines.</summary>
    public void Tick() { }

    /// <summary>Draws the current frame into a canvas of the screen's size.</summary>
    public void Render(SKCanvas canvas) { }

    /// <summary>The application gained or lost the input focus.</summary>
    public void SetApplicationFocus(bool focused) { }

    /// <summary>The application was minimised (paused) or restored.</summary>
    public void SetApplicationPause(bool paused) { }
}
