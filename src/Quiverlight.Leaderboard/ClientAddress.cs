using System.Net;

namespace Quiverlight.Leaderboard.Service;

/// <summary>
/// Who is asking: the TCP peer, or, when the peer is one of our own proxies, the last address in X-Forwarded-For
/// that is not one of them. A client can write anything into the header, so only what our proxies appended counts.
/// The answer is the key the per-address limits count under.
/// </summary>
public static class ClientAddress
{
    public static string Of(HttpContext ctx, IReadOnlyList<IPAddress> trustedProxies)
    {
        var peer = Normal(ctx.Connection.RemoteIpAddress);
        if (peer == null) return "unknown";
        if (trustedProxies.Count == 0 || !trustedProxies.Contains(peer)) return Key(peer);
        var hops = ctx.Request.Headers["X-Forwarded-For"].SelectMany(h => (h ?? "").Split(',')).Select(h => h.Trim()).ToList();
        for (int i = hops.Count - 1; i >= 0; i--)
        {
            if (!IPAddress.TryParse(hops[i], out var hop)) break; // a hop we cannot read: stop at the last one we trust
            hop = Normal(hop)!;
            peer = hop;
            if (!trustedProxies.Contains(hop)) break;
        }
        return Key(peer);
    }

    /// <summary>
    /// One IPv6 subscriber is usually handed a whole /64: counting addresses inside it one by one would give a
    /// single client 2^64 fresh limits, so a /64 counts as one client.
    /// </summary>
    private static string Key(IPAddress a)
    {
        if (a.AddressFamily != System.Net.Sockets.AddressFamily.InterNetworkV6 || IPAddress.IsLoopback(a)) return a.ToString();
        byte[] b = a.GetAddressBytes();
        Array.Clear(b, 8, 8);
        return new IPAddress(b) + "/64";
    }

    private static IPAddress? Normal(IPAddress? a) => a != null && a.IsIPv4MappedToIPv6 ? a.MapToIPv4() : a;
}
