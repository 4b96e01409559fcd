using System.Collections;
using Quiverlight.Engine.Timing;

namespace Quiverlight.Engine.Nodes;

/// <summary>
/// Behaviour attached to a node. Lifecycle: <see cref="Awake"/> when attached, <see cref="OnEnable"/> and
/// <see cref="OnDisable"/> as the node becomes active or inactive in the hierarchy, <see cref="Start"/>
/// before the first <see cref="Update"/>, <see cref="OnDestroy"/> once. Routines a component starts are
/// stopped when it is disabled.
/// </summary>
public abstract class Component
{
    private bool mEnabled = true;
    private bool mIsActiveAndEnabled;
    internal bool mStarted;
    internal bool mDestroyed;
    internal int mRegistryIndex = -1;

    public Node Node { get; internal set; } = null!;
    public Scene Scene => Node.Scene;
    public FrameTime Time => Node.Scene.Time;

    public bool Enabled
    {
        get => mEnabled;
        set
        {
            if (mEnabled == value) return;
            mEnabled = value;
            RefreshEnabled();
            if (this is UI.Graphic g) Node.Scene.InvalidateLook(g);
            else Node.Scene.Invalidate(Node);
        }
    }

    public bool IsActiveAndEnabled => mIsActiveAndEnabled;

    internal void RefreshEnabled()
    {
        bool now = !mDestroyed && mEnabled && Node.ActiveInHierarchy;
        if (now == mIsActiveAndEnabled) return;
        mIsActiveAndEnabled = now;
        if (now && NeedsTicks) Scene.AddTicked(this);
        if (now) OnEnable();
        else
        {
            Scene.Routines.StopAllOf(this);
            OnDisable();
        }
    }

    internal void InvokeAwake() => Awake();

    internal void InvokeStart()
    {
        mStarted = true;
        Start();
    }

    internal void InvokeDestroy()
    {
        if (mDestroyed) return;
        mIsActiveAndEnabled = false;
        Scene.Routines.StopAllOf(this);
        mDestroyed = true;
        OnDestroy();
    }

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void OnDisable() { }
    protected virtual void Start() { }
    /// <summary>Called once per frame while active and enabled. Overriding it costs a call per frame.</summary>
    public virtual void Update() { }

    /// <summary>
    /// For a component with an <see cref="Update"/>: the real time (<see cref="FrameTime.Realtime"/>) at which
    /// it next has something to do when no input and no posted answer arrives, so the host may sleep until
    /// then. The default asks for every frame; <see cref="Wake.OnInput"/> when only input changes anything.
    /// </summary>
    public virtual double NextUpdateDue => Wake.EveryFrame;

    /// <summary>
    /// True while presses are timed by their own timestamps (a round being played): the host then keeps
    /// reading input while a frame is drawn, whatever the drawing costs.
    /// </summary>
    public virtual bool TimesPresses => false;

    // Types whose Update does something; only they are asked when they next need a frame.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, (bool Update, bool Presses)> sOverrides = new();
    internal readonly bool mHasUpdate;
    // Whether the type may time presses (overrides TimesPresses).
    internal readonly bool mMayTimePresses;

    // The scene's ticks visit this component (see Scene.AddTicked), in the order components were added.
    internal bool mInTicks;
    internal long mTickOrder;

    /// <summary>Whether a tick has anything to do with it while it is active: start it, update it, ask whether it times presses.</summary>
    internal bool NeedsTicks => !mStarted || mHasUpdate || mMayTimePresses;

    protected Component()
    {
        (mHasUpdate, mMayTimePresses) = sOverrides.GetOrAdd(GetType(), t => (
            t.GetMethod(nameof(Update), Type.EmptyTypes)!.DeclaringType != typeof(Component),
            t.GetProperty(nameof(TimesPresses))!.GetMethod!.DeclaringType != typeof(Component)));
    }
    protected virtual void OnDestroy() { }

    /// <summary>Starts a routine owned by this component; it resumes once per frame until it ends.</summary>
    public Routine StartRoutine(IEnumerator body)
    {
        if (!mIsActiveAndEnabled) throw new InvalidOperationException($"{GetType().Name}: cannot start a routine while inactive");
        return Scene.Routines.Start(this, body);
    }

    public void StopRoutine(Routine? routine) { if (routine != null) Scene.Routines.Stop(routine); }
    public void StopAllRoutines() => Scene.Routines.StopAllOf(this);

    /// <summary>Finds a component of type T on the node named <paramref name="name"/> anywhere in the scene.</summary>
    public T? FindByName<T>(string name) where T : class => Scene.FindNode(name)?.GetComponent<T>();
}
