/*
 * Runs the built program as a separate worker process and checks how it lives and ends: its
 * priority, its death when the game stops it or goes away, the giving up after repeated failures,
 * and the refusal of bad arguments. Two tests go through FreshLevelWorker, which starts and tracks
 * the process; the other two start dotnet directly, so that they hold its pipes and can read its
 * exit code. The helpers look at the process from outside by its id, through Process and, on
 * Linux, /proc.
 */
using System.Diagnostics;
using Knotloom.Game.Board;

namespace Knotloom.Desktop.Tests;

/// <summary>The program as the game's worker: started windowless, it never outlives the game.</summary>
public class FreshLevelWorkerTests
{
    static string ProgramDll() => Path.Combine(AppContext.BaseDirectory, "Knotloom.dll");

    static string NewFolder()
    {
        string folder = Path.Combine(Path.GetTempPath(), "knotloom-worker-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        return folder;
    }

    /// <summary>
    /// GetProcessById throws ArgumentException when no running process has the id, so that
    /// exception means gone too.
    /// </summary>
    static bool Gone(int pid)
    {
        try
        {
            using var p = Process.GetProcessById(pid);
            return p.HasExited;
        }
        catch (ArgumentException) { return true; }
    }

    const int SchedIdle = 5;

    /// <summary>Each thread's scheduling policy: field 41 of its stat line (after the name in parentheses).</summary>
    static IEnumerable<int> SchedulingPolicies(int pid) =>
        Directory.GetDirectories($"/proc/{pid}/task").Select(task =>
        {
            string stat = File.ReadAllText(Path.Combine(task, "stat"));
            // The name may itself hold spaces or parentheses, so the split starts behind the last
            // ')' and its space. What is left begins at field 3, which puts field 41 at index 41 -
            // 3 = 38.
            return int.Parse(stat[(stat.LastIndexOf(')') + 2)..].Split(' ')[41 - 3]);
        });

    /// <summary>
    /// Linux keeps the policy per thread, so one thread that is not lowered makes this false. The
    /// process or a thread can end between being listed and being read; those exceptions count as
    /// "not lowered", and the caller polls again.
    /// </summary>
    static bool LoweredItself(int pid)
    {
        try
        {
            using var p = Process.GetProcessById(pid);
            if (p.PriorityClass != ProcessPriorityClass.Idle) return false;
            return !OperatingSystem.IsLinux() || SchedulingPolicies(pid).All(policy => policy == SchedIdle);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or IOException or System.ComponentModel.Win32Exception) { return false; }
    }

    [Fact]
    public void The_worker_started_by_the_game_runs_every_thread_at_the_lowest_priority_and_is_killed_when_the_game_stops_it()
    {
        string folder = NewFolder();
        try
        {
            var worker = new FreshLevelWorker("dotnet", [ProgramDll()]);
            worker.Start(folder, 17, 3);
            // Kept now because the checks after Stop still need the id.
            int pid = worker.ProcessId ?? throw new InvalidOperationException("the worker did not start");
            // The worker lowers itself once its runtime is up, which on a busy machine takes a
            // while after the start: wait for that (a bound, not a measure), then look at it.
            var waited = Stopwatch.StartNew();
            while (waited.Elapsed < TimeSpan.FromSeconds(60) && worker.IsRunning && !LoweredItself(pid)) Thread.Sleep(100);
            // The wait also ends on a timeout or when the worker exits, so these asserts decide
            // the result, not the loop.
            Assert.True(worker.IsRunning);
            using (var p = Process.GetProcessById(pid)) Assert.Equal(ProcessPriorityClass.Idle, p.PriorityClass);
            if (OperatingSystem.IsLinux()) Assert.All(SchedulingPolicies(pid), policy => Assert.Equal(SchedIdle, policy));
            // Nothing waits after Stop, so the process must already be gone when it returns. A
            // stop the game asked for must not make the worker give up either.
            worker.Stop();
            Assert.False(worker.IsRunning);
            Assert.True(Gone(pid));
            Assert.False(worker.HasGivenUp);
            // Killed, it leaves no runtime diagnostics pipe behind in the temporary folder.
            Assert.Empty(Directory.GetFiles(Path.GetTempPath(), $"dotnet-diagnostic-{pid}-*"));
        }
        finally { Directory.Delete(folder, recursive: true); }
    }

    [Fact]
    public void A_worker_whose_game_has_gone_ends_by_itself()
    {
        string folder = NewFolder();
        try
        {
            // The redirected input gives the test the game's end of the pipe, which it closes
            // below.
            var info = new ProcessStartInfo("dotnet") { RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var a in new[] { ProgramDll(), FreshLevelWorker.Option, folder, "--seed", "17", "--count", "3", "--with-parent" }) info.ArgumentList.Add(a);
            using var p = Process.Start(info)!;
            Thread.Sleep(1500);
            // A worker still alive here shows that the closing of the pipe ends it, and not a
            // failed start.
            Assert.False(p.HasExited);
            // The game's end of the pipe closes, as it does however the game ends.
            p.StandardInput.Close();
            bool ended = p.WaitForExit(10_000);
            // Killed before the assert, so that a failing test leaves no process behind.
            if (!ended) p.Kill(entireProcessTree: true);
            Assert.True(ended, "the worker went on after its game had gone");
            Assert.Equal(0, p.ExitCode);
        }
        finally { Directory.Delete(folder, recursive: true); }
    }

    [Theory]
    [InlineData("false")]                  // starts, then fails at once
    [InlineData("/no/such/program")]       // cannot be started at all
    public void A_worker_that_keeps_failing_is_given_up_on_so_the_game_replays_levels(string program)
    {
        var worker = new FreshLevelWorker(program, []);
        for (int run = 1; run <= FreshLevelWorker.MostFailures; run++)
        {
            // Checked before each start, so giving up must come after exactly MostFailures failed
            // runs and not one earlier.
            Assert.False(worker.HasGivenUp);
            // Start must not throw even for a program that does not exist: the failure may show
            // only in IsRunning and HasGivenUp.
            worker.Start(Path.GetTempPath(), run, 1);
            var clock = Stopwatch.StartNew();
            while (worker.IsRunning && clock.Elapsed < TimeSpan.FromSeconds(10)) Thread.Sleep(20);
            Assert.False(worker.IsRunning);
        }
        Assert.True(worker.HasGivenUp);
    }

    /// <summary>
    /// Each row breaks one rule: no folder, a folder that does not exist, a negative seed, a count
    /// of zero. FOLDER is replaced by a real folder at run time, since an attribute can hold only
    /// constants; in those rows just the number is wrong.
    /// </summary>
    [Theory]
    [InlineData("--seed", "3")]
    [InlineData("/no/such/folder", "--seed", "3")]
    [InlineData("FOLDER", "--seed", "-4")]
    [InlineData("FOLDER", "--seed", "3", "--count", "0")]
    public void A_bad_worker_command_line_is_refused_at_once(params string[] rest)
    {
        string folder = NewFolder();
        try
        {
            var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            info.ArgumentList.Add(ProgramDll());
            info.ArgumentList.Add(FreshLevelWorker.Option);
            foreach (var a in rest) info.ArgumentList.Add(a == "FOLDER" ? folder : a);
            using var p = Process.Start(info)!;
            string error = p.StandardError.ReadToEnd();
            Assert.True(p.WaitForExit(20_000));
            Assert.Equal(2, p.ExitCode);
            Assert.Contains("usage: Knotloom --prove-levels", error);
        }
        finally { Directory.Delete(folder, recursive: true); }
    }
}
