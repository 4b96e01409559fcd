using System.Globalization;
using Quiverlight.App;
using Quiverlight.Engine;
using Quiverlight.Engine.Graphics;
using Quiverlight.Engine.Nodes;
using Quiverlight.Engine.UI;
using Quiverlight.Norms;
using Quiverlight.Platform;
using SkiaSharp;
using static Quiverlight.Share.CardPalette;

namespace Quiverlight.Share;

/// <summary>
/// Draws one card model into a 1080 × 1350 picture: a temporary tree of images and texts on an off-screen
/// canvas, rendered once and read back into a new texture, then destroyed. Only the app name, the hashtag,
/// the chart labels and the QR code of the share link are added here; every other text comes from the model.
/// </summary>
public static class ShareCardRenderer
{
    public const int Width = 1080;
    public const int Height = 1350;
    public const int Margin = 72;
    public const int HeaderHeight = 72;
    public const int HeaderGap = 40;
    public const int FooterHeight = 210;
    public const int FooterGap = 48;
    public const int QrQuiet = 4;

    /// <summary>The band between header and footer that the content is centred in.</summary>
    public const float ContentTop = Margin + HeaderHeight + HeaderGap;
    public const float ContentHeight = Height - Margin - FooterHeight - FooterGap - ContentTop;
    public const float FooterTop = Height - Margin - FooterHeight;

    /// <summary>Smallest size a text is shrunk to when it is too wide for its box.</summary>
    public const int MinTextSize = 12;

    /// <summary>Row filters and zlib level of the share picture's PNG: 4–5 times faster than all filters at level 6, about a fifth more bytes.</summary>
    public const SKPngEncoderFilterFlags PngFilters = SKPngEncoderFilterFlags.None;
    public const int PngZlibLevel = 1;

    /// <summary>The card's background; every other colour is the palette's of the same name.</summary>
    public static readonly Color CardBg = CardPalette.Bg;

    /// <summary>One vertical slot of the content band.</summary>
    public readonly record struct Block(string Kind, float Height, float GapBefore);

    // The card being built: one per thread, since cards are drawn away from the frame.
    [ThreadStatic] private static string? sFont;
    [ThreadStatic] private static Node? sCard;
    [ThreadStatic] private static Node? sContent;
    private static readonly object sAppIconLock = new();
    private static Sprite? sAppIcon;
    private static bool sAppIconLoaded;

    /// <summary>Called with the finished tree just before it is destroyed; tests read element rectangles through it.</summary>
    [ThreadStatic] internal static Action<Node>? sInspect;

    /// <summary>
    /// The card as a new opaque texture of <see cref="Width"/> × <see cref="Height"/>, owned by the caller;
    /// null without a model. <paramref name="font"/> is the font family of every text (null: the default).
    /// </summary>
    public static Texture2D? Render(Scene scene, string? font, ShareCardData? data) => Render(scene, font, data, null);

    /// <summary>
    /// As above, drawn into <paramref name="surface"/> (a <see cref="Width"/> × <see cref="Height"/> opaque one) when
    /// given, so repeated cards reuse its pixels; the texture is a snapshot of it.
    /// </summary>
    public static Texture2D? Render(Scene scene, string? font, ShareCardData? data, SKSurface? surface)
    {
        ArgumentNullException.ThrowIfNull(scene);
        if (data == null) return null;
        sFont = font;
        var root = scene.CreateRoot("ShareCardRoot");
        try
        {
            var canvas = root.AddComponent<Canvas>();
            canvas.Mode = CanvasMode.Offscreen;
            canvas.OffscreenWidth = Width;
            canvas.OffscreenHeight = Height;
            sCard = root.CreateChild("Canvas");
            sCard.Rect.Stretch();
            sContent = null;

            AddImage("Bg", 0, 0, Width, Height, CardBg);
            BuildHeader(data);
            BuildContent(data);
            BuildFooter(data);

            sInspect?.Invoke(root);
            var picture = surface != null ? scene.RenderOffscreen(root, CardBg, surface) : scene.RenderOffscreen(root, CardBg, opaque: true);
            var texture = Texture2D.FromImage(picture);
            texture.FilterMode = FilterMode.Trilinear;
            return texture;
        }
        finally
        {
            root.Destroy();
            sCard = null;
            sContent = null;
            sFont = null;
        }
    }

    /// <summary>PNG bytes of a rendered card with the fast settings above.</summary>
    public static byte[] EncodePng(Texture2D card) => card.EncodeToPng(PngFilters, PngZlibLevel);

    public static string AppName => LanguageOverride.IsCurrentJapanese ? "クイバーライト" : "Quiverlight";

    public static string Hashtag => ShareText.Hashtag;

    // ---- header ----

    private static void BuildHeader(ShareCardData data)
    {
        float x0 = Margin;
        var icon = AppIcon();
        if (icon != null)
        {
            var img = AddImage("AppIcon", 72, 76, 64, 64, Color.White);
            img.Sprite = icon;
            img.PreserveAspect = true;
            var frame = AddImage("AppIconFrame", 72, 76, 64, 64, Color.White);
            frame.Sprite = Cached("icon-frame", () => CardTexture.RoundedRect(64, 64, 14, Color.Clear, 2, Line));
            x0 = 156;
        }
        AddText(AppName, x0, 72, 594, 72, 40, true, Ink, TextAnchor.MiddleLeft);

        float right = Width - Margin;
        if (!string.IsNullOrEmpty(data.Title)) right = BuildChip(data.Title, false, right, Line, InkSub) - 16;
        if (data.IsNewRecord) BuildChip(RankingLocale.Get("NewRecordBadge"), true, right, Accent, Color.White);

        AddImage("HeaderLine", 72, 144, 936, 2, Line);
    }

    /// <summary>A pill with a label, its right edge at <paramref name="right"/>; returns its left edge.</summary>
    private static float BuildChip(string label, bool bold, float right, Color fill, Color textColor)
    {
        var chip = AddImage("Chip", 0, 80, 0, 56, Color.White);
        var text = AddText(label, 0, 80, 0, 56, 32, bold, textColor, TextAnchor.MiddleCenter);
        text.FontSize = 32;
        float w = text.PreferredWidth;
        if (w <= 0) w = label.Length * 32 * 0.9f;
        float width = MathF.Min(w + 56, 432);
        float left = right - width;
        Place(chip.Node, left, 80, width, 56);
        Place(text.Node, left, 80, width, 56);
        TextFit.ToWidth(text, width - 32, 32, MinTextSize);
        chip.Sprite = Cached(FormattableString.Invariant($"chip {(int)width} {fill}"), () => CardTexture.RoundedRect((int)width, 56, 28, fill));
        return left;
    }

    /// <summary>The target emblem of the title screen on a white rounded square, drawn once per process.</summary>
    private static Sprite? AppIcon()
    {
        lock (sAppIconLock)
        {
            if (sAppIconLoaded) return sAppIcon;
            sAppIconLoaded = true;
            try
            {
                sAppIcon = CardTexture.ToSprite(DrawAppIcon(64));
                // Uploaded here, under the lock: cards drawn on two threads then only read it.
                sAppIcon.Texture.ToSkImage();
            }
            catch (Exception e)
            {
                Log.Warning("ShareCardRenderer: Resources/ShareCardAppIcon が見つかりません " + e.Message);
                sAppIcon = null;
            }
            return sAppIcon;
        }
    }

    /// <summary>A white rounded square holding three accent discs: faint, half and full strength.</summary>
    public static Texture2D DrawAppIcon(int size)
    {
        var pixels = new Color[size * size];
        float c = size / 2f;
        float r0 = size * 0.40f, r1 = r0 * 176f / 250f, r2 = r0 * 104f / 250f;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float square = CardTexture.Coverage(CardTexture.RoundedRectDistance(x + 0.5f, y + 0.5f, size, size, size * 14f / 64f));
                float dx = x + 0.5f - c, dy = y + 0.5f - c;
                float f = MathF.Sqrt(dx * dx + dy * dy);
                var col = Color.White;
                col = Over(col, Accent, 0.16f * CardTexture.Coverage(f - r0));
                col = Over(col, Accent, 0.35f * CardTexture.Coverage(f - r1));
                col = Over(col, Accent, CardTexture.Coverage(f - r2));
                pixels[y * size + x] = col.WithAlpha(square);
            }
        }
        var texture = CardTexture.NewTexture(size, size);
        texture.SetPixels(pixels);
        texture.Apply();
        return texture;
    }

    private static Color Over(Color under, Color over, float a)
        => new(under.R + (over.R - under.R) * a, under.G + (over.G - under.G) * a, under.B + (over.B - under.B) * a, 1f);

    // ---- content ----

    /// <summary>The content blocks of a model, in drawing order.</summary>
    public static List<Block> Layout(ShareCardData data)
    {
        var blocks = new List<Block>();
        if (data.HasAge)
        {
            blocks.Add(new Block("ageLabel", 48, 40));
            blocks.Add(new Block("age", 180, 0));
        }
        else if (!string.IsNullOrEmpty(data.Headline))
        {
            bool label = !string.IsNullOrEmpty(data.HeroLabel);
            if (label) blocks.Add(new Block("heroLabel", 48, 40));
            blocks.Add(new Block("hero", 160, label ? 0 : 40));
        }
        if (!string.IsNullOrEmpty(data.SubMs)) blocks.Add(new Block("subMs", 54, 8));
        if (!string.IsNullOrEmpty(data.Percent)) blocks.Add(new Block("percent", 56, 24));
        if (data.Rows.Count > 0) blocks.Add(new Block("rows", 54 * data.Rows.Count, 32));
        if (data.HasDistribution)
        {
            blocks.Add(new Block("divider", 2, 36));
            if (!string.IsNullOrEmpty(data.DistributionLabel)) blocks.Add(new Block("distLabel", 36, 12));
            blocks.Add(new Block("dist", 148, 16));
        }
        if (data.StatRows.Count > 0) blocks.Add(new Block("statRows", 54 * data.StatRows.Count, 24));
        if (!string.IsNullOrEmpty(data.Benchmark)) blocks.Add(new Block("bench", 64, 24));
        return blocks;
    }

    /// <summary>Total height of the blocks, gaps included.</summary>
    public static float ContentHeightOf(List<Block> blocks)
    {
        float h = 0;
        foreach (var b in blocks) h += b.Height + b.GapBefore;
        return h;
    }

    /// <summary>Scale of the content: shrunk only when taller than the band.</summary>
    public static float ContentScale(float h) => h <= 0 ? 1f : MathF.Min(1f, ContentHeight / h);

    /// <summary>Top of the content on the card: centred in the band after scaling.</summary>
    public static float ContentTopOf(float h) => ContentTop + (ContentHeight - h * ContentScale(h)) / 2f;

    private static void BuildContent(ShareCardData data)
    {
        var blocks = Layout(data);
        float h = ContentHeightOf(blocks);
        float s = ContentScale(h);
        var content = sCard!.CreateChild("Content");
        content.Rect.SetAnchors(new(0.5f, 1f), new(0.5f, 1f));
        content.Rect.Pivot = new(0.5f, 1f);
        content.Rect.SizeDelta = new(Width, h);
        content.Rect.Scale = s;
        content.Rect.AnchoredPosition = new(0, -ContentTopOf(h));
        sContent = content;

        float y = 0, heroCenter = 0;
        foreach (var b in blocks)
        {
            y += b.GapBefore;
            DrawBlock(data, b, y);
            if (b.Kind is "age" or "hero") heroCenter = y + b.Height / 2f;
            y += b.Height;
        }
        if (!string.IsNullOrEmpty(data.Grade)) BuildSeal(data.Grade, heroCenter);
        sContent = null;
    }

    private static void DrawBlock(ShareCardData data, Block b, float y)
    {
        const float x = 72, w = 936;
        switch (b.Kind)
        {
            case "ageLabel": AddText(RankingLocale.Get("CardAgeLabel"), x, y, w, b.Height, 40, false, InkSub); break;
            case "age": AddText(Format(RankingLocale.Get("CardAgeValue"), data.Age), x, y, w, b.Height, 150, true, Ink); break;
            case "heroLabel": AddText(data.HeroLabel, x, y, w, b.Height, 40, false, InkSub); break;
            case "hero": AddText(data.Headline, x, y, w, b.Height, 130, true, Ink); break;
            case "subMs": AddText(data.SubMs, x, y, w, b.Height, 44, false, InkSub); break;
            case "percent": AddText(Format(RankingLocale.Get("CardPercent"), data.Percent), x, y, w, b.Height, 48, false, InkSub); break;
            case "rows": BuildRows(data.Rows, y); break;
            case "divider": AddImage("Divider", x, y, w, 2, Line); break;
            case "distLabel": AddText(data.DistributionLabel, x, y, w, b.Height, 34, false, InkSub); break;
            case "dist": BuildDistribution(data, y); break;
            case "statRows": BuildRows(data.StatRows, y); break;
            case "bench": AddText(data.Benchmark, x, y, w, b.Height, 36, false, Accent); break;
        }
    }

    private static void BuildRows(List<ShareCardData.Row> rows, float y)
    {
        for (int i = 0; i < rows.Count; i++)
        {
            float top = y + 54 * i;
            var label = AddText(rows[i].Label, 72, top, 936, 54, 38, false, InkSub, TextAnchor.MiddleLeft);
            var value = AddText(rows[i].Value, 72, top, 936, 54, 38, false, Ink, TextAnchor.MiddleRight);
            // Label and value share the row: each may take a little under half of it.
            TextFit.ToWidth(label, 936 * 0.6f, 38, MinTextSize);
            TextFit.ToWidth(value, 936 * 0.38f, 38, MinTextSize);
        }
    }

    private static void BuildSeal(string grade, float heroCenter)
    {
        float top = MathF.Max(0, heroCenter - 140 - 30);
        var seal = AddImage("Seal", 752, top, 280, 280, Color.White);
        seal.Sprite = Cached("seal", () => CardTexture.Seal(280, Gold, CardBg.WithAlpha(0.9f)));
        var text = AddText(grade, 752, top, 280, 280, 88, true, Gold);
        GradeName.FitSeal(text, CardTexture.SealInnerDiameter(280), 88);
        seal.Node.Rect.Rotation = -8;
        text.Node.Rect.Rotation = -8;
    }

    private static void BuildDistribution(ShareCardData data, float y)
    {
        var d = data.ResolveDistribution(20);
        if (!d.Valid || d.Bars.Count == 0) return;
        int n = d.Bars.Count;
        float c = y + 28, step = 720f / n;
        int youBin = Math.Clamp((int)MathF.Floor(d.YouAt * n), 0, n - 1);

        AddImage("Axis", 180, c + 84, 720, 2, Line);
        for (int i = 0; i < n; i++)
        {
            float h = d.Bars[i] * 84;
            if (h < 1) continue;
            bool inRange = d.RangeLowBin >= 0 && d.RangeHighBin >= 0 && i >= d.RangeLowBin && i <= d.RangeHighBin;
            var colour = i == youBin ? Accent : inRange ? BarIn : BarOut;
            AddImage("Bar", 180 + step * i + 1, c + 84 - h, step - 2, h, colour);
        }
        float mx = 180 + 720 * d.MedianAt;
        AddImage("MedianLine", mx - 1.5f, c, 3, 84, MedianLine);
        if (MathF.Abs(d.MedianAt - d.YouAt) > 0.15f)
            ClampLabelX(AddText(RankingLocale.Get("DistMedian"), mx - 100, y, 200, 28, 26, false, MedianLine));
        float ux = 180 + step * (youBin + 0.5f);
        AddImage("YouLine", ux - 1.5f, c - 6, 3, 90, Accent);
        ClampLabelX(AddText(RankingLocale.Get("DistYou"), ux - 100, y, 200, 28, 26, true, Accent));
        AddText(RankingLocale.Get("DistFast"), 180, c + 90, 200, 30, 26, false, InkFaint, TextAnchor.MiddleLeft);
        AddText(RankingLocale.Get("DistSlow"), 700, c + 90, 200, 30, 26, false, InkFaint, TextAnchor.MiddleRight);
    }

    /// <summary>Keeps a 200-wide chart label inside the margins.</summary>
    private static void ClampLabelX(Text label)
    {
        var r = label.Node.Rect;
        var p = r.AnchoredPosition;
        r.AnchoredPosition = new(Math.Clamp(p.X, 72f, 808f), p.Y);
    }

    // ---- footer ----

    private static void BuildFooter(ShareCardData data)
    {
        var link = ShareText.Link(CampaignOf(data));
        float q = 0;
        try
        {
            var sprite = Cached("qr " + link, () =>
            {
                var modules = QrCode.Encode(link);
                int side = modules.GetLength(0);
                int m = Math.Max(1, 210 / (side + 2 * QrQuiet));
                return CardTexture.ToSprite(CardTexture.Qr(modules, m, QrQuiet, Ink, CardBg));
            });
            q = sprite.Texture.Width;
            var img = AddImage("Qr", 72, FooterTop + (FooterHeight - q) / 2f, q, q, Color.White);
            img.Sprite = sprite;
        }
        catch (Exception e)
        {
            Log.Warning("ShareCardRenderer: QRを生成できませんでした " + e.Message);
            q = 0;
        }
        float x1 = q > 0 ? 72 + q + 36 : 72;
        float width = Width - Margin - x1;
        AddText(Hashtag, x1, 1117, width, 44, 32, false, InkSub, TextAnchor.MiddleLeft);
        AddText(data.CertNo, x1, 1161, width, 34, 26, false, InkFaint, TextAnchor.MiddleLeft);
        AddText(data.IssuedOn, x1, 1195, width, 34, 26, false, InkFaint, TextAnchor.MiddleLeft);
    }

    /// <summary>The campaign of the card's QR link: the same as its share text's.</summary>
    public static string CampaignOf(ShareCardData data)
        => data.IsExam ? "exam" : !string.IsNullOrEmpty(data.Campaign) ? data.Campaign : ShareText.CampaignOfResult(data.Mode);

    // ---- element factories ----

    /// <summary>Top-left placement with y growing downward, in the parent's pixels.</summary>
    public static void Place(Node node, float x, float y, float w, float h)
    {
        var r = node.Rect;
        r.SetAnchors(new(0f, 1f), new(0f, 1f));
        r.Pivot = new(0f, 1f);
        r.SizeDelta = new(w, h);
        r.AnchoredPosition = new(x, -y);
        r.Scale = 1f;
    }

    private static Node Parent => sContent ?? sCard ?? throw new InvalidOperationException("no card is being rendered");

    private static Image AddImage(string name, float x, float y, float w, float h, Color colour)
    {
        var node = Parent.CreateChild(name);
        Place(node, x, y, w, h);
        var img = node.AddComponent<Image>();
        img.Color = colour;
        img.RaycastTarget = false;
        return img;
    }

    /// <summary>A one-line text at its full size, shrunk only when it is wider than its box.</summary>
    private static Text AddText(string text, float x, float y, float w, float h, int size, bool bold, Color colour, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var node = Parent.CreateChild("Text");
        Place(node, x, y, w, h);
        var t = node.AddComponent<Text>();
        t.Content = text ?? "";
        t.FontFamily = sFont;
        t.Bold = bold;
        t.Color = colour;
        t.Alignment = alignment;
        t.HorizontalOverflow = HorizontalOverflow.Overflow;
        t.VerticalOverflow = VerticalOverflow.Overflow;
        t.RaycastTarget = false;
        if (w > 0) TextFit.ToWidth(t, w, size, MinTextSize);
        t.FontSize = t.Content.Length == 0 || w <= 0 ? size : t.FontSize;
        return t;
    }

    private const int CacheLimit = 48;
    private static readonly Dictionary<string, Sprite> sCache = new(StringComparer.Ordinal);

    /// <summary>
    /// A picture of the card made once and kept: the same chips, seal and QR code come back card after card,
    /// and each would be computed pixel by pixel into new large arrays. Uploaded before it is shared, so cards
    /// drawn on several threads only read it.
    /// </summary>
    private static Sprite Cached(string key, Func<Sprite> make)
    {
        lock (sCache)
        {
            if (sCache.TryGetValue(key, out var known)) return known;
            var sprite = make();
            sprite.Texture.ToSkImage();
            // Dropped, not disposed, when there are too many: a card on another thread may still draw one.
            if (sCache.Count >= CacheLimit) sCache.Clear();
            sCache[key] = sprite;
            return sprite;
        }
    }

    private static string Format(string format, object arg) => string.Format(CultureInfo.InvariantCulture, format, arg);
}
