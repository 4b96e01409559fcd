using Quiverlight.Platform;

namespace Quiverlight.Tests.Platform;

public class DesktopUrlTests
{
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
    public void Only_existing_pages_of_the_local_board_folder_open_as_files()
    {
        string root = Path.Combine(Path.GetTempPath(), "ql-url-" + Guid.NewGuid().ToString("N"));
        string pages = Path.Combine(root, "leaderboard-pages");
        Directory.CreateDirectory(pages);
        string page = Path.Combine(pages, "leaderboard-x.html");
        File.WriteAllText(page, "<html></html>");
        File.WriteAllText(Path.Combine(pages, "notes.txt"), "x");
        File.WriteAllText(Path.Combine(root, "outside.html"), "x");
        string pageUrl = new Uri(page).AbsoluteUri;
        try
        {
            Assert.Null(DesktopUrl.ToDesktop(pageUrl));
            DesktopUrl.AllowLocalPages(pages);
            Assert.Equal(pageUrl, DesktopUrl.ToDesktop(pageUrl));
            Assert.Null(DesktopUrl.ToDesktop(new Uri(Path.Combine(pages, "missing.html")).AbsoluteUri));
            Assert.Null(DesktopUrl.ToDesktop(new Uri(Path.Combine(pages, "notes.txt")).AbsoluteUri));
            Assert.Null(DesktopUrl.ToDesktop(new Uri(Path.Combine(root, "outside.html")).AbsoluteUri));
            Assert.Null(DesktopUrl.ToDesktop("file://" + pages.Replace('\\', '/') + "/../outside.html"));
            Assert.Null(DesktopUrl.ToDesktop(pageUrl + "?x=1"));
            Assert.Null(DesktopUrl.ToDesktop("file:///etc/passwd"));
        }
        finally
        {
            DesktopUrl.AllowLocalPages(null);
            Directory.Delete(root, true);
        }
    }
}
