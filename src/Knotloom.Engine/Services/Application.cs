namespace Knotloom.Engine;

/// <summary>Facts about the installed program and the few system services it reaches.</summary>
public static class Application
{
    /// <summary>The package identifier; stored entry names are composed from it.</summary>
    public static string Identifier { get; set; } = "com.knotloom.game";

    /// <summary>The version string shown to players, e.g. "1.0.3".</summary>
    public static string Version { get; set; } = "1.0.3";

    /// <summary>The integer version code of the installed package.</summary>
    public static int VersionCode { get; set; } = 3;

    /// <summary>Frames per second the window aims for.</summary>
    public static int TargetFrameRate { get; set; } = 60;

    /// <summary>Per-user data folder: XDG data home on Linux, the roaming/app-support folder elsewhere.
    /// A host may point it elsewhere (the --data-dir option).</summary>
    public static string DataPath { get; set; } = DefaultDataPath();

    /// <summary>Hands an address to the system. The desktop sets this; headless runs record it.</summary>
    public static Func<string, bool> UrlHandler { get; set; } = _ => false;

    /// <summary>Addresses opened so far (kept for tests and diagnostics).</summary>
    public static List<string> OpenedUrls { get; } = new();

    static readonly string[] s_allowedSchemes = { "https", "http", "market", "mailto" };

    /// <summary>Opens a store page or web address. Only fixed schemes pass, so text from outside
    /// can never make us launch a program or open a local file. Failures are logged, never thrown.</summary>
    public static bool OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) ||
            Array.IndexOf(s_allowedSchemes, uri.Scheme.ToLowerInvariant()) < 0)
        {
            Log.Warn("Refused to open an address with an unsupported scheme.");
            return false;
        }
        OpenedUrls.Add(url);
        try
        {
            if (UrlHandler(url)) return true;
            Log.Warn("Could not open the address: no handler answered.");
            return false;
        }
        catch (Exception e)
        {
            Log.Warn("Could not open the address: " + e.GetType().Name);
            return false;
        }
    }

    public static string DefaultDataPath()
    {
        string baseDir;
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            baseDir = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
                ? xdg
                : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        }
        else if (OperatingSystem.IsMacOS())
        {
            baseDir = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Library", "Application Support");
        }
        else
        {
            baseDir = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
        }
        return Path.Combine(baseDir, "knotloom");
    }
}
