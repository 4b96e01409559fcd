/*
 * Builds a scrolling help page from the heading and body pairs in HelpText.Sections. ShowUI opens
 * the layer and winds the scroll view back to its start, while Compose creates the nodes and
 * stores the scroll view in mScroll. Back runs Close and names no step, so the layer underneath
 * shows again.
 */
using Quiverlight.Engine.Graphics;
using Quiverlight.Engine.Nodes;
using Quiverlight.Engine.UI;

namespace Quiverlight.App;

/// <summary>
/// "How scoring works": a page over whatever opened it (the result panel, the menu), which it covers
/// whole; back returns there.
/// </summary>
public sealed class HelpController : ShellOverlay
{
    public const string RootName = "Help";
    private const float TextWidth = 540;

    private ScrollView? mScroll;

    public override string LayerName => RootName;
    protected override BackRoute Back => BackRoute.Run(Close);

    public void ShowUI()
    {
        Open();
        // mScroll is set in Compose, so the null check lets this pass if no page has been composed
        // yet.
        mScroll?.ScrollToTop();
    }

    public void OnClick_back() => GoBack();

    protected override void Compose(Node root)
    {
        // The page hides what is under it: no label beneath reads through.
        Ui.Fill(Ui.Stretch(root, "Page"), Theme.Bg, raycast: true);
        var header = Ui.At(root, "Header", Anchor.Top, 640, 120, y: -80);
        Ui.Button(Ui.At(header, "BackButton", Anchor.Left, 150, 64, x: 100), HelpText.Get("Back"), Theme.CornerButton).Click += OnClick_back;
        Ui.Label(Ui.At(root, "Title", Anchor.Top, 560, 70, y: -190), HelpText.Get("Title"), Theme.TitleText);

        var viewport = Ui.Stretch(root, "Scroll", new Insets(0, 0, 0, 236));
        Ui.Fill(viewport, Color.Clear, raycast: true);
        mScroll = viewport.AddComponent<ScrollView>();
        mScroll.WheelSensitivity = 40;
        var card = Ui.Card(Ui.Pin(mScroll.Content, "Card", Anchor.Top, TextWidth + 40, 100, y: -6));
        var column = Ui.Column(card, Anchor.Top, spacing: 8, y: -24);
        // Running card height, kept by hand beside the column. Five sections give 48 + 4 × 22 for
        // the gaps + 5 × 48 for headings and spacing = 376, plus the paragraph heights. A change
        // to spacing or heading size must be made here too.
        float height = 48;
        var heading = Theme.Body.Sized(28).Colored(Theme.Ink).Aligned(TextAnchor.MiddleLeft) with { Bold = true };
        var body = Theme.Body.Sized(23).Aligned(TextAnchor.UpperLeft);
        for (int i = 0; i < HelpText.Sections.Length; i++)
        {
            var (headingKey, bodyKey) = HelpText.Sections[i];
            if (i > 0) { column.Space(14); height += 14 + 8; }
            Ui.Label(column.Item(headingKey, TextWidth, 40), HelpText.Get(headingKey), heading);
            // The height of 10 is provisional: the wrapped height is known only once the text has
            // its width, and is set just below.
            var text = Ui.Label(column.Item(bodyKey, TextWidth, 10), HelpText.Get(bodyKey), body);
            // Each paragraph gets the height its wrapped lines need.
            float lines = MathF.Ceiling(text.PreferredHeight) + 6;
            text.Node.Rect.SizeDelta = new System.Numerics.Vector2(TextWidth, lines);
            height += 40 + 8 + lines;
        }
        // The paragraphs were resized after being added, so the column must place its items again.
        column.Relayout();
        card.Rect.SizeDelta = new System.Numerics.Vector2(TextWidth + 40, height);
        mScroll.ContentHeight = height + 30;
    }
}
