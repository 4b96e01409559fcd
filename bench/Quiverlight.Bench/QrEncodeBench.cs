using BenchmarkDotNet.Attributes;
using Quiverlight.Share;
using ZXing;
using ZXing.QrCode.Internal;

namespace Quiverlight.Bench;

/// <summary>
/// One share-card QR code: a 60-byte store link at level M, the encoder choosing the mask (version 4),
/// against two libraries asked for the same symbol kind (byte mode, level M, no ECI).
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class QrEncodeBench
{
    private const string Link = "https://play.example.com/store/apps/details?id=ql&ct=share_v";

    private readonly QRCoder.QRCodeGenerator mQrCoder = new();
    private readonly Dictionary<EncodeHintType, object> mZxingHints = new()
    {
        [EncodeHintType.CHARACTER_SET] = "ISO-8859-1",
        [EncodeHintType.DISABLE_ECI] = true,
    };

    [GlobalSetup]
    public void Check()
    {
        if (Link.Length != 60) throw new InvalidOperationException("the link must be 60 bytes");
        int size = QrCode.Encode(Link).GetLength(0);
        int coder = QrCoder().ModuleMatrix.Count - 8; // QRCoder adds a 4-module quiet zone
        int zxing = Zxing().Matrix.Width;
        if (coder != size || zxing != size) throw new InvalidOperationException($"sizes differ: {size}, {coder}, {zxing}");
    }

    [Benchmark(Baseline = true)]
    public bool[,] Encode() => QrCode.Encode(Link);

    [Benchmark]
    public QRCoder.QRCodeData QrCoder()
        => mQrCoder.CreateQrCode(Link, QRCoder.QRCodeGenerator.ECCLevel.M, forceUtf8: false, utf8BOM: false,
            eciMode: QRCoder.QRCodeGenerator.EciMode.Default);

    [Benchmark]
    public ZXing.QrCode.Internal.QRCode Zxing() => Encoder.encode(Link, ErrorCorrectionLevel.M, mZxingHints);
}
