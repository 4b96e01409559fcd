namespace Quiverlight.Platform;

/// <summary>
/// Which links a desktop may open. Store links ("market://") have no handler on a desktop, so they go to the
/// store's web page; only http, https and mailto are ever handed on, everything else is refused.
/// </summary>
public static class DesktopUrl
{
    public const string StoreDetailsPage = "https://play.google.com/store/apps/details?id=";
    public const string StoreSearchPage = "https://play.google.com/store/search?q=";

    /// <summary>
    /// The link to hand to the desktop, or null when it must not be opened. <paramref name="pageFolder"/>, when
    /// given, is the one folder whose own HTML files may be opened as file links (the board pages the game writes).
    /// </summary>
    public static string? ToDesktop(string? url, string? pageFolder = null)
    {
        if (string.IsNullOrWhiteSpace(url)) return null;
        url = url.Trim();
        // Control characters and whitespace have no business in a link we pass to another program.
        foreach (char c in url)
            if (char.IsControl(c) || char.IsWhiteSpace(c)) return null;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return null;

        switch (uri.Scheme.ToLowerInvariant())
        {
            case "http":
            case "https":
                return string.IsNullOrEmpty(uri.Host) ? null : uri.AbsoluteUri;
            case "mailto":
                return uri.AbsoluteUri;
            case "market":
                return FromMarket(uri);
            case "file":
                return OwnPage(uri, pageFolder);
            default:
                return null;
        }
    }

    private static string? OwnPage(Uri uri, string? pageFolder)
    {
        if (string.IsNullOrEmpty(pageFolder) || !uri.IsFile || !string.IsNullOrEmpty(uri.Host)) return null;
        string path = Path.GetFullPath(uri.LocalPath);
        string folder = Path.TrimEndingDirectorySeparator(Path.GetFullPath(pageFolder)) + Path.DirectorySeparatorChar;
        bool inside = path.StartsWith(folder, StringComparison.Ordinal) && Path.GetDirectoryName(path) + Path.DirectorySeparatorChar == folder;
        return inside && path.EndsWith(".html", StringComparison.Ordinal) && File.Exists(path) ? new Uri(path).AbsoluteUri : null;
    }

    private static string? FromMarket(Uri uri)
    {
        string host = uri.Host.ToLowerInvariant();
        if (host == "details")
        {
            string? id = QueryValue(uri.Query, "id");
            return string.IsNullOrEmpty(id) ? null : StoreDetailsPage + Escape(id);
        }
        if (host == "search")
        {
            string? q = QueryValue(uri.Query, "q");
            return string.IsNullOrEmpty(q) ? null : StoreSearchPage + Escape(q);
        }
        return null;
    }

    /// <summary>The decoded value of the first parameter called <paramref name="name"/>; '+' counts as a space.</summary>
    private static string? QueryValue(string query, string name)
    {
        foreach (string part in query.TrimStart('?').Split('&'))
        {
            int eq = part.IndexOf('=');
            string key = eq < 0 ? part : part[..eq];
            if (!string.Equals(Unescape(key), name, StringComparison.Ordinal)) continue;
            return eq < 0 ? "" : Unescape(part[(eq + 1)..]);
        }
        return null;
    }

    private static string Unescape(string s) => Uri.UnescapeDataString(s.Replace('+', ' '));

    // Re-encoded so a decoded '&' or '#' cannot add parameters; ':' stays readable ("pub:Name").
    private static string Escape(string s) => Uri.EscapeDataString(s).Replace("%3A", ":");
}
