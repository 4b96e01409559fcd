/*
 * Times the store's calls and tells an outage from an ordinary error. Wrap puts a generated proxy
 * in front of a store; a call runs through Invoke on the inner store, and Done then records its
 * duration and passes the outcome to StoreHealth. StoreHealth holds a single up/down state that
 * the calls' outcomes flip, and it logs only on a flip. ServiceMetrics creates the collectors,
 * among them a histogram with the one label that Done fills in.
 */
using System.Diagnostics;
using System.Reflection;
using System.Runtime.ExceptionServices;
using Microsoft.Data.Sqlite;
using Prometheus;
using StackExchange.Redis;

namespace Quiverlight.Leaderboard.Service;

/// <summary>
/// Whether the store answers, learnt from every call to it: the first failure of an outage is logged once,
/// the first success after it once more; requests meanwhile get 503 with Retry-After (see the API's error handler).
/// </summary>
public sealed class StoreHealth(ILogger log, TimeProvider time)
{
    public const int RetryAfterSec = 5;

    /// <summary>
    /// Guards mDown and mDownSinceMs as a pair, so that just one of several racing calls makes each
    /// flip and logs it.
    /// </summary>
    private readonly object mLock = new();
    private bool mDown;
    /// <summary>
    /// Unix milliseconds of the flip to down; it has meaning only while mDown is true.
    /// </summary>
    private long mDownSinceMs;

    /// <summary>
    /// Read without the lock. The state moves only when a store call ends, so with no calls it
    /// keeps its last value.
    /// </summary>
    public bool IsDown => Volatile.Read(ref mDown);

    /// <summary>Failures that mean "the store is not there right now", not a fault of the request or the code.</summary>
    public static bool IsUnavailable(Exception e) => e switch
    {
        RedisConnectionException or RedisTimeoutException => true,
        RedisServerException r => r.Message.StartsWith("LOADING", StringComparison.Ordinal) || r.Message.StartsWith("READONLY", StringComparison.Ordinal)
            || r.Message.StartsWith("MISCONF", StringComparison.Ordinal) || r.Message.StartsWith("OOM", StringComparison.Ordinal)
            || r.Message.StartsWith("MASTERDOWN", StringComparison.Ordinal) || r.Message.StartsWith("CLUSTERDOWN", StringComparison.Ordinal)
            || r.Message.StartsWith("TRYAGAIN", StringComparison.Ordinal) || r.Message.StartsWith("NOAUTH", StringComparison.Ordinal),
        // busy, locked, read-only, I/O error, corrupt, disk full, cannot open
        SqliteException s => s.SqliteErrorCode is 5 or 6 or 8 or 10 or 11 or 13 or 14,
        _ => false,
    };

    /// <summary>
    /// Does not look at the kind of exception: the caller must ask IsUnavailable first, as Done
    /// does.
    /// </summary>
    public void Failed(Exception e)
    {
        // During an outage failing calls leave here without the lock. The check is repeated inside
        // it because two threads can both read false here.
        if (Volatile.Read(ref mDown)) return;
        lock (mLock)
        {
            if (mDown) return;
            mDown = true;
            mDownSinceMs = time.GetUtcNow().ToUnixTimeMilliseconds();
        }
        // Logged after the lock is released, so a slow log sink does not hold up other store
        // calls.
        log.LogError("Leaderboard: the store stopped answering ({Type}: {Message}); requests that need it get 503 until it is back",
            e.GetType().Name, LeaderboardError.Clip(e.Message.Split('\n')[0]));
    }

    public void Answered()
    {
        // The usual path: while the store is up, a successful call costs one volatile read.
        if (!Volatile.Read(ref mDown)) return;
        long since;
        lock (mLock)
        {
            if (!mDown) return;
            mDown = false;
            // Copied under the lock, since a new outage could overwrite the field before the log
            // line is written.
            since = mDownSinceMs;
        }
        log.LogWarning("Leaderboard: the store answers again after {Seconds:0.0} s", (time.GetUtcNow().ToUnixTimeMilliseconds() - since) / 1000.0);
    }
}

/// <summary>Every call to the store, timed and watched for outages, whatever methods the store has.</summary>
public class MeasuredStore : DispatchProxy
{
    private ILeaderboardStore mInner = null!;
    private StoreHealth mHealth = null!;
    private Histogram mLatency = null!;

    public static ILeaderboardStore Wrap(ILeaderboardStore inner, StoreHealth health, Histogram latency)
    {
        // Create builds the proxy through a parameterless constructor, so the fields must be
        // filled in before the proxy is handed out; Invoke relies on them.
        var proxy = Create<ILeaderboardStore, MeasuredStore>();
        var m = (MeasuredStore)(object)proxy;
        (m.mInner, m.mHealth, m.mLatency) = (inner, health, latency);
        return proxy;
    }

    protected override object? Invoke(MethodInfo? method, object?[]? args)
    {
        long start = Stopwatch.GetTimestamp();
        object? result;
        // Reflection wraps what the store throws in a TargetInvocationException. The inner
        // exception is rethrown with its stack trace, so callers can still catch the store's own
        // exception types.
        try { result = method!.Invoke(mInner, args); }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            Done(method!.Name, start, e.InnerException);
            ExceptionDispatchInfo.Throw(e.InnerException);
            // Not reached, as the line above throws; it shows the compiler that result is assigned
            // after the try.
            throw;
        }
        if (result is Task t)
        {
            string name = method!.Name;
            // A task's exception is an AggregateException, so its inner one is what gets
            // classified. A pending task is timed by a continuation on the thread that completes
            // it; nobody awaits that continuation, and the caller gets the store's own task.
            if (t.IsCompleted) Done(name, start, t.Exception?.InnerException);
            else t.ContinueWith(done => Done(name, start, done.Exception?.InnerException), TaskContinuationOptions.ExecuteSynchronously);
        }
        return result;
    }

    private void Done(string method, long start, Exception? error)
    {
        if (method == nameof(IDisposable.Dispose)) return;
        // The label drops the five letters of "Async": TakeAsync is recorded as "Take".
        mLatency.WithLabels(method.EndsWith("Async", StringComparison.Ordinal) ? method[..^5] : method).Observe(Stopwatch.GetElapsedTime(start).TotalSeconds);
        // An error that is no outage, such as a NotSupportedException, changes the state in
        // neither direction.
        if (error == null) mHealth.Answered();
        else if (StoreHealth.IsUnavailable(error)) mHealth.Failed(error);
    }
}

/// <summary>The service's metrics, in a registry of its own (tests run several services in one process).</summary>
public sealed class ServiceMetrics
{
    public ServiceMetrics()
    {
        // Collectors must come from this registry's factory; those made through the static Metrics
        // methods would land in the process-wide default registry.
        Registry = Metrics.NewCustomRegistry();
        var f = Metrics.WithCustomRegistry(Registry);
        Requests = f.CreateCounter("quiverlight_http_requests_total", "HTTP requests by route, method and status.", "route", "method", "status");
        Reports = f.CreateCounter("quiverlight_reports_total", "Scores accepted, by board and whether they improved the player's best.", "board", "improved");
        Registrations = f.CreateCounter("quiverlight_registrations_total", "New players.");
        Refusals = f.CreateCounter("quiverlight_refusals_total", "Requests refused, by reason.", "reason");
        // Fourteen doubling buckets run from 0.1 ms to 0.0001 * 2^13 = 0.8192 s; slower calls
        // count only in the +Inf bucket.
        StoreLatency = f.CreateHistogram("quiverlight_store_seconds", "Time of each store call, by operation.", new HistogramConfiguration
        {
            LabelNames = new[] { "op" },
            Buckets = Histogram.ExponentialBuckets(0.0001, 2, 14),
        });
        StoreUp = f.CreateGauge("quiverlight_store_up", "1 while the store answers, 0 during an outage.");
    }

    public CollectorRegistry Registry { get; }
    public Counter Requests { get; }
    public Counter Reports { get; }
    public Counter Registrations { get; }
    public Counter Refusals { get; }
    public Histogram StoreLatency { get; }
    public Gauge StoreUp { get; }
}
