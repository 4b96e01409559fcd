using System.Runtime.InteropServices;
using Quiverlight.Engine;
using Quiverlight.Engine.Input;
using Quiverlight.Engine.Timing;
using SDL;
using SkiaSharp;
using static SDL.SDL3;

namespace Quiverlight.Desktop;

/// <summary>
/// The window, the frame loop and input. Skia draws straight into the window surface's pixels, which
/// SDL then puts on the screen; a frame in which nothing visible changed is neither drawn nor presented.
/// Vsync is off: the host paces frames itself and pumps events about every millisecond while it waits,
/// because SDL on X11 stamps an event when it reads it, not when it happened. When the scene has nothing
/// to do until a time of its own (a countdown, a blinking caret) or until input, the host sleeps in SDL's
/// event wait instead of running empty frames; an event still wakes it the moment it arrives.
/// </summary>
public sealed unsafe class DesktopHost : IDisposable
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;
    /// <summary>The widest picture the portrait layouts are made for; a wider window gets bars at the sides.</summary>
    public const float MaxAspect = 9f / 16f;
    /// <summary>The smallest window, in points, at which the smallest text of any screen is still 12 px high.</summary>
    public const int MinWidth = 480;
    public const int MinHeight = 854;
    private const ulong PumpIntervalNs = 1_000_000;
    // A drawing shorter than this last time is done on the main thread, without a hand-over to another
    // thread and back: input read after it is stamped at most a few milliseconds late, which nothing but a
    // timed press notices. While presses are timed every drawing runs on the worker, as one may cost more
    // than the last did.
    private const ulong InlineDrawNs = 4_000_000;

    private SDL_Window* mWindow;
    private SDL_Surface* mWindowSurface;
    // Only when the window's pixels are not B,G,R,X: Skia draws here and SDL converts.
    private SDL_Surface* mConvertSurface;
    private IntPtr mPixels;
    private SKSurface? mSurface;
    private bool mRedraw = true;
    private bool mExposed;
    private readonly FrameStageTimes? mStages = FrameStageTimes.FromEnvironment();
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
    private readonly ReplayedPressFilter mReplayedPress = new();
    private double mWallMinusTicks;
    private readonly HashSet<ulong> mSeenTouch = new();
    private SKPoint? mDebugMark;
    private SKPaint? mDebugPaint;
    private RenderWorker? mRenderWorker;
    private Scene? mRenderScene;
    private Action? mRenderJob;
    private Action? mPumpWhileDrawing;
    private SdlWindowState? mWindowState;
    private ulong mSurfaceMissingSince;
    private uint mWakeEventType;
    private ulong mLastDrawNs = ulong.MaxValue;

    private DesktopHost()
    {
        mDebugInput = Environment.GetEnvironmentVariable("QUIVERLIGHT_DEBUG_INPUT") == "1";
        mCheckFrames = Environment.GetEnvironmentVariable("QUIVERLIGHT_CHECK_FRAMES") == "1";
    }

    public string RendererName { get; private set; } = "";

    /// <summary>Called for device changes (keyboard added, new touch screen) so cached counts can be refreshed.</summary>
    public Action? DevicesChanged { get; set; }

    /// <summary>Starts SDL video and opens the window. Throws <see cref="HostException"/> with a readable reason.</summary>
    /// <param name="store">Where the window's place is kept between starts; null keeps nothing.</param>
    public static DesktopHost Open(Quiverlight.Platform.IKeyValueStore? store = null, int width = DefaultWidth, int height = DefaultHeight)
        => Open(() => store, width, height);

    /// <summary>Opens the window; <paramref name="store"/> is asked for only once SDL has started, so it may still be opening meanwhile.</summary>
    public static DesktopHost Open(Func<Quiverlight.Platform.IKeyValueStore?> store, int width = DefaultWidth, int height = DefaultHeight)
    {
        var host = new DesktopHost();
        try
        {
            host.OpenWindow(store, width, height);
            return host;
        }
        catch
        {
            host.Dispose();
            throw;
        }
    }

    private void OpenWindow(Func<Quiverlight.Platform.IKeyValueStore?> storeWhenNeeded, int width, int height)
    {
        try
        {
            SDL_SetAppMetadata(AppIdentity.Name, AppIdentity.Version, AppIdentity.Id);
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

        StartupTrace.Mark("SDL started");

        // Sizes are in desktop points; a desktop scaled to 150 % (content scale) gets a window that looks the
        // same size, and the picture is drawn at the window's pixel size, so at the display's pixel density.
        var primary = WindowPlacement.PrimaryOf(SdlWindowState.Displays());
        var size = WindowPlacement.FirstSize(width, height, MinWidth, MinHeight, SDL_GetDisplayContentScale(SDL_GetPrimaryDisplay()), primary);
        // Hidden until it stands where it stood last time.
        mWindow = SDL_CreateWindow("Quiverlight", size.Width, size.Height,
            SDL_WindowFlags.SDL_WINDOW_RESIZABLE | SDL_WindowFlags.SDL_WINDOW_HIGH_PIXEL_DENSITY | SDL_WindowFlags.SDL_WINDOW_HIDDEN);
        if (mWindow == null) throw new HostException("cannot open a window: " + SDL_GetError());
        WindowIcon.Apply(mWindow);
        SDL_SetWindowMinimumSize(mWindow, size.MinWidth, size.MinHeight);
        var store = storeWhenNeeded();
        mWindowState = new SdlWindowState(mWindow, store, store == null ? null : WindowPlacement.Load(store));
        mWindowState.ApplyKept(size.MinWidth, size.MinHeight);
        SDL_ShowWindow(mWindow);

        // Skia draws every pixel on the CPU, so no renderer: the window surface is the picture, and
        // presenting it copies it to the screen once, without a texture or a GL driver.
        SDL_SetHint("SDL_FRAMEBUFFER_ACCELERATION", "0");
        RendererName = "window surface";

        // For the input debug lines: the wall clock of an SDL timestamp, to compare with when a tool sent the event.
        mWallMinusTicks = (DateTime.UtcNow - DateTime.UnixEpoch).TotalSeconds - SdlRealtimeClock.FromTicksNs(SDL_GetTicksNS());
        UpdateSize();
    }

    /// <summary>Fullscreen, the shared window keys and the kept place.</summary>
    public Quiverlight.Platform.IWindowControl Window => mWindowState!;

    public int PixelWidth => mPixelWidth;
    public int PixelHeight => mPixelHeight;

    /// <summary>
    /// Runs frames until the window closes, the scene asks to quit or <paramref name="exitAfterFrames"/>
    /// frames have run (0: no limit); a frame that changed nothing is not presented. <paramref name="firstPresented"/>
    /// runs after the first present. Returns the number of presented frames.
    /// </summary>
    public long Run(Scene scene, long exitAfterFrames = 0, Action? firstPresented = null)
    {
        scene.Resize(mPixelWidth, mPixelHeight);
        // The window surface keeps its pixels, and a frame without changes is not drawn.
        scene.TargetKeepsFrame = true;
        long presented = 0, frames = 0;
        ulong nextFrame = SDL_GetTicksNS();
        // An answer posted from another thread wakes the sleeping loop. A run that counts frames or draws
        // every frame keeps the frame rate.
        bool sleeps = exitAfterFrames == 0 && mStages?.DrawsEveryFrame != true;
        if (sleeps)
        {
            mWakeEventType = SDL_RegisterEvents(1);
            if (mWakeEventType != 0) scene.MainThread.Posted = PushWake;
            else sleeps = false;
        }
        while (true)
        {
            if (!DrainEvents(scene)) break;
            if (mSizeDirty)
            {
                UpdateSize();
                scene.Resize(mPixelWidth, mPixelHeight);
            }

            mStages?.TickStarting();
            if (mStages?.TracksThreadUsage == true) mTickUsage = ThreadUsage.Now();
            ulong tickStart = SDL_GetTicksNS();
            scene.Tick();
            ulong tickEnd = SDL_GetTicksNS();
            if (mStages?.TracksThreadUsage == true) mTickUsage = ThreadUsage.Now().Since(mTickUsage);
            if (presented == 0) StartupTrace.Mark("first tick");
            mWindowState!.Tick(tickEnd);
            if (scene.QuitRequested) break;
            SyncTextInput(scene);
            NativeHeap.PressesTimed = scene.TimesPresses;

            if (!mMinimised)
            {
                ulong before = SDL_GetTicksNS();
                // Measuring the stages' medians draws every frame, anew: an unchanged one would be a copy.
                if (mStages?.DrawsEveryFrame == true) scene.Redraw();
                // New or exposed window pixels hold nothing of the frame before: draw it whole.
                if (mRedraw) scene.Redraw();
                if (mRedraw || scene.HasChanges)
                {
                    Present(scene, tickStart, tickEnd);
                    presented++;
                    if (presented == 1) firstPresented?.Invoke();
                }
                else
                {
                    // The window was uncovered: show the same picture again.
                    if (mExposed) SDL_UpdateWindowSurface(mWindow);
                    scene.FrameUnchanged();
                }
                mExposed = false;
                frames++;
                if (mDebugInput) DebugFrameCost(SDL_GetTicksNS() - before, frames);
                if (exitAfterFrames > 0 && frames >= exitAfterFrames) break;
            }

            mStages?.Poll();
            ulong period = 1_000_000_000UL / (ulong)Math.Clamp(scene.TargetFrameRate <= 0 ? 60 : scene.TargetFrameRate, 1, 1000);
            nextFrame += period;
            ulong now = SDL_GetTicksNS();
            // After a long stall start afresh instead of racing to catch up.
            if (now > nextFrame + period) nextFrame = now;
            if (sleeps && SleepTimeNs(scene, now) is ulong wakeNs && wakeNs > nextFrame)
            {
                // At rest: the game's work ahead comes first, a slice at a time, reading input between slices.
                if (scene.RunAhead()) continue;
                SleepUntil(wakeNs);
                scene.FramesSkipped();
                nextFrame = SDL_GetTicksNS();
                continue;
            }
            WaitUntil(nextFrame);
        }
        scene.MainThread.Posted = null;
        mWindowState!.Flush();
        mStages?.Flush();
        return presented;
    }

    /// <summary>
    /// When the loop may next wake (SDL ticks) if no event arrives, or null when the scene needs the next
    /// frame: the scene's own next time, a pending save of the window's place, the stats' next second.
    /// </summary>
    private ulong? SleepTimeNs(Scene scene, ulong nowNs)
    {
        double wake = scene.NextWake;
        // A minimised window draws nothing, so what changed waits for it to come back.
        if (wake == Wake.EveryFrame || !mMinimised && (mRedraw || scene.HasChanges)
            || SDL_HasEvents((uint)SDL_EventType.SDL_EVENT_FIRST, (uint)SDL_EventType.SDL_EVENT_LAST))
            return null;
        ulong at = ulong.MaxValue;
        if (wake != Wake.OnInput)
        {
            double aheadNs = (wake - scene.RealtimeClock.Now) * 1e9;
            at = aheadNs <= 0 ? nowNs : aheadNs >= ulong.MaxValue - nowNs ? ulong.MaxValue : nowNs + (ulong)aheadNs;
        }
        if (mWindowState!.SaveDueNs is ulong save) at = Math.Min(at, save);
        if (mStages != null) at = Math.Min(at, nowNs + 1_000_000_000UL);
        return at;
    }

    /// <summary>
    /// Sleeps until <paramref name="deadlineNs"/> or until an event is queued, whichever comes first; the
    /// event is read (and so stamped) the moment it arrives.
    /// </summary>
    private static void SleepUntil(ulong deadlineNs)
    {
        while (true)
        {
            ulong now = SDL_GetTicksNS();
            if (now >= deadlineNs) return;
            ulong left = deadlineNs - now;
            if (left < PumpIntervalNs)
            {
                SDL_DelayNS(left);
                return;
            }
            int ms = left / PumpIntervalNs >= int.MaxValue ? -1 : (int)(left / PumpIntervalNs);
            if (SDL_WaitEventTimeout(null, ms)) return;
        }
    }

    /// <summary>Runs on the thread that posted an answer: queues an event that ends the loop's sleep.</summary>
    private void PushWake()
    {
        var ev = new SDL_Event { type = mWakeEventType };
        SDL_PushEvent(&ev);
    }

    /// <summary>
    /// Waits for the next frame while reading input as it comes, since SDL stamps an event when it reads
    /// it: asleep until the first event arrives (or the frame is due), then pumping every millisecond.
    /// </summary>
    private static void WaitUntil(ulong deadlineNs)
    {
        bool pending = false;
        while (true)
        {
            SDL_PumpEvents();
            ulong now = SDL_GetTicksNS();
            if (now >= deadlineNs) return;
            ulong left = deadlineNs - now;
            if (!pending && left >= 2 * PumpIntervalNs)
            {
                // Returns at once when something is queued; the event stays queued for the next frame.
                pending = SDL_WaitEventTimeout(null, (int)(left / PumpIntervalNs) - 1);
                continue;
            }
            SDL_DelayNS(Math.Min(PumpIntervalNs, left));
        }
    }

    private bool mTextInputOn;

    /// <summary>Platform text input (with its input methods) is on exactly while a text field has the keyboard.</summary>
    private void SyncTextInput(Scene scene)
    {
        bool wanted = scene.Input.WantsTextInput;
        if (wanted == mTextInputOn) return;
        mTextInputOn = wanted;
        if (wanted) SDL_StartTextInput(mWindow);
        else SDL_StopTextInput(mWindow);
    }

    /// <summary>Hands every queued event to the scene; false when the app must close.</summary>
    private bool DrainEvents(Scene scene)
    {
        SDL_Event ev;
        while (SDL_PollEvent(&ev))
        {
            var type = (SDL_EventType)ev.type;
            // Only wakes the loop; the answer itself is in the scene's queue.
            if (ev.type == mWakeEventType && mWakeEventType != 0) continue;
            if (type >= SDL_EventType.SDL_EVENT_WINDOW_FIRST && type <= SDL_EventType.SDL_EVENT_WINDOW_LAST)
                mWindowState!.OnWindowEvent(type, ev.window.timestamp);
            else if (type is SDL_EventType.SDL_EVENT_KEY_DOWN or SDL_EventType.SDL_EVENT_KEY_UP)
            {
                var outcome = mWindowState!.OnKey(ev.key);
                if (outcome == SdlWindowState.KeyOutcome.Quit) return false;
                if (outcome == SdlWindowState.KeyOutcome.Handled) continue;
            }
            switch (type)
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
                case SDL_EventType.SDL_EVENT_WINDOW_EXPOSED:
                    mExposed = true;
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

            if (SdlInput.TryMap(ev, mPointScaleX, mPointScaleY, mWindowPixelWidth, mWindowPixelHeight, out InputEvent input)
                && !mReplayedPress.IsReplay(input))
            {
                if (mViewX != 0 && input.Kind is InputEventKind.PointerDown or InputEventKind.PointerMove or InputEventKind.PointerUp or InputEventKind.Wheel)
                    input = input with { X = ToPictureX(input.X, mViewX, mPixelWidth) };
                if (mDebugInput)
                {
                    DebugPrint(input);
                    if (input.Kind == InputEventKind.PointerDown) { mDebugMark = new SKPoint(input.X, input.Y); mRedraw = true; }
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

    private void DebugFrameCost(ulong ns, long frames)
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
        // A resized window has a new surface, so look again even when the picture keeps its size.
        var windowSurface = SDL_GetWindowSurface(mWindow);
        if (windowSurface == null)
        {
            // A window in the middle of a resize or a fullscreen change may have no surface for a moment:
            // draw nothing (the old pixels are gone) and look again next frame instead of closing the game.
            if (mSurfaceMissingSince == 0) Quiverlight.Platform.Log.Warning("DesktopHost: the window has no surface yet: " + SDL_GetError());
            if (mSurfaceMissingSince == 0) mSurfaceMissingSince = SDL_GetTicksNS();
            else if (SDL_GetTicksNS() - mSurfaceMissingSince > 5_000_000_000UL)
                throw new HostException("cannot draw into the window: " + SDL_GetError());
            ReleaseBuffer();
            mSizeDirty = true;
            return;
        }
        mSurfaceMissingSince = 0;
        mRedraw = true;
        if (windowSurface == mWindowSurface && vw == mPixelWidth && ph == mPixelHeight && mSurface != null) return;
        Reallocate(windowSurface, vw, ph);
        // A screen's largest kept picture (a page taller than the window, a backdrop) finds its memory mapped.
        Quiverlight.Engine.Rendering.PixelPool.Shared.KeepReady((long)vw * ph * 4 * 3 / 2);
        Quiverlight.Platform.Log.Info($"DesktopHost: drawing at {vw} x {ph} px in a {pw} x {ph} px window");
    }

    /// <summary>
    /// Window pixels to picture pixels. The side bars of a wide window continue the picture's edges, so a
    /// press there lands on the nearest edge: on the page, not on nothing.
    /// </summary>
    public static float ToPictureX(float windowX, int viewX, int pictureWidth)
        => Math.Clamp(windowX - viewX, 0, Math.Max(0, pictureWidth - 1));

    private void Reallocate(SDL_Surface* windowSurface, int width, int height)
    {
        ReleaseBuffer();
        mWindowSurface = windowSurface;
        mPixelWidth = width;
        mPixelHeight = height;
        // XRGB8888 and ARGB8888 are B,G,R,A in memory on little-endian machines, which is Skia's Bgra8888.
        var info = new SKImageInfo(width, height, SKColorType.Bgra8888, SKAlphaType.Premul);
        var format = windowSurface->format;
        if (format is SDL_PixelFormat.SDL_PIXELFORMAT_XRGB8888 or SDL_PixelFormat.SDL_PIXELFORMAT_ARGB8888
            && windowSurface->w >= mViewX + width && windowSurface->h >= height)
        {
            var origin = windowSurface->pixels + mViewX * 4;
            mSurface = SKSurface.Create(info, origin, windowSurface->pitch);
        }
        else
        {
            mPixels = (IntPtr)NativeMemory.AlignedAlloc((nuint)(width * height * 4), 64);
            mConvertSurface = SDL_CreateSurfaceFrom(width, height, SDL_PixelFormat.SDL_PIXELFORMAT_ARGB8888, mPixels, width * 4);
            if (mConvertSurface == null) throw new HostException($"cannot create a {width} x {height} picture: " + SDL_GetError());
            mSurface = SKSurface.Create(info, mPixels, width * 4);
        }
        if (mSurface == null) throw new HostException($"cannot create a {width} x {height} drawing surface");
    }

    private void Present(Scene scene, ulong tickStart, ulong tickEnd)
    {
        if (mSurface == null || mWindowSurface == null) return;
        mRedraw = false;
        // A drawing that can take milliseconds runs on the worker while this thread reads input every
        // millisecond, because SDL stamps an event when it reads it, and wakes the moment the drawing is
        // done; a short one (as the last was) is drawn here unless presses are being timed. Window changes are applied only between
        // frames, so the pixels being drawn into stay put.
        mRenderScene = scene;
        if (mLastDrawNs < InlineDrawNs && !scene.TimesPresses) Draw();
        else
        {
            mRenderWorker ??= new RenderWorker();
            mRenderWorker.Run(mRenderJob ??= Draw, mPumpWhileDrawing ??= PumpEvents, (int)(PumpIntervalNs / 1_000_000));
        }
        if (mCheckFrames) CheckFrame(scene);
        mRenderScene = null;
        mLastDrawNs = mDrawEnd - mDrawStart;
        ulong rendered = SDL_GetTicksNS();
        // Read input between the slow stages too, so nothing waits a whole frame to be stamped.
        SDL_PumpEvents();
        if (mConvertSurface != null)
        {
            var dst = new SDL_Rect { x = mViewX, y = 0, w = mPixelWidth, h = mPixelHeight };
            SDL_BlitSurface(mConvertSurface, null, mWindowSurface, &dst);
        }
        if (mViewX > 0) FillSideBars();
        ulong uploaded = SDL_GetTicksNS();
        // A frame drawn only in a few regions sends only those to the screen: the X server copies every
        // pixel it is given, and the rest of the window already shows them.
        if (scene.DrewPartOnly && mConvertSurface == null && mViewX == 0 && mDebugMark == null) PresentPart(scene.DrawnPart);
        else SDL_UpdateWindowSurface(mWindow);
        ulong now = SDL_GetTicksNS();
        mStages?.Used(mTickUsage, mDrawUsage);
        mStages?.Drawn(tickStart, tickEnd, mDrawStart, mDrawEnd, rendered, uploaded, now, scene.DrewPartOnly);
        // The moment the picture left for the screen: reaction times are measured from here.
        scene.FramePresented(SdlRealtimeClock.FromTicksNs(now));
    }

    private readonly bool mCheckFrames;
    private SkiaSharp.SKBitmap? mCheckBitmap;
    private long mCheckedFrames;

    /// <summary>
    /// A debugging aid (QUIVERLIGHT_CHECK_FRAMES=1): every drawn frame is compared with the same frame drawn
    /// anew, and a frame whose pixels differ by more than a few levels is logged with what it drew.
    /// </summary>
    private void CheckFrame(Scene scene)
    {
        var info = new SKImageInfo(mPixelWidth, mPixelHeight, SKColorType.Bgra8888, SKAlphaType.Premul);
        if (mCheckBitmap == null || mCheckBitmap.Width != mPixelWidth || mCheckBitmap.Height != mPixelHeight)
        {
            mCheckBitmap?.Dispose();
            mCheckBitmap = new SkiaSharp.SKBitmap(info);
        }
        using (var canvas = new SKCanvas(mCheckBitmap)) scene.DrawAnew(canvas);
        using var shown = mSurface!.PeekPixels();
        var a = shown.GetPixelSpan<uint>();
        var b = mCheckBitmap.GetPixelSpan();
        int apart = 0, firstX = -1, firstY = -1;
        for (int y = 0; y < mPixelHeight; y++)
        {
            var rowA = a.Slice(y * (shown.RowBytes / 4), mPixelWidth);
            var rowB = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(b.Slice(y * mCheckBitmap.RowBytes, mPixelWidth * 4));
            for (int x = 0; x < mPixelWidth; x++)
                if (rowA[x] != rowB[x] && Apart(rowA[x], rowB[x]) && apart++ == 0) (firstX, firstY) = (x, y);
        }
        mCheckedFrames++;
        if (apart == 0) return;
        var regions = scene.DrewPartOnly ? string.Join(" ", scene.DrawnPart.ToArray()) : "whole";
        Console.Error.WriteLine($"frame-check frame {mCheckedFrames}: {apart} pixels differ from the frame drawn anew, the first at {firstX},{firstY}; drawn: {regions}");
    }

    // Kept pictures copied instead of drawn put anti-aliased edges a few levels apart; a fault is more.
    private static bool Apart(uint a, uint b)
    {
        for (int shift = 0; shift < 32; shift += 8)
            if (Math.Abs((int)((a >> shift) & 0xFF) - (int)((b >> shift) & 0xFF)) > 8) return true;
        return false;
    }

    private SDL_Rect[] mPartRects = new SDL_Rect[32];

    private void PresentPart(ReadOnlySpan<SKRectI> regions)
    {
        // Nothing shown changed: the window holds this very picture.
        if (regions.Length == 0) return;
        if (regions.Length > mPartRects.Length) mPartRects = new SDL_Rect[regions.Length];
        int n = 0;
        foreach (var r in regions)
        {
            int left = Math.Max(0, r.Left), top = Math.Max(0, r.Top);
            int right = Math.Min(mPixelWidth, r.Right), bottom = Math.Min(mPixelHeight, r.Bottom);
            if (right > left && bottom > top) mPartRects[n++] = new SDL_Rect { x = left, y = top, w = right - left, h = bottom - top };
        }
        if (n == 0) return;
        fixed (SDL_Rect* rects = mPartRects) SDL_UpdateWindowSurfaceRects(mWindow, rects, n);
    }

    /// <summary>Draws the scene into the picture's pixels; runs on the render worker.</summary>
    private void Draw()
    {
        if (mStages?.TracksThreadUsage == true) mDrawUsage = ThreadUsage.Now();
        mDrawStart = SDL_GetTicksNS();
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
        mDrawEnd = SDL_GetTicksNS();
        if (mStages?.TracksThreadUsage == true) mDrawUsage = ThreadUsage.Now().Since(mDrawUsage);
    }

    private ulong mDrawStart, mDrawEnd;
    // What the tick and the drawing of the frame used of their threads, for the frame stats.
    private ThreadUsage.Sample mTickUsage, mDrawUsage;

    private static void PumpEvents() => SDL_PumpEvents();

    /// <summary>
    /// A wide window's bars repeat the picture's outer columns: the page's colour, and dimmed with it
    /// under an overlay's scrim.
    /// </summary>
    private void FillSideBars()
    {
        var surface = mWindowSurface;
        int right = mViewX + mPixelWidth;
        int rightWidth = Math.Max(0, Math.Min(surface->w, mWindowPixelWidth) - right);
        for (int y = 0; y < Math.Min(mPixelHeight, surface->h); y++)
        {
            var row = new Span<uint>((byte*)surface->pixels + (long)y * surface->pitch, surface->w);
            row[..mViewX].Fill(row[mViewX]);
            row.Slice(right, rightWidth).Fill(row[right - 1]);
        }
    }

    private void ReleaseBuffer()
    {
        mSurface?.Dispose();
        mSurface = null;
        if (mConvertSurface != null) { SDL_DestroySurface(mConvertSurface); mConvertSurface = null; }
        if (mPixels != IntPtr.Zero) { NativeMemory.AlignedFree((void*)mPixels); mPixels = IntPtr.Zero; }
        // The window owns its surface.
        mWindowSurface = null;
    }

    public void Dispose()
    {
        try
        {
            mRenderWorker?.Dispose();
            mRenderWorker = null;
            ReleaseBuffer();
            if (mWindow != null) { SDL_DestroyWindow(mWindow); mWindow = null; }
            mDebugPaint?.Dispose();
            SDL_Quit();
        }
        catch (DllNotFoundException) { }
    }
}
