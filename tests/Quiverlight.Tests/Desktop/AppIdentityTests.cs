using System.Xml.Linq;
using Quiverlight.Desktop;

namespace Quiverlight.Tests.Desktop;

/// <summary>The version and the application id come from the build properties, the one place packages read them from.</summary>
public class AppIdentityTests
{
    private static XElement BuildProperty(string name)
        => XDocument.Load(Path.Combine(DesktopProcess.RepoRoot(), "Directory.Build.props")).Descendants(name).Single();

    [Fact]
    public void Version_option_prints_the_build_version_on_its_first_line()
    {
        string version = BuildProperty("Version").Value;
        var run = DesktopProcess.Run(new[] { "--version" });
        Assert.Equal(0, run.ExitCode);
        string first = run.Stdout.Split('\n')[0];
        Assert.Contains(" " + version, first);
        Assert.StartsWith("Quiverlight", first);
    }

    [Fact]
    public void Application_id_is_the_build_property_and_reverse_dns()
    {
        Assert.Equal(BuildProperty("QuiverlightAppId").Value, AppIdentity.Id);
        // Desktop entries and AppStream want at least three lower-case parts.
        Assert.Matches("^[a-z][a-z0-9]*(\\.[a-z][a-z0-9]*){2,}$", AppIdentity.Id);
    }
}
