using BenchmarkDotNet.Attributes;
using Quiverlight.App;
using Quiverlight.Engine;
using Quiverlight.Engine.Graphics;
using Quiverlight.History;
using Quiverlight.Platform;
using Quiverlight.Share;
using Quiverlight.Tests;
using SkiaSharp;

namespace Quiverlight.Bench;

/// <summary>
/// One share card drawn off-screen and written as PNG, per source, with the card's fast PNG settings
/// (no row filters, zlib level 1) against Skia's default (every filter, level 6).
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class ShareCardBench
{
    [Params("Result", "Exam", "Ranking", "Versus")]
    public string Kind { get; set; } = "Result";

    private Scene mScene = null!;
    private ShareCardData mCard = null!;
    private Texture2D mRendered = null!;

    [GlobalSetup]
    public void Setup()
    {
        TestServices.UseDefaults();
        Services.Localization = new DesktopLocalization { CurrentLanguage = LanguageOverride.English };
        HistoryStore.ClearCache();
        ShareSamples.Seed();
        mCard = ShareSamples.Build(Kind, out _, out _)!;
        mScene = new Scene();
        mRendered = ShareCardRenderer.Render(mScene, null, mCard)!;
        Console.WriteLine($"// {Kind}: fast PNG {ShareCardRenderer.EncodePng(mRendered).Length} bytes, default PNG {mRendered.EncodeToPng().Length} bytes");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        mRendered.Dispose();
        mScene.Dispose();
    }

    /// <summary>What the share button costs: render, then encode with the fast settings.</summary>
    [Benchmark(Baseline = true)]
    public int RenderAndEncode()
    {
        using var t = ShareCardRenderer.Render(mScene, null, mCard)!;
        return ShareCardRenderer.EncodePng(t).Length;
    }

    [Benchmark]
    public int RenderOnly()
    {
        using var t = ShareCardRenderer.Render(mScene, null, mCard)!;
        return t.Width;
    }

    [Benchmark]
    public int EncodeFast() => ShareCardRenderer.EncodePng(mRendered).Length;

    [Benchmark]
    public int EncodeDefault() => mRendered.EncodeToPng().Length;

    [Benchmark]
    public int EncodeSubLevel1() => mRendered.EncodeToPng(SKPngEncoderFilterFlags.Sub, 1).Length;
}
