using Quiverlight.Engine.Nodes;
using Quiverlight.Engine.UI;

namespace Quiverlight.App;

/// <summary>
/// What every screen and overlay of the shell has: a root under the canvas, the screen switcher, the
/// back key and a hook that runs each time the root opens. Subclasses build their widgets in
/// <see cref="Compose"/> and say where back goes in <see cref="Back"/>.
/// </summary>
public abstract class ShellLayer : Component
{
    private UIController? mUIController;

    /// <summary>The root node under the canvas; null until built.</summary>
    public Node? Root { get; private protected set; }

    /// <summary>True while the root is shown.</summary>
    public bool IsOpen => Root != null && Root.ActiveInHierarchy;

    /// <summary>How many times the root has opened; the keyboard focus starts afresh at each opening.</summary>
    public int OpenCount { get; private set; }

    /// <summary>
    /// Whether Tab, the arrows, Enter and Space move and press the focus here. A game screen, whose keys
    /// belong to the play, or a screen waiting for a key, says no; Escape still goes back.
    /// </summary>
    public virtual bool KeyboardNavigation => true;

    /// <summary>Whether Space presses the focused control; off where Space is a player's own key.</summary>
    public virtual bool SpaceActivates => true;

    /// <summary>The name of the root under the canvas.</summary>
    public abstract string LayerName { get; }

    /// <summary>What the back key and <see cref="GoBack"/> do while this layer is the top one.</summary>
    protected abstract BackRoute Back { get; }

    /// <summary>The screen switcher, looked up once.</summary>
    protected UIController UI => Find(ref mUIController);

    /// <summary>
    /// Another controller of the game, found once by its type's name (controllers are named after their
    /// type) and kept in <paramref name="cache"/>.
    /// </summary>
    protected T Find<T>(ref T? cache) where T : Component
        => cache ??= FindByName<T>(typeof(T).Name) ?? throw new InvalidOperationException($"{GetType().Name}: no {typeof(T).Name} in the scene");

    /// <summary>Opens the screen of <paramref name="step"/> and hides every other screen and overlay.</summary>
    public void Show(Step step) => UI.ShowUI(step, true);

    /// <summary>Does what <see cref="Back"/> says.</summary>
    public void GoBack()
    {
        var back = Back;
        if (back.Step is Step step) Show(step);
        else back.Action?.Invoke();
    }

    /// <summary>Builds the root under <paramref name="canvas"/> with its backdrop and widgets.</summary>
    public Node Build(Node canvas)
    {
        var root = Ui.Stretch(canvas, LayerName);
        BuildInto(root);
        return root;
    }

    /// <summary>
    /// Builds the layer anew where its root stood, so that every text it wrote while building is written
    /// again (the language changed). It is open afterwards exactly when it was open before, and then its
    /// opening hook runs. False when it was never built.
    /// </summary>
    public bool Rebuild()
    {
        var old = Root;
        var canvas = old?.Parent;
        if (old == null || canvas == null || old.IsDestroyed) return false;
        bool wasOpen = old.ActiveSelf;
        int index = old.SiblingIndex;
        old.Destroy();
        var root = Ui.Stretch(canvas, LayerName);
        root.SetSiblingIndex(index);
        BuildInto(root);
        root.SetActive(false);
        if (wasOpen) root.SetActive(true);
        return true;
    }

    private protected void BuildInto(Node root)
    {
        Root = root;
        root.AddComponent<LayerRoot>().Layer = this;
        BuildBackdrop(root);
        Compose(root);
        // Screens are built open and hidden afterwards; building is not opening, so the hook is
        // subscribed only after it has been attached.
        root.AddComponent<ActivationHook>().Activated += MarkOpened;
        AfterBuild(root);
    }

    private protected abstract void BuildBackdrop(Node root);

    private protected virtual void AfterBuild(Node root) { }

    /// <summary>Builds the layer's widgets under its root.</summary>
    protected abstract void Compose(Node root);

    private protected void MarkOpened()
    {
        OpenCount++;
        OnOpened();
    }

    /// <summary>Runs each time the root becomes visible: read what may have changed since.</summary>
    protected virtual void OnOpened() { }

    /// <summary>
    /// While hidden: filled as the next opening would fill it (<see cref="FillAhead"/>) and drawn once where
    /// nobody sees it, so that opening finds its texts, pictures and drawing code ready. The open one has been
    /// drawn already.
    /// </summary>
    public void PrepareAhead()
    {
        if (Root is not { IsDestroyed: false, ActiveSelf: false } root) return;
        FillAhead();
        Scene.Rehearse(root);
    }

    /// <summary>What an opening fills in that may be filled while hidden; the opening fills it again.</summary>
    protected virtual void FillAhead() { }
}
