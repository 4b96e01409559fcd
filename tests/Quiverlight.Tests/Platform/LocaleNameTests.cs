/*
 * Pins how LocaleName turns a language and country pair, or a POSIX locale string, into a culture
 * name such as ja-JP, with an empty string when there is no usable language.
 */
using Quiverlight.Platform;

namespace Quiverlight.Tests.Platform;

public class LocaleNameTests
{
    [Theory]
    [InlineData("ja", "JP", "ja-JP")]
    [InlineData("en", "US", "en-US")]
    [InlineData("EN", "gb", "en-GB")]
    [InlineData("ja", null, "ja")]
    [InlineData("ja", "", "ja")]
    // No locale at all (LANG=C) means unknown, which the game treats as English.
    [InlineData(null, null, "")]
    [InlineData("", "JP", "")]
    [InlineData("C", null, "")]
    public void FromPartsGivesCultureNames(string? language, string? country, string expected)
        => Assert.Equal(expected, LocaleName.FromParts(language, country));

    /// <summary>
    /// The encoding after the dot and the modifier after the at sign are dropped, so C.UTF-8 counts
    /// as plain C.
    /// </summary>
    [Theory]
    [InlineData("ja_JP", "ja-JP")]
    [InlineData("ja_JP.UTF-8", "ja-JP")]
    [InlineData("de_DE@euro", "de-DE")]
    [InlineData("zh-CN", "zh-CN")]
    [InlineData("ko", "ko")]
    [InlineData("C", "")]
    [InlineData("POSIX", "")]
    [InlineData("C.UTF-8", "")]
    [InlineData(null, "")]
    public void NormalizeReadsPosixSpellings(string? locale, string expected)
        => Assert.Equal(expected, LocaleName.Normalize(locale));
}
