using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Knotloom.Game.Board;
using Knotloom.Game.Levels;
using Knotloom.Hand;
using Knotloom.Puzzle;

namespace Knotloom.Desktop;

/// <summary>
/// The program's hidden worker mode, started by the game itself (<see cref="FreshLevelWorker"/>):
///   Knotloom --prove-levels DIR --seed S [--count N] [--with-parent] [--drag-check placed|played|off] [--minutes M]
/// makes the levels of seeds S to S + N - 1, proves each with the checker, the physics replay and
/// the drag check (each position placed as a level of its own unless told otherwise), and writes
/// the ones that pass into DIR. With --minutes it starts no seed after M minutes, and it closes
/// with the run's rate in levels per core-minute and each stage's time. No window, lowest priority, one line per seed. With
/// --with-parent it ends as soon as its input closes: the game that started it has gone.
/// Exit 0 when the run got through its seeds (refused levels are normal), 2 on a bad command line.
/// </summary>
static partial class ProveLevels
{
    public static int Run(string[] args)
    {
        string? folder = null;
        int seed = -1, count = 1;
        bool withParent = false;
        double minutes = double.PositiveInfinity;
        DragPositions? drag = DragPositions.Placed;
        for (int i = 1; i < args.Length; i++)
        {
            if (i == 1 && !args[i].StartsWith("--", StringComparison.Ordinal)) folder = args[i];
            else if (args[i] == "--seed" && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out seed)) i++;
            else if (args[i] == "--count" && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out count) && count >= 1) i++;
            else if (args[i] == "--with-parent") withParent = true;
            else if (args[i] == "--minutes" && i + 1 < args.Length && double.TryParse(args[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out minutes) && minutes > 0) i++;
            else if (args[i] == "--drag-check" && i + 1 < args.Length && args[i + 1] is "played" or "placed" or "off")
                drag = args[++i] switch { "played" => DragPositions.Played, "placed" => DragPositions.Placed, _ => null };
            else return Usage($"unknown or incomplete option \"{args[i]}\"");
        }
        if (folder == null || seed < 0) return Usage("the folder and --seed are needed");
        if (!Directory.Exists(folder)) return Usage($"no such folder: {folder}");

        YieldToEveryone();
        if (withParent) WatchParent();

        var target = FreshLevels.ShippedTarget();
        if (target == null)
        {
            Console.Error.WriteLine($"no shipped levels in {LevelCatalog.DefaultDirectory} to take the ramp's top from");
            return 1;
        }
        var replay = new LevelReplay();
        Func<LevelData, string?>? lastCheck = drag is { } positions ? level => DragFault(level, "new level", positions) : null;
        var cost = new ProofCost();
        var cpu = Process.GetCurrentProcess().TotalProcessorTime;
        int made = 0, tried = 0;
        var run = Stopwatch.StartNew();
        for (int s = seed; s < seed + count && s >= 0 && run.Elapsed.TotalMinutes < minutes; s++)
        {
            var clock = Stopwatch.StartNew();
            var seedCost = new ProofCost();
            var report = FreshLevelProof.Prove(s, target, folder, replay, lastCheck: lastCheck, cost: seedCost);
            cost.Add(seedCost);
            tried++;
            if (report.Ok) made++;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{report.Line} ({clock.Elapsed.TotalSeconds:0} s: making {seedCost.Making.TotalSeconds:0} s, checking {(seedCost.Checking - seedCost.Replay - seedCost.LastCheck).TotalSeconds:0} s, " +
                $"replay {seedCost.Replay.TotalSeconds:0} s, drag check {seedCost.LastCheck.TotalSeconds:0} s)"));
        }
        var used = Process.GetCurrentProcess().TotalProcessorTime - cpu;
        var walk = cost.Walk;
        var search = cost.Checking - cost.Replay - cost.LastCheck;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{made} of {tried} seeds made a level in {used.TotalMinutes:0.00} core-minutes: {(used.TotalMinutes > 0 ? made / used.TotalMinutes : 0):0.00} levels a core-minute. " +
            $"Making {cost.Making.TotalSeconds:0} s ({walk.Searched} searches of {walk.Drawn} steps drawn, {walk.Kept} kept, {walk.States} states), " +
            $"checker's search {search.TotalSeconds:0} s, replay {cost.Replay.TotalSeconds:0} s, drag check {cost.LastCheck.TotalSeconds:0} s (wall time, one thread)"));
        return 0;
    }

    /// <summary>The drag check as a last check: the real drag from every movable pin to every free
    /// hole at each position of the recorded solution must do what the rules say.</summary>
    static string? DragFault(LevelData level, string name, DragPositions positions = DragPositions.Placed)
    {
        var report = new DragCheck { Positions = positions }.Check(level, name);
        return report.Fault != null ? "the drag check failed: " + report.Fault
            : report.Disagreements.Count > 0 ? $"the drag and the rules disagree on {report.Disagreements.Count} drop(s): {report.Disagreements[0]}"
            : null;
    }

    /// <summary>Runs at the lowest priority there is, so the game's frames never wait for the
    /// worker, even on a single core. On Linux every thread becomes SCHED_IDLE (the game's threads
    /// take the processor the moment they want it; a nice value alone still lets a worker's slice
    /// run on and stretch a frame), and threads made later inherit it.</summary>
    static void YieldToEveryone()
    {
        try { Process.GetCurrentProcess().PriorityClass = ProcessPriorityClass.Idle; }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException) { }
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            // A thread started by one not yet lowered during a pass keeps the old policy, so passes
            // go on until one finds no thread it has not already lowered.
            var none = new SchedParam();
            var lowered = new HashSet<int>();
            for (int pass = 0; pass < 5; pass++)
            {
                bool found = false;
                foreach (var task in Directory.GetDirectories("/proc/self/task"))
                    if (int.TryParse(Path.GetFileName(task), NumberStyles.None, CultureInfo.InvariantCulture, out int tid) && lowered.Add(tid))
                    {
                        _ = SetScheduler(tid, SchedIdle, ref none);
                        found = true;
                    }
                if (!found) break;
            }
        }
        catch (IOException) { }
    }

    const int SchedIdle = 5;

    [StructLayout(LayoutKind.Sequential)]
    struct SchedParam
    {
        public int Priority;
    }

    [LibraryImport("libc", EntryPoint = "sched_setscheduler", SetLastError = true)]
    private static partial int SetScheduler(int pid, int policy, ref SchedParam param);

    /// <summary>Ends the process when its input reaches its end: the game holds the other end, and
    /// the system closes it however the game ends.</summary>
    static void WatchParent()
    {
        var watch = new Thread(() =>
        {
            try
            {
                var input = Console.OpenStandardInput();
                var buffer = new byte[64];
                while (input.Read(buffer, 0, buffer.Length) > 0) { }
            }
            catch (IOException) { }
            Environment.Exit(0);
        }) { IsBackground = true, Name = "parent watch" };
        watch.Start();
    }

    static int Usage(string error)
    {
        Console.Error.WriteLine(error);
        Console.Error.WriteLine("usage: Knotloom --prove-levels DIR --seed S [--count N] [--with-parent] [--drag-check placed|played|off] [--minutes M]");
        return 2;
    }
}
