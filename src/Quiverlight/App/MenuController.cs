using System.Numerics;
using Quiverlight.Engine.Nodes;
using Quiverlight.Engine.UI;
using Quiverlight.Platform;

namespace Quiverlight.App;

/// <summary>The menu panel over the title screen: back to the title and the external links.</summary>
public sealed class MenuController : Component
{
    public const string RootName = "Menu";

    private UIController? mUIController;
    private Node? mRoot;

    protected override void Start() { mUIController = FindByName<UIController>("UIController"); }

    public void ShowUI() => mRoot?.SetActive(true);

    public bool IsShown => mRoot != null && mRoot.ActiveInHierarchy;

    private void hideUI() => (mUIController ?? FindByName<UIController>("UIController"))?.ShowUI(Step.Title, true);

    public void OnClick_TitleButton() => hideUI();
    public void OnClick_Support() => ExternalLink.Open(AppConfig.SupportUrl);
    public void OnClick_PrivacyPolicy() => ExternalLink.Open(AppConfig.PrivacyPolicyUrl);
    public void OnClick_Review() => ExternalLink.Open(AppConfig.ReviewUrl(Services.Device.PackageId));
    public void OnClick_MoreAppsButton() => ExternalLink.Open(AppConfig.MoreAppsUrl);

    /// <summary>A desktop game needs a way out besides the window's close box.</summary>
    public void OnClick_Quit() => Scene.QuitRequested = true;

    public override void Update()
    {
        if (mRoot != null && mRoot.ActiveInHierarchy && BackKey.WasPressedThisFrame) hideUI();
    }

    public Node BuildPanel(Node canvas)
    {
        var root = Ui.Stretch(canvas, RootName);
        mRoot = root;
        var scrim = Ui.Blocker(Ui.Stretch(root, "Scrim"), Theme.Scrim);
        Ui.TapArea(scrim.Node).Click += hideUI;
        var card = Ui.Card(root, "Panel", new Vector2(0.5f, 0.5f), new Vector2(520, 756), Vector2.Zero, raycast: true);
        Ui.Label(Ui.At(card, "Title", new Vector2(0.5f, 1f), new Vector2(440, 70), new Vector2(0, -60)), ShellText.Get("MenuTitle"), 38, Theme.Ink, bold: true);
        (string Key, Action Click)[] items =
        {
            ("BackToTitle", OnClick_TitleButton), ("Support", OnClick_Support), ("PrivacyPolicy", OnClick_PrivacyPolicy),
            ("Review", OnClick_Review), ("MoreApps", OnClick_MoreAppsButton), ("Quit", OnClick_Quit),
        };
        for (int i = 0; i < items.Length; i++)
        {
            var b = Ui.PillButton(card, items[i].Key + "Button", ShellText.Get(items[i].Key), new Vector2(0.5f, 1f), new Vector2(440, 80),
                new Vector2(0, -165 - i * 96), primary: i == 0, fontSize: 30, onCard: true);
            b.Click += items[i].Click;
        }
        root.SetActive(false);
        return root;
    }
}
