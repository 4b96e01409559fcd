using Quiverlight.App;
using Quiverlight.Engine.Nodes;
using Quiverlight.Engine.UI;

namespace Quiverlight.Ranking;

/// <summary>
/// The ranking screen. The desktop has no game service yet, so the screen says that rankings are not
/// available and offers the way back.
/// </summary>
public sealed class RankingController : ShellScreen
{
    public override Step Step => Step.Ranking;
    protected override BackRoute Back => BackRoute.To(Step.Title);

    public void OnClick_Back() => GoBack();

    protected override void Compose(Node root)
    {
        Header(RankingLocale.Get("Title"), RankingLocale.Get("Back"), OnClick_Back);
        var card = Ui.Card(Ui.At(root, "Message", Anchor.Centre, 560, 240, y: 60));
        // The text brings its own line break; shrink rather than wrap again.
        Ui.Label(Ui.Stretch(card, "Text", Insets.All(30)), ShellText.Get("RankingUnavailable"), Theme.Body.Sized(30, 18).NoWrap);
    }
}
