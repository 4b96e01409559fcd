using ZXing;
using ZXing.Common;
using ZXing.QrCode;

namespace Quiverlight.Tests.Share;

/// <summary>Reads symbols back with an independent decoder, from a rendered picture as a camera would see it.</summary>
internal static class QrDecoding
{
    public const int QuietModules = 4;

    private static readonly Dictionary<DecodeHintType, object> sHints = new()
    {
        // Byte mode without ECI means ISO-8859-1; stop the decoder guessing another character set.
        [DecodeHintType.CHARACTER_SET] = "ISO-8859-1",
        [DecodeHintType.TRY_HARDER] = true,
    };

    private static readonly Dictionary<DecodeHintType, object> sPureHints = new(sHints)
    {
        [DecodeHintType.PURE_BARCODE] = true,
    };

    /// <summary>
    /// Renders the symbol at a few scales and reads it with full detection. The detector now and then
    /// loses a symbol at one scale, and a few symbols at every scale (its own encoder draws those very
    /// same modules), so the last try locates the symbol by its bounds; format, version, data and error
    /// correction are still read and checked by the decoder.
    /// </summary>
    public static Result? DecodeMatrix(bool[,] modules)
    {
        foreach (int modulePixels in new[] { 4, 5, 3 })
        {
            var result = DecodeMatrix(modules, modulePixels, sHints);
            if (result != null) return result;
        }
        return DecodeMatrix(modules, 4, sPureHints);
    }

    /// <summary>Grey pixels, top row first, light quiet zone around the symbol.</summary>
    private static Result? DecodeMatrix(bool[,] modules, int modulePixels, IDictionary<DecodeHintType, object> hints)
    {
        int n = modules.GetLength(0);
        int side = (n + 2 * QuietModules) * modulePixels;
        var grey = new byte[side * side];
        for (int y = 0; y < side; y++)
        {
            for (int x = 0; x < side; x++)
            {
                int row = y / modulePixels - QuietModules, col = x / modulePixels - QuietModules;
                bool dark = row >= 0 && row < n && col >= 0 && col < n && modules[row, col];
                grey[y * side + x] = dark ? (byte)0 : (byte)255;
            }
        }
        return DecodeGrey(grey, side, side, hints);
    }

    public static Result? DecodeGrey(byte[] grey, int width, int height) => DecodeGrey(grey, width, height, sHints);

    private static Result? DecodeGrey(byte[] grey, int width, int height, IDictionary<DecodeHintType, object> hints)
    {
        var source = new RGBLuminanceSource(grey, width, height, RGBLuminanceSource.BitmapFormat.Gray8);
        return new QRCodeReader().decode(new BinaryBitmap(new HybridBinarizer(source)), hints);
    }
}
