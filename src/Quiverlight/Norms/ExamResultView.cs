/*
 * Lays the overall result out in code as one column that runs downwards. Build comes first: it
 * takes the panel and font, hides the panel's own texts and makes the notice and the history link.
 * After that ShowResult and ShowNotice swap the two states, both starting with clearResult.
 * ShowResult creates the content node, sizes it with contentHeight, then adds the parts from top
 * to bottom while mCursor keeps the y where the next one starts. Those steps must add up to the
 * height contentHeight gives, since scale and position are computed before anything is placed.
 */
using System.Globalization;
using System.Numerics;
using Quiverlight.App;
using Quiverlight.Engine.Graphics;
using Quiverlight.Engine.Nodes;
using Quiverlight.Engine.UI;
using Quiverlight.Share;

namespace Quiverlight.Norms;

/// <summary>
/// The overall result's widgets, built in code on the panel the screen provides: reaction age with the grade
/// seal, the standing, one row per mode, the weakest mode's distribution and the next-grade hint; or a
/// notice when there is no result. The content is scaled down to fit between its limits.
/// </summary>
public sealed class ExamResultView
{
    public const float ContentWidth = 500;
    public const float RowWidth = 460;
    public const float BottomLimit = -175;
    public const float LinkHeight = 52;
    public const float TopMargin = 40;
    /// <summary>
    /// Bins asked of ResolveDistribution; the drawing goes by the number of bars it gets back.
    /// </summary>
    public const int BarCount = 20;
    public const float BarAreaWidth = 440;
    public const float BarHeight = 46;
    public const int SealSize = 150;
    public const float SealX = 168;
    public const float SealTilt = -8;

    /// <summary>
    /// Lowest y the content may reach, from the panel's centre: -175 + 52 = -123. The link lies in
    /// the band below it, centred at -149.
    /// </summary>
    public const float ContentFloor = BottomLimit + LinkHeight;
    /// <summary>
    /// Highest y for the content, measured upwards from the panel's centre. With a canvas 1280 high
    /// and a safe area inset of 44 it would be 640 - 44 - 40 = 556. It is worked out at each use,
    /// so the next ShowResult follows a changed safe area.
    /// </summary>
    public static float TopLimit => SafeAreaUtil.CanvasHeight / 2 - SafeAreaUtil.Top - TopMargin;

    private Node? mPanel;
    private string? mFont;
    /// <summary>
    /// Null unless a result is showing; attach chooses parent and anchor by it.
    /// </summary>
    private Node? mContent;
    private Text? mNotice;
    private Button? mHistoryLink;
    private Text? mHistoryLinkText;
    /// <summary>
    /// Y of the next free line, from the content's top edge in unscaled units: 0 at the start, then
    /// ever more negative.
    /// </summary>
    private float mCursor;
    /// <summary>
    /// Kept from one result to the next, as the drawn seal doesn't depend on the grade, which is a
    /// text of its own.
    /// </summary>
    private Sprite? mSealSprite;

    /// <summary>Built on this panel: a language change builds the screen's panel anew, and the view with it.</summary>
    public bool IsBuiltOn(Node panel) => mPanel == panel;
    /// <summary>
    /// Null before Build and a new button after each one, so the controller adds its click handler
    /// right after building.
    /// </summary>
    public Button? HistoryLink => mHistoryLink;
    public Text? Notice => mNotice;
    public Node? Content => mContent;
    public Text? HistoryLinkText => mHistoryLinkText;

    public void Build(Node panel, string? font)
    {
        mPanel = panel;
        mFont = font;
        // Hidden, not destroyed: the controller still reads the panel and the font from one of
        // these texts.
        foreach (var child in panel.Children)
            if (child.GetComponent<Text>() != null) child.SetActive(false);

        mNotice = addText("Notice", 0, ContentWidth, 140, 30, false, CardPalette.InkSub, TextAnchor.MiddleCenter, false);
        // NewText turns wrapping off, but the message about missing tests can list up to three
        // names.
        mNotice.HorizontalOverflow = HorizontalOverflow.Wrap;

        // In the middle of the band between the screen's own area and the content.
        var link = Ui.Pin(panel, "HistoryLink", Anchor.Centre, 368, 46, y: BottomLimit + LinkHeight / 2);
        var image = link.AddComponent<Image>();
        image.Sprite = CardTexture.RoundedRectSliced(56, 22, Color.White.WithAlpha(0.55f), 2, CardPalette.Accent.WithAlpha(0.55f));
        image.Type = ImageType.Sliced;
        image.Color = Color.White;
        mHistoryLink = link.AddComponent<Button>();
        mHistoryLink.TargetGraphic = image;
        var label = Ui.Pin(link, "Text", Anchor.Centre, 460, 44);
        mHistoryLinkText = NewText(label, 24, false, CardPalette.Accent, TextAnchor.MiddleCenter);
    }

    /// <summary>The link's label with the angle mark that says it leads on.</summary>
    public void ApplyHistoryLinkLabel(string label)
    {
        if (mHistoryLinkText != null) mHistoryLinkText.Content = label + "  ›";
    }

    public void ShowNotice(string text)
    {
        // The old result has to go first, or it would stay on screen together with the notice.
        clearResult();
        SetNoticeText(text);
        mNotice?.Node.SetActive(true);
    }

    public void SetNoticeText(string text)
    {
        // Changes the words only, not the visibility. When the controller's message runs out after
        // a result has appeared, the notice stays hidden.
        if (mNotice != null) mNotice.Content = text;
    }

    /// <summary>Height of the content for a card and a hint, before scaling.</summary>
    public static float contentHeight(ShareCardData data, string hint)
    {
        // 206 is title 36, gap 8, age label 30, age 92, gap 6 and percent 34; 14 is the gap before
        // the rows of 42 each. Three rows give 346. Change a size in ShowResult and it must change
        // here too.
        float h = 206 + 14 + 42 * data.Rows.Count;
        if (data.HasDistribution)
        {
            // Gap 18, divider 2, gap 12 and chart 94; the optional label adds its gap of 10 and
            // its height of 28.
            h += 126;
            if (data.DistributionLabel.Length > 0) h += 38;
        }
        // Gap 16 and hint box 52. Three rows with chart, label and hint come to 346 + 126 + 38 +
        // 68 = 578.
        if (hint.Length > 0) h += 68;
        return h;
    }

    public void ShowResult(ShareCardData data, string hint)
    {
        if (mPanel == null) return;
        clearResult();
        mNotice?.Node.SetActive(false);

        float h = contentHeight(data, hint);
        float available = TopLimit - ContentFloor;
        // Only ever shrinks. A height of 578 in 500 available units gives about 0.87; in 700 it
        // stays 1.
        float scale = h <= 0 ? 1 : Math.Min(1, available / h);
        mContent = mPanel.CreateChild("Content");
        mContent.Rect.SetAnchors(Anchor.Centre, Anchor.Centre);
        mContent.Rect.Pivot = Anchor.Top;
        mContent.Rect.SizeDelta = new Vector2(ContentWidth, h);
        mContent.Rect.Scale = scale;
        // The pivot is the top edge, so half the spare room is taken off the top limit to centre
        // the content. With 700 available and 578 used it starts 61 below the limit; once scaled
        // down to fit, nothing is spare and it starts at the limit.
        mContent.Rect.AnchoredPosition = new Vector2(0, TopLimit - Math.Max(0, (available - h * scale) / 2));

        mCursor = 0;
        addText("Title", 36, ContentWidth, 36, 28, false, CardPalette.InkSub, TextAnchor.MiddleCenter, true).Content = data.Title;
        gap(8);
        addText("AgeLabel", 30, ContentWidth, 30, 24, false, CardPalette.InkSub, TextAnchor.MiddleCenter, true).Content = RankingLocale.Get("CardAgeLabel");
        // Taken before the age moves the cursor. It is -74 here, and 46, half the age's height,
        // further down puts the seal's centre level with the age at -120.
        float ageTop = mCursor;
        addText("Age", 92, ContentWidth, 92, 76, true, CardPalette.Ink, TextAnchor.MiddleCenter, true).Content =
            string.Format(CultureInfo.CurrentCulture, RankingLocale.Get("CardAgeValue"), data.Age);
        gap(6);
        addText("Percent", 34, ContentWidth, 34, 26, false, CardPalette.InkSub, TextAnchor.MiddleCenter, true).Content =
            string.Format(CultureInfo.CurrentCulture, RankingLocale.Get("CardPercent"), data.Percent);
        if (data.Grade.Length > 0) buildSeal(data.Grade, ageTop - 46);
        gap(14);
        foreach (var row in data.Rows) buildRow(row.Label, row.Value);
        if (data.HasDistribution)
        {
            gap(18);
            buildDivider();
            if (data.DistributionLabel.Length > 0)
            {
                gap(10);
                addText("DistLabel", 28, ContentWidth, 28, 24, false, CardPalette.InkSub, TextAnchor.MiddleCenter, true).Content = data.DistributionLabel;
            }
            gap(12);
            buildDistribution(data);
        }
        if (hint.Length > 0)
        {
            gap(16);
            var text = addText("Hint", 52, ContentWidth, 52, 24, false, CardPalette.Accent, TextAnchor.MiddleCenter, true);
            text.HorizontalOverflow = HorizontalOverflow.Wrap;
            text.Content = hint;
        }
    }

    private void buildSeal(string grade, float centerY)
    {
        mSealSprite ??= CardTexture.Seal(SealSize, CardPalette.Gold, CardPalette.Bg.WithAlpha(0.9f));
        var seal = addImage("Seal", SealX, centerY, SealSize, SealSize, Color.White);
        seal.Sprite = mSealSprite;
        seal.Node.Rect.Rotation = SealTilt;
        var text = addText("SealText", 0, SealSize, SealSize, 50, true, CardPalette.Gold, TextAnchor.MiddleCenter, false);
        text.Node.Rect.AnchoredPosition = new Vector2(SealX, centerY);
        text.Node.Rect.Rotation = SealTilt;
        // The seal's text may leave its box, unlike other texts here; FitSeal is given the seal's
        // inner diameter to fit it to instead. It gets the grade only through the text, so the
        // content is set before the call.
        text.HorizontalOverflow = HorizontalOverflow.Overflow;
        text.VerticalOverflow = VerticalOverflow.Overflow;
        text.Content = grade;
        GradeName.FitSeal(text, CardTexture.SealInnerDiameter(SealSize), 50);
    }

    private void buildRow(string label, string value)
    {
        // Label and value share one box of 460 by 42, aligned to opposite sides, so the cursor
        // moves once for both.
        float y = mCursor - 21;
        var l = addText("RowLabel", 0, RowWidth, 42, 28, false, CardPalette.InkSub, TextAnchor.MiddleLeft, false);
        l.Node.Rect.AnchoredPosition = new Vector2(0, y);
        l.Content = label;
        var v = addText("RowValue", 0, RowWidth, 42, 28, false, CardPalette.Ink, TextAnchor.MiddleRight, false);
        v.Node.Rect.AnchoredPosition = new Vector2(0, y);
        v.Content = value;
        mCursor -= 42;
    }

    private void buildDivider()
    {
        addImage("Divider", 0, mCursor - 1, RowWidth, 2, CardPalette.Line);
        mCursor -= 2;
    }

    private void buildDistribution(ShareCardData data)
    {
        // Top of the chart. All parts are placed from it, and the cursor moves once, at the end.
        float c = mCursor;
        var d = data.ResolveDistribution(BarCount);
        if (!d.Valid || d.Bars.Count == 0) return;
        int n = d.Bars.Count;
        float pitch = BarAreaWidth / n;
        float half = BarAreaWidth / 2;
        addImage("Axis", 0, c - 69, BarAreaWidth, 2, CardPalette.Line);
        // The clamp keeps a YouAt of exactly 1 in the last bin: with 20 bars, floor(1 × 20) = 20
        // becomes 19.
        int you = Math.Clamp((int)MathF.Floor(d.YouAt * n), 0, n - 1);
        for (int i = 0; i < n; i++)
        {
            float barH = d.Bars[i] * BarHeight;
            // Bars less than one unit high are left out, even the player's own; the line marking
            // the player's bin is still drawn.
            if (barH < 1) continue;
            // The player's bin takes the accent colour whether it is inside the range or not.
            var colour = i == you ? CardPalette.Accent
                : i < d.RangeLowBin || i > d.RangeHighBin ? CardPalette.BarOut
                : CardPalette.BarIn;
            // Bars stand on the axis's upper edge at c - 68, hence the half height added to the
            // centre. With 20 bars the pitch is 22 and each is 20 wide, leaving a gap of 2.
            addImage("Bar", pitch * (i + 0.5f) - half, c - 68 + barH / 2, pitch - 2, barH, colour);
        }
        float m = d.MedianAt * BarAreaWidth - half;
        addImage("MedianLine", m, c - 45, 2, 46, CardPalette.MedianLine);
        // The median's caption shares its height with the player's, so it is dropped when the two
        // are within 0.15 of the width, 66 units. The limit of 170 keeps a caption 160 wide inside
        // the content's half width of 250.
        if (MathF.Abs(d.MedianAt - d.YouAt) > 0.15f)
            Caption("Median", "DistMedian", Math.Clamp(m, -170, 170), c - 11, false, CardPalette.MedianLine, TextAnchor.MiddleCenter);
        // Middle of the player's bin, not the exact YouAt, so the line meets the coloured bar: bin
        // 10 of 20 gives 22 × 10.5 - 220 = 11.
        float u = pitch * (you + 0.5f) - half;
        addImage("YouLine", u, c - 43, 2, 50, CardPalette.Accent);
        Caption("You", "DistYou", Math.Clamp(u, -170, 170), c - 11, true, CardPalette.Accent, TextAnchor.MiddleCenter);
        Caption("Fast", "DistFast", -140, c - 80, false, CardPalette.InkFaint, TextAnchor.MiddleLeft);
        Caption("Slow", "DistSlow", 140, c - 80, false, CardPalette.InkFaint, TextAnchor.MiddleRight);
        mCursor -= 94;
    }

    private void Caption(string name, string key, float x, float y, bool bold, Color colour, TextAnchor alignment)
    {
        var t = addText(name, 0, 160, 22, 20, bold, colour, alignment, false);
        t.Node.Rect.AnchoredPosition = new Vector2(x, y);
        t.Content = RankingLocale.Get(key);
    }

    /// <summary>
    /// A text on the content (from its top centre) while a result is built, else on the panel's centre.
    /// With <paramref name="flow"/> it takes the next <paramref name="height"/> units below the cursor.
    /// </summary>
    private Text addText(string name, float height, float width, float box, int size, bool bold, Color colour, TextAnchor alignment, bool flow)
    {
        var node = attach(name);
        node.Rect.SizeDelta = new Vector2(width, box);
        var text = NewText(node, size, bold, colour, alignment);
        text.VerticalOverflow = VerticalOverflow.Truncate;
        if (flow)
        {
            // Positions refer to the node's centre, so half the height is taken off. The title, 36
            // high from cursor 0, sits at -18 and leaves the cursor at -36. Without flow the
            // height is ignored and the caller sets any position.
            node.Rect.AnchoredPosition = new Vector2(0, mCursor - height / 2);
            mCursor -= height;
        }
        return text;
    }

    private Image addImage(string name, float x, float y, float width, float height, Color colour)
    {
        var node = attach(name);
        node.Rect.SizeDelta = new Vector2(width, height);
        node.Rect.AnchoredPosition = new Vector2(x, y);
        var image = node.AddComponent<Image>();
        image.Color = colour;
        // Decoration only, so it must not catch presses.
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>A child of the content (anchored at its top centre) or of the panel (at its centre), pivot at its centre.</summary>
    private Node attach(string name)
    {
        var parent = mContent ?? mPanel!;
        var node = parent.CreateChild(name);
        var anchor = mContent != null ? Anchor.Top : Anchor.Centre;
        node.Rect.SetAnchors(anchor, anchor);
        node.Rect.Pivot = Anchor.Centre;
        return node;
    }

    /// <summary>A text that shrinks to its box, between 10 and <paramref name="size"/>, in the view's font.</summary>
    private Text NewText(Node node, int size, bool bold, Color colour, TextAnchor alignment)
    {
        var text = Ui.Label(node, "", new TextStyle(size, colour, bold, MinSize: 10, Align: alignment, Wrap: false));
        text.FontFamily = mFont;
        return text;
    }

    private void gap(float h) => mCursor -= h;

    private void clearResult()
    {
        mContent?.Destroy();
        // Cleared along with the node, so that attach doesn't go on adding children to a destroyed
        // parent.
        mContent = null;
    }
}
