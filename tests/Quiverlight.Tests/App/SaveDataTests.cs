/*
 * Checks that SaveData is a thin layer over Services.Store: defaults, key names, the choice of key
 * by game mode, and the markers for finished backfills. Each test gets its own MemoryKeyValueStore
 * and reads it directly, to see what SaveData really wrote. GameState.Mode is static and picks the
 * key behind CurrentGameModeMilliSeconds, so it is set before each test and put back after it.
 */
using Quiverlight.App;
using Quiverlight.Platform;

namespace Quiverlight.Tests.App;

/// <summary>
/// Both the services and the game mode are static, so these tests must not overlap with others that
/// use them.
/// </summary>
[Collection("Services")]
public class SaveDataTests : IDisposable
{
    private readonly MemoryKeyValueStore mStore = new();

    /// <summary>
    /// UseDefaults goes first, so that the store in force afterwards is the one this test can
    /// inspect.
    /// </summary>
    public SaveDataTests()
    {
        TestServices.UseDefaults();
        Services.Store = mStore;
        GameState.Mode = GameMode.Normal;
    }

    /// <summary>
    /// One test leaves a mode outside the enumeration behind, which must not reach the next test.
    /// </summary>
    public void Dispose() => GameState.Mode = GameMode.Normal;

    /// <summary>
    /// 10000 stands for "no record yet", which is why HasRecord is false on it.
    /// </summary>
    [Fact]
    public void FreshInstall_Defaults()
    {
        Assert.Equal(10000, SaveData.NormalMilliSeconds);
        Assert.Equal(10000, SaveData.RandomMilliSeconds);
        Assert.Equal(10000, SaveData.ThreeTimesMilliSeconds);
        Assert.Equal(0, SaveData.ClearCount);
        Assert.Equal("", SaveData.PendingScoresJson);
        Assert.False(SaveData.HasRecord(SaveData.NormalMilliSeconds));
        Assert.False(SaveData.IsBackfilled("p", "B", 1));
    }

    [Fact]
    public void Properties_WriteThroughToTheirKeys()
    {
        SaveData.NormalMilliSeconds = 201;
        SaveData.RandomMilliSeconds = 202;
        SaveData.ThreeTimesMilliSeconds = 203;
        SaveData.ClearCount = 4;
        SaveData.PendingScoresJson = "{\"scores\":[]}";

        // The fallbacks -1 and "?" differ from the values written, so a value stored under another
        // key would fail here.
        Assert.Equal(201, mStore.GetInt("NormalMilliSeconds", -1));
        Assert.Equal(202, mStore.GetInt("RandomMilliSeconds", -1));
        Assert.Equal(203, mStore.GetInt("ThreeTimesMilliSeconds", -1));
        Assert.Equal(4, mStore.GetInt("ClearCount", -1));
        Assert.Equal("{\"scores\":[]}", mStore.GetString("PendingScores", "?"));

        // Nothing is cached: a value written straight to the store is seen at once.
        mStore.SetInt("ClearCount", 9);
        Assert.Equal(9, SaveData.ClearCount);
    }

    /// <summary>
    /// The limit is exclusive: 9999 is a record, 10000 is not.
    /// </summary>
    [Theory]
    [InlineData(9999, true)]
    [InlineData(10000, false)]
    [InlineData(10001, false)]
    [InlineData(1, true)]
    public void HasRecord_BelowTenThousand(int stored, bool expected)
    {
        SaveData.NormalMilliSeconds = stored;
        Assert.Equal(expected, SaveData.HasRecord(SaveData.NormalMilliSeconds));
    }

    /// <summary>
    /// HasKey tells "never written" from "written with the default", which reading the value could
    /// not.
    /// </summary>
    [Fact]
    public void CurrentMode_Random_TouchesOnlyRandomKey()
    {
        GameState.Mode = GameMode.Random;
        SaveData.CurrentGameModeMilliSeconds = 250;

        Assert.Equal(250, SaveData.CurrentGameModeMilliSeconds);
        Assert.Equal(250, mStore.GetInt("RandomMilliSeconds", -1));
        Assert.False(mStore.HasKey("NormalMilliSeconds"));
        Assert.False(mStore.HasKey("ThreeTimesMilliSeconds"));
    }

    /// <summary>
    /// With no key for the mode, the setter drops 123 and the getter returns 0, not the 10000 of an
    /// empty record.
    /// </summary>
    [Fact]
    public void CurrentMode_OutsideTheEnumeration_ReadsZeroWritesNothing()
    {
        GameState.Mode = (GameMode)5;
        SaveData.CurrentGameModeMilliSeconds = 123;
        Assert.Equal(0, SaveData.CurrentGameModeMilliSeconds);
        Assert.False(mStore.HasKey("NormalMilliSeconds"));
        Assert.False(mStore.HasKey("RandomMilliSeconds"));
        Assert.False(mStore.HasKey("ThreeTimesMilliSeconds"));
    }

    /// <summary>
    /// A null or empty player id gives the part 0. That is not the hash of an empty string, which
    /// the next theory shows as 0x811C9DC5, so BackfillKey handles this case before hashing.
    /// </summary>
    [Theory]
    [InlineData("Android", "", "B", 1, "Backfill_Android_0_B_1")]
    [InlineData("Android", null, "B", 1, "Backfill_Android_0_B_1")]
    // FNV-1a of "a" is 0xE40C292C, negative as a signed 32-bit value.
    [InlineData("Android", "a", "CgkIboard", 1, "Backfill_Android_-468965076_CgkIboard_1")]
    [InlineData("LinuxPlayer", "g1234567890", "B", 2, "Backfill_LinuxPlayer_1948654359_B_2")]
    public void BackfillKey_Format(string platform, string? playerId, string board, int version, string expected)
    {
        Services.Device = new FixedDeviceInfo { PlatformName = platform };
        Assert.Equal(expected, SaveData.BackfillKey(playerId, board, version));
    }

    [Theory]
    // Published FNV-1a test vectors plus non-ASCII text (hashed as UTF-8): the value is a fixed function, the same in every run.
    [InlineData("", unchecked((int)0x811C9DC5))]
    [InlineData("a", unchecked((int)0xE40C292C))]
    [InlineData("foobar", unchecked((int)0xBF9CF968))]
    [InlineData("プレイヤー", -480206819)]
    public void PlayerIdHash_IsStable(string id, int expected)
        => Assert.Equal(expected, PlayerIdHash.Compute(id));

    /// <summary>
    /// Player, board and version are each varied alone, so leaving any of them out of the key would
    /// make one of these lookups come back true.
    /// </summary>
    [Fact]
    public void Backfill_MarkerIsPerPlayerAndBoard()
    {
        Services.Device = new FixedDeviceInfo { PlatformName = "Android" };
        SaveData.SetBackfilled("player-1", "B", 1);

        Assert.True(SaveData.IsBackfilled("player-1", "B", 1));
        Assert.True(mStore.GetBool(SaveData.BackfillKey("player-1", "B", 1), false));
        Assert.False(SaveData.IsBackfilled("player-2", "B", 1));
        Assert.False(SaveData.IsBackfilled("player-1", "C", 1));
        Assert.False(SaveData.IsBackfilled("player-1", "B", 2));
        Assert.False(SaveData.IsBackfilled("", "B", 1));
    }
}
