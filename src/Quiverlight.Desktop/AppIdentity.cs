using System.Reflection;

namespace Quiverlight.Desktop;

/// <summary>
/// The game's name, version and application id. Version and id are set once in Directory.Build.props; the
/// packages, the window class and the installers all take them from there.
/// </summary>
public static class AppIdentity
{
    public const string Name = "Quiverlight";

    public static string Version { get; } =
        typeof(AppIdentity).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0";

    /// <summary>The reverse-DNS id: window class, desktop entry, AppStream id, icon name, macOS bundle id.</summary>
    public static string Id { get; } = Metadata("QuiverlightAppId") ?? throw new InvalidOperationException("the build sets no application id");

    private static string? Metadata(string key)
    {
        foreach (var a in typeof(AppIdentity).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>())
            if (a.Key == key) return a.Value;
        return null;
    }

    /// <summary>What --version prints: the name and version first, then what it runs on.</summary>
    public static string VersionText()
        => Name + " " + Version + "\n"
           + Id + ", " + System.Runtime.InteropServices.RuntimeInformation.RuntimeIdentifier
           + ", .NET " + Environment.Version + "\n";
}
