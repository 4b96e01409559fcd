/*
 * Checks DesktopUrl.ToDesktop, which turns a link from the game into the one a desktop should
 * open, or into null when it must not be opened. Web, mail and store links need only the link
 * itself. File links also need the folder of board pages as a second argument, so that test builds
 * a real folder tree to try them on.
 */
using Quiverlight.Platform;

namespace Quiverlight.Tests.Platform;

public class DesktopUrlTests
{
    /// <summary>
    /// Results are compared as exact text, so tidying counts as well: outer spaces go, scheme and
    /// host become lower case, extra store parameters are dropped, and a '+' in a search comes out
    /// as %20.
    /// </summary>
    [Theory]
    // Store links have no handler on a desktop: they go to the store's web page.
    [InlineData("market://details?id=app.quiverlight", "https://play.google.com/store/apps/details?id=app.quiverlight")]
    [InlineData("market://details?id=com.example.other&referrer=x", "https://play.google.com/store/apps/details?id=com.example.other")]
    [InlineData("market://search?q=pub:Example%20Games", "https://play.google.com/store/search?q=pub:Example%20Games")]
    [InlineData("market://search?q=pub:Example+Games", "https://play.google.com/store/search?q=pub:Example%20Games")]
    // A decoded '&' must not turn into a second parameter of the web link.
    [InlineData("market://search?q=a%26id%3Devil", "https://play.google.com/store/search?q=a%26id%3Devil")]
    [InlineData("https://example.com/privacy-policy-app-en", "https://example.com/privacy-policy-app-en")]
    [InlineData("  http://example.com/app-inquiry ", "http://example.com/app-inquiry")]
    [InlineData("HTTPS://Example.com/x", "https://example.com/x")]
    [InlineData("mailto:support@example.com", "mailto:support@example.com")]
    public void AllowedLinksMapToWhatTheDesktopOpens(string url, string expected)
        => Assert.Equal(expected, DesktopUrl.ToDesktop(url));

    /// <summary>
    /// Covers other schemes in either case, store links with a missing or empty parameter or an
    /// unknown action, malformed addresses, relative paths, and no link at all.
    /// </summary>
    [Theory]
    [InlineData("javascript:alert(1)")]
    [InlineData("JavaScript:alert(1)")]
    [InlineData("file:///etc/passwd")]
    [InlineData("data:text/html,<b>x</b>")]
    [InlineData("intent://details?id=x")]
    [InlineData("market://details")]
    [InlineData("market://details?id=")]
    [InlineData("market://search?x=1")]
    [InlineData("market://launch?id=app.quiverlight")]
    [InlineData("https://exa mple.com/")]
    [InlineData("https://example.com/\nx")]
    [InlineData("/relative/path")]
    [InlineData("")]
    [InlineData(null)]
    public void EverythingElseIsRefused(string? url) => Assert.Null(DesktopUrl.ToDesktop(url));

    [Fact]
    public void Only_the_games_own_board_pages_open_as_files()
    {
        // The root holds the page folder and one file beside it, so a path that climbs out has a
        // real target to reach.
        string root = Directory.CreateTempSubdirectory("ql-url-").FullName;
        try
        {
            string pages = Path.Combine(root, "leaderboard-pages");
            Directory.CreateDirectory(Path.Combine(pages, "sub"));
            foreach (string f in new[] { "leaderboard-x.html", "notes.txt", "sub/deeper.html" }) File.WriteAllText(Path.Combine(pages, f), "x");
            File.WriteAllText(Path.Combine(root, "outside.html"), "x");
            // Uri does the escaping and adds the file scheme, whatever the temporary path looks
            // like.
            string Url(string path) => new Uri(Path.Combine(pages, path)).AbsoluteUri;

            Assert.Equal(Url("leaderboard-x.html"), DesktopUrl.ToDesktop(Url("leaderboard-x.html"), pages));
            Assert.Null(DesktopUrl.ToDesktop(Url("leaderboard-x.html"))); // no page folder: no files at all
            Assert.Null(DesktopUrl.ToDesktop(Url("notes.txt"), pages));
            Assert.Null(DesktopUrl.ToDesktop(Url("missing.html"), pages));
            // The file exists and is a page, but only direct children of the folder count.
            Assert.Null(DesktopUrl.ToDesktop(Url("sub/deeper.html"), pages));
            // Joined by hand because Uri would resolve the ".." before ToDesktop saw it.
            Assert.Null(DesktopUrl.ToDesktop("file://" + pages + "/../outside.html", pages));
            Assert.Null(DesktopUrl.ToDesktop(new Uri(Path.Combine(root, "outside.html")).AbsoluteUri, pages));
            // A host name in a file link points to another machine, even if the path looks right.
            Assert.Null(DesktopUrl.ToDesktop("file://evil.example/" + pages + "/leaderboard-x.html", pages));
        }
        finally { Directory.Delete(root, true); }
    }
}
