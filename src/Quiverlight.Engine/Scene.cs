using System.Numerics;
using Quiverlight.Engine.Graphics;
using Quiverlight.Engine.Input;
using Quiverlight.Engine.Nodes;
using Quiverlight.Engine.Rendering;
using Quiverlight.Engine.Timing;
using Quiverlight.Engine.UI;
using SkiaSharp;

namespace Quiverlight.Engine;

/// <summary>
/// The running engine: the object tree, the clocks, input and the frame loop. A host calls
/// <see cref="Resize"/>, feeds <see cref="Enqueue"/> with input, calls <see cref="Tick"/> once per frame
/// and <see cref="Render"/> to draw that frame.
/// </summary>
public sealed class Scene : IDisposable
{
    private readonly List<Node> mRoots = new();
    private readonly List<Component?> mComponents = new(256);
    // The active components a tick must visit, in the order they were added: those not started yet, those
    // with an Update of their own and those that may time presses. Most (graphics, layouts, everything on
    // a hidden screen) are none of these, and a frame need not look at them.
    private readonly List<Component> mTicked = new(64);
    private long mNextTickOrder;
    private int mTickIndex = -1;
    private readonly SceneRenderer mRenderer = new();
    private readonly List<Backdrop> mBackdrops = new();
    private bool mComponentsRemoved;
    private bool mChanged = true;
    // What changed since the last drawn frame, when it is only the look of a few graphics.
    private readonly Graphic[] mDamaged = new Graphic[MaxDamaged];
    private int mDamagedCount;
    private bool mDamageWhole = true;
    private const int MaxDamaged = 16;
    // The damage above was more than it holds: what changed is not known in full.
    private bool mDamageOverflow = true;
    // The nodes drawn anew as a whole since the last drawn frame (the top of each changed subtree), while
    // they are few and nothing else changed as a whole: an overlay that opens over an unchanged screen
    // may then keep that screen from the frame before instead of drawing it again.
    private readonly Node[] mRebuilt = new Node[MaxRebuilt];
    private int mRebuiltCount;
    private bool mRebuiltUnknown = true;
    private const int MaxRebuilt = 32;
    private Color mClearColor = Color.Black;

    public Scene(IRealtimeClock? clock = null, IRandom? random = null)
    {
        RealtimeClock = clock ?? new StopwatchClock();
        Random = random ?? new SystemRandom();
        Time = new FrameTime(RealtimeClock);
        Routines = new RoutineRunner(Time);
        Input = new InputSystem(this);
    }

    public IRealtimeClock RealtimeClock { get; }
    public IRandom Random { get; set; }
    public FrameTime Time { get; }
    public RoutineRunner Routines { get; }
    /// <summary>Answers from other threads, run at the start of each frame.</summary>
    public MainThreadQueue MainThread { get; } = new();
    /// <summary>Work done ahead while the scene rests (see <see cref="RunAhead"/>).</summary>
    public AheadQueue Ahead { get; } = new();
    public InputSystem Input { get; }
    /// <summary>The keyboard focus; the game hands it the layer on top each frame.</summary>
    public UI.FocusNavigator Focus { get; } = new();

    /// <summary>When each frame reached the screen, as the host reports it.</summary>
    public FramePresentation Presentation { get; } = new();

    /// <summary>For the host: the picture of the current frame was presented at <paramref name="realtime"/>.</summary>
    public void FramePresented(double realtime) => Presentation.Presented(Time.FrameCount, realtime);

    /// <summary>For the host: the current frame was not presented because its picture equals the one on screen.</summary>
    public void FrameUnchanged() => Presentation.Unchanged(Time.FrameCount);

    /// <summary>Frames per second the host should pace to.</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>The screen in pixels, as the host last reported it through <see cref="Resize"/>.</summary>
    public int ScreenWidth { get; private set; } = 1;
    public int ScreenHeight { get; private set; } = 1;

    /// <summary>What the screen shows where no canvas draws.</summary>
    public Color ClearColor
    {
        get => mClearColor;
        set { if (mClearColor == value) return; mClearColor = value; ChangedWhole(); mRenderer.DropBackdrop(); }
    }

    /// <summary>
    /// Whether anything visible changed since the picture was last drawn: a layout, a colour, a text, a
    /// sprite or texture, an active flag, a scroll position. A host need not draw or present a frame
    /// without changes.
    /// </summary>
    public bool HasChanges => mChanged;

    /// <summary>
    /// For a host whose canvas keeps the last frame's pixels (a window surface) and that renders only frames
    /// with changes: each frame is drawn straight into it, without keeping a copy of the whole screen.
    /// </summary>
    public bool TargetKeepsFrame
    {
        get => mRenderer.KeptByTarget;
        set => mRenderer.KeptByTarget = value;
    }

    /// <summary>Draws the next frame anew though nothing changed (to measure what drawing the screen costs).</summary>
    public void Redraw() => ChangedWhole();

    /// <summary>Frames drawn rather than copied from the frame before (for tests).</summary>
    internal int FramesDrawn => mRenderer.FramesDrawn;
    /// <summary>Sprites drawn from the pixels an earlier image left, instead of filtered again.</summary>
    internal int SpriteCopiesReused => mRenderer.Context.SpriteCopies.Hits;

    /// <summary>Frames of which only the changed part was drawn, and the pixels the last of them drew (for tests).</summary>
    internal int PartFramesDrawn => mRenderer.PartFramesDrawn;

    /// <summary>Pictures under an overlay's backdrop kept from the frame before rather than drawn.</summary>
    internal int KeptBackdrops => mRenderer.KeptBackdrops;
    internal long PartPixelsDrawn => mRenderer.PartPixelsDrawn;

    /// <summary>
    /// Whether the last <see cref="Render"/> drew only <see cref="DrawnPart"/> into a target that keeps its
    /// frame (<see cref="TargetKeepsFrame"/>); the rest of the target holds the frame before.
    /// </summary>
    public bool DrewPartOnly => mRenderer.DrewTargetPart;

    /// <summary>The regions the last frame drew when <see cref="DrewPartOnly"/> (maybe none: nothing showed a change).</summary>
    public ReadOnlySpan<SKRectI> DrawnPart => mRenderer.TargetPart;

    /// <summary>Whether a fill of the clear colour over still clear pixels is drawn at its edges only (on by default; off to compare).</summary>
    internal bool SkipsClearedFills { get => mRenderer.SkipsClearedFills; set => mRenderer.SkipsClearedFills = value; }

    /// <summary>Fills drawn at their edges only because the pixels under them already held their colour (for tests).</summary>
    internal int FillsKeptClear => mRenderer.FillsKeptClear;

    /// <summary>Whether a frame may redraw only what changed (on by default; off to measure or compare).</summary>
    public bool DrawsChangedPartOnly { get => mRenderer.PartRedraw; set => mRenderer.PartRedraw = value; }

    /// <summary>
    /// Something that <paramref name="source"/> shows changed; <paramref name="layoutOnly"/>: only its
    /// place or size, which a <see cref="KeptLayer"/> on the node itself follows without drawing again;
    /// <paramref name="rebuilt"/>: the subtree that is drawn anew, when it is less than the source's.
    /// </summary>
    internal void Invalidate(Node source, bool layoutOnly = false, Node? rebuilt = null)
    {
        ChangedWhole(known: true);
        NoteRebuilt(rebuilt ?? source);
        for (var n = layoutOnly ? source.Parent : source; n != null; n = n.Parent) n.mLayer?.MarkDirty();
        if (mBackdrops.Count > 0 && !mRenderer.IsAboveBackdrop(source)) mRenderer.DropBackdrop();
    }

    /// <summary>
    /// Only the scale or rotation of <paramref name="node"/> changed (a button pressed shrinks a little):
    /// nothing else moves, so the next frame may redraw just where its subtree was and now is.
    /// </summary>
    internal void InvalidatePlacement(Node node)
    {
        mChanged = true;
        for (var n = node.Parent; n != null; n = n.Parent) n.mLayer?.MarkDirty();
        if (mBackdrops.Count > 0 && !mRenderer.IsAboveBackdrop(node)) mRenderer.DropBackdrop();
        AddDamage(mMoved, ref mMovedCount, node);
    }

    /// <summary>Notes one more thing that changed in a known place, unless too many did (the whole frame is drawn then).</summary>
    private void AddDamage<T>(T[] items, ref int count, T item) where T : class
    {
        if (mDamageOverflow) return;
        for (int i = 0; i < count; i++)
            if (items[i] == item) return;
        if (count == MaxDamaged)
        {
            mDamageWhole = true;
            mDamageOverflow = true;
        }
        else items[count++] = item;
    }

    private void NoteRebuilt(Node source)
    {
        if (mRebuiltUnknown) return;
        for (int i = 0; i < mRebuiltCount; i++)
            for (var n = source; n != null; n = n.Parent)
                if (n == mRebuilt[i]) return;
        if (mRebuiltCount == MaxRebuilt) mRebuiltUnknown = true;
        else mRebuilt[mRebuiltCount++] = source;
    }

    private readonly Node[] mMoved = new Node[MaxDamaged];
    private int mMovedCount;

    /// <summary>
    /// Only how <paramref name="graphic"/> looks changed (a colour, a text, a ring shown): the next frame
    /// may redraw just where it was and where it now draws.
    /// </summary>
    internal void InvalidateLook(Graphic graphic)
    {
        var node = graphic.Node;
        mChanged = true;
        for (var n = node; n != null; n = n.Parent) n.mLayer?.MarkDirty();
        if (mBackdrops.Count > 0 && !mRenderer.IsAboveBackdrop(node)) mRenderer.DropBackdrop();
        AddDamage(mDamaged, ref mDamagedCount, graphic);
    }

    /// <summary>The next frame is drawn whole; unless <paramref name="known"/>, what changed is not known.</summary>
    private void ChangedWhole(bool known = false)
    {
        mChanged = true;
        mDamageWhole = true;
        if (!known) mRebuiltUnknown = true;
    }

    /// <summary>A texture this scene drew has new pixels.</summary>
    internal void TextureChanged()
    {
        ChangedWhole();
        LayerEpoch++;
        mRenderer.DropBackdrop();
    }

    /// <summary>Counts changes that make every kept layer stale: a texture with new pixels, a new screen size.</summary>
    internal int LayerEpoch { get; private set; }

    internal void AddBackdrop(Backdrop b)
    {
        mBackdrops.Add(b);
        // The backdrop's own node is noted as it is shown.
        ChangedWhole(known: true);
        mRenderer.DropBackdrop();
    }

    internal void RemoveBackdrop(Backdrop b)
    {
        mBackdrops.Remove(b);
        ChangedWhole();
        mRenderer.DropBackdrop();
    }

    /// <summary>
    /// After a frame: the real time (<see cref="RealtimeClock"/>) at which the scene next needs a tick when
    /// no input and no posted answer arrives (see <see cref="Wake"/>). Every frame while input was handled or
    /// waits, an answer waits, a component has not started, or a component or routine asks for it. Drawing
    /// what changed (<see cref="HasChanges"/>) is the host's own business: a minimised window need not tick
    /// for a picture it does not show.
    /// </summary>
    public double NextWake
    {
        get
        {
            if (MainThread.HasPending || Input.HasFrameOrQueuedEvents) return Wake.EveryFrame;
            double next = Routines.NextResume();
            // Components left out of the ticks are hidden, or started without an Update: they need no frame.
            for (int i = 0; i < mTicked.Count && next > Wake.EveryFrame; i++)
            {
                var c = mTicked[i];
                if (!c.IsActiveAndEnabled) continue;
                if (!c.mStarted) return Wake.EveryFrame;
                if (c.mHasUpdate) next = Math.Min(next, c.NextUpdateDue);
            }
            return next;
        }
    }

    /// <summary>Whether an active component times presses now (see <see cref="Component.TimesPresses"/>).</summary>
    public bool TimesPresses
    {
        get
        {
            for (int i = 0; i < mTicked.Count; i++)
                if (mTicked[i] is { IsActiveAndEnabled: true, TimesPresses: true }) return true;
            return false;
        }
    }

    /// <summary>
    /// For the host, between frames, when it would otherwise sleep: keeps the pixels of a layer the last
    /// frames showed (see <see cref="KeptLayer"/>), or else runs steps of <see cref="Ahead"/> for about
    /// <paramref name="budgetSeconds"/>. Nothing runs while presses are timed, a frame waits to be
    /// drawn, or the scene needs the next frame (input or an answer waits, a play runs). True when it ran
    /// and more remains (the host comes back soon instead of sleeping).
    /// </summary>
    public bool RunAhead(double budgetSeconds = AheadSliceSeconds)
    {
        if (!Ahead.HasWork && !mRenderer.HasLayersWanted)
        {
            ReleaseRehearsal();
            return false;
        }
        if (mChanged || TimesPresses || NextWake == Wake.EveryFrame) return false;
        // The pixels of a layer just shown come first: the next frame may need them. One a slice.
        if (mRenderer.HasLayersWanted)
        {
            mRenderer.KeepLayerAhead();
            return true;
        }
        Ahead.RunFor(budgetSeconds, RealtimeClock);
        if (Ahead.HasWork) return true;
        ReleaseRehearsal();
        return false;
    }

    /// <summary>A slice of work ahead: input that arrives meanwhile waits at most about this long.</summary>
    public const double AheadSliceSeconds = 0.003;

    private PixelSurface? mRehearsal;

    /// <summary>
    /// Draws <paramref name="node"/>, hidden or not, as a frame would show it, into a picture nobody sees:
    /// the one-time work of its first drawing (its texts' layout and glyphs, its pictures, the code) is done
    /// then, not in the frame that first shows it. Changes nothing that shows; once <see cref="Ahead"/> is
    /// empty the picture becomes the one an overlay's backdrop keeps (or is freed).
    /// </summary>
    public void Rehearse(Node node)
    {
        if (node.IsDestroyed) return;
        var root = node;
        while (root.Parent != null) root = root.Parent;
        var canvas = root.mCanvas;
        if (canvas == null || canvas.Mode != CanvasMode.ScreenSpace) return;
        if (mRehearsal != null && !mRehearsal.Is(ScreenWidth, ScreenHeight))
            ReleaseRehearsal();
        mRehearsal ??= PixelSurface.Create(ScreenWidth, ScreenHeight);
        if (mRehearsal == null) return;
        mRehearsal.Canvas.Clear(ClearSk);
        mRenderer.Rehearse(mRehearsal.Canvas, node, canvas.ScaleFactor, ScreenHeight);
    }

    /// <summary>The picture the last <see cref="Rehearse"/> drew, while it is kept (for tests).</summary>
    internal PixelSurface? RehearsalPicture => mRehearsal;

    private void ReleaseRehearsal()
    {
        // The picture's memory serves the first overlay's backdrop instead of new pixels then.
        if (mRehearsal != null && !mRenderer.AdoptBackdropSurface(mRehearsal, ScreenWidth, ScreenHeight)) mRehearsal.Dispose();
        mRehearsal = null;
    }

    /// <summary>
    /// For the host: it slept through frame times in which the scene had nothing to do, so the next frame
    /// does not follow the last one directly (a kept layer changed in both is not "changing every frame").
    /// </summary>
    public void FramesSkipped() => mSkippedFrames++;

    private long mSkippedFrames;

    /// <summary>Set by the game when it wants the host to close.</summary>
    public bool QuitRequested { get; set; }

    /// <summary>False while the application is minimised.</summary>
    public bool IsPaused { get; private set; }
    public bool HasFocus { get; private set; } = true;

    /// <summary>The application gained or lost focus (true = has focus).</summary>
    public event Action<bool>? FocusChanged;
    /// <summary>The application was minimised (true) or restored (false).</summary>
    public event Action<bool>? PauseChanged;

    public IReadOnlyList<Node> Roots => mRoots;

    /// <summary>The screen changed size (new width and height in pixels).</summary>
    public event Action<int, int>? Resized;

    public void Resize(int pixelWidth, int pixelHeight)
    {
        int w = Math.Max(1, pixelWidth), h = Math.Max(1, pixelHeight);
        if (w == ScreenWidth && h == ScreenHeight) return;
        ScreenWidth = w;
        ScreenHeight = h;
        ChangedWhole();
        LayerEpoch++;
        mRenderer.DropBackdrop();
        Resized?.Invoke(w, h);
    }

    /// <summary>Creates a root node; give it a <see cref="Canvas"/> to draw it.</summary>
    public Node CreateRoot(string name)
    {
        var node = new Node(this, name) { mIsRoot = true };
        mRoots.Add(node);
        node.RefreshActive();
        Invalidate(node);
        return node;
    }

    internal int RootIndexOf(Node node) => mRoots.IndexOf(node);
    internal void RemoveRoot(Node node) => mRoots.Remove(node);

    internal void Register(Component c)
    {
        c.mRegistryIndex = mComponents.Count;
        c.mTickOrder = mNextTickOrder++;
        mComponents.Add(c);
    }

    /// <summary>The components the next tick visits (for tests).</summary>
    internal int TickedCount => mTicked.Count;

    /// <summary>
    /// A component became active and a tick has something to do with it: it joins the ticks in the order
    /// components were added, so a tick under way still reaches it if it comes later in that order.
    /// </summary>
    internal void AddTicked(Component c)
    {
        if (c.mInTicks) return;
        c.mInTicks = true;
        int lo = 0, hi = mTicked.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (mTicked[mid].mTickOrder < c.mTickOrder) lo = mid + 1;
            else hi = mid;
        }
        mTicked.Insert(lo, c);
        if (mTickIndex >= 0 && lo <= mTickIndex) mTickIndex++;
    }

    internal void Unregister(Component c)
    {
        if (c.mRegistryIndex >= 0 && c.mRegistryIndex < mComponents.Count && mComponents[c.mRegistryIndex] == c)
        {
            mComponents[c.mRegistryIndex] = null;
            mComponentsRemoved = true;
        }
        c.mRegistryIndex = -1;
    }

    /// <summary>The first node with this name in any root tree (depth first, roots in order).</summary>
    public Node? FindNode(string name)
    {
        for (int i = 0; i < mRoots.Count; i++)
        {
            var hit = mRoots[i].FindDescendant(name);
            if (hit != null) return hit;
        }
        return null;
    }

    /// <summary>Queues one raw input event; it is handled at the start of the next frame.</summary>
    public void Enqueue(in InputEvent e) => Input.Enqueue(e);

    /// <summary>Runs one frame: the frame clock, input, starts and updates, then routines.</summary>
    public void Tick()
    {
        Time.BeginFrame();
        Input.BeginFrame();
        MainThread.RunPending();
        // Components added during this tick wait for the next one.
        long added = mNextTickOrder;
        bool drop = false;
        try
        {
            for (mTickIndex = 0; mTickIndex < mTicked.Count; mTickIndex++)
            {
                var c = mTicked[mTickIndex];
                if (c.mTickOrder >= added) continue;
                if (!c.IsActiveAndEnabled)
                {
                    drop = true;
                    continue;
                }
                // One failing component must not stop the others or the game.
                try
                {
                    if (!c.mStarted) c.InvokeStart();
                    if (c.IsActiveAndEnabled && c.mHasUpdate) c.Update();
                }
                catch (Exception e)
                {
                    EngineLog.Failure(c.GetType().Name, e);
                }
                drop |= !c.NeedsTicks;
            }
        }
        finally { mTickIndex = -1; }
        Routines.StepAll();
        if (drop) CompactTicked();
        if (mComponentsRemoved) CompactComponents();
    }

    /// <summary>Leaves out of the ticks what was removed or hidden and what has started with nothing more to do.</summary>
    private void CompactTicked()
    {
        int w = 0;
        for (int r = 0; r < mTicked.Count; r++)
        {
            var c = mTicked[r];
            if (c.mRegistryIndex < 0 || !c.IsActiveAndEnabled || !c.NeedsTicks)
            {
                c.mInTicks = false;
                continue;
            }
            mTicked[w++] = c;
        }
        mTicked.RemoveRange(w, mTicked.Count - w);
    }

    private void CompactComponents()
    {
        int w = 0;
        for (int r = 0; r < mComponents.Count; r++)
        {
            var c = mComponents[r];
            if (c == null) continue;
            c.mRegistryIndex = w;
            mComponents[w++] = c;
        }
        mComponents.RemoveRange(w, mComponents.Count - w);
        mComponentsRemoved = false;
    }

    /// <summary>
    /// Draws every screen canvas, lowest sorting order first, into a canvas of the screen's size. Under an
    /// active <see cref="Backdrop"/> the screen below it comes from its kept picture; with nothing changed
    /// since the frame before, the whole frame is that frame's copy.
    /// </summary>
    public void Render(SKCanvas canvas)
    {
        bool changed = mChanged;
        mChanged = false;
        mRenderer.LayerEpoch = LayerEpoch;
        mRenderer.Frame = Time.FrameCount + mSkippedFrames;
        var damaged = new ReadOnlySpan<Graphic>(mDamaged, 0, mDamagedCount);
        var moved = new ReadOnlySpan<Node>(mMoved, 0, mMovedCount);
        bool rebuiltKnown = !mRebuiltUnknown && !mDamageOverflow;
        var rebuilt = rebuiltKnown ? new ReadOnlySpan<Node>(mRebuilt, 0, mRebuiltCount) : default;
        mRenderer.Render(canvas, mRoots, TopBackdrop(), ClearSk, ScreenWidth, ScreenHeight, changed, damaged, !mDamageWhole, moved,
            rebuilt, rebuiltKnown);
        Array.Clear(mDamaged, 0, mDamagedCount);
        mDamagedCount = 0;
        Array.Clear(mMoved, 0, mMovedCount);
        mMovedCount = 0;
        mDamageWhole = false;
        mDamageOverflow = false;
        Array.Clear(mRebuilt, 0, mRebuiltCount);
        mRebuiltCount = 0;
        mRebuiltUnknown = false;
    }

    private SKColor ClearSk => new(Color.ToByte(ClearColor.R), Color.ToByte(ClearColor.G), Color.ToByte(ClearColor.B), Color.ToByte(ClearColor.A));

    /// <summary>
    /// Draws the frame as it stands, not from the frame before, and leaves the changes for the next
    /// <see cref="Render"/>: for tests, and for a host that checks the frames it showed.
    /// </summary>
    public void DrawAnew(SKCanvas canvas)
    {
        mRenderer.DrawScreen(canvas, mRoots, TopBackdrop(), ClearSk, ScreenWidth, ScreenHeight);
    }

    /// <summary>The active backdrop drawn last, or null.</summary>
    private Node? TopBackdrop()
    {
        Node? top = null;
        for (int i = 0; i < mBackdrops.Count; i++)
        {
            var node = mBackdrops[i].Node;
            var canvas = node.Canvas;
            if (canvas == null || canvas.Mode != CanvasMode.ScreenSpace) continue;
            if (top == null || mRenderer.DrawsAfter(node, top)) top = node;
        }
        return top;
    }

    /// <summary>Renders the current frame headless at the screen's size and encodes it as PNG.</summary>
    public byte[] RenderToPng()
    {
        using var surface = SKSurface.Create(new SKImageInfo(ScreenWidth, ScreenHeight, SKColorType.Bgra8888, SKAlphaType.Premul))
                            ?? throw new InvalidOperationException("surface could not be created");
        Render(surface.Canvas);
        using var image = surface.Snapshot();
        using var data = image.Encode(SKEncodedImageFormat.Png, 100)
                         ?? throw new InvalidOperationException("the frame could not be encoded as PNG");
        return data.ToArray();
    }

    /// <summary>Draws an off-screen canvas into a new picture of its own size; an <paramref name="opaque"/> one has no alpha channel.</summary>
    public SKImage RenderOffscreen(Node root, Color background, bool opaque = false)
    {
        var c = root.mCanvas ?? throw new ArgumentException("the root has no canvas", nameof(root));
        int w = (int)c.OffscreenWidth, h = (int)c.OffscreenHeight;
        if (w <= 0 || h <= 0) throw new ArgumentException("the off-screen canvas has no size", nameof(root));
        using var surface = SKSurface.Create(new SKImageInfo(w, h, SKColorType.Rgba8888, opaque ? SKAlphaType.Opaque : SKAlphaType.Premul))
                            ?? throw new InvalidOperationException("off-screen surface could not be created");
        return RenderOffscreen(root, background, surface);
    }

    /// <summary>
    /// Draws an off-screen canvas into <paramref name="surface"/> (of the canvas's size) and returns a snapshot of it.
    /// Drawing into the surface again while the snapshot lives copies its pixels first, so the snapshot never changes.
    /// </summary>
    public SKImage RenderOffscreen(Node root, Color background, SKSurface surface)
    {
        ArgumentNullException.ThrowIfNull(surface);
        var c = root.mCanvas ?? throw new ArgumentException("the root has no canvas", nameof(root));
        int w = (int)c.OffscreenWidth, h = (int)c.OffscreenHeight;
        var size = surface.Canvas.DeviceClipBounds.Size;
        if (size.Width != w || size.Height != h) throw new ArgumentException("the surface is not of the off-screen canvas's size", nameof(surface));
        surface.Canvas.Clear(new SKColor(Color.ToByte(background.R), Color.ToByte(background.G), Color.ToByte(background.B), Color.ToByte(background.A)));
        mRenderer.DrawCanvas(surface.Canvas, root, 1f, h);
        return surface.Snapshot();
    }

    /// <summary>Screen pixels (origin top left) to a canvas's units (origin bottom left).</summary>
    public Vector2 ScreenToCanvas(Canvas canvas, Vector2 screen)
    {
        float s = canvas.ScaleFactor;
        return new Vector2(screen.X / s, (ScreenHeight - screen.Y) / s);
    }

    /// <summary>Where the centre of a node's rectangle is on the screen, in pixels from the top left.</summary>
    public Vector2 ScreenCenterOf(Node node)
    {
        var canvas = node.Canvas;
        var r = node.Rect.LocalRect;
        var local = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        var c = Vector2.Transform(local, node.Rect.LocalToCanvas);
        float s = canvas?.ScaleFactor ?? 1f;
        return new Vector2(c.X * s, ScreenHeight - c.Y * s);
    }

    /// <summary>The topmost touch target under a screen point, over every screen canvas.</summary>
    public Node? Raycast(Vector2 screen, out Canvas? canvas)
    {
        canvas = null;
        Node? best = null;
        int bestOrder = int.MinValue;
        // Later roots of the same order draw on top, so they win ties.
        for (int i = 0; i < mRoots.Count; i++)
        {
            var root = mRoots[i];
            var c = root.mCanvas;
            if (c == null || c.Mode != CanvasMode.ScreenSpace || !root.ActiveInHierarchy) continue;
            if (best != null && c.SortingOrder < bestOrder) continue;
            var hit = SceneRenderer.HitTest(root, ScreenToCanvas(c, screen));
            if (hit != null) { best = hit; bestOrder = c.SortingOrder; canvas = c; }
        }
        return best;
    }

    public void SetApplicationFocus(bool focused)
    {
        if (HasFocus == focused) return;
        HasFocus = focused;
        if (!focused) Input.ReleaseAll();
        FocusChanged?.Invoke(focused);
    }

    public void SetApplicationPause(bool paused)
    {
        if (IsPaused == paused) return;
        IsPaused = paused;
        PauseChanged?.Invoke(paused);
    }

    public void Dispose()
    {
        for (int i = mRoots.Count - 1; i >= 0; i--) mRoots[i].Destroy();
        ReleaseRehearsal();
        mRenderer.Dispose();
    }
}
