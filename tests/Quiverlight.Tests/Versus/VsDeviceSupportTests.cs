/*
 * Checks how many versus players a device can serve: four with a keyboard or a touch screen, none
 * without, and fewer where a model limit applies. Each test installs a device through the static
 * Services and then reads MaxPlayers, which asks the device on first use and keeps the answer.
 * That is why the kept answer is reset before and after each test, and why device and limits must
 * be set before the first read.
 */
using Quiverlight.Platform;
using Quiverlight.Versus;

namespace Quiverlight.Tests.Versus;

[Collection("Services")]
public sealed class VsDeviceSupportTests : IDisposable
{
    private readonly MemoryLog mLog;

    public VsDeviceSupportTests()
    {
        mLog = TestServices.UseDefaults();
        VsDeviceSupport.ResetForTests();
    }

    public void Dispose()
    {
        VsDeviceSupport.ResetForTests();
        TestServices.UseDefaults();
    }

    private sealed class FailingDevice : IDeviceInfo
    {
        public string PlatformName => "LinuxPlayer";
        public string DeviceModel => "Desktop";
        public string PackageId => "app.quiverlight";
        public string SystemLanguage => "en-US";
        /// <summary>
        /// Only this getter throws; its message must turn up at the end of the logged warning.
        /// </summary>
        public int KeyboardCount => throw new InvalidOperationException("input subsystem gone");
        public int TouchScreenCount => 0;
    }

    [Theory]
    [InlineData(1, 0, 4)]
    [InlineData(0, 1, 4)]
    [InlineData(2, 1, 4)]
    [InlineData(0, 0, 0)]
    public void KeyboardOrTouchScreenServesFourPlayers(int keyboards, int touchScreens, int max)
    {
        Services.Device = new FixedDeviceInfo { KeyboardCount = keyboards, TouchScreenCount = touchScreens };

        Assert.Equal(max, VsDeviceSupport.MaxPlayers);
        Assert.Equal(max > 1, VsDeviceSupport.IsSupported);
    }

    [Fact]
    public void FailingQueryIsLoggedAndMeansNoVersus()
    {
        Services.Device = new FailingDevice();

        Assert.Equal(0, VsDeviceSupport.MaxPlayers);
        Assert.False(VsDeviceSupport.IsSupported);
        Assert.Contains((LogLevel.Warning, "VsDeviceSupport: 端末のマルチタッチ対応を判定できませんでした: input subsystem gone"), mLog.Lines);
    }

    [Fact]
    public void DeviceIsAskedOncePerRun()
    {
        Services.Device = new FailingDevice();
        _ = VsDeviceSupport.MaxPlayers;
        // This device would give 4, so the 0 and the single log line below show that a failed
        // answer is kept too.
        Services.Device = new FixedDeviceInfo { KeyboardCount = 1 };

        Assert.Equal(0, VsDeviceSupport.MaxPlayers);
        Assert.Single(mLog.Lines);
    }

    /// <summary>
    /// Matching ignores case and finds the text anywhere in the model name. XABCY contains both abc
    /// and ab, and the first entry wins, giving 2 rather than 3. The cap only lowers: 0 players
    /// stay 0.
    /// </summary>
    [Theory]
    [InlineData("XABCY", 4, 2)]
    [InlineData("abc", 4, 2)]
    [InlineData("XYZ", 4, 4)]
    [InlineData("", 4, 4)]
    [InlineData("XABCY", 0, 0)]
    public void FirstMatchingModelCapsTheCount(string model, int players, int capped)
    {
        var limits = new[] { new VsDeviceSupport.ModelLimit("abc", 2), new VsDeviceSupport.ModelLimit("ab", 3) };

        Assert.Equal(capped, VsDeviceSupport.ApplyModelCap(players, model, limits));
    }

    [Fact]
    public void ModelCapAppliesToTheResolvedValue()
    {
        Services.Device = new FixedDeviceInfo { KeyboardCount = 1, DeviceModel = "XABCY" };
        VsDeviceSupport.Limits = new[] { new VsDeviceSupport.ModelLimit("abc", 2) };

        Assert.Equal(2, VsDeviceSupport.MaxPlayers);
    }
}
