namespace Knotloom.Engine;

/// <summary>A world's facts about the installed program and the system's address handler.</summary>
public sealed class AppInfo
{
    /// <summary>The package identifier; stored entry names are composed from it.</summary>
    public string Identifier { get; set; } = "com.knotloom.game";

    /// <summary>The version string shown to players, e.g. "1.0.3".</summary>
    public string Version { get; set; } = "1.0.3";

    /// <summary>The integer version code of the installed package.</summary>
    public int VersionCode { get; set; } = 3;

    /// <summary>Frames per second the window aims for.</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>Per-user data folder: XDG data home on Linux, the roaming/app-support folder elsewhere.
    /// A host may point it elsewhere (the --data-dir option).</summary>
    public string DataPath { get; set; } = Application.DefaultDataPath();

    /// <summary>Hands an address to the system. The desktop sets this; headless runs record it.</summary>
    public Func<string, bool> UrlHandler { get; set; } = _ => false;

    /// <summary>Addresses opened so far (kept for tests and diagnostics).</summary>
    public List<string> OpenedUrls { get; } = new();
}

/// <summary>The current world's program facts, and the system services they reach.</summary>
public static class Application
{
    // Read where no world is current (a tool's worker thread): the defaults, never changed.
    static readonly AppInfo s_defaults = new();

    static AppInfo Info => World.CurrentOrNull?.Services.Get<AppInfo>() ?? s_defaults;
    static AppInfo Settable => World.Current.Services.Get<AppInfo>();

    public static string Identifier { get => Info.Identifier; set => Settable.Identifier = value; }
    public static string Version { get => Info.Version; set => Settable.Version = value; }
    public static int VersionCode { get => Info.VersionCode; set => Settable.VersionCode = value; }
    public static int TargetFrameRate { get => Info.TargetFrameRate; set => Settable.TargetFrameRate = value; }
    public static string DataPath { get => Info.DataPath; set => Settable.DataPath = value; }
    public static Func<string, bool> UrlHandler { get => Info.UrlHandler; set => Settable.UrlHandler = value; }
    public static List<string> OpenedUrls => Settable.OpenedUrls;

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
