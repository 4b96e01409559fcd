/*
 * Checks the QrCode encoder, which covers byte mode at level M in versions 1 to 10, from the
 * finished symbol down to its single steps. Symbols are decoded again with QrDecoding and compared
 * module by module with ZXing's encoder, while codewords, error correction and penalties are
 * checked against worked numbers. Matrices are indexed by row, then column, with true for dark.
 * The choice of mask is verified by trying all eight and keeping the lowest penalty, once with
 * QrCode.Penalty and once with the plain count in PenaltyByModule.
 */
using System.Text;
using Quiverlight.Share;
using ZXing;
using ZXing.QrCode.Internal;

namespace Quiverlight.Tests.Share;

public class QrCodeTests
{
    private const string Link = "https://play.example.com/store/apps/details?id=app.quiverlight&ct=share";

    /// <summary>A text of <paramref name="length"/> characters spread over 1..255, so every byte value turns up across the lengths.</summary>
    private static string TextOfLength(int length)
    {
        var sb = new StringBuilder(length);
        // 37 shares no factor with 255, so no character repeats within a text of up to 255. The
        // length shifts the start: length 1 gives 1 + 11 = 12.
        for (int i = 0; i < length; i++) sb.Append((char)(1 + (i * 37 + length * 11) % 255));
        return sb.ToString();
    }

    /// <summary>
    /// Lengths 0 to 213, where 213 bytes are the most that version 10 holds at level M.
    /// </summary>
    public static IEnumerable<object[]> AllLengths() => Enumerable.Range(0, 214).Select(n => new object[] { n });

    [Theory]
    [MemberData(nameof(AllLengths))]
    public void EveryLengthDecodesToTheSameText(int length)
    {
        string text = TextOfLength(length);
        var modules = QrCode.Encode(text);

        var result = QrDecoding.DecodeMatrix(modules);

        Assert.NotNull(result);
        Assert.Equal(text, result.Text);
        Assert.Equal("M", result.ResultMetadata[ResultMetadataType.ERROR_CORRECTION_LEVEL]?.ToString());
        // The side must belong to the smallest version that fits, so a symbol that decodes but is
        // larger than needed fails.
        Assert.Equal(QrCode.SizeOf(QrCode.PickVersion(length)), modules.GetLength(0));
    }

    /// <summary>
    /// Covers empty text, characters up to the last one-byte value, and digits or capitals that QR
    /// could also store in denser modes.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("é")]
    [InlineData("Ünïcödé ÿ ñ ß £ © ° ± µ ¿ Æ ø ¼")]
    [InlineData("\u0080\u0081\u009f\u00a0\u00ff")]
    [InlineData(Link)]
    [InlineData("0123456789")]
    [InlineData("HELLO WORLD")]
    public void TextsDecodeWithEveryForcedMask(string text)
    {
        var symbols = new List<bool[,]>();
        for (int mask = 0; mask < 8; mask++)
        {
            var modules = QrCode.Encode(text, mask);
            var result = QrDecoding.DecodeMatrix(modules);
            Assert.NotNull(result);
            Assert.Equal(text, result.Text);
            symbols.Add(modules);
        }
        // All 28 pairs must differ, which shows that the mask argument takes effect; decoding
        // alone would pass with any mask.
        for (int a = 0; a < 8; a++)
            for (int b = a + 1; b < 8; b++)
                Assert.False(SameModules(symbols[a], symbols[b]), $"masks {a} and {b} gave the same symbol");
    }

    public static IEnumerable<object[]> VersionsAndMasks()
    {
        // The most bytes each version holds at level M, with version 1 at index 0. A text of
        // exactly this length fills its version, so QrCode, which picks the version itself,
        // arrives at the one forced on the reference.
        int[] capacities = { 14, 26, 42, 62, 84, 106, 122, 152, 180, 213 };
        for (int v = 1; v <= 10; v++)
            for (int mask = 0; mask < 8; mask++)
                yield return new object[] { v, capacities[v - 1], mask };
    }

    /// <summary>An independent encoder given the same version and mask must draw the very same modules.</summary>
    [Theory]
    [MemberData(nameof(VersionsAndMasks))]
    public void MatchesAReferenceEncoderModuleForModule(int version, int length, int mask)
    {
        // Lower-case letters keep the reference encoder in byte mode.
        string text = string.Concat(Enumerable.Range(0, length).Select(i => (char)('a' + (i * 7 + version) % 26)));
        // ISO-8859-1 gives one byte per character, and without ECI no character set header comes
        // before the data and shifts the bits.
        var hints = new Dictionary<EncodeHintType, object>
        {
            [EncodeHintType.CHARACTER_SET] = "ISO-8859-1",
            [EncodeHintType.QR_VERSION] = version,
            [EncodeHintType.QR_MASK_PATTERN] = mask,
            [EncodeHintType.DISABLE_ECI] = true,
        };
        var reference = ZXing.QrCode.Internal.Encoder.encode(text, ErrorCorrectionLevel.M, hints);

        var modules = QrCode.Encode(text, mask);

        Assert.Equal(version, QrCode.PickVersion(length));
        Assert.Equal(reference.Version.VersionNumber, version);
        int size = modules.GetLength(0);
        Assert.Equal(reference.Matrix.Width, size);
        // The reference matrix takes the column first, ours the row. The comparison reads as
        // (reference == 1) == module.
        for (int row = 0; row < size; row++)
            for (int col = 0; col < size; col++)
                Assert.True(reference.Matrix[col, row] == 1 == modules[row, col], $"module ({row}, {col}) differs");
    }

    [Theory]
    [InlineData("")]
    [InlineData("a")]
    [InlineData(Link)]
    [InlineData("ÀÁÂÃÄÅÆÇÈÉÊËÌÍÎÏÐÑÒÓÔÕÖ×ØÙÚÛÜÝÞßàáâãäåæçèéêëìíîïðñòóôõö÷øùúûüýþÿ")]
    public void ChosenMaskIsTheLowestPenaltyWithTheLowerNumberOnTies(string text)
    {
        int best = 0, bestPenalty = int.MaxValue;
        for (int mask = 0; mask < 8; mask++)
        {
            int penalty = QrCode.Penalty(QrCode.Encode(text, mask));
            // The strict comparison keeps the earlier mask when penalties are equal.
            if (penalty < bestPenalty) (best, bestPenalty) = (mask, penalty);
        }

        // Comparing symbols is enough to identify the mask, since different masks give different
        // symbols.
        Assert.True(SameModules(QrCode.Encode(text, best), QrCode.Encode(text)));
    }

    /// <summary>
    /// Most cases sit on both sides of a capacity: 14 bytes still fit version 1, and 15 need
    /// version 2.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(14, 1)]
    [InlineData(15, 2)]
    [InlineData(26, 2)]
    [InlineData(27, 3)]
    [InlineData(62, 4)]
    [InlineData(63, 5)]
    [InlineData(152, 8)]
    [InlineData(153, 9)]
    [InlineData(180, 9)]
    [InlineData(181, 10)]
    [InlineData(213, 10)]
    public void PicksTheSmallestVersionThatHoldsTheBytes(int byteCount, int version)
    {
        Assert.Equal(version, QrCode.PickVersion(byteCount));
    }

    [Fact]
    public void TooLongTextFailsWithItsByteCount()
    {
        // 214 is one byte more than version 10 holds, so no version is left to pick.
        var e = Assert.Throws<ArgumentException>(() => QrCode.Encode(new string('a', 214)));
        Assert.Equal("QrCode: 長すぎてレベルMの型番10に収まりません 214バイト", e.Message);
    }

    /// <summary>
    /// U+0100 is the first character past one byte. When several characters are too large, as in
    /// the second case, the message names the first.
    /// </summary>
    [Theory]
    [InlineData("abc\u0100", "\u0100")]
    [InlineData("リンク", "リ")]
    [InlineData("x\u20acy", "\u20ac")]
    public void CharacterOutsideOneByteFails(string text, string culprit)
    {
        var e = Assert.Throws<ArgumentException>(() => QrCode.Encode(text));
        Assert.Equal("QrCode: バイトモードで扱えない文字が含まれています " + culprit, e.Message);
    }

    [Fact]
    public void MaskAboveSevenIsRejected()
    {
        // Masks run from 0 to 7, so 8 is the first invalid number.
        Assert.Throws<ArgumentOutOfRangeException>(() => QrCode.Encode("a", 8));
    }

    [Fact]
    public void Latin1CharactersBecomeSingleBytes()
    {
        Assert.Equal(new byte[] { 0xE9, 0x41, 0xFF }, QrCode.ToBytes("éAÿ"));

        // Cut into bytes, the bits read 0100 0000, 0001 1110, 1001 0000: the 4-bit mode shifts
        // everything after it by half a byte.
        var codewords = QrCode.BuildCodewords(QrCode.ToBytes("é"), 1);
        // 0100 | 00000001 | 11101001 | 0000 terminator, then pad codewords.
        Assert.Equal(new byte[] { 0x40, 0x1E, 0x90, 0xEC, 0x11 }, codewords[..5]);
    }

    [Fact]
    public void EmptyTextIsModeCountTerminatorAndPadding()
    {
        var codewords = QrCode.BuildCodewords(Array.Empty<byte>(), 1);

        // Mode 0100, an 8-bit count of 0 and the 4-bit terminator fill two bytes. The 14 pad
        // bytes, alternating from 0xEC, bring the total to version 1's 16 data codewords.
        var expected = new List<byte> { 0x40, 0x00 };
        for (int i = 0; i < 14; i++) expected.Add(i % 2 == 0 ? (byte)0xEC : (byte)0x11);
        Assert.Equal(expected, codewords);
    }

    [Fact]
    public void ReedSolomonMatchesTheWorkedExampleOfVersion1M()
    {
        byte[] data = { 0x10, 0x20, 0x0C, 0x56, 0x61, 0x80, 0xEC, 0x11, 0xEC, 0x11, 0xEC, 0x11, 0xEC, 0x11, 0xEC, 0x11 };

        // A generator of degree 10 leaves a remainder of 10 bytes, the error correction of the
        // whole 16-byte block.
        var ecc = QrCode.RsRemainder(data, 0, data.Length, QrCode.RsGenerator(10));

        Assert.Equal(new byte[] { 0xA5, 0x24, 0xD4, 0xC1, 0xED, 0x36, 0xC7, 0x87, 0x2C, 0x55 }, ecc);
    }

    [Fact]
    public void Version9InterleavesTheLastDataColumnFromTheLongerBlocksOnly()
    {
        // Each byte equals its own index, so the output shows where it came from. Version 9 has
        // 182 data codewords, three blocks of 36 and two of 37, and none passes 255.
        var codewords = Enumerable.Range(0, QrCode.DataCodewords(9)).Select(i => (byte)i).ToArray();

        var interleaved = QrCode.InterleaveWithEcc(codewords, 9);

        // 182 data bytes plus 22 error correction bytes for each of the five blocks: 182 + 110 =
        // 292.
        Assert.Equal(292, interleaved.Length);
        // Column 0 takes byte 0 of the five blocks: offsets 0, 36, 72, 108, 145.
        Assert.Equal(new byte[] { 0, 36, 72, 108, 145 }, interleaved[..5]);
        // Column 36 exists only in the two 37-byte blocks.
        Assert.Equal(new byte[] { 144, 181 }, interleaved[180..182]);
    }

    [Theory]
    [InlineData(6, false)]
    [InlineData(7, true)]
    [InlineData(10, true)]
    public void VersionInformationOnlyFromVersion7(int version, bool hasVersionInfo)
    {
        int size = QrCode.SizeOf(version);

        var reserved = QrCode.FunctionPatterns(version).Reserved;

        // One module from each of the two version areas, top right and bottom left; below version
        // 7 these places stay free for data.
        Assert.Equal(hasVersionInfo, reserved[0, size - 11]);
        Assert.Equal(hasVersionInfo, reserved[size - 11, 0]);
    }

    [Fact]
    public void ApplyingAMaskTwiceRestoresTheMatrix()
    {
        var symbol = QrCode.Encode(Link, 3);
        // Link holds only one-byte characters, so its length in characters is also its byte count.
        var template = QrCode.FunctionPatterns(QrCode.PickVersion(Link.Length));
        var modules = QrCode.Modules.FromMatrix(symbol);

        for (int mask = 0; mask < 8; mask++)
        {
            QrCode.ApplyMask(modules, template, mask);
            // Without this check, a mask that did nothing would also pass the round trip. The
            // second ApplyMask restores the symbol, so each mask starts from the same state.
            Assert.False(SameModules(symbol, modules.ToMatrix()), $"mask {mask} changed nothing");
            QrCode.ApplyMask(modules, template, mask);
        }

        Assert.True(SameModules(symbol, modules.ToMatrix()));
    }

    public static IEnumerable<object[]> PenaltyCases()
    {
        // All light 21 × 21: runs 2 × 21 × 19, blocks 20 × 20 × 3, balance 10 × 10.
        yield return new object[] { new bool[21, 21], 798 + 1200 + 100 };
        var checker = new bool[21, 21];
        for (int r = 0; r < 21; r++)
            for (int c = 0; c < 21; c++)
                checker[r, c] = (r + c) % 2 == 0;
        // 221 of 441 dark: within 5 % of half, nothing else.
        yield return new object[] { checker, 0 };
        // 11 × 11 with every row (or column) finder-like: 11 windows × 40, 11 constant lines of 11 (9 each),
        // 5 equal neighbour pairs × 10 × 3 in blocks, 55 of 121 dark (balanced).
        yield return new object[] { Stripes(QrCode.FinderAfter, rows: true), 440 + 99 + 150 };
        // The balance adds nothing here: |20 × 55 − 10 × 121| is 110, and the whole-number
        // division by 121 gives 0.
        yield return new object[] { Stripes(QrCode.FinderBefore, rows: true), 440 + 99 + 150 };
        // The same stripes turned by a quarter must score the same, which shows that rows and
        // columns are both counted.
        yield return new object[] { Stripes(QrCode.FinderAfter, rows: false), 440 + 99 + 150 };
    }

    /// <summary>
    /// Builds a square as wide as the pattern is long. With rows set, each row repeats the pattern
    /// and each column is constant; otherwise the roles swap.
    /// </summary>
    private static bool[,] Stripes(bool[] pattern, bool rows)
    {
        int n = pattern.Length;
        var modules = new bool[n, n];
        for (int r = 0; r < n; r++)
            for (int c = 0; c < n; c++)
                modules[r, c] = rows ? pattern[c] : pattern[r];
        return modules;
    }

    [Theory]
    [MemberData(nameof(PenaltyCases))]
    public void PenaltyAddsRunsBlocksFinderPatternsAndBalance(bool[,] modules, int expected)
    {
        Assert.Equal(expected, QrCode.Penalty(modules));
    }

    [Fact]
    public void MatrixIsSquareWithAnOddSideAndNoQuietZone()
    {
        // These lengths give versions 1, 1, 2, 6 and 10, so both ends of the size range are met:
        // 21 and 57 modules.
        foreach (int length in new[] { 0, 14, 15, 100, 213 })
        {
            var modules = QrCode.Encode(new string('q', length));
            int size = modules.GetLength(0);
            Assert.Equal(size, modules.GetLength(1));
            Assert.InRange(size, 21, 57);
            Assert.Equal(1, size % 2);
            // The finder's outer dark ring starts at the very corner.
            Assert.True(modules[0, 0] && modules[0, size - 1] && modules[size - 1, 0]);
        }
    }

    /// <summary>Random texts of every length class and byte value; one lower-case letter keeps the reference encoder in byte mode.</summary>
    public static IEnumerable<object[]> RandomTexts()
    {
        // The fixed seed gives the same 60 texts on each run, so a failing case can be repeated.
        var random = new Random(18004);
        for (int n = 0; n < 60; n++)
        {
            // Next excludes its upper bound, so lengths run from 1 to 213 and fit version 10 at
            // most.
            int length = 1 + random.Next(213);
            var chars = new char[length];
            for (int i = 0; i < length; i++) chars[i] = (char)random.Next(256);
            chars[random.Next(length)] = (char)('a' + random.Next(26));
            yield return new object[] { new string(chars) };
        }
    }

    /// <summary>Random texts under every mask give the reference encoder's modules; the chosen mask has the lowest penalty.</summary>
    [Theory]
    [MemberData(nameof(RandomTexts))]
    public void RandomTextsMatchAReferenceEncoderUnderEveryMask(string text)
    {
        int best = 0, bestPenalty = int.MaxValue;
        for (int mask = 0; mask < 8; mask++)
        {
            // No version is forced here, so the size check below also compares the version each
            // encoder picks.
            var hints = new Dictionary<EncodeHintType, object>
            {
                [EncodeHintType.CHARACTER_SET] = "ISO-8859-1",
                [EncodeHintType.QR_MASK_PATTERN] = mask,
                [EncodeHintType.DISABLE_ECI] = true,
            };
            var reference = ZXing.QrCode.Internal.Encoder.encode(text, ErrorCorrectionLevel.M, hints).Matrix;
            var modules = QrCode.Encode(text, mask);

            int size = modules.GetLength(0);
            Assert.Equal(reference.Width, size);
            for (int row = 0; row < size; row++)
                for (int col = 0; col < size; col++)
                    Assert.True(reference[col, row] == 1 == modules[row, col], $"mask {mask}: module ({row}, {col}) differs");

            // Uses the plain count instead of QrCode.Penalty, so a mistake there cannot confirm
            // itself in the choice of mask.
            int penalty = PenaltyByModule(modules);
            if (penalty < bestPenalty) (best, bestPenalty) = (mask, penalty);
        }

        Assert.True(SameModules(QrCode.Encode(text, best), QrCode.Encode(text)));
    }

    /// <summary>The line-at-a-time penalty equals the four rules counted module by module, on random and striped matrices.</summary>
    [Fact]
    public void PenaltyEqualsTheRulesCountedModuleByModule()
    {
        var random = new Random(5);
        foreach (int size in new[] { 11, 21, 33, 45, 57 })
        {
            for (int n = 0; n < 40; n++)
            {
                // Cycles through 0, 0.25, 0.5 and 0.75, the chance that a module copies its left
                // neighbour; 0 gives plain noise.
                var modules = new bool[size, size];
                // Long runs and finder-like stretches turn up only when neighbours tend to repeat.
                double keep = n % 4 * 0.25;
                for (int r = 0; r < size; r++)
                    for (int c = 0; c < size; c++)
                        modules[r, c] = c > 0 && random.NextDouble() < keep ? modules[r, c - 1] : random.Next(2) == 0;
                // Every fifth matrix also gets finder-like stretches planted in one row, at
                // columns 0, 13, 26 and so on as far as all 11 modules fit.
                if (n % 5 == 0)
                    for (int c = 0; c + 11 <= size; c += 13)
                        for (int k = 0; k < 11; k++) modules[n % size, c + k] = QrCode.FinderBefore[k];

                Assert.Equal(PenaltyByModule(modules), QrCode.Penalty(modules));
            }
        }
    }

    /// <summary>The four penalty rules written out plainly, module by module.</summary>
    private static int PenaltyByModule(bool[,] m)
    {
        int size = m.GetLength(0), penalty = 0, dark = 0;
        for (int line = 0; line < size; line++)
        {
            for (int pass = 0; pass < 2; pass++)
            {
                // The first pass reads the line as a row, the second as a column, so the run and
                // finder rules apply in both directions.
                bool At(int k) => pass == 0 ? m[line, k] : m[k, line];
                int run = 1;
                // Goes one step past the end so that a run reaching the edge is closed and counted
                // too.
                for (int k = 1; k <= size; k++)
                {
                    if (k < size && At(k) == At(k - 1)) { run++; continue; }
                    // A run of 5 costs 3 and each further module 1 more: 21 equal modules cost 19.
                    if (run >= 5) penalty += run - 2;
                    run = 1;
                }
                // Windows may overlap, and each match costs 40. A line shorter than 11 has no
                // window.
                for (int start = 0; start + 11 <= size; start++)
                {
                    foreach (var pattern in new[] { QrCode.FinderAfter, QrCode.FinderBefore })
                        if (Enumerable.Range(0, 11).All(k => At(start + k) == pattern[k])) penalty += 40;
                }
            }
        }
        for (int r = 0; r < size; r++)
        {
            for (int c = 0; c < size; c++)
            {
                if (m[r, c]) dark++;
                // Blocks of 2 × 2 overlap as well: a solid 3 × 3 area holds four of them and costs
                // 12.
                if (r + 1 < size && c + 1 < size && m[r, c] == m[r, c + 1] && m[r, c] == m[r + 1, c] && m[r, c] == m[r + 1, c + 1])
                    penalty += 3;
            }
        }
        // Adds 10 for each full 5 % that the dark share lies from half; the whole-number division
        // drops the rest. 221 dark of 441 gives 10 / 441 = 0, and none dark gives 4410 / 441 = 10,
        // so 100.
        return penalty + 10 * (Math.Abs(20 * dark - 10 * size * size) / (size * size));
    }

    /// <summary>
    /// Cast walks the matrix row by row. Equal row counts and equal sequences together also make
    /// the column counts equal.
    /// </summary>
    private static bool SameModules(bool[,] a, bool[,] b)
        => a.GetLength(0) == b.GetLength(0) && a.Cast<bool>().SequenceEqual(b.Cast<bool>());
}
