using Quiverlight.Engine.Nodes;
using Quiverlight.Engine.UI;

namespace Quiverlight.App;

/// <summary>
/// A layer over the screens (a panel, a preview, a dialog): a dimmed "Scrim" that takes every press
/// and whatever <see cref="ShellLayer.Compose"/> puts on it. Built with the screens it starts hidden;
/// <see cref="Spawn{T}"/> makes one for a single use, on top of everything.
/// </summary>
public abstract class ShellOverlay : ShellLayer
{
    private bool mSpawned;

    /// <summary>The dimmed full-screen backdrop.</summary>
    protected Image Scrim { get; private set; } = null!;

    /// <summary>When true a press on the scrim does what the back key does.</summary>
    protected virtual bool ScrimGoesBack => false;

    private protected sealed override void BuildBackdrop(Node root)
    {
        Scrim = Ui.Blocker(Ui.Stretch(root, "Scrim"), Theme.Scrim);
        if (ScrimGoesBack) Ui.TapArea(Scrim.Node).Click += GoBack;
    }

    private protected override void AfterBuild(Node root)
    {
        // A spawned overlay opens as it is made; one built with the screens waits for Open.
        if (mSpawned) MarkOpened();
        else root.SetActive(false);
    }

    public void Open()
    {
        FindByName<UIController>(nameof(UIController))?.BeforeShow?.Invoke();
        Root?.SetActive(true);
    }

    /// <summary>Hides the overlay; one made by <see cref="Spawn{T}"/> is removed.</summary>
    public void Close()
    {
        if (Root == null) return;
        if (mSpawned) { Root.Destroy(); Root = null; }
        else Root.SetActive(false);
    }

    /// <summary>The usual white panel in the middle, "Panel" under the root, taking presses so the scrim does not.</summary>
    protected Node Panel(float width, float height, float y = 0)
        => Ui.Card(Ui.At(Root!, "Panel", Anchor.Centre, width, height, y: y), raycast: true);

    /// <summary>Makes, builds and opens an overlay of type <typeparamref name="T"/> as the top child of <paramref name="canvas"/>; it lives on its own root.</summary>
    public static T Spawn<T>(Node canvas) where T : ShellOverlay, new()
    {
        var root = Ui.Stretch(canvas, typeof(T).Name);
        var layer = root.AddComponent<T>();
        layer.mSpawned = true;
        root.Name = layer.LayerName;
        layer.BuildInto(root);
        return layer;
    }

    /// <summary>
    /// Builds an overlay of type <typeparamref name="T"/> as <see cref="Spawn{T}"/> would, with nothing handed
    /// to it, draws it once where nobody sees it and removes it, in one go: its first real opening finds the
    /// code, faces and glyphs ready. Nothing of what its use would start (a card, a file) is started.
    /// </summary>
    public static void Rehearse<T>(Node canvas) where T : ShellOverlay, new()
    {
        var layer = Spawn<T>(canvas);
        var root = layer.Root!;
        root.SetActive(false);
        canvas.Scene.Rehearse(root);
        layer.Close();
    }
}
