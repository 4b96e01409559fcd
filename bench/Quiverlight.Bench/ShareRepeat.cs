using System.Diagnostics.Tracing;
using Quiverlight.App;
using Quiverlight.Engine;
using Quiverlight.Engine.Timing;
using Quiverlight.Platform;
using Quiverlight.Share;
using Quiverlight.Tests;
using SkiaSharp;

namespace Quiverlight.Bench;

/// <summary>
/// `sharerepeat N`: N shares in a row as a player makes them (open the preview, share, copy the picture,
/// save it, close), the screen drawn each frame, and what they leave behind: bytes allocated on the
/// large-object heap (sampled by the runtime every ~100 KB), gen-2 collections and resident memory.
/// </summary>
public static class ShareRepeat
{
    /// <summary>Adds up the runtime's allocation samples of large objects.</summary>
    private sealed class LargeAllocations : EventListener
    {
        private long mBytes;
        public long Bytes => Interlocked.Read(ref mBytes);

        protected override void OnEventSourceCreated(EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
        }

        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            if (e.EventName == null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload == null || e.PayloadNames == null) return;
            int kind = e.PayloadNames.IndexOf("AllocationKind");
            int amount = e.PayloadNames.IndexOf("AllocationAmount64");
            if (kind < 0 || amount < 0 || Convert.ToUInt32(e.Payload[kind]) != 1) return;
            Interlocked.Add(ref mBytes, (long)Convert.ToUInt64(e.Payload[amount]));
            if (sShowTypes) Console.WriteLine("  large: " + e.Payload[e.PayloadNames.IndexOf("TypeName")] + " " + e.Payload[e.PayloadNames.IndexOf("ObjectSize")]);
        }
    }

    /// <summary>Like the desktop's clipboard, keeps the picture outside the managed heap (here: nowhere).</summary>
    private sealed class OffHeapClipboard : IClipboard
    {
        public void SetData(ReadOnlySpan<byte> data, string mimeType) { }
        public void SetText(string text) { }
        public string GetText() => "";
    }

    // QUIVERLIGHT_BENCH_TYPES=1 names each sampled large object.
    private static readonly bool sShowTypes = Environment.GetEnvironmentVariable("QUIVERLIGHT_BENCH_TYPES") == "1";

    public static int Run(int shares)
    {
        using var listener = new LargeAllocations();
        TestServices.UseDefaults();
        Services.Localization = new DesktopLocalization { CurrentLanguage = LanguageOverride.English };
        Services.Clipboard = new OffHeapClipboard();
        var clock = new ManualRealtimeClock();
        using var scene = new Scene(clock);
        scene.Resize(720, 1280);
        var app = GameApp.Create(scene);
        using var surface = SKSurface.Create(new SKImageInfo(scene.ScreenWidth, scene.ScreenHeight, SKColorType.Bgra8888, SKAlphaType.Premul));
        void Frame()
        {
            clock.Advance(1.0 / 60);
            scene.Tick();
            scene.Render(surface.Canvas);
        }
        Frame();
        app.Result.ShowResult(true, new[] { 0.25f }, isNewRecord: false);
        Frame();
        Console.WriteLine("| share | LOH allocated MB (total) | gen-2 collections (total) | RSS MB | GC heap MB |\n|---|---|---|---|---|");
        int gen2 = GC.CollectionCount(2);
        double worstShare = 0, worstSave = 0;
        for (int i = 1; i <= shares; i++)
        {
            app.Result.OnClick_shareButton();
            Frame();
            var preview = app.Canvas.Find(SharePreview.NodeName)!.GetComponent<SharePreview>()!;
            // The window draws the card on a worker; here it is drawn at once. Wait for it either way.
            for (int w = 0; w < 100 && preview.Card == null; w++) Frame();
            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            preview.OnClick_share();
            worstShare = Math.Max(worstShare, System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            Frame();
            var sheet = app.Canvas.Find(ShareSheet.NodeName)!.GetComponent<ShareSheet>()!;
            sheet.OnClick_copyImage();
            Frame();
            t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            sheet.OnClick_save();
            worstSave = Math.Max(worstSave, System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            Frame();
            sheet.OnClick_close();
            Frame();
            if (i == 1 || i % 5 == 0)
            {
                // The runtime hands its samples over a little later.
                Thread.Sleep(1200);
                Console.WriteLine($"| {i} | {listener.Bytes / 1048576.0:F1} | {GC.CollectionCount(2) - gen2} | {Environment.WorkingSet / 1048576.0:F0} | {GC.GetTotalMemory(false) / 1048576.0:F1} |");
            }
        }
        // What is left once the garbage is gone: growth here would be a leak, not garbage waiting for a collection.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Thread.Sleep(500);
        Console.WriteLine($"after a full collection: GC heap {GC.GetTotalMemory(false) / 1048576.0:F1} MB, RSS {Environment.WorkingSet / 1048576.0:F0} MB, gen-0/1/2 collections {GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)}");
        // The main thread's own work of the two buttons that write the picture (file writes included).
        Console.WriteLine($"worst share press {worstShare:F2} ms, worst save press {worstSave:F2} ms");
        return 0;
    }
}
