/*
 * Checks how the static Services registry reports services that were not set, both when GameApp
 * starts and when one is first used.
 */
using Quiverlight.App;
using Quiverlight.Engine;
using Quiverlight.Engine.Timing;
using Quiverlight.Platform;

namespace Quiverlight.Tests.Platform;

[Collection("Services")]
public sealed class ServicesTests : IDisposable
{
    /// <summary>
    /// The registry is static and each test clears it, so the defaults go back for the tests that
    /// follow.
    /// </summary>
    public void Dispose() => TestServices.UseDefaults();

    [Fact]
    public void A_game_without_its_services_fails_at_start_naming_them()
    {
        Services.Clear();
        // Clock and Store are set, so the message must list just the others.
        Services.Clock = new SystemClock();
        Services.Store = new MemoryKeyValueStore();
        using var scene = new Scene(new ManualRealtimeClock());
        var e = Assert.Throws<InvalidOperationException>(() => GameApp.Create(scene));
        Assert.Contains("Log, Device, Urls, Localization, GameServices", e.Message);
        Assert.DoesNotContain("Store", e.Message);
    }

    [Fact]
    public void An_unset_service_is_named_at_its_first_use()
    {
        Services.Clear();
        var e = Assert.Throws<InvalidOperationException>(() => Log.Info("x"));
        Assert.Contains("Services.Log", e.Message);
    }
}
