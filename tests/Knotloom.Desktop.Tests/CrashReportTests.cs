using Knotloom.Engine;
using Knotloom.Game.Foundation;

namespace Knotloom.Desktop.Tests;

/// <summary>A crash leaves a report a player can send, and leaves the saved progress as it was.</summary>
public class CrashReportTests
{
    [Theory]
    [InlineData("frame", "thread: main", "a fault on purpose in the frame loop")]
    [InlineData("thread", "thread: thread \"fault on purpose\"", "a fault on purpose on a worker thread")]
    public void A_crash_writes_its_report_says_where_and_leaves_the_progress_alone(string fault, string thread, string message)
    {
        Assert.SkipUnless(OperatingSystem.IsLinux() && File.Exists("/usr/bin/Xvfb"), "Xvfb is not installed (apt-get install xvfb).");
        var data = Path.Combine(Path.GetTempPath(), $"knotloom-crash-{Guid.NewGuid():N}");
        // An X server of the test's own: the exit status read is the program's, not xvfb-run's.
        using var display = VirtualDisplay.Start();
        (int, string) Run(TimeSpan limit, params string[] args)
        {
            var psi = new System.Diagnostics.ProcessStartInfo("dotnet") { Environment = { ["DISPLAY"] = display.Name } };
            psi.ArgumentList.Add(WindowRunTests.ProgramDll());
            foreach (var a in args) psi.ArgumentList.Add(a);
            return VirtualDisplay.Run(psi, limit);
        }
        try
        {
            // Some progress first: level 1 won, level 2 stored.
            var (won, played) = Run(TimeSpan.FromMinutes(3), "--autoplay", "--autoplay-levels", "1", "--window", "270x480", "--data-dir", data);
            Assert.True(won == 0, $"exit code {won}: {played}");
            var saved = Progress(data);
            Assert.Equal(2, saved.Level);

            var (code, output) = Run(TimeSpan.FromMinutes(2), "--fault", fault, "--frames", "600", "--window", "270x480", "--data-dir", data);
            Assert.True(code == CrashReport.ExitCode, $"exit code {code}: {output}");
            var reports = Directory.GetFiles(data, "crash-*.txt");
            var report = Assert.Single(reports);
            Assert.Contains(CrashReport.Notice(report), output);

            string text = File.ReadAllText(report);
            Assert.StartsWith($"Knotloom {ReleaseInfo.Version} crash report", text);
            Assert.Contains("platform: ", text);
            Assert.Contains(thread, text);
            Assert.Contains(message, text);
            Assert.Contains("FaultOnPurpose", text); // the stack
            Assert.Contains("The last log lines", text);

            // Nothing was stored on the way out (the store was last written before the report), and
            // the progress reads back as the win left it, from a store that was not set aside.
            var prefs = Path.Combine(data, ProtectedPrefs.DataFileName);
            Assert.True(File.GetLastWriteTimeUtc(prefs) <= File.GetLastWriteTimeUtc(report), "the store was written after the crash");
            Assert.Equal(saved, Progress(data));
            Assert.Empty(Directory.GetFiles(data, ProtectedPrefs.DataFileName + ".bad-*"));
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>The stored level and coins, read from the folder as the game reads them.</summary>
    static (int Level, int Coins) Progress(string data)
    {
        var store = new ProtectedPrefs(data);
        return (store.GetInt(UtilGame.PlainName(UtilGame.LevelKey)), store.GetInt(UtilGame.PlainName(UtilGame.MoneyKey)));
    }

    [Theory]
    [InlineData("at /home/ada/.local/share/knotloom/prefs.dat", "/home/ada", "ada", "at ~/.local/share/knotloom/prefs.dat")]
    [InlineData(@"at C:\Users\ada\AppData\Roaming\knotloom", @"C:\Users\ada", "ada", @"at ~\AppData\Roaming\knotloom")]
    // The name as a folder elsewhere goes; inside a word it stays, or the stack's names would be eaten.
    [InlineData("/mnt/ada/levels and Knotloom.Game.GameDataManager", "/home/ada", "ada", "/mnt/<user>/levels and Knotloom.Game.GameDataManager")]
    [InlineData("Knotloom.Game.Scenes.GameBoot.Start", "/home/game", "game", "Knotloom.Game.Scenes.GameBoot.Start")]
    public void A_report_names_neither_the_home_folder_nor_the_user(string text, string home, string user, string expected)
    {
        Assert.Equal(expected, CrashReport.Anonymous(text, home, user));
    }

    [Fact]
    public void The_report_carries_the_version_the_thread_the_whole_stack_and_the_last_log_lines()
    {
        Exception thrown;
        try { Nested(); throw new InvalidOperationException("unreached"); }
        catch (Exception e) { thrown = e; }
        var text = CrashReport.Text(thrown, "main", new DateTime(2027, 1, 2, 13, 15, 0, DateTimeKind.Utc), ["2027-01-02 13:14:59 warn  first", "2027-01-02 13:15:00 error second"]);
        var lines = text.Split(Environment.NewLine);
        Assert.Equal($"Knotloom {ReleaseInfo.Version} crash report", lines[0]);
        Assert.Equal("time (UTC): 2027-01-02 13:15:00", lines[1]);
        Assert.Contains("the inner failure", text);
        Assert.Contains(nameof(Nested), text);
        Assert.EndsWith("2027-01-02 13:14:59 warn  first" + Environment.NewLine + "2027-01-02 13:15:00 error second" + Environment.NewLine, text);
        Assert.Equal("crash-20270102-131500.txt", CrashReport.FileName(new DateTime(2027, 1, 2, 13, 15, 0, DateTimeKind.Utc)));
    }

    static void Nested() => throw new FormatException("the inner failure");
}
