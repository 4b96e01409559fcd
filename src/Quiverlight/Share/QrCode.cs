namespace Quiverlight.Share;

/// <summary>
/// QR Code symbols (ISO/IEC 18004) for short texts such as the share link: byte mode, error-correction
/// level M, versions 1 to 10, no ECI. <see cref="Encode(string)"/> returns the module matrix
/// [row, column], row 0 at the top, true = dark, without quiet zone.
/// </summary>
public static class QrCode
{
    public const int MinVersion = 1;
    public const int MaxVersion = 10;

    private const int ModeByte = 0b0100;
    private const int ReducingPolynomial = 0x11D;
    private const int FormatGenerator = 0x537;
    private const int FormatXorMask = 0x5412;
    private const int VersionGenerator = 0x1F25;
    private const int PadCodewordA = 0xEC;
    private const int PadCodewordB = 0x11;

    // Penalty weights of the mask evaluation.
    private const int PenaltyRun = 3;
    private const int PenaltyBlock = 3;
    private const int PenaltyFinderLike = 40;
    private const int PenaltyBalance = 10;

    /// <summary>Total codewords (data + error correction) per version; index 0 unused.</summary>
    internal static readonly int[] TotalCodewords = { 0, 26, 44, 70, 100, 134, 172, 196, 242, 292, 346 };

    /// <summary>
    /// Level-M error-correction blocks per version: [ec codewords per block, blocks in group 1,
    /// data codewords per block in group 1, blocks in group 2, data codewords per block in group 2].
    /// </summary>
    internal static readonly int[][] EcM =
    {
        new[] { 0, 0, 0, 0, 0 },
        new[] { 10, 1, 16, 0, 0 },
        new[] { 16, 1, 28, 0, 0 },
        new[] { 26, 1, 44, 0, 0 },
        new[] { 18, 2, 32, 0, 0 },
        new[] { 24, 2, 43, 0, 0 },
        new[] { 16, 4, 27, 0, 0 },
        new[] { 18, 4, 31, 0, 0 },
        new[] { 22, 2, 38, 2, 39 },
        new[] { 22, 3, 36, 2, 37 },
        new[] { 26, 4, 43, 1, 44 },
    };

    /// <summary>Alignment-pattern centre coordinates per version (Annex E); index 0 unused.</summary>
    internal static readonly int[][] AlignPos =
    {
        Array.Empty<int>(),
        Array.Empty<int>(),
        new[] { 6, 18 },
        new[] { 6, 22 },
        new[] { 6, 26 },
        new[] { 6, 30 },
        new[] { 6, 34 },
        new[] { 6, 22, 38 },
        new[] { 6, 24, 42 },
        new[] { 6, 26, 46 },
        new[] { 6, 28, 50 },
    };

    /// <summary>1:1:3:1:1 finder-like run followed by 4 light modules.</summary>
    internal static readonly bool[] FinderAfter = { true, false, true, true, true, false, true, false, false, false, false };

    /// <summary>4 light modules followed by the 1:1:3:1:1 finder-like run.</summary>
    internal static readonly bool[] FinderBefore = { false, false, false, false, true, false, true, true, true, false, true };

    public static bool[,] Encode(string text) => Encode(text, -1);

    /// <summary>Encodes <paramref name="text"/>; <paramref name="forcedMask"/> 0..7 forces that mask, a negative value lets the encoder choose.</summary>
    /// <exception cref="ArgumentException">A character cannot be a single byte, or the text does not fit version 10.</exception>
    public static bool[,] Encode(string text, int forcedMask)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (forcedMask > 7) throw new ArgumentOutOfRangeException(nameof(forcedMask), forcedMask, "mask must be 0..7 or negative");

        byte[] bytes = ToBytes(text);
        int version = PickVersion(bytes.Length);
        byte[] dataCodewords = BuildCodewords(bytes, version);
        byte[] payload = InterleaveWithEcc(dataCodewords, version);

        int size = SizeOf(version);
        var modules = new bool[size, size];
        var reserved = new bool[size, size];
        DrawFunctionPatterns(modules, reserved, version);
        PlaceData(modules, reserved, payload);

        int mask = forcedMask >= 0 ? forcedMask : PickMask(modules, reserved);
        ApplyMask(modules, reserved, mask);
        DrawFormatBits(modules, mask);
        return modules;
    }

    internal static int SizeOf(int version) => 4 * version + 17;

    internal static int DataCodewords(int version)
    {
        int[] ec = EcM[version];
        return ec[1] * ec[2] + ec[3] * ec[4];
    }

    internal static int CountBits(int version) => version < 10 ? 8 : 16;

    // ---- Data encoding ----

    /// <summary>One byte per UTF-16 code unit (ISO-8859-1); no UTF-8 conversion and no ECI.</summary>
    internal static byte[] ToBytes(string text)
    {
        var bytes = new byte[text.Length];
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c >= 256) throw new ArgumentException("QrCode: バイトモードで扱えない文字が含まれています " + c);
            bytes[i] = (byte)c;
        }
        return bytes;
    }

    /// <summary>The smallest version whose level-M data capacity holds mode, count and <paramref name="byteCount"/> bytes.</summary>
    internal static int PickVersion(int byteCount)
    {
        for (int v = MinVersion; v <= MaxVersion; v++)
        {
            if (4 + CountBits(v) + 8 * byteCount <= 8 * DataCodewords(v)) return v;
        }
        throw new ArgumentException("QrCode: 長すぎてレベルMの型番10に収まりません " + byteCount + "バイト");
    }

    /// <summary>Mode indicator, character count, data, terminator, bit padding and pad codewords.</summary>
    internal static byte[] BuildCodewords(byte[] bytes, int version)
    {
        int capacityBits = 8 * DataCodewords(version);
        var buffer = new BitBuffer();
        buffer.Append(ModeByte, 4);
        buffer.Append(bytes.Length, CountBits(version));
        foreach (byte b in bytes) buffer.Append(b, 8);

        int terminator = Math.Min(4, capacityBits - buffer.Length);
        buffer.Append(0, terminator);
        while (buffer.Length % 8 != 0) buffer.AppendBit(0);

        byte[] codewords = buffer.ToArray(DataCodewords(version));
        bool padA = true;
        for (int i = buffer.Length / 8; i < codewords.Length; i++)
        {
            codewords[i] = (byte)(padA ? PadCodewordA : PadCodewordB);
            padA = !padA;
        }
        return codewords;
    }

    /// <summary>Splits the data into blocks, appends each block's Reed–Solomon codewords and interleaves both by column.</summary>
    internal static byte[] InterleaveWithEcc(byte[] codewords, int version)
    {
        int[] row = EcM[version];
        int ecLength = row[0], blocks1 = row[1], data1 = row[2], blocks2 = row[3], data2 = row[4];
        int blockCount = blocks1 + blocks2;
        byte[] generator = RsGenerator(ecLength);

        var blockOffset = new int[blockCount];
        var blockLength = new int[blockCount];
        var blockEcc = new byte[blockCount][];
        int offset = 0;
        for (int b = 0; b < blockCount; b++)
        {
            blockOffset[b] = offset;
            blockLength[b] = b < blocks1 ? data1 : data2;
            blockEcc[b] = RsRemainder(codewords, offset, blockLength[b], generator);
            offset += blockLength[b];
        }

        var result = new byte[TotalCodewords[version]];
        int k = 0;
        int longestBlock = Math.Max(data1, blocks2 > 0 ? data2 : 0);
        for (int j = 0; j < longestBlock; j++)
        {
            for (int b = 0; b < blockCount; b++)
            {
                if (j < blockLength[b]) result[k++] = codewords[blockOffset[b] + j];
            }
        }
        for (int j = 0; j < ecLength; j++)
        {
            for (int b = 0; b < blockCount; b++) result[k++] = blockEcc[b][j];
        }
        return result;
    }

    // ---- Reed–Solomon over GF(2^8) ----

    /// <summary>Product in GF(2^8) modulo x^8 + x^4 + x^3 + x^2 + 1, bit by bit (Russian-peasant).</summary>
    internal static byte GfMul(byte a, byte b)
    {
        int product = 0;
        for (int bit = 7; bit >= 0; bit--)
        {
            product = (product << 1) ^ ((product >> 7) * ReducingPolynomial);
            if (((b >> bit) & 1) != 0) product ^= a;
        }
        return (byte)product;
    }

    /// <summary>Coefficients of ∏(x − α^i), i = 0..degree−1, highest power first, without the leading 1.</summary>
    internal static byte[] RsGenerator(int degree)
    {
        var coefficients = new byte[degree];
        coefficients[degree - 1] = 1;
        byte root = 1;
        for (int i = 0; i < degree; i++)
        {
            for (int j = 0; j < degree; j++)
            {
                coefficients[j] = GfMul(coefficients[j], root);
                if (j + 1 < degree) coefficients[j] ^= coefficients[j + 1];
            }
            root = GfMul(root, 2);
        }
        return coefficients;
    }

    /// <summary>Remainder of data(x) · x^degree divided by the generator: the block's error-correction codewords.</summary>
    internal static byte[] RsRemainder(byte[] data, int offset, int length, byte[] generator)
    {
        var register = new byte[generator.Length];
        for (int n = offset; n < offset + length; n++)
        {
            byte factor = (byte)(data[n] ^ register[0]);
            Array.Copy(register, 1, register, 0, register.Length - 1);
            register[^1] = 0;
            if (factor == 0) continue;
            for (int i = 0; i < register.Length; i++) register[i] ^= GfMul(generator[i], factor);
        }
        return register;
    }

    // ---- Function patterns ----

    /// <summary>Timing, finders with separators, alignment patterns, format and version areas and the dark module.</summary>
    internal static void DrawFunctionPatterns(bool[,] modules, bool[,] reserved, int version)
    {
        int size = modules.GetLength(0);

        for (int k = 0; k < size; k++)
        {
            Set(modules, reserved, 6, k, k % 2 == 0);
            Set(modules, reserved, k, 6, k % 2 == 0);
        }

        DrawFinder(modules, reserved, 3, 3);
        DrawFinder(modules, reserved, 3, size - 4);
        DrawFinder(modules, reserved, size - 4, 3);

        int[] centres = AlignPos[version];
        int last = centres.Length - 1;
        for (int i = 0; i < centres.Length; i++)
        {
            for (int j = 0; j < centres.Length; j++)
            {
                bool onFinder = (i == 0 && j == 0) || (i == 0 && j == last) || (i == last && j == 0);
                if (!onFinder) DrawAlignment(modules, reserved, centres[i], centres[j]);
            }
        }

        for (int k = 0; k <= 8; k++)
        {
            Reserve(reserved, 8, k);
            Reserve(reserved, k, 8);
        }
        for (int k = size - 8; k < size; k++)
        {
            Reserve(reserved, 8, k);
            Reserve(reserved, k, 8);
        }

        Set(modules, reserved, size - 8, 8, true);

        if (version >= 7)
        {
            int bits = version << 12 | BchRemainder(version, VersionGenerator, 12);
            for (int i = 0; i < 18; i++)
            {
                bool dark = ((bits >> i) & 1) != 0;
                Set(modules, reserved, i / 3, size - 11 + i % 3, dark);
                Set(modules, reserved, size - 11 + i % 3, i / 3, dark);
            }
        }
    }

    /// <summary>A 7×7 finder with its light separator: every module within Chebyshev distance 4 of the centre.</summary>
    internal static void DrawFinder(bool[,] modules, bool[,] reserved, int centreRow, int centreCol)
    {
        int size = modules.GetLength(0);
        for (int dr = -4; dr <= 4; dr++)
        {
            for (int dc = -4; dc <= 4; dc++)
            {
                int row = centreRow + dr, col = centreCol + dc;
                if (row < 0 || row >= size || col < 0 || col >= size) continue;
                int distance = Math.Max(Math.Abs(dr), Math.Abs(dc));
                Set(modules, reserved, row, col, distance != 2 && distance != 4);
            }
        }
    }

    /// <summary>A 5×5 alignment pattern: dark centre, light ring, dark ring.</summary>
    internal static void DrawAlignment(bool[,] modules, bool[,] reserved, int centreRow, int centreCol)
    {
        for (int dr = -2; dr <= 2; dr++)
        {
            for (int dc = -2; dc <= 2; dc++)
            {
                int distance = Math.Max(Math.Abs(dr), Math.Abs(dc));
                Set(modules, reserved, centreRow + dr, centreCol + dc, distance != 1);
            }
        }
    }

    internal static void Reserve(bool[,] reserved, int row, int col) => reserved[row, col] = true;

    internal static void Set(bool[,] modules, bool[,] reserved, int row, int col, bool dark)
    {
        modules[row, col] = dark;
        reserved[row, col] = true;
    }

    /// <summary>Remainder of value · x^degree divided by the BCH generator.</summary>
    private static int BchRemainder(int value, int generator, int degree)
    {
        int remainder = value;
        for (int i = 0; i < degree; i++)
            remainder = (remainder << 1) ^ ((remainder >> (degree - 1)) * generator);
        return remainder & ((1 << degree) - 1);
    }

    // ---- Data placement ----

    /// <summary>
    /// Zigzag placement in two-column strips from the right, alternately upward and downward, skipping the
    /// vertical timing column and every reserved module. Remainder bits stay light.
    /// </summary>
    internal static void PlaceData(bool[,] modules, bool[,] reserved, byte[] payload)
    {
        int size = modules.GetLength(0);
        int totalBits = payload.Length * 8;
        int bit = 0;
        bool upward = true;
        for (int right = size - 1; right >= 1; right -= 2)
        {
            if (right == 6) right = 5;
            for (int step = 0; step < size; step++)
            {
                int row = upward ? size - 1 - step : step;
                for (int c = 0; c < 2; c++)
                {
                    int col = right - c;
                    if (reserved[row, col] || bit >= totalBits) continue;
                    modules[row, col] = ((payload[bit >> 3] >> (7 - (bit & 7))) & 1) != 0;
                    bit++;
                }
            }
            upward = !upward;
        }
    }

    // ---- Masking ----

    /// <summary>True where the mask pattern inverts the module (i = row, j = column).</summary>
    internal static bool MaskAt(int mask, int i, int j) => mask switch
    {
        0 => (i + j) % 2 == 0,
        1 => i % 2 == 0,
        2 => j % 3 == 0,
        3 => (i + j) % 3 == 0,
        4 => (i / 2 + j / 3) % 2 == 0,
        5 => i * j % 2 + i * j % 3 == 0,
        6 => (i * j % 2 + i * j % 3) % 2 == 0,
        7 => ((i + j) % 2 + i * j % 3) % 2 == 0,
        _ => throw new ArgumentOutOfRangeException(nameof(mask)),
    };

    /// <summary>Inverts the masked data modules; applying the same mask again restores them.</summary>
    internal static void ApplyMask(bool[,] modules, bool[,] reserved, int mask)
    {
        int size = modules.GetLength(0);
        for (int row = 0; row < size; row++)
        {
            for (int col = 0; col < size; col++)
            {
                if (!reserved[row, col] && MaskAt(mask, row, col)) modules[row, col] = !modules[row, col];
            }
        }
    }

    /// <summary>Tries masks 0 to 7 and keeps the lowest penalty; the lower mask number wins a tie.</summary>
    internal static int PickMask(bool[,] modules, bool[,] reserved)
    {
        int bestMask = 0;
        int bestPenalty = int.MaxValue;
        for (int mask = 0; mask < 8; mask++)
        {
            ApplyMask(modules, reserved, mask);
            DrawFormatBits(modules, mask);
            int penalty = Penalty(modules);
            if (penalty < bestPenalty)
            {
                bestPenalty = penalty;
                bestMask = mask;
            }
            ApplyMask(modules, reserved, mask);
        }
        return bestMask;
    }

    /// <summary>The 15 format bits (level M, mask) in both copies, and the dark module.</summary>
    internal static void DrawFormatBits(bool[,] modules, int mask)
    {
        int size = modules.GetLength(0);
        int data = mask; // level M is indicator 00
        int bits = (data << 10 | BchRemainder(data, FormatGenerator, 10)) ^ FormatXorMask;
        bool Bit(int i) => ((bits >> i) & 1) != 0;

        for (int i = 0; i <= 5; i++) modules[i, 8] = Bit(i);
        modules[7, 8] = Bit(6);
        modules[8, 8] = Bit(7);
        modules[8, 7] = Bit(8);
        for (int i = 9; i < 15; i++) modules[8, 14 - i] = Bit(i);

        for (int i = 0; i < 8; i++) modules[8, size - 1 - i] = Bit(i);
        for (int i = 8; i < 15; i++) modules[size - 15 + i, 8] = Bit(i);

        modules[size - 8, 8] = true;
    }

    // ---- Penalty ----

    /// <summary>Runs, 2×2 blocks, finder-like patterns and dark/light balance over the whole symbol.</summary>
    internal static int Penalty(bool[,] modules)
    {
        int size = modules.GetLength(0);
        int penalty = 0;

        for (int row = 0; row < size; row++) penalty += LinePenalty(modules, row, true);
        for (int col = 0; col < size; col++) penalty += LinePenalty(modules, col, false);

        for (int row = 0; row < size - 1; row++)
        {
            for (int col = 0; col < size - 1; col++)
            {
                bool m = modules[row, col];
                if (m == modules[row, col + 1] && m == modules[row + 1, col] && m == modules[row + 1, col + 1])
                    penalty += PenaltyBlock;
            }
        }

        for (int line = 0; line < size; line++)
        {
            for (int start = 0; start + FinderAfter.Length <= size; start++)
            {
                if (MatchesFinderLike(modules, line, start, true, FinderAfter)) penalty += PenaltyFinderLike;
                if (MatchesFinderLike(modules, line, start, true, FinderBefore)) penalty += PenaltyFinderLike;
                if (MatchesFinderLike(modules, line, start, false, FinderAfter)) penalty += PenaltyFinderLike;
                if (MatchesFinderLike(modules, line, start, false, FinderBefore)) penalty += PenaltyFinderLike;
            }
        }

        int dark = 0;
        foreach (bool m in modules) if (m) dark++;
        int total = size * size;
        penalty += PenaltyBalance * (Math.Abs(20 * dark - 10 * total) / total);
        return penalty;
    }

    /// <summary>Runs of five or more equal modules along one row or column: 3 for the fifth, 1 for each further.</summary>
    internal static int LinePenalty(bool[,] modules, int line, bool isRow)
    {
        int size = modules.GetLength(0);
        int penalty = 0;
        int run = 0;
        bool previous = false;
        for (int k = 0; k < size; k++)
        {
            bool m = isRow ? modules[line, k] : modules[k, line];
            if (k > 0 && m == previous)
            {
                run++;
            }
            else
            {
                run = 1;
                previous = m;
            }
            if (run == 5) penalty += PenaltyRun;
            else if (run > 5) penalty++;
        }
        return penalty;
    }

    /// <summary>Whether the 11 modules from <paramref name="start"/> along the line equal <paramref name="pattern"/>.</summary>
    internal static bool MatchesFinderLike(bool[,] modules, int line, int start, bool isRow, bool[] pattern)
    {
        for (int k = 0; k < pattern.Length; k++)
        {
            bool m = isRow ? modules[line, start + k] : modules[start + k, line];
            if (m != pattern[k]) return false;
        }
        return true;
    }

    /// <summary>Bits packed most significant first into a growing list of bytes.</summary>
    internal sealed class BitBuffer
    {
        private readonly List<byte> mBytes = new();
        private int mBitCount;

        public int Length => mBitCount;

        public void AppendBit(int bit)
        {
            if (mBitCount % 8 == 0) mBytes.Add(0);
            if (bit != 0) mBytes[mBitCount / 8] |= (byte)(1 << (7 - mBitCount % 8));
            mBitCount++;
        }

        /// <summary>The low <paramref name="bits"/> bits of <paramref name="value"/>, most significant first.</summary>
        public void Append(int value, int bits)
        {
            for (int i = bits - 1; i >= 0; i--) AppendBit((value >> i) & 1);
        }

        /// <summary>Exactly <paramref name="byteLength"/> bytes: zero-filled when shorter, cut when longer.</summary>
        public byte[] ToArray(int byteLength)
        {
            var result = new byte[byteLength];
            int count = Math.Min(byteLength, mBytes.Count);
            for (int i = 0; i < count; i++) result[i] = mBytes[i];
            return result;
        }
    }
}
