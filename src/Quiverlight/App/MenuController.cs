using Quiverlight.Engine.Nodes;
using Quiverlight.Engine.UI;
using Quiverlight.Platform;

namespace Quiverlight.App;

/// <summary>The menu panel over the title screen: back to the title and the external links.</summary>
public sealed class MenuController : ShellOverlay
{
    public const string RootName = "Menu";

    private Ads.AdsController? mAds;
    private Node? mCard;
    private StackLayout? mColumn;

    public override string LayerName => RootName;
    protected override BackRoute Back => BackRoute.To(Step.Title);
    protected override bool ScrimGoesBack => true;

    public void ShowUI() => Open();

    private void hideUI() => GoBack();

    public void OnClick_TitleButton() => hideUI();
    public void OnClick_Support() => ExternalLink.Open(AppConfig.SupportUrl);
    public void OnClick_PrivacyPolicy() => ExternalLink.Open(AppConfig.PrivacyPolicyUrl);
    public void OnClick_Review() => ExternalLink.Open(AppConfig.ReviewUrl(Services.Device.PackageId));
    public void OnClick_MoreAppsButton() => ExternalLink.Open(AppConfig.MoreAppsUrl);

    /// <summary>Asks again whether the cards for the maker's other apps may be shown.</summary>
    public void OnClick_AdSettings()
    {
        hideUI();
        Find(ref mAds).ShowPrivacyOptions();
    }

    /// <summary>A desktop game needs a way out besides the window's close box.</summary>
    public void OnClick_Quit() => Scene.QuitRequested = true;

    protected override void Compose(Node root)
    {
        var card = Panel(520, 756);
        Ui.Label(Ui.At(card, "Title", Anchor.Top, 440, 70, y: -60), ShellText.Get("MenuTitle"), Theme.Heading);
        (string Key, Action Click)[] items =
        {
            ("BackToTitle", OnClick_TitleButton), ("Support", OnClick_Support), ("PrivacyPolicy", OnClick_PrivacyPolicy),
            ("Review", OnClick_Review), ("MoreApps", OnClick_MoreAppsButton), ("AdSettings", OnClick_AdSettings), ("Quit", OnClick_Quit),
        };
        var column = Ui.Column(card, Anchor.Top, spacing: 16, y: -125);
        for (int i = 0; i < items.Length; i++)
        {
            var style = i == 0 ? Theme.PrimaryButton.Sized(30) : Theme.CardButton;
            string label = items[i].Key == "AdSettings" ? Ads.AdsText.Get("MenuAds") : ShellText.Get(items[i].Key);
            Ui.Button(column.Item(items[i].Key + "Button", 440, 80), label, style).Click += items[i].Click;
        }
        mCard = card;
        mColumn = column;
    }

    // The cards' setting is there only where the game has an advertising service.
    protected override void OnOpened()
    {
        bool ads = Find(ref mAds).HasService;
        var button = mCard?.Find("AdSettingsButton");
        if (button == null) return;
        button.SetActive(ads);
        mCard!.Rect.SizeDelta = new System.Numerics.Vector2(520, ads ? 852 : 756);
        mColumn!.Relayout();
    }
}
