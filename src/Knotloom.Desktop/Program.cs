using Knotloom.Desktop;
using Knotloom.Engine;

// Knotloom's desktop program: parse the command line, then hand over to the window.
// Started by the game itself to make new levels, it runs without a window (ProveLevels.cs).
// A windowed Windows program has no console of its own: text goes to the one it was started from.
if (OperatingSystem.IsWindows()) WindowsConsole.AttachToParent();
// The program runs one world; everything below reads and sets it.
new World().MakeCurrent();
if (args.Length > 0 && args[0] == Knotloom.Game.Board.FreshLevelWorker.Option) return ProveLevels.Run(args);
var error = Options.TryParse(args, out var options);
if (error != null)
{
    Console.Error.WriteLine(error);
    Console.Error.WriteLine();
    Console.Error.WriteLine(Options.Usage);
    return 2;
}
if (options.Help)
{
    Console.WriteLine(Options.Usage);
    return 0;
}
if (options.Version)
{
    Console.WriteLine(ReleaseInfo.VersionLine);
    return 0;
}
if (SystemCheck.WhyNotHere() is string tooOld)
{
    Console.Error.WriteLine(tooOld);
    return SystemCheck.TooOldExitCode;
}
if (options.WriteIconDir != null)
{
    IconFiles.Write(options.WriteIconDir);
    return 0;
}
Log.MinimumLevel = options.Verbose ? LogLevel.Debug : Log.DefaultMinimumLevel;
if (options.DataDir != null)
{
    Application.DataPath = Path.GetFullPath(options.DataDir);
    ProtectedPrefs.Configure(Application.DataPath);
}
// From here on warnings and errors also go to knotloom.log, and a crash leaves a report there.
CrashReport.Install(Application.DataPath);
Device.ForceOffline = options.Offline;
// Reminders go to the desktop's own notifier when a player plays; a CI run and the automated runs
// (screenshots, fixed frame counts, autoplay, benchmarks, timed exits) keep the silent one.
bool automated = options.Screenshot != null || options.Frames.HasValue || options.Autoplay || options.BenchFrames.HasValue || options.ExitAfter.HasValue;
if (Environment.GetEnvironmentVariable("CI") == null && !automated)
    Knotloom.Game.Services.LocalNotifications.Notifier = Knotloom.Sdk.Notifications.DesktopNotifiers.ForThisPlatform("Knotloom");
// Store pages and links go to the system's opener, the address as one argument and no shell in
// between; the engine lets only fixed schemes through and logs a failure instead of throwing.
Application.UrlHandler = url =>
{
    var start = OperatingSystem.IsWindows()
        ? new System.Diagnostics.ProcessStartInfo(url) { UseShellExecute = true }
        : new System.Diagnostics.ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { ArgumentList = { url }, UseShellExecute = false };
    using var process = System.Diagnostics.Process.Start(start);
    return process != null;
};
if (options.Screenshot != null)
{
    var dir = Path.GetDirectoryName(Path.GetFullPath(options.Screenshot));
    if (dir != null && !Directory.Exists(dir))
    {
        Console.Error.WriteLine($"--screenshot: the folder \"{dir}\" does not exist.");
        return 2;
    }
}
if (options.ScreenshotDir != null)
{
    try { options.ScreenshotDir = Directory.CreateDirectory(Path.GetFullPath(options.ScreenshotDir)).FullName; }
    catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
    {
        Console.Error.WriteLine($"--screenshot-dir: cannot use the folder \"{options.ScreenshotDir}\": {e.Message}");
        return 2;
    }
}
// One game per data folder: a second copy would race the first for the same save. It leaves the
// folder untouched and says so before any window opens.
// A folder named on the command line that cannot hold a save is a mistake to say at once, not a
// whole session that quietly keeps nothing. What needs no writing is asked before the lock, the
// rest once the folder is ours.
if (options.DataDir != null && DataFolderLock.WhyCannotHold(Application.DataPath, tryWriting: false) is string notAFolder)
    return RefuseDataDir(options.DataDir, notAFolder);
if (!DataFolderLock.TryAcquire(Application.DataPath, out var folderLock, out var busy))
{
    Console.Error.WriteLine(busy);
    return AlreadyRunningExitCode;
}
if (options.DataDir != null && DataFolderLock.WhyCannotHold(Application.DataPath, tryWriting: true) is string unwritable)
{
    folderLock.Dispose();
    return RefuseDataDir(options.DataDir, unwritable);
}
using (folderLock)
{
    if (DisplayProbe.WhyNoWindow() is string why)
    {
        Console.Error.WriteLine("Knotloom can't open a window: " + why);
        return DisplayProbe.NoDisplayExitCode;
    }
    // The filter writes the report before the host's own cleanup runs, which then stores nothing.
    try { return new DesktopHost(options, args).Run(); }
    catch (Exception e) when (CrashReport.Record(e)) { return CrashReport.ExitCode; }
    finally { CrashReport.MainThreadDone(); }
}

partial class Program
{
    static int RefuseDataDir(string given, string why)
    {
        Console.Error.WriteLine($"--data-dir: \"{given}\" cannot hold the game's data: {why}.");
        return 2;
    }

    /// <summary>Another copy of the game holds the data folder.</summary>
    public const int AlreadyRunningExitCode = 4;
}
