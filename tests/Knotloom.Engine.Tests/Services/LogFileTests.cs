/*
 * Checks what LogFile writes, rotates and remembers while Log also feeds a captured console. The
 * constructor makes a new World current, resets Log, collects console text in _console and fixes
 * the clock, so a test only has to attach the folder and log. The tests then compare views of the
 * same lines: the file on disk, the console list and LogFile.Recent. The last two attach to a
 * folder where the log must not be written, and expect the other two views to carry on.
 */
namespace Knotloom.Engine.Tests.Services;

/// <summary>knotloom.log: warnings and errors kept on disk within a bound, the last lines kept for a crash report.</summary>
public sealed class LogFileTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so every test gets a folder name of its own.
    /// Nothing is created here; tests that need the folder before Attach make it themselves.
    /// </summary>
    readonly string _folder = Path.Combine(Path.GetTempPath(), "knotloom-logfile-" + Guid.NewGuid().ToString("N"));
    readonly List<string> _console = new();

    public LogFileTests()
    {
        new World().MakeCurrent();
        Log.Reset();
        Log.Output = (_, text) => _console.Add(text);
        // A fixed clock lets the tests compare whole lines, time stamp included.
        LogFile.UtcNow = () => new DateTime(2027, 1, 2, 13, 15, 0, DateTimeKind.Utc);
    }

    public void Dispose()
    {
        LogFile.Detach();
        Log.Reset();
        // IOException also covers DirectoryNotFoundException, so a folder that was never made does
        // no harm.
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    string LogPath => Path.Combine(_folder, LogFile.FileName);

    [Fact]
    public void Warnings_and_errors_go_to_the_file_as_well_as_the_console_and_the_rest_only_to_the_console()
    {
        Log.MinimumLevel = LogLevel.Debug;
        LogFile.Attach(_folder);
        Log.Info("an info line");
        Log.Warn("a warning");
        Log.Error("an error");
        Assert.Equal(["an info line", "a warning", "an error"], _console);
        // The level is padded to five characters, which is why "warn" is followed by two spaces
        // and "error" by one.
        Assert.Equal(["2027-01-02 13:15:00 warn  a warning", "2027-01-02 13:15:00 error an error"], File.ReadAllLines(LogPath));
        // The crash report's lines are all that was shown.
        Assert.Equal(["2027-01-02 13:15:00 info  an info line", "2027-01-02 13:15:00 warn  a warning", "2027-01-02 13:15:00 error an error"], LogFile.Recent());
    }

    [Fact]
    public void Past_its_bound_the_file_becomes_the_older_one_and_a_new_one_starts()
    {
        LogFile.Attach(_folder);
        // With a one-byte newline each line below takes 44 bytes, so four fit (176) and a fifth
        // would not (220). Twenty lines therefore rotate the file more than once.
        LogFile.MaxFileBytes = 200;
        // Always two digits, because the number is read back below from the last two characters of
        // a line.
        for (int i = 0; i < 20; i++) Log.Warn($"warning number {i:00}");
        var current = File.ReadAllLines(LogPath);
        var older = File.ReadAllLines(Path.Combine(_folder, LogFile.RotatedFileName));
        Assert.True(new FileInfo(LogPath).Length <= 200);
        Assert.True(new FileInfo(Path.Combine(_folder, LogFile.RotatedFileName)).Length <= 200);
        Assert.EndsWith("warning number 19", current[^1]);
        // No line lost at the seam: the older file ends just before the current one starts.
        int first = int.Parse(current[0][^2..]);
        Assert.EndsWith($"warning number {first - 1:00}", older[^1]);
    }

    [Fact]
    public void The_recent_lines_are_the_last_ones_only()
    {
        LogFile.Attach(_folder);
        for (int i = 0; i < LogFile.RecentCapacity + 5; i++) Log.Error($"line {i}");
        var recent = LogFile.Recent();
        Assert.Equal(LogFile.RecentCapacity, recent.Length);
        Assert.EndsWith("line 5", recent[0]);
        Assert.EndsWith($"line {LogFile.RecentCapacity + 4}", recent[^1]);
    }

    [Fact]
    public void A_folder_the_game_runs_read_only_in_gets_no_log_file_and_the_log_goes_on()
    {
        Directory.CreateDirectory(_folder);
        // Sealed before Attach, so that attaching as well as logging meets a read-only folder.
        Knotloom.Files.GuardedFile.Seal(_folder, "another program holds it");
        try
        {
            LogFile.Attach(_folder);
            Log.Warn("a warning");
            Log.Error("an error");
            // Not even an empty log file may appear.
            Assert.Empty(Directory.GetFileSystemEntries(_folder));
            Assert.Equal(["a warning", "an error"], _console);
            Assert.Equal(2, LogFile.Recent().Length);
        }
        finally { Knotloom.Files.GuardedFile.Unseal(_folder); }
    }

    [Fact]
    public void A_link_planted_at_the_log_is_not_followed_and_the_log_carries_on()
    {
        Assert.SkipWhen(OperatingSystem.IsWindows(), "making a symbolic link needs rights on Windows");
        Directory.CreateDirectory(_folder);
        var elsewhere = Path.Combine(_folder, "elsewhere.txt");
        File.WriteAllText(elsewhere, "untouched");
        // The link is in place before Attach, so a write that followed it would change the text of
        // elsewhere.txt.
        File.CreateSymbolicLink(LogPath, elsewhere);
        LogFile.Attach(_folder);
        Log.Warn("a warning");
        // A second line shows that logging goes on after the first one has met the link.
        Log.Warn("another");
        Assert.Equal("untouched", File.ReadAllText(elsewhere));
        Assert.Equal(["a warning", "another"], _console);
        Assert.Equal(2, LogFile.Recent().Length);
    }
}
