/*
 * Checks packaging inputs straight from the source tree and the desktop assembly: the window
 * icon's pixels, and the Linux desktop entry and metainfo templates. Each template is filled with
 * sample values, written to a temporary file and handed to its external validator, whose exit code
 * decides the test. Where a validator is not installed, the case writes a note and passes.
 */
using System.Diagnostics;
using System.Xml.Linq;
using Quiverlight.Desktop;
using SkiaSharp;
using Quiverlight.Tests.Platform;
using Xunit.Abstractions;

namespace Quiverlight.Tests.Desktop;

/// <summary>The pieces the packages are made of that can be checked without building them.</summary>
public sealed class PackagingTests : IDisposable
{
    private readonly ITestOutputHelper mOutput;
    private readonly TempFolder mTemp = new();

    public PackagingTests(ITestOutputHelper output)
    {
        mOutput = output;
    }

    public void Dispose()
    {
        mTemp.Dispose();
    }

    [Fact]
    public void Window_icon_is_the_embedded_drawing_in_straight_alpha()
    {
        using SKBitmap? icon = WindowIcon.Picture();
        Assert.NotNull(icon);
        Assert.Equal((256, 256), (icon.Width, icon.Height));
        Assert.Equal(SKColorType.Bgra8888, icon.ColorType);
        // The target's middle is the game's orange, the corner outside the rounded square is clear.
        Assert.Equal(new SKColor(0xE6, 0x59, 0x1A, 0xFF), icon.GetPixel(128, 126));
        Assert.Equal(0, icon.GetPixel(1, 1).Alpha);
    }

    /// <summary>
    /// Each row gives the template, the suffix of the file written from it and the tool that
    /// validates it.
    /// </summary>
    public static TheoryData<string, string, string> DesktopFiles => new()
    {
        { "linux/app.desktop", ".desktop", "desktop-file-validate" },
        { "linux/metainfo.xml", ".metainfo.xml", "appstreamcli" },
    };

    /// <summary>The templates the package script fills in, filled in the same way, pass Debian's validators.</summary>
    [Theory]
    [MemberData(nameof(DesktopFiles))]
    public void Desktop_entry_and_metainfo_pass_the_validators(string template, string suffix, string tool)
    {
        // Searches PATH by hand, so a missing tool gives null here rather than an exception when
        // the process starts. Empty entries are dropped, as they would combine into a bare name
        // looked up in the current folder.
        string? validator = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Where(dir => dir.Length > 0).Select(dir => Path.Combine(dir, tool)).FirstOrDefault(File.Exists);
        if (validator == null)
        {
            mOutput.WriteLine($"skipped: {tool} is not installed");
            return;
        }
        string text = File.ReadAllText(Path.Combine(DesktopProcess.RepoRoot(), "scripts", "packaging", template))
            .Replace("@APPID@", AppIdentity.Id)
            .Replace("@VERSION@", AppIdentity.Version)
            .Replace("@DATE@", "2026-01-01")
            .Replace("@SCREENSHOTS@", "    <screenshot type=\"default\"><image>https://quiverlight.example/screenshots/Title-en.png</image></screenshot>\n");
        // Both validators hold the file name to the id inside.
        string file = mTemp.File(AppIdentity.Id + suffix);
        File.WriteAllText(file, text);
        // Only the metainfo is XML; its id element has to equal the id that also names the file.
        if (suffix == ".metainfo.xml") Assert.Equal(AppIdentity.Id, XDocument.Parse(text).Root!.Element("id")!.Value);

        var psi = new ProcessStartInfo(validator) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // appstreamcli takes a subcommand, and --no-net keeps it from looking up the sample
        // screenshot address.
        if (tool == "appstreamcli") foreach (string a in new[] { "validate", "--no-net" }) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add(file);
        using var p = Process.Start(psi)!;
        string output = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(30_000), tool + " did not finish");
        // The validator's own output becomes the failure message, so the rejected rule shows in
        // the test log.
        Assert.True(p.ExitCode == 0, tool + " failed:\n" + output);
    }
}
