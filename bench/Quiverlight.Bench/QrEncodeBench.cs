using BenchmarkDotNet.Attributes;
using Quiverlight.Share;

namespace Quiverlight.Bench;

/// <summary>One share-card QR code: a 60-byte store link, encoder choosing the mask (version 4).</summary>
[MemoryDiagnoser]
[MedianColumn]
public class QrEncodeBench
{
    private const string Link = "https://play.example.com/store/apps/details?id=ql&ct=share_v";

    [GlobalSetup]
    public void Check()
    {
        if (Link.Length != 60) throw new InvalidOperationException("the link must be 60 bytes");
    }

    [Benchmark]
    public bool[,] Encode() => QrCode.Encode(Link);
}
