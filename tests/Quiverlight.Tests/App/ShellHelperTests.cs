/*
 * Tests the static helpers behind the app shell: choosing the display language, writing a time as
 * text, opening outside links and turning screen insets into canvas units. The helpers take their
 * surroundings from the static Services, so a test first puts its own device, localisation or link
 * opener there and then calls the helper. The skip flag and the screen size are static too: the
 * link tests clear the flag before acting, and the safe area tests set the screen back to 640 x
 * 1136 in a finally block.
 */
using System.Globalization;
using Quiverlight.Ads;
using Quiverlight.App;
using Quiverlight.Engine.Graphics;
using Quiverlight.Platform;

namespace Quiverlight.Tests.App;

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other, which these need because
/// they write to the same static state.
/// </summary>
[Collection("Services")]
public class ShellHelperTests
{
    /// <summary>
    /// xUnit builds a new instance for each data row, so the defaults are put in place again before
    /// each one.
    /// </summary>
    public ShellHelperTests() => TestServices.UseDefaults();

    /// <summary>
    /// The match ignores case and accepts a bare "ja", a hyphen or an underscore after it. "jv-ID"
    /// shows that a shared first letter is not enough, and an empty language falls back to English.
    /// </summary>
    [Theory]
    [InlineData("ja-JP", "Japanese")]
    [InlineData("ja", "Japanese")]
    [InlineData("JA-jp", "Japanese")]
    [InlineData("ja_JP.UTF-8", "Japanese")]
    [InlineData("zh-CN", "English")]
    [InlineData("zh-Hant-TW", "English")]
    [InlineData("ko-KR", "English")]
    [InlineData("en-US", "English")]
    [InlineData("jv-ID", "English")]
    [InlineData("", "English")]
    public void Resolve_JapaneseOnlyForJapaneseSystem(string systemLanguage, string expected)
    {
        Services.Device = new FixedDeviceInfo { SystemLanguage = systemLanguage };
        Assert.Equal(expected, LanguageOverride.Resolve());
    }

    /// <summary>
    /// Writing to Override has no effect: it still reads back as empty, and Apply follows the
    /// device language.
    /// </summary>
    [Fact]
    public void Apply_SetsTheLocalisationLanguage_OverrideIgnored()
    {
        Services.Device = new FixedDeviceInfo { SystemLanguage = "ja-JP" };
        LanguageOverride.Override = "English";
        Assert.Equal("", LanguageOverride.Override);
        LanguageOverride.Apply();
        Assert.Equal("Japanese", Services.Localization.CurrentLanguage);
    }

    [Theory]
    [InlineData("English", 187, "187 ms")]
    [InlineData("Japanese", 187, "187ミリ秒")]
    [InlineData("English", 0, "0 ms")]
    [InlineData("English", -42, "-42 ms")]
    [InlineData("English", 12345, "12345 ms")]
    public void TimeText_Milliseconds(string language, int ms, string expected)
    {
        Services.Localization = new DesktopLocalization { CurrentLanguage = language };
        Assert.Equal(expected, TimeUtils.getTimeText(ms));
    }

    /// <summary>
    /// The float overload takes seconds, multiplies by 1000 and rounds down: 0.2345 gives 234.5 and
    /// so "234". The negative row tells flooring from truncation, since -0.5 becomes -1 and not 0.
    /// </summary>
    [Theory]
    [InlineData(0.2345f, "234")]
    [InlineData(0.25f, "250")]
    [InlineData(0.2f, "200")]
    [InlineData(0.0009f, "0")]
    [InlineData(-0.0005f, "-1")]
    public void TimeText_Seconds_FloorsTheSinglePrecisionProduct(float seconds, string digits)
    {
        Services.Localization = new DesktopLocalization();
        Assert.Equal(digits + " ms", TimeUtils.getTimeText(seconds));
    }

    [Fact]
    public void TimeText_IgnoresTheThreadCulture()
    {
        Services.Localization = new DesktopLocalization();
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // Swedish formats negatives with U+2212 and Arabic may use other digits.
            CultureInfo.CurrentCulture = new CultureInfo("sv-SE");
            Assert.Equal("-5 ms", TimeUtils.getTimeText(-5));
            CultureInfo.CurrentCulture = new CultureInfo("ar-SA");
            Assert.Equal("1234 ms", TimeUtils.getTimeText(1234));
        }
        finally { CultureInfo.CurrentCulture = saved; }
    }

    [Fact]
    public void ExternalLink_Open_SetsSkipFlagAndOpens()
    {
        var urls = new RecordingUrlOpener();
        Services.Urls = urls;
        // Cleared first, so that the assertion proves the call itself set the flag.
        AdsController.sSkipNextAppOpenAd = false;

        ExternalLink.Open(AppConfig.SupportUrl);

        Assert.True(AdsController.sSkipNextAppOpenAd);
        Assert.Equal(new[] { AppConfig.SupportUrl }, urls.Opened);
    }

    [Fact]
    public void ExternalLink_Leaving_SetsSkipFlagOnly()
    {
        var urls = new RecordingUrlOpener();
        Services.Urls = urls;
        AdsController.sSkipNextAppOpenAd = false;

        ExternalLink.Leaving();

        Assert.True(AdsController.sSkipNextAppOpenAd);
        Assert.Empty(urls.Opened);
    }

    /// <summary>
    /// A width below one pixel is taken as one, which avoids a division by zero: the scale is 640 /
    /// 1 = 640 and the height 100 x 640 = 64000. The top inset is 100 - (10 + 80) = 10 pixels, as
    /// is the bottom one.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void SafeArea_TinyWidthCountsAsOne(int width)
    {
        try
        {
            SafeAreaUtil.SetScreen(width, 100, new Rect(0, 10, width, 80));
            Assert.Equal(640f, SafeAreaUtil.Scale);
            Assert.Equal(64000f, SafeAreaUtil.CanvasHeight);
            Assert.Equal(10 * 640f, SafeAreaUtil.Top);
            Assert.Equal(10 * 640f, SafeAreaUtil.Bottom);
        }
        finally { SafeAreaUtil.SetScreen(640, 1136); }
    }

    [Fact]
    public void SafeArea_InsetsInCanvasUnits()
    {
        try
        {
            // 1280 px wide: half a canvas unit per pixel; a 100 px notch at the top and a 60 px bar at the bottom.
            SafeAreaUtil.SetScreen(1280, 2560, new Rect(0, 60, 1280, 2400));
            // The canvas is 640 units wide, so the scale is 640 / 1280 = 0.5. The rectangle's y
            // counts from the bottom edge: 60 pixels give 30 units there, and 2560 - 2460 = 100
            // pixels give 50 at the top.
            Assert.Equal(0.5f, SafeAreaUtil.Scale);
            Assert.Equal(1280f, SafeAreaUtil.CanvasHeight);
            Assert.Equal(50f, SafeAreaUtil.Top);
            Assert.Equal(30f, SafeAreaUtil.Bottom);

            // A safe rectangle reaching past the screen gives no negative inset.
            SafeAreaUtil.SetScreen(640, 1136, new Rect(0, -5, 640, 1200));
            Assert.Equal(0f, SafeAreaUtil.Top);
            Assert.Equal(0f, SafeAreaUtil.Bottom);

            // A desktop window is safe as a whole.
            SafeAreaUtil.SetScreen(800, 600);
            Assert.Equal(0f, SafeAreaUtil.Top);
            Assert.Equal(0f, SafeAreaUtil.Bottom);
            // 640 / 800 = 0.8, and 600 x 0.8 = 480.
            Assert.Equal(480f, SafeAreaUtil.CanvasHeight);
        }
        finally { SafeAreaUtil.SetScreen(640, 1136); }
    }
}
