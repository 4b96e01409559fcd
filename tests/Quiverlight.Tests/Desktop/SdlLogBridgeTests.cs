/*
 * Checks the two jobs of SdlLogBridge: deciding from environment variables whether Wayland is
 * worth trying, and sending what native libraries print to the game's log. The first is tested
 * with a made-up environment. The other two tests provoke a real complaint from ALSA and
 * libwayland, so they return early with a note on machines where the library is missing or would
 * have nothing to complain about. Both take the log from TestServices.UseDefaults before they
 * install the bridge, then look for the library's prefix in its lines.
 */
using Quiverlight.Desktop;
using Quiverlight.Platform;
using Xunit.Abstractions;
using static SDL.SDL3;

namespace Quiverlight.Tests.Desktop;

// Sets the process's log and starts SDL: not beside other tests that do.
[Collection("Services")]
public sealed class SdlLogBridgeTests
{
    private readonly ITestOutputHelper mOutput;

    public SdlLogBridgeTests(ITestOutputHelper output) { mOutput = output; }

    /// <summary>
    /// An unset name gives null: FirstOrDefault then returns the default tuple, whose Value is
    /// null.
    /// </summary>
    private static Func<string, string?> Env(params (string Name, string Value)[] vars)
        => name => vars.FirstOrDefault(v => v.Name == name).Value;

    [Theory]
    [InlineData(null, null, false)]
    [InlineData(null, "/nonexistent-runtime-dir", false)]
    [InlineData(null, "relative/run", false)]
    [InlineData(null, "/tmp", true)]
    [InlineData("wayland-0", null, false)] // a name is looked up in the runtime folder, which is missing
    [InlineData("/tmp/wayland-0", null, true)]
    public void Wayland_is_tried_only_where_its_socket_can_be(string? display, string? runtime, bool possible)
    {
        var vars = new List<(string, string)>();
        if (display != null) vars.Add(("WAYLAND_DISPLAY", display));
        if (runtime != null) vars.Add(("XDG_RUNTIME_DIR", runtime));
        Assert.Equal(possible, SdlLogBridge.WaylandPossible(Env(vars.ToArray())));
    }

    // Without a sound card ALSA explains at length why; those lines belong in the log, not on the terminal.
    [Fact]
    public void What_ALSA_says_while_looking_for_a_card_goes_to_the_log()
    {
        // && binds tighter than ||, so this skips off Linux, or on Linux when neither path has the
        // library.
        if (!OperatingSystem.IsLinux() || !File.Exists("/usr/lib/x86_64-linux-gnu/libasound.so.2") && !File.Exists("/usr/lib/aarch64-linux-gnu/libasound.so.2"))
        {
            mOutput.WriteLine("skipped: no ALSA library");
            return;
        }
        // ALSA's playback and capture devices have names starting with pcm in this folder. Other
        // entries there, such as a timer, do not count as a card.
        if (Directory.Exists("/dev/snd") && Directory.EnumerateFileSystemEntries("/dev/snd").Any(e => Path.GetFileName(e).StartsWith("pcm", StringComparison.Ordinal)))
        {
            mOutput.WriteLine("skipped: this machine has a sound card, ALSA finds it without a word");
            return;
        }
        var log = TestServices.UseDefaults();
        SdlLogBridge.Install();
        SDL_SetHint(SDL_HINT_AUDIO_DRIVER, "alsa");
        try
        {
            // The game's own sound: the device is opened by the first clip.
            using var audio = new SdlAudio();
            // Null is the expected answer without a card: opening the device fails, and that
            // failure is what makes ALSA speak.
            Assert.Null(audio.CreateClip(new float[480], 48000));
        }
        finally
        {
            // Hints hold for the whole process, so a forced driver would otherwise reach later
            // tests.
            SDL_ResetHint(SDL_HINT_AUDIO_DRIVER);
        }
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Info && l.Message.StartsWith("ALSA: ", StringComparison.Ordinal));
        // An ALSA line at another level fails the test even if an Info line is there too.
        Assert.DoesNotContain(log.Lines, l => l.Message.StartsWith("ALSA: ", StringComparison.Ordinal) && l.Level != LogLevel.Info);
    }

    [System.Runtime.InteropServices.UnmanagedFunctionPointer(System.Runtime.InteropServices.CallingConvention.Cdecl)]
    private delegate IntPtr WlDisplayConnect(IntPtr name);

    // SDL asked for Wayland where there is none (SDL_VIDEO_DRIVER=wayland,x11): libwayland's complaint is logged, not printed.
    [Fact]
    public void What_libwayland_says_goes_to_the_log()
    {
        if (!OperatingSystem.IsLinux() || !System.Runtime.InteropServices.NativeLibrary.TryLoad("libwayland-client.so.0", out IntPtr wayland))
        {
            mOutput.WriteLine("skipped: no libwayland-client");
            return;
        }
        // With either variable set, the connection below might succeed or fail with a different
        // message.
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR")) || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            mOutput.WriteLine("skipped: this session may have a Wayland display");
            return;
        }
        var log = TestServices.UseDefaults();
        SdlLogBridge.Install();
        var connect = System.Runtime.InteropServices.Marshal.GetDelegateForFunctionPointer<WlDisplayConnect>(
            System.Runtime.InteropServices.NativeLibrary.GetExport(wayland, "wl_display_connect"));
        // A null name makes libwayland fall back to the environment. With no runtime folder set it
        // cannot build a socket path, so it returns null and names XDG_RUNTIME_DIR in its
        // complaint.
        Assert.Equal(IntPtr.Zero, connect(IntPtr.Zero));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Info && l.Message.StartsWith("Wayland: ", StringComparison.Ordinal) && l.Message.Contains("XDG_RUNTIME_DIR"));
    }
}
