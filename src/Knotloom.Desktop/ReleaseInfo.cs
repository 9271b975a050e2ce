using System.Reflection;
using System.Runtime.InteropServices;

namespace Knotloom.Desktop;

/// <summary>Which build this is, for --version and crash reports.</summary>
static class ReleaseInfo
{
    /// <summary>The version the project file gives (the game's own version, see Application.Version).</summary>
    public static string Version { get; } =
        typeof(ReleaseInfo).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "unknown";

    /// <summary>The line --version prints.</summary>
    public static string VersionLine => $"Knotloom {Version} ({RuntimeInformation.RuntimeIdentifier})";
}
