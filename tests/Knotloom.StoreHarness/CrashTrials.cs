using System.Diagnostics;
using Knotloom.Engine;

namespace Knotloom.StoreHarness;

/// <summary>What a run of trials found: how many ran, how many lost data, and what went wrong in each of those.</summary>
public sealed record TrialReport(int Trials, int Lost, IReadOnlyList<string> Failures, int KilledWhileWriting = 0, int WritesCaughtInFlight = 0)
{
    public override string ToString()
        => $"{Trials} trials, {Lost} lost"
           + (KilledWhileWriting > 0 ? $" ({KilledWhileWriting} killed after writing began, {WritesCaughtInFlight} with a write in flight)" : "")
           + string.Concat(Failures.Take(10).Select(f => "\n  " + f));
}

/// <summary>
/// Kill-during-write trials of the preference store. A child process writes <see cref="StoreSteps"/>
/// in a loop and is killed at a random moment: during its start, just after it opens the store
/// (on a new folder that is the first write, key and all) or in the middle of its writing. After
/// every kill the store must open holding exactly the last step the child reported on disk, or
/// the one after it (the write in flight), with nothing set aside, nothing logged and no file left
/// behind. Every eighth trial starts on an empty folder.
/// </summary>
public static class CrashTrials
{
    static readonly TimeSpan s_startTimeout = TimeSpan.FromSeconds(30);

    public static TrialReport Run(int trials, int seed, Action<string>? progress = null)
    {
        var random = new Random(seed);
        string root = Path.Combine(Path.GetTempPath(), "knotloom-trials-" + Guid.NewGuid().ToString("N"));
        string folder = Path.Combine(root, "data");
        var failures = new List<string>();
        long held = -1;
        int writing = 0, inFlight = 0;
        try
        {
            for (int trial = 0; trial < trials; trial++)
            {
                if (trial % 8 == 0) held = Wipe(folder);
                long before = held;
                string? fault = RunOne(folder, ref held, random, out long acked);
                if (acked >= 0 || held > before) writing++;
                if (fault == null && held > Math.Max(before, acked)) inFlight++;
                if (fault != null)
                {
                    failures.Add($"trial {trial}: {fault}");
                    held = Wipe(folder);
                }
                if (progress != null && (trial + 1) % 100 == 0) progress($"{trial + 1} trials, {failures.Count} lost");
            }
        }
        finally
        {
            TryDeleteFolder(root);
        }
        return new TrialReport(trials, failures.Count, failures, writing, inFlight);
    }

    static string? RunOne(string folder, ref long held, Random random, out long acked)
    {
        acked = -1;
        bool fresh = held < 0;
        using var child = new RunningChild("writer", folder, (held + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
        int mode = random.Next(10);
        if (mode < 2)
        {
            // Anywhere from process start: the runtime starting, the lock, the store loading.
            Wait(random.NextDouble() * 150);
        }
        else
        {
            if (!child.WaitStarted(s_startTimeout)) return "the child did not start";
            // On a new folder, kill within the first write now and then: key creation and all.
            Wait(fresh && mode < 5 ? random.NextDouble() * 4 : random.NextDouble() * 40);
        }
        bool endedByItself = child.HasExited;
        child.Kill();
        if (endedByItself)
            return "the child ended by itself: " + string.Join(" | ", child.Lines.Concat(child.Errors).TakeLast(5));

        acked = child.LastAck;
        long last = Math.Max(held, acked);
        string? fault = Check(folder, last, out long holds);
        if (fault == null) held = holds;
        return fault;
    }

    /// <summary>Opens the store as a restart would and checks it holds step <paramref name="last"/>
    /// or <paramref name="last"/> + 1; null when it does (<paramref name="holds"/> says which).</summary>
    public static string? Check(string folder, long last, out long holds)
    {
        holds = -1;
        var lines = new List<string>();
        var sink = Log.Sink;
        Log.Sink = (_, line) => lines.Add(line);
        try
        {
            var store = new ProtectedPrefs(folder);
            if (lines.Count > 0) return "logged: " + string.Join(" | ", lines);
            if (StoreSteps.Holds(store, last)) holds = last;
            else if (StoreSteps.Holds(store, last + 1)) holds = last + 1;
            else return $"holds neither step {last} nor step {last + 1} ({store.Count} entries)";
            if (Directory.Exists(folder))
            {
                var names = Directory.GetFileSystemEntries(folder).Select(Path.GetFileName)
                    .Where(n => n is not (ProtectedPrefs.DataFileName or ProtectedPrefs.KeyFileName or DataFolderLock.FileName)).ToList();
                if (names.Count > 0) return "left behind: " + string.Join(", ", names);
            }
            return null;
        }
        catch (Exception e)
        {
            return "opening threw " + e.GetType().Name + ": " + e.Message;
        }
        finally
        {
            Log.Sink = sink;
        }
    }

    /// <summary>
    /// Two copies started together on an empty folder without the folder lock, writing at once and
    /// both killed: whichever key and data file survive must open together. (One game per folder is
    /// the rule; this shows the key cannot be lost even when the rule is broken.)
    /// </summary>
    public static TrialReport RunTwins(int tries, int seed, Action<string>? progress = null)
    {
        var random = new Random(seed);
        string root = Path.Combine(Path.GetTempPath(), "knotloom-twins-" + Guid.NewGuid().ToString("N"));
        var failures = new List<string>();
        try
        {
            for (int trial = 0; trial < tries; trial++)
            {
                string folder = Path.Combine(root, "data" + trial);
                using (var a = new RunningChild("writer", folder, "0", "--no-lock"))
                using (var b = new RunningChild("writer", folder, "0", "--no-lock"))
                {
                    a.WaitStarted(s_startTimeout);
                    b.WaitStarted(s_startTimeout);
                    Wait(random.NextDouble() * 60);
                    a.Kill();
                    b.Kill();
                }
                string? fault = CheckReadable(folder);
                if (fault != null) failures.Add($"try {trial}: {fault}");
                TryDeleteFolder(folder);
                if (progress != null && (trial + 1) % 10 == 0) progress($"{trial + 1} tries, {failures.Count} lost");
            }
        }
        finally
        {
            TryDeleteFolder(root);
        }
        return new TrialReport(tries, failures.Count, failures);
    }

    static string? CheckReadable(string folder)
    {
        var lines = new List<string>();
        var sink = Log.Sink;
        Log.Sink = (_, line) => lines.Add(line);
        try
        {
            var store = new ProtectedPrefs(folder);
            if (lines.Count > 0) return "logged: " + string.Join(" | ", lines);
            if (File.Exists(store.DataFile) && store.Count == 0) return "an empty store where entries were written";
            return null;
        }
        catch (Exception e)
        {
            return "opening threw " + e.GetType().Name + ": " + e.Message;
        }
        finally
        {
            Log.Sink = sink;
        }
    }

    /// <summary>Waits <paramref name="ms"/> milliseconds, spinning below two so short waits are short.</summary>
    static void Wait(double ms)
    {
        if (ms >= 2)
        {
            Thread.Sleep(TimeSpan.FromMilliseconds(ms));
            return;
        }
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalMilliseconds < ms) Thread.SpinWait(20);
    }

    static long Wipe(string folder)
    {
        TryDeleteFolder(folder);
        return -1;
    }

    static void TryDeleteFolder(string folder)
    {
        try { if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
