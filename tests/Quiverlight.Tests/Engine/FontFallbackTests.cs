using Quiverlight.Engine;
using Quiverlight.Engine.Text;
using SkiaSharp;

namespace Quiverlight.Tests.Engine;

// Shares the collection of the tests that point the engine's warning sink elsewhere.
[Collection("Services")]
public class FontFallbackTests
{
    [Fact]
    public void Without_a_Japanese_font_one_warning_names_the_package_and_Latin_is_used()
    {
        var warnings = new List<string>();
        var previous = EngineLog.Warning;
        EngineLog.Warning = warnings.Add;
        try
        {
            var fonts = new FontLibrary(
                (family, style) => family == "DejaVu Sans" ? SKFontManager.Default.MatchFamily(family, style) : null,
                _ => null);
            Assert.False(fonts.HasJapanese);
            Assert.Equal(0, fonts.FaceIndexFor('あ'));
            Assert.Same(fonts.Latin(false), fonts.Face(1, false));
            var warning = Assert.Single(warnings);
            Assert.Contains("fonts-noto-cjk", warning);
        }
        finally
        {
            EngineLog.Warning = previous;
        }
    }
}
