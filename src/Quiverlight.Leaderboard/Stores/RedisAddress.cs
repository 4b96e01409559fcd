using System.Globalization;
using StackExchange.Redis;

namespace Quiverlight.Leaderboard;

/// <summary>
/// A Redis address as the store option names it: <c>redis://[USER[:PASSWORD]@]HOST[:PORT][,HOST[:PORT]…]</c>,
/// <c>rediss://</c> for TLS. Several hosts are the seed nodes of a cluster (or the members of one replica set).
/// User and password are percent-decoded. <see cref="Redacted"/> is the form that may be logged.
/// </summary>
public sealed record RedisAddress(bool Tls, string? User, string? Password, IReadOnlyList<(string Host, int Port)> Endpoints)
{
    public const int DefaultPort = 6379;
    private const string Usage = "--store takes redis://[USER:PASSWORD@]HOST:PORT[,HOST:PORT...] (rediss:// for TLS)";

    public static bool IsRedis(string spec) =>
        spec.StartsWith("redis://", StringComparison.OrdinalIgnoreCase) || spec.StartsWith("rediss://", StringComparison.OrdinalIgnoreCase);

    public static RedisAddress Parse(string spec)
    {
        bool tls = spec.StartsWith("rediss://", StringComparison.OrdinalIgnoreCase);
        if (!tls && !spec.StartsWith("redis://", StringComparison.OrdinalIgnoreCase)) throw new ArgumentException(Usage);
        string rest = spec[(tls ? "rediss://" : "redis://").Length..];
        // The credentials end at the last '@': a password may hold '@' even unencoded.
        string? user = null, password = null;
        int at = rest.LastIndexOf('@');
        if (at >= 0)
        {
            string cred = rest[..at];
            rest = rest[(at + 1)..];
            int colon = cred.IndexOf(':');
            user = Decode(colon < 0 ? cred : cred[..colon]);
            password = colon < 0 ? null : Decode(cred[(colon + 1)..]);
            if (user.Length == 0) user = null;
            // redis://PASSWORD@host is how many tools write a password-only address.
            if (colon < 0 && user != null) (user, password) = (null, user);
        }
        int end = rest.IndexOfAny(new[] { '/', '?' });
        if (end >= 0) rest = rest[..end];
        var endpoints = new List<(string, int)>();
        foreach (string part in rest.Split(',', StringSplitOptions.TrimEntries))
        {
            if (part.Length == 0) throw new ArgumentException(Usage + ": a host is missing");
            string host = part;
            int port = DefaultPort;
            if (part.StartsWith('['))
            {
                int close = part.IndexOf(']');
                if (close < 0) throw new ArgumentException(Usage + ": '" + LeaderboardError.Clip(part) + "' is not a host");
                host = part[1..close];
                if (close + 1 < part.Length)
                {
                    if (part[close + 1] != ':') throw new ArgumentException(Usage + ": '" + LeaderboardError.Clip(part) + "' is not a host");
                    port = Port(part[(close + 2)..]);
                }
            }
            else if (part.LastIndexOf(':') is int c and >= 0)
            {
                host = part[..c];
                port = Port(part[(c + 1)..]);
            }
            if (host.Length == 0) throw new ArgumentException(Usage + ": a host is missing");
            endpoints.Add((host, port));
        }
        return new RedisAddress(tls, user, password, endpoints);
    }

    private static int Port(string s) =>
        int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out int p) && p is > 0 and < 65536
            ? p : throw new ArgumentException(Usage + ": '" + LeaderboardError.Clip(s) + "' is not a port");

    private static string Decode(string s)
    {
        try { return Uri.UnescapeDataString(s); }
        catch (UriFormatException) { return s; }
    }

    /// <summary>The address with the password replaced, for logs and messages.</summary>
    public string Redacted
    {
        get
        {
            string cred = User == null && Password == null ? "" : Uri.EscapeDataString(User ?? "") + (Password == null ? "" : ":***") + "@";
            return (Tls ? "rediss://" : "redis://") + cred + string.Join(",", Endpoints.Select(e => (e.Host.Contains(':') ? "[" + e.Host + "]" : e.Host) + ":" + e.Port));
        }
    }

    /// <summary>Any text with the password (as given and as encoded) taken out, for messages that come from the client library.</summary>
    public string Scrub(string text)
    {
        if (string.IsNullOrEmpty(Password) || string.IsNullOrEmpty(text)) return text;
        return text.Replace(Password, "***", StringComparison.Ordinal).Replace(Uri.EscapeDataString(Password), "***", StringComparison.Ordinal);
    }

    public ConfigurationOptions ToOptions()
    {
        var o = new ConfigurationOptions { Ssl = Tls, User = User, Password = Password };
        foreach (var (host, port) in Endpoints) o.EndPoints.Add(host, port);
        if (Tls && Endpoints.Count > 0) o.SslHost = Endpoints[0].Host;
        return o;
    }
}
