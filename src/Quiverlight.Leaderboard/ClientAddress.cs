using System.Net;

namespace Quiverlight.Leaderboard.Service;

/// <summary>
/// Who is asking: the TCP peer, or, when the peer is one of our own proxies, the last address in X-Forwarded-For
/// that is not one of them. A client can write anything into the header, so only what our proxies appended counts.
/// </summary>
public static class ClientAddress
{
    public static string Of(HttpContext ctx, IReadOnlyList<IPAddress> trustedProxies)
    {
        var peer = Normal(ctx.Connection.RemoteIpAddress);
        if (peer == null) return "unknown";
        if (trustedProxies.Count == 0 || !trustedProxies.Contains(peer)) return peer.ToString();
        var hops = ctx.Request.Headers["X-Forwarded-For"].SelectMany(h => (h ?? "").Split(',')).Select(h => h.Trim()).ToList();
        for (int i = hops.Count - 1; i >= 0; i--)
        {
            if (!IPAddress.TryParse(hops[i], out var hop)) break; // a hop we cannot read: stop at the last one we trust
            hop = Normal(hop)!;
            peer = hop;
            if (!trustedProxies.Contains(hop)) break;
        }
        return peer.ToString();
    }

    private static IPAddress? Normal(IPAddress? a) => a != null && a.IsIPv4MappedToIPv6 ? a.MapToIPv4() : a;
}
