using System.Runtime.InteropServices;
using Quiverlight.Engine;
using Quiverlight.Engine.Input;
using SDL;
using SkiaSharp;
using static SDL.SDL3;

namespace Quiverlight.Desktop;

/// <summary>
/// The window, the frame loop and input. Each frame is drawn by Skia into our own BGRA buffer, uploaded to a
/// streaming texture and presented. Vsync is off: the host paces frames itself and pumps events about every
/// millisecond while it waits, because SDL on X11 stamps an event when it reads it, not when it happened.
/// </summary>
public sealed unsafe class DesktopHost : IDisposable
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;
    /// <summary>The widest picture the portrait layouts are made for; a wider window gets bars at the sides.</summary>
    public const float MaxAspect = 9f / 16f;
    private const ulong PumpIntervalNs = 1_000_000;
    private const ulong PumpWhileDrawingNs = 250_000;

    private SDL_Window* mWindow;
    private SDL_Renderer* mRenderer;
    private SDL_Texture* mTexture;
    private IntPtr mPixels;
    private SKSurface? mSurface;
    private int mPixelWidth;
    private int mPixelHeight;
    private int mViewX;
    private int mWindowPixelWidth;
    private int mWindowPixelHeight;
    private float mPointScaleX = 1;
    private float mPointScaleY = 1;
    private bool mMinimised;
    private bool mSizeDirty = true;
    private readonly bool mDebugInput;
    private double mWallMinusTicks;
    private readonly HashSet<ulong> mSeenTouch = new();
    private SKPoint? mDebugMark;
    private SKPaint? mDebugPaint;
    private RenderWorker? mRenderWorker;
    private Scene? mRenderScene;
    private Action? mRenderJob;
    private Action? mPumpWhileDrawing;

    private DesktopHost()
    {
        mDebugInput = Environment.GetEnvironmentVariable("QUIVERLIGHT_DEBUG_INPUT") == "1";
    }

    public string RendererName { get; private set; } = "";

    /// <summary>Called for device changes (keyboard added, new touch screen) so cached counts can be refreshed.</summary>
    public Action? DevicesChanged { get; set; }

    /// <summary>Starts SDL video and opens the window. Throws <see cref="HostException"/> with a readable reason.</summary>
    public static DesktopHost Open(int width = DefaultWidth, int height = DefaultHeight)
    {
        var host = new DesktopHost();
        try
        {
            host.OpenWindow(width, height);
            return host;
        }
        catch
        {
            host.Dispose();
            throw;
        }
    }

    private void OpenWindow(int width, int height)
    {
        try
        {
            SDL_SetAppMetadata("Quiverlight", "1.0", "app.quiverlight");
        }
        catch (DllNotFoundException e)
        {
            throw new HostException("the SDL3 library could not be loaded (" + e.Message + ")");
        }
        // A touch must not also arrive as a made-up mouse click; the first click on an unfocused window counts.
        SDL_SetHint("SDL_TOUCH_MOUSE_EVENTS", "0");
        SDL_SetHint("SDL_MOUSE_FOCUS_CLICKTHROUGH", "1");

        if (!SDL_Init(SDL_InitFlags.SDL_INIT_VIDEO | SDL_InitFlags.SDL_INIT_EVENTS))
            throw new HostException("cannot start the video system: " + SDL_GetError()
                + ". Is a display available? (set DISPLAY or WAYLAND_DISPLAY)");

        mWindow = SDL_CreateWindow("Quiverlight", width, height,
            SDL_WindowFlags.SDL_WINDOW_RESIZABLE | SDL_WindowFlags.SDL_WINDOW_HIGH_PIXEL_DENSITY);
        if (mWindow == null) throw new HostException("cannot open a window: " + SDL_GetError());
        SDL_SetWindowMinimumSize(mWindow, 180, 320);

        // Skia draws every pixel on the CPU, so the renderer only copies one picture to the window. The
        // software renderer without framebuffer acceleration does that without loading a GL driver: half
        // the memory and a faster first frame. A GL renderer is the fallback.
        SDL_SetHint("SDL_FRAMEBUFFER_ACCELERATION", "0");
        mRenderer = SDL_CreateRenderer(mWindow, "software");
        if (mRenderer == null)
        {
            string firstError = SDL_GetError() ?? "";
            mRenderer = SDL_CreateRenderer(mWindow, (byte*)null);
            if (mRenderer == null)
                throw new HostException("cannot create a renderer: software renderer: " + firstError + "; default renderer: " + SDL_GetError());
        }
        RendererName = SDL_GetRendererName(mRenderer) ?? "";
        SDL_SetRenderVSync(mRenderer, 0);

        // For the input debug lines: the wall clock of an SDL timestamp, to compare with when a tool sent the event.
        mWallMinusTicks = (DateTime.UtcNow - DateTime.UnixEpoch).TotalSeconds - SdlRealtimeClock.FromTicksNs(SDL_GetTicksNS());
        UpdateSize();
    }

    public int PixelWidth => mPixelWidth;
    public int PixelHeight => mPixelHeight;

    /// <summary>
    /// Runs frames until the window closes, the scene asks to quit or <paramref name="exitAfterFrames"/>
    /// frames were presented (0: no limit). <paramref name="firstPresented"/> runs after the first present.
    /// Returns the number of presented frames.
    /// </summary>
    public long Run(Scene scene, long exitAfterFrames = 0, Action? firstPresented = null)
    {
        scene.Resize(mPixelWidth, mPixelHeight);
        long presented = 0;
        ulong nextFrame = SDL_GetTicksNS();
        while (true)
        {
            if (!DrainEvents(scene)) break;
            if (mSizeDirty)
            {
                UpdateSize();
                scene.Resize(mPixelWidth, mPixelHeight);
            }

            scene.Tick();
            if (scene.QuitRequested) break;

            if (!mMinimised)
            {
                ulong before = SDL_GetTicksNS();
                Present(scene);
                presented++;
                if (mDebugInput) DebugFrameCost(SDL_GetTicksNS() - before, presented);
                if (presented == 1) firstPresented?.Invoke();
                if (exitAfterFrames > 0 && presented >= exitAfterFrames) break;
            }

            ulong period = 1_000_000_000UL / (ulong)Math.Clamp(scene.TargetFrameRate <= 0 ? 60 : scene.TargetFrameRate, 1, 1000);
            nextFrame += period;
            ulong now = SDL_GetTicksNS();
            // After a long stall start afresh instead of racing to catch up.
            if (now > nextFrame + period) nextFrame = now;
            WaitUntil(nextFrame);
        }
        return presented;
    }

    private static void WaitUntil(ulong deadlineNs)
    {
        while (true)
        {
            SDL_PumpEvents();
            ulong now = SDL_GetTicksNS();
            if (now >= deadlineNs) return;
            SDL_DelayNS(Math.Min(PumpIntervalNs, deadlineNs - now));
        }
    }

    /// <summary>Hands every queued event to the scene; false when the app must close.</summary>
    private bool DrainEvents(Scene scene)
    {
        SDL_Event ev;
        while (SDL_PollEvent(&ev))
        {
            switch ((SDL_EventType)ev.type)
            {
                case SDL_EventType.SDL_EVENT_QUIT:
                case SDL_EventType.SDL_EVENT_WINDOW_CLOSE_REQUESTED:
                    return false;
                case SDL_EventType.SDL_EVENT_WINDOW_FOCUS_GAINED:
                    scene.SetApplicationFocus(true);
                    continue;
                case SDL_EventType.SDL_EVENT_WINDOW_FOCUS_LOST:
                    scene.SetApplicationFocus(false);
                    continue;
                case SDL_EventType.SDL_EVENT_WINDOW_MINIMIZED:
                    if (!mMinimised) { mMinimised = true; scene.SetApplicationPause(true); }
                    continue;
                case SDL_EventType.SDL_EVENT_WINDOW_RESTORED:
                case SDL_EventType.SDL_EVENT_WINDOW_MAXIMIZED:
                case SDL_EventType.SDL_EVENT_WINDOW_SHOWN:
                    if (mMinimised) { mMinimised = false; scene.SetApplicationPause(false); }
                    mSizeDirty = true;
                    continue;
                case SDL_EventType.SDL_EVENT_WINDOW_RESIZED:
                case SDL_EventType.SDL_EVENT_WINDOW_PIXEL_SIZE_CHANGED:
                case SDL_EventType.SDL_EVENT_WINDOW_DISPLAY_SCALE_CHANGED:
                    mSizeDirty = true;
                    continue;
                case SDL_EventType.SDL_EVENT_KEYBOARD_ADDED:
                case SDL_EventType.SDL_EVENT_KEYBOARD_REMOVED:
                    DevicesChanged?.Invoke();
                    continue;
                case SDL_EventType.SDL_EVENT_FINGER_DOWN:
                    if (!mSeenTouch.Contains((ulong)ev.tfinger.touchID))
                    {
                        mSeenTouch.Add((ulong)ev.tfinger.touchID);
                        DevicesChanged?.Invoke();
                    }
                    break;
            }

            if (SdlInput.TryMap(ev, mPointScaleX, mPointScaleY, mWindowPixelWidth, mWindowPixelHeight, out InputEvent input))
            {
                // Window pixels to picture pixels: a press in a side bar lands outside the picture and hits nothing.
                if (mViewX != 0 && input.Kind is InputEventKind.PointerDown or InputEventKind.PointerMove or InputEventKind.PointerUp or InputEventKind.Wheel)
                    input = input with { X = input.X - mViewX };
                if (mDebugInput)
                {
                    DebugPrint(input);
                    if (input.Kind == InputEventKind.PointerDown) mDebugMark = new SKPoint(input.X, input.Y);
                }
                scene.Enqueue(input);
            }
        }
        return true;
    }

    private void DebugPrint(in InputEvent e)
    {
        double now = SdlRealtimeClock.FromTicksNs(SDL_GetTicksNS());
        Console.Error.WriteLine(
            $"input {e.Kind} id={e.PointerId} x={e.X:0.#} y={e.Y:0.#} key={e.Key} code={e.KeyCode} dev={e.DeviceId} repeat={e.IsRepeat} " +
            $"wheel={e.WheelDelta} t={e.Timestamp:0.000000} handled={now:0.000000} queued-ms={(now - e.Timestamp) * 1000:0.000} " +
            $"wall={e.Timestamp + mWallMinusTicks:0.000000}");
    }

    private readonly List<double> mDebugPresentMs = new();

    private void DebugFrameCost(ulong ns, long presented)
    {
        mDebugPresentMs.Add(ns / 1e6);
        if (mDebugPresentMs.Count < 120) return;
        // While a frame is drawn and presented fewer events are read, so this bounds their stamping delay.
        mDebugPresentMs.Sort();
        Console.Error.WriteLine($"frame render+present median-ms={mDebugPresentMs[60]:0.000} max-ms={mDebugPresentMs[^1]:0.000} over 120 frames");
        mDebugPresentMs.Clear();
    }

    private void UpdateSize()
    {
        mSizeDirty = false;
        int pw, ph, ww, wh;
        if (!SDL_GetWindowSizeInPixels(mWindow, &pw, &ph) || pw <= 0 || ph <= 0) return;
        if (SDL_GetWindowSize(mWindow, &ww, &wh) && ww > 0 && wh > 0)
        {
            mPointScaleX = pw / (float)ww;
            mPointScaleY = ph / (float)wh;
        }
        mWindowPixelWidth = pw;
        mWindowPixelHeight = ph;
        // The game is drawn by width; keep the picture portrait and centre it in a wide window.
        int vw = pw > ph * MaxAspect ? Math.Max(1, (int)MathF.Round(ph * MaxAspect)) : pw;
        mViewX = (pw - vw) / 2;
        if (vw == mPixelWidth && ph == mPixelHeight && mSurface != null) return;
        Reallocate(vw, ph);
        Quiverlight.Platform.Log.Info($"DesktopHost: drawing at {vw} x {ph} px in a {pw} x {ph} px window");
    }

    private void Reallocate(int width, int height)
    {
        ReleaseBuffer();
        mPixelWidth = width;
        mPixelHeight = height;
        mPixels = (IntPtr)NativeMemory.AlignedAlloc((nuint)(width * height * 4), 64);
        // ARGB8888 is B,G,R,A in memory on little-endian machines, which is Skia's Bgra8888.
        mSurface = SKSurface.Create(new SKImageInfo(width, height, SKColorType.Bgra8888, SKAlphaType.Premul), mPixels, width * 4)
            ?? throw new HostException($"cannot create a {width} x {height} drawing surface");
        mTexture = SDL_CreateTexture(mRenderer, SDL_PixelFormat.SDL_PIXELFORMAT_ARGB8888,
            SDL_TextureAccess.SDL_TEXTUREACCESS_STREAMING, width, height);
        if (mTexture == null) throw new HostException($"cannot create a {width} x {height} texture: " + SDL_GetError());
        // The picture is opaque: copying it without blending keeps the present short, and with it the
        // time in which no input is read.
        SDL_SetTextureBlendMode(mTexture, SDL_BlendMode.SDL_BLENDMODE_NONE);
    }

    private void Present(Scene scene)
    {
        if (mSurface == null || mTexture == null) return;
        // Drawing takes milliseconds; meanwhile this thread goes on reading input, because SDL stamps
        // an event when it reads it.
        mRenderScene = scene;
        mRenderWorker ??= new RenderWorker();
        mRenderWorker.Run(mRenderJob ??= Draw, mPumpWhileDrawing ??= PumpBriefly);
        mRenderScene = null;
        // Read input between the slow stages too, so nothing waits a whole frame to be stamped.
        SDL_PumpEvents();
        SDL_UpdateTexture(mTexture, null, mPixels, mPixelWidth * 4);
        SDL_PumpEvents();
        var bg = scene.ClearColor;
        SDL_SetRenderDrawColorFloat(mRenderer, bg.R, bg.G, bg.B, 1f);
        SDL_RenderClear(mRenderer);
        var dst = new SDL_FRect { x = mViewX, y = 0, w = mPixelWidth, h = mPixelHeight };
        SDL_RenderTexture(mRenderer, mTexture, null, &dst);
        SDL_RenderPresent(mRenderer);
        // The moment the picture left for the screen: reaction times are measured from here.
        scene.FramePresented(SdlRealtimeClock.FromTicksNs(SDL_GetTicksNS()));
    }

    /// <summary>Draws the scene into the pixel buffer; runs on the render worker.</summary>
    private void Draw()
    {
        SKCanvas canvas = mSurface!.Canvas;
        // The scene clears to its own colour first.
        mRenderScene!.Render(canvas);
        if (mDebugMark is SKPoint mark)
        {
            // Shows where the last press landed and that colours arrive unswapped (red stays red).
            mDebugPaint ??= new SKPaint { Color = SKColors.Red, IsAntialias = true };
            canvas.DrawCircle(mark, 12, mDebugPaint);
        }
        mSurface.Flush();
    }

    private static void PumpBriefly()
    {
        SDL_PumpEvents();
        SDL_DelayNS(PumpWhileDrawingNs);
    }

    private void ReleaseBuffer()
    {
        mSurface?.Dispose();
        mSurface = null;
        if (mTexture != null) { SDL_DestroyTexture(mTexture); mTexture = null; }
        if (mPixels != IntPtr.Zero) { NativeMemory.AlignedFree((void*)mPixels); mPixels = IntPtr.Zero; }
    }

    public void Dispose()
    {
        try
        {
            mRenderWorker?.Dispose();
            mRenderWorker = null;
            ReleaseBuffer();
            if (mRenderer != null) { SDL_DestroyRenderer(mRenderer); mRenderer = null; }
            if (mWindow != null) { SDL_DestroyWindow(mWindow); mWindow = null; }
            mDebugPaint?.Dispose();
            SDL_Quit();
        }
        catch (DllNotFoundException) { }
    }
}
