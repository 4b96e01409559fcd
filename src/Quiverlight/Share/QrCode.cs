using System.Numerics;

namespace Quiverlight.Share;

/// <summary>
/// QR Code symbols (ISO/IEC 18004) for short texts such as the share link: byte mode, error-correction
/// level M, versions 1 to 10, no ECI. <see cref="Encode(string)"/> returns the module matrix
/// [row, column], row 0 at the top, true = dark, without quiet zone.
/// </summary>
/// <remarks>
/// A symbol is at most 57 modules wide, so every row is one <see cref="ulong"/> (bit c = column c) and the
/// same modules are kept column by column too: the mask search then scores whole lines with shifts and
/// population counts instead of module by module.
/// </remarks>
public static class QrCode
{
    public const int MinVersion = 1;
    public const int MaxVersion = 10;

    private const int MaxSize = 4 * MaxVersion + 17;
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

    /// <summary>Each mask pattern as rows (bit j of row i) and as columns (bit i of column j), for the largest symbol.</summary>
    private static readonly ulong[][] sMaskRows = BuildMaskLines(byColumn: false);
    private static readonly ulong[][] sMaskColumns = BuildMaskLines(byColumn: true);

    /// <summary>Function patterns and data module order per version, drawn once on first use.</summary>
    private static readonly Template?[] sTemplates = new Template?[MaxVersion + 1];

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

        var template = FunctionPatterns(version);
        int size = template.Size;
        var modules = new Modules(stackalloc ulong[size], stackalloc ulong[size], size);
        template.Modules.CopyTo(modules);
        PlaceData(modules, template, payload);

        int mask = forcedMask >= 0 ? forcedMask : PickMask(modules, template);
        ApplyMask(modules, template, mask);
        DrawFormatBits(modules, mask);
        return modules.ToMatrix();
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
        var buffer = new BitBuffer(DataCodewords(version));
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

    /// <summary>
    /// Remainder of data(x) · x^degree divided by the generator: the block's error-correction codewords.
    /// The factor times the generator is added shift-and-add over the factor's bits, with the generator
    /// times x^0 .. x^7 worked out once per block instead of per coefficient.
    /// </summary>
    internal static byte[] RsRemainder(byte[] data, int offset, int length, byte[] generator)
    {
        int degree = generator.Length;
        Span<byte> shifted = stackalloc byte[8 * degree];
        generator.CopyTo(shifted);
        for (int k = 1; k < 8; k++)
        {
            for (int i = 0; i < degree; i++) shifted[k * degree + i] = GfMul(shifted[(k - 1) * degree + i], 2);
        }

        var register = new byte[degree];
        for (int n = offset; n < offset + length; n++)
        {
            int factor = data[n] ^ register[0];
            register.AsSpan(1).CopyTo(register);
            register[^1] = 0;
            for (; factor != 0; factor &= factor - 1)
            {
                var term = shifted.Slice(BitOperations.TrailingZeroCount(factor) * degree, degree);
                for (int i = 0; i < degree; i++) register[i] ^= term[i];
            }
        }
        return register;
    }

    // ---- Function patterns ----

    /// <summary>A version's function patterns, which modules they reserve, and the order of the data modules.</summary>
    internal static Template FunctionPatterns(int version)
        => sTemplates[version] ??= new Template(version);

    /// <summary>Timing, finders with separators, alignment patterns, format and version areas and the dark module.</summary>
    internal static void DrawFunctionPatterns(Modules modules, Modules reserved, int version)
    {
        int size = modules.Size;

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
    internal static void DrawFinder(Modules modules, Modules reserved, int centreRow, int centreCol)
    {
        int size = modules.Size;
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
    internal static void DrawAlignment(Modules modules, Modules reserved, int centreRow, int centreCol)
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

    internal static void Reserve(Modules reserved, int row, int col) => reserved.Set(row, col, true);

    internal static void Set(Modules modules, Modules reserved, int row, int col, bool dark)
    {
        modules.Set(row, col, dark);
        reserved.Set(row, col, true);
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
    internal static void PlaceData(Modules modules, Template template, byte[] payload)
    {
        ReadOnlySpan<short> order = template.DataOrder;
        int totalBits = Math.Min(payload.Length * 8, order.Length);
        for (int bit = 0; bit < totalBits; bit++)
        {
            if (((payload[bit >> 3] >> (7 - (bit & 7))) & 1) == 0) continue;
            int position = order[bit];
            modules.Set(position >> 6, position & 63, true);
        }
    }

    /// <summary>Every module that is not reserved, in placement order, as row × 64 + column.</summary>
    private static short[] DataModuleOrder(Modules reserved)
    {
        int size = reserved.Size;
        var order = new List<short>(size * size);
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
                    if (!reserved[row, col]) order.Add((short)(row << 6 | col));
                }
            }
            upward = !upward;
        }
        return order.ToArray();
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

    private static ulong[][] BuildMaskLines(bool byColumn)
    {
        var lines = new ulong[8][];
        for (int mask = 0; mask < 8; mask++)
        {
            lines[mask] = new ulong[MaxSize];
            for (int line = 0; line < MaxSize; line++)
            {
                for (int k = 0; k < MaxSize; k++)
                {
                    bool inverted = byColumn ? MaskAt(mask, k, line) : MaskAt(mask, line, k);
                    if (inverted) lines[mask][line] |= 1UL << k;
                }
            }
        }
        return lines;
    }

    /// <summary>Inverts the masked data modules; applying the same mask again restores them.</summary>
    internal static void ApplyMask(Modules modules, Template template, int mask)
        => MaskInto(modules, modules, template, mask);

    /// <summary><paramref name="target"/> = <paramref name="source"/> with the mask applied to its data modules.</summary>
    private static void MaskInto(Modules source, Modules target, Template template, int mask)
    {
        ulong[] maskRows = sMaskRows[mask], maskColumns = sMaskColumns[mask];
        ReadOnlySpan<ulong> dataRows = template.Data.Rows, dataColumns = template.Data.Columns;
        for (int k = 0; k < source.Size; k++)
        {
            target.Rows[k] = source.Rows[k] ^ (maskRows[k] & dataRows[k]);
            target.Columns[k] = source.Columns[k] ^ (maskColumns[k] & dataColumns[k]);
        }
    }

    /// <summary>Tries masks 0 to 7 and keeps the lowest penalty; the lower mask number wins a tie.</summary>
    internal static int PickMask(Modules modules, Template template)
    {
        int size = modules.Size;
        // Each trial is masked into a copy, so removing the mask again is leaving the copy behind.
        var trial = new Modules(stackalloc ulong[size], stackalloc ulong[size], size);
        int bestMask = 0;
        int bestPenalty = int.MaxValue;
        for (int mask = 0; mask < 8; mask++)
        {
            MaskInto(modules, trial, template, mask);
            DrawFormatBits(trial, mask);
            int penalty = Penalty(trial);
            if (penalty < bestPenalty)
            {
                bestPenalty = penalty;
                bestMask = mask;
            }
        }
        return bestMask;
    }

    /// <summary>The 15 format bits (level M, mask) in both copies, and the dark module.</summary>
    internal static void DrawFormatBits(Modules modules, int mask)
    {
        int size = modules.Size;
        int data = mask; // level M is indicator 00
        int bits = (data << 10 | BchRemainder(data, FormatGenerator, 10)) ^ FormatXorMask;
        bool Bit(int i) => ((bits >> i) & 1) != 0;

        for (int i = 0; i <= 5; i++) modules.Set(i, 8, Bit(i));
        modules.Set(7, 8, Bit(6));
        modules.Set(8, 8, Bit(7));
        modules.Set(8, 7, Bit(8));
        for (int i = 9; i < 15; i++) modules.Set(8, 14 - i, Bit(i));

        for (int i = 0; i < 8; i++) modules.Set(8, size - 1 - i, Bit(i));
        for (int i = 8; i < 15; i++) modules.Set(size - 15 + i, 8, Bit(i));

        modules.Set(size - 8, 8, true);
    }

    // ---- Penalty ----

    /// <summary>The penalty of a module matrix given as booleans.</summary>
    internal static int Penalty(bool[,] matrix) => Penalty(Modules.FromMatrix(matrix));

    /// <summary>Runs, 2×2 blocks, finder-like patterns and dark/light balance over the whole symbol.</summary>
    internal static int Penalty(Modules modules)
    {
        int size = modules.Size;
        ulong width = Width(size);
        int penalty = 0;

        for (int row = 0; row < size; row++) penalty += LinePenalty(modules.Rows[row], size);
        for (int col = 0; col < size; col++) penalty += LinePenalty(modules.Columns[col], size);

        // Bit k of a row pair: modules k and k + 1 of both rows are equal.
        for (int row = 0; row < size - 1; row++)
        {
            ulong upper = modules.Rows[row], lower = modules.Rows[row + 1];
            ulong blocks = ~(upper ^ lower) & ~(upper ^ upper >> 1) & ~(lower ^ lower >> 1) & width >> 1;
            penalty += PenaltyBlock * BitOperations.PopCount(blocks);
        }

        for (int line = 0; line < size; line++)
        {
            penalty += PenaltyFinderLike * BitOperations.PopCount(MatchesFinderLike(modules.Rows[line], size, FinderAfter));
            penalty += PenaltyFinderLike * BitOperations.PopCount(MatchesFinderLike(modules.Rows[line], size, FinderBefore));
            penalty += PenaltyFinderLike * BitOperations.PopCount(MatchesFinderLike(modules.Columns[line], size, FinderAfter));
            penalty += PenaltyFinderLike * BitOperations.PopCount(MatchesFinderLike(modules.Columns[line], size, FinderBefore));
        }

        int dark = 0;
        for (int row = 0; row < size; row++) dark += BitOperations.PopCount(modules.Rows[row]);
        int total = size * size;
        penalty += PenaltyBalance * (Math.Abs(20 * dark - 10 * total) / total);
        return penalty;
    }

    /// <summary>Runs of five or more equal modules along one row or column: 3 for the fifth, 1 for each further.</summary>
    internal static int LinePenalty(ulong line, int size)
    {
        // Bit k: modules k and k + 1 are equal; then: modules k .. k + 4 are equal.
        ulong equal = ~(line ^ line >> 1);
        ulong fives = equal & equal >> 1 & equal >> 2 & equal >> 3 & Width(size) >> 4;
        // A run of n ≥ 5 starts n − 4 windows of five; its penalty n − 2 is those plus 2 for its first window.
        ulong firsts = fives & ~(fives << 1);
        return BitOperations.PopCount(fives) + (PenaltyRun - 1) * BitOperations.PopCount(firsts);
    }

    /// <summary>Bit k set where the 11 modules from k along the line equal <paramref name="pattern"/>.</summary>
    internal static ulong MatchesFinderLike(ulong line, int size, bool[] pattern)
    {
        ulong matches = Width(size) >> (pattern.Length - 1);
        for (int k = 0; k < pattern.Length; k++) matches &= (pattern[k] ? line : ~line) >> k;
        return matches;
    }

    private static ulong Width(int size) => (1UL << size) - 1;

    /// <summary>
    /// A square of modules kept both as rows (bit c of row r) and as columns (bit r of column c), so lines
    /// in either direction are single words.
    /// </summary>
    internal readonly ref struct Modules
    {
        public readonly Span<ulong> Rows;
        public readonly Span<ulong> Columns;
        public readonly int Size;

        public Modules(Span<ulong> rows, Span<ulong> columns, int size)
        {
            Rows = rows;
            Columns = columns;
            Size = size;
        }

        public bool this[int row, int col] => ((Rows[row] >> col) & 1) != 0;

        public void Set(int row, int col, bool dark)
        {
            if (dark)
            {
                Rows[row] |= 1UL << col;
                Columns[col] |= 1UL << row;
            }
            else
            {
                Rows[row] &= ~(1UL << col);
                Columns[col] &= ~(1UL << row);
            }
        }

        public void CopyTo(Modules target)
        {
            Rows.CopyTo(target.Rows);
            Columns.CopyTo(target.Columns);
        }

        public static Modules FromMatrix(bool[,] matrix)
        {
            int size = matrix.GetLength(0);
            var modules = new Modules(new ulong[size], new ulong[size], size);
            for (int row = 0; row < size; row++)
                for (int col = 0; col < size; col++)
                    modules.Set(row, col, matrix[row, col]);
            return modules;
        }

        public bool[,] ToMatrix()
        {
            var matrix = new bool[Size, Size];
            for (int row = 0; row < Size; row++)
            {
                ulong bits = Rows[row];
                for (int col = 0; col < Size; col++) matrix[row, col] = ((bits >> col) & 1) != 0;
            }
            return matrix;
        }
    }

    /// <summary>What every symbol of one version shares: function patterns, reserved and data modules, placement order.</summary>
    internal sealed class Template
    {
        private readonly ulong[] mModuleRows, mModuleColumns, mReservedRows, mReservedColumns, mDataRows, mDataColumns;

        public Template(int version)
        {
            Size = SizeOf(version);
            mModuleRows = new ulong[Size];
            mModuleColumns = new ulong[Size];
            mReservedRows = new ulong[Size];
            mReservedColumns = new ulong[Size];
            DrawFunctionPatterns(Modules, Reserved, version);
            mDataRows = new ulong[Size];
            mDataColumns = new ulong[Size];
            for (int k = 0; k < Size; k++)
            {
                mDataRows[k] = ~mReservedRows[k] & Width(Size);
                mDataColumns[k] = ~mReservedColumns[k] & Width(Size);
            }
            DataOrder = DataModuleOrder(Reserved);
        }

        public int Size { get; }
        public Modules Modules => new(mModuleRows, mModuleColumns, Size);
        public Modules Reserved => new(mReservedRows, mReservedColumns, Size);
        public Modules Data => new(mDataRows, mDataColumns, Size);
        public short[] DataOrder { get; }
    }

    /// <summary>Bits packed most significant first into a growing list of bytes.</summary>
    internal sealed class BitBuffer
    {
        private readonly List<byte> mBytes;
        private int mBitCount;

        public BitBuffer(int capacity = 0) => mBytes = new List<byte>(capacity);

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
