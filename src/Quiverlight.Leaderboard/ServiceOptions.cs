using System.Globalization;
using System.Net;

namespace Quiverlight.Leaderboard.Service;

/// <summary>The service's options with their defaults; a limit of 0 turns that limit off.</summary>
public sealed record ServiceOptions
{
    /// <summary>New players per client address per hour.</summary>
    public int RegisterLimit { get; init; } = 20;
    /// <summary>Reports per player in a burst; one more each second after it.</summary>
    public int ReportLimit { get; init; } = 40;
    /// <summary>Reads per client address per minute (also the burst).</summary>
    public int ReadLimit { get; init; } = 1200;
    /// <summary>Peers whose X-Forwarded-For names the client; everyone else is the client.</summary>
    public IReadOnlyList<IPAddress> TrustedProxies { get; init; } = Array.Empty<IPAddress>();
    public int MaxConnections { get; init; } = 4096;
    public TimeSpan HeaderTimeout { get; init; } = TimeSpan.FromSeconds(10);
    public TimeSpan BodyTimeout { get; init; } = TimeSpan.FromSeconds(10);

    public static ServiceOptions From(IConfiguration config)
    {
        var o = new ServiceOptions();
        bool off = string.Equals(config["limits"], "off", StringComparison.OrdinalIgnoreCase);
        if (config["limits"] is { } l && !off && !string.Equals(l, "on", StringComparison.OrdinalIgnoreCase))
            throw new LeaderboardApi.StartError("--limits takes on or off, not '" + LeaderboardError.Clip(l) + "'");
        return o with
        {
            RegisterLimit = off ? 0 : Int(config, "register-limit", o.RegisterLimit),
            ReportLimit = off ? 0 : Int(config, "report-limit", o.ReportLimit),
            ReadLimit = off ? 0 : Int(config, "read-limit", o.ReadLimit),
            TrustedProxies = Proxies(config),
            MaxConnections = Int(config, "max-connections", o.MaxConnections, min: 1),
            HeaderTimeout = TimeSpan.FromSeconds(Int(config, "header-timeout", (int)o.HeaderTimeout.TotalSeconds, min: 1)),
            BodyTimeout = TimeSpan.FromSeconds(Int(config, "body-timeout", (int)o.BodyTimeout.TotalSeconds, min: 1)),
        };
    }

    private static int Int(IConfiguration config, string key, int fallback, int min = 0)
    {
        string? s = config[key];
        if (s == null) return fallback;
        if (!int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < min)
            throw new LeaderboardApi.StartError("--" + key + " takes a whole number of " + min + " or more, not '" + LeaderboardError.Clip(s) + "'");
        return n;
    }

    /// <summary>
    /// --trusted-proxy may be given several times (the configuration keeps them as trusted-proxy:0, :1, …
    /// when the arguments are pre-split, see <see cref="SplitRepeated"/>) and each may list addresses with commas.
    /// </summary>
    private static IReadOnlyList<IPAddress> Proxies(IConfiguration config)
    {
        var values = new List<string>();
        if (config["trusted-proxy"] is { } one) values.Add(one);
        values.AddRange(config.GetSection("trusted-proxy").GetChildren().Select(c => c.Value).OfType<string>());
        var list = new List<IPAddress>();
        foreach (string v in values.SelectMany(v => v.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)))
        {
            if (!IPAddress.TryParse(v, out var a)) throw new LeaderboardApi.StartError("--trusted-proxy takes an IP address, not '" + LeaderboardError.Clip(v) + "'");
            list.Add(a.IsIPv4MappedToIPv6 ? a.MapToIPv4() : a);
        }
        return list;
    }

    /// <summary>"--trusted-proxy A --trusted-proxy B" would keep only B: number the repeats so all are kept.</summary>
    public static string[] SplitRepeated(string[] args)
    {
        var result = new List<string>(args.Length);
        int n = 0;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            if (a == "--trusted-proxy" && i + 1 < args.Length) { result.Add("--trusted-proxy:" + n++); result.Add(args[++i]); }
            else if (a.StartsWith("--trusted-proxy=", StringComparison.Ordinal)) result.Add("--trusted-proxy:" + n++ + "=" + a["--trusted-proxy=".Length..]);
            else result.Add(a);
        }
        return result.ToArray();
    }
}
