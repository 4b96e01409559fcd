/*
 * Checks that VsSettings keeps its values in the shared Services.Store and that ClampToDevice
 * repairs them for the current device. xUnit builds a new instance per test case, so each starts
 * with an empty store. The clamping tests set Services.Device, write raw values straight to the
 * store, call ClampToDevice and read back through VsSettings.
 */
using Quiverlight.Platform;
using Quiverlight.Versus;

namespace Quiverlight.Tests.Versus;

/// <summary>
/// The tests swap static services, so they share a collection, whose tests xUnit does not run in
/// parallel.
/// </summary>
[Collection("Services")]
public sealed class VsSettingsTests : IDisposable
{
    private readonly MemoryLog mLog;
    private readonly MemoryKeyValueStore mStore = new();

    public VsSettingsTests()
    {
        mLog = TestServices.UseDefaults();
        // Assigned after UseDefaults so that this store is the one in place, whatever the defaults
        // install.
        Services.Store = mStore;
        VsDeviceSupport.ResetForTests();
    }

    public void Dispose()
    {
        VsDeviceSupport.ResetForTests();
        TestServices.UseDefaults();
    }

    /// <summary>A keyboard desktop capped to two players by its model, as a "distinct"-only device.</summary>
    private static void TwoPlayerDevice()
    {
        Services.Device = new FixedDeviceInfo { KeyboardCount = 1, DeviceModel = "TwinPad" };
        // The lowercase "twin" has to match the model "TwinPad"; without this cap a stored 4 would
        // stay 4.
        VsDeviceSupport.Limits = new[] { new VsDeviceSupport.ModelLimit("twin", 2) };
    }

    [Fact]
    public void DefaultsWhenNothingIsStored()
    {
        Assert.Equal(2, VsSettings.PlayerCount);
        Assert.Equal(3, VsSettings.WinTarget);
        Assert.Equal(0, VsSettings.TotalMatches);
    }

    [Fact]
    public void SettersSaveUnderTheirKeys()
    {
        VsSettings.PlayerCount = 4;
        VsSettings.WinTarget = 5;
        VsSettings.TotalMatches = 7;

        // The fallback 0 differs from the saved values, so a wrong key fails the test.
        Assert.Equal(4, mStore.GetInt("VsPlayerCount", 0));
        Assert.Equal(5, mStore.GetInt("VsWinTarget", 0));
        Assert.Equal(7, mStore.GetInt("VsTotalMatches", 0));
    }

    [Theory]
    [InlineData(4, 2)]
    [InlineData(1, 2)]
    [InlineData(0, 2)]
    [InlineData(-3, 2)]
    public void PlayerCountIsClampedToTheDeviceWithALogLine(int stored, int clamped)
    {
        TwoPlayerDevice();
        mStore.SetInt("VsPlayerCount", stored);

        VsSettings.ClampToDevice();

        Assert.Equal(clamped, VsSettings.PlayerCount);
        Assert.Contains((LogLevel.Info, $"VsSettings: 保存されていた人数 {stored} を {clamped} に補正しました"), mLog.Lines);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void AllowedPlayerCountStaysSilently(int stored)
    {
        Services.Device = new FixedDeviceInfo { KeyboardCount = 1 };
        mStore.SetInt("VsPlayerCount", stored);

        VsSettings.ClampToDevice();

        Assert.Equal(stored, VsSettings.PlayerCount);
        Assert.Empty(mLog.Lines);
    }

    /// <summary>
    /// Only 1, 3 and 5 survive. Other values become 3 rather than the nearest option, so 7 gives 3,
    /// not 5.
    /// </summary>
    [Theory]
    [InlineData(2, 3)]
    [InlineData(0, 3)]
    [InlineData(7, 3)]
    [InlineData(1, 1)]
    [InlineData(3, 3)]
    [InlineData(5, 5)]
    public void WinTargetOutsideTheOptionsBecomesThree(int stored, int repaired)
    {
        Services.Device = new FixedDeviceInfo { KeyboardCount = 1 };
        mStore.SetInt("VsWinTarget", stored);

        VsSettings.ClampToDevice();

        Assert.Equal(repaired, VsSettings.WinTarget);
    }

    [Fact]
    public void UnsupportedDeviceChangesNothing()
    {
        Services.Device = new FixedDeviceInfo { KeyboardCount = 0, TouchScreenCount = 0 };
        mStore.SetInt("VsPlayerCount", 9);
        // On a supported device this 2 would become 3.
        mStore.SetInt("VsWinTarget", 2);

        VsSettings.ClampToDevice();

        Assert.False(VsDeviceSupport.IsSupported);
        Assert.Equal(9, VsSettings.PlayerCount);
        Assert.Equal(2, VsSettings.WinTarget);
        Assert.Empty(mLog.Lines);
    }
}
