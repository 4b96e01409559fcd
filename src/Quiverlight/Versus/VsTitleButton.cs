/*
 * Puts the versus entry on the title screen and keeps its look in step with device support. Build
 * dresses the node and adds the hidden message, Awake finds those parts, and refresh sets texts
 * and dimming at Start and on later enables. A click opens the setup or reveals the message.
 */
using Quiverlight.App;
using Quiverlight.Engine.Graphics;
using Quiverlight.Engine.Nodes;
using Quiverlight.Engine.UI;

namespace Quiverlight.Versus;

/// <summary>
/// The versus button of the title screen: opens the setup, or, on a machine without inputs for several
/// players, stays dimmed and says so when pressed.
/// </summary>
public sealed class VsTitleButton : Component
{
    private UIController? mUIController;
    private Text? mLabel;
    private Node? mUnsupportedMessage;
    /// <summary>
    /// OnEnable can run before Start; until this is set it leaves the first refresh to Start.
    /// </summary>
    private bool mStarted;
    /// <summary>
    /// The label's full colour as first found. Dimming starts from this copy, so repeated refreshes
    /// do not fade it further.
    /// </summary>
    private Color mLabelColor;

    public Node? UnsupportedMessage => mUnsupportedMessage;
    public Text? Label => mLabel;

    protected override void Awake()
    {
        // The label may sit directly under the button or inside a Face node; if neither exists it
        // stays null and is skipped.
        mLabel = (Node.Find("Text") ?? Node.Find("Face/Text"))?.GetComponent<Text>();
        mLabelColor = mLabel?.Color ?? Color.White;
        var button = Node.GetComponent<Button>();
        if (button != null) button.Click += OnClick;
        mUnsupportedMessage = Node.Parent?.Find("VsUnsupported");
    }

    protected override void Start()
    {
        mStarted = true;
        refresh();
    }

    protected override void OnEnable()
    {
        if (mStarted) refresh();
    }

    /// <summary>
    /// Looked up on first use and kept; while nothing is found, each use searches again.
    /// </summary>
    private UIController? UI => mUIController ??= FindByName<UIController>("UIController");

    public void refresh()
    {
        bool supported = VsDeviceSupport.IsSupported;
        if (mLabel != null)
        {
            mLabel.Content = VsLocale.Get("TitleButton");
            mLabel.Color = supported ? mLabelColor : mLabelColor.WithAlpha(0.5f);
        }
        var image = (Node.Find("Face") ?? Node).GetComponent<Image>();
        if (image != null) image.Color = Color.White.WithAlpha(supported ? 1f : 0.4f);
        var message = mUnsupportedMessage?.GetComponent<Text>() ?? mUnsupportedMessage?.GetComponentInChildren<Text>();
        if (message != null) message.Content = VsLocale.Get("Unsupported");
        // Hides the message again, so one shown by an earlier press is gone when the title comes
        // back.
        mUnsupportedMessage?.SetActive(false);
    }

    public void OnClick()
    {
        if (VsDeviceSupport.IsSupported) UI?.ShowUI(Step.VsSetup, true);
        else mUnsupportedMessage?.SetActive(true);
    }

    /// <summary>Dresses <paramref name="node"/> as the versus button and adds its not-supported message above the title's buttons.</summary>
    public static VsTitleButton Build(Node screen, Node node)
    {
        // The button and the message are made before the component is added, because Awake looks
        // them up. It searches for the message under the node's parent, so the node should be a
        // direct child of the screen.
        Ui.Button(node, VsLocale.Get("TitleButton"), Theme.SecondaryButton.Sized(30));
        var message = Ui.Label(Ui.At(screen, "VsUnsupported", Anchor.Centre, 560, 40, 0, 6),
            VsLocale.Get("Unsupported"), Theme.Caption.Sized(24, 14).Colored(Theme.Accent));
        message.Node.SetActive(false);
        return node.AddComponent<VsTitleButton>();
    }
}
