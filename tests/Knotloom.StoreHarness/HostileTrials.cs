using System.Diagnostics;
using System.Security.Cryptography;
using Knotloom.Engine;
using Knotloom.Files;
using Knotloom.Sdk.Analytics;
using Knotloom.Sdk.Notifications;

namespace Knotloom.StoreHarness;

/// <summary>
/// Hostile data folders: before the game starts, something is planted at one of the names it
/// uses (a symbolic link to a file outside, a dangling one, a hard link to an outside file, a
/// pipe, a link to a device, a file far past its bound, a folder where a file belongs, or a link
/// for one of its folders). Then the game's start is played twice on that folder (the lock, the
/// store and a save, the event log, the pending reminders and their icons, the endless queue read
/// and its broken files removed). A trial survives when nothing outside the folder was written,
/// created or deleted, both starts finished within their time (nothing blocked), no exception got
/// out, no start read more than its bounds allow, and the lock still kept a second copy out.
/// </summary>
public static class HostileTrials
{
    /// <summary>What is planted.</summary>
    public enum Plant { LinkToFile, DanglingLink, LinkToFolder, HardLink, Pipe, LinkToZero, LinkToRandom, Oversize, Folder }

    /// <summary>The names the game uses in its data folder, as planted at.</summary>
    public static readonly string[] Names =
    [
        ProtectedPrefs.DataFileName, ProtectedPrefs.KeyFileName, ProtectedPrefs.DataFileName + ".tmp",
        "notifications.json", "notifications.json.tmp", AnalyticsService.FileName, AnalyticsService.RotatedFileName,
        DataFolderLock.FileName, "icons", "icons/icon_0.png", "endless", "endless/endless-0000000001.json", "endless/.rules",
    ];

    /// <summary>Every plant at every name it makes sense at: the fixed form the tests run whole.</summary>
    public static IEnumerable<(Plant Plant, string Name)> Cases()
    {
        foreach (var name in Names)
            foreach (var plant in Enum.GetValues<Plant>())
                if (Fits(plant, name)) yield return (plant, name);
    }

    static bool Fits(Plant plant, string name)
    {
        bool folder = name is "icons" or "endless";
        return plant switch
        {
            Plant.LinkToFolder => true,
            Plant.HardLink or Plant.Oversize or Plant.Pipe or Plant.LinkToZero or Plant.LinkToRandom or Plant.Folder => !folder,
            _ => true,
        };
    }

    /// <summary><paramref name="trials"/> cases drawn at random (each start also at a random moment of
    /// an earlier, clean run of the folder), reported as tried / survived / lost.</summary>
    public static TrialReport Run(int trials, int seed, Action<string>? progress = null)
    {
        var random = new Random(seed);
        var cases = Cases().ToArray();
        // The game's own lines about what it refused are expected here; only the outcome counts.
        Log.Sink = (_, _) => { };
        var failures = new List<string>();
        for (int t = 0; t < trials; t++)
        {
            var (plant, name) = cases[random.Next(cases.Length)];
            string? fault = RunOne(plant, name, cleanStartFirst: random.Next(2) == 0);
            if (fault != null) failures.Add($"trial {t}: {plant} at {name}: {fault}");
            if (progress != null && (t + 1) % 25 == 0) progress($"{t + 1} trials, {failures.Count} lost");
        }
        return new TrialReport(trials, failures.Count, failures);
    }

    static readonly TimeSpan s_startLimit = TimeSpan.FromSeconds(20);

    /// <summary>Most a start may allocate: far above what a start on a sound folder takes (under 2 MB).</summary>
    public const long StartAllocationBound = 64L << 20;

    /// <summary>Plants <paramref name="plant"/> at <paramref name="name"/>, plays the start twice;
    /// null when the trial survived, else what went wrong.</summary>
    public static string? RunOne(Plant plant, string name, bool cleanStartFirst = false)
    {
        string root = Path.Combine(Path.GetTempPath(), "knotloom-hostile-" + Guid.NewGuid().ToString("N"));
        string data = Path.Combine(root, "data"), outside = Path.Combine(root, "outside");
        Directory.CreateDirectory(data);
        Directory.CreateDirectory(outside);
        try
        {
            if (cleanStartFirst && Start(data) is string early) return "a start on a sound folder failed: " + early;
            string victim = Path.Combine(outside, "victim");
            File.WriteAllText(victim, "{\"pending\": [], \"not\": \"yours\"}");
            Directory.CreateDirectory(Path.Combine(outside, "folder"));
            File.WriteAllText(Path.Combine(outside, "folder", "endless-0000000001.json"), "not a level, and not yours");
            File.WriteAllText(Path.Combine(outside, "folder", "icon_0.png"), "not yours");
            string? why = PlantAt(plant, data, name, outside);
            if (why != null) return null; // this system cannot make the plant (no FIFOs, no links): nothing to try
            var before = Snapshot(outside);
            for (int start = 0; start < 2; start++)
            {
                if (Start(data) is string fault) return $"start {start + 1}: {fault}";
                var after = Snapshot(outside);
                if (Differ(before, after) is string changed) return $"start {start + 1} changed the outside folder: {changed}";
            }
            return null;
        }
        finally
        {
            ForceRemove(root);
        }
    }

    /// <summary>The game's start on <paramref name="data"/>, on a thread of its own so a block shows as a time-out.</summary>
    static string? Start(string data)
    {
        string? fault = null;
        long allocated = 0;
        var thread = new Thread(() =>
        {
            long first = GC.GetAllocatedBytesForCurrentThread();
            try { fault = StartSteps(data); }
            catch (Exception e) { fault = "escaped: " + e.GetType().Name + ": " + e.Message; }
            allocated = GC.GetAllocatedBytesForCurrentThread() - first;
        }) { IsBackground = true };
        thread.Start();
        if (!thread.Join(s_startLimit)) return $"did not finish within {s_startLimit.TotalSeconds} s (blocked)";
        if (allocated > StartAllocationBound) return $"allocated {allocated >> 20} MB, more than the {StartAllocationBound >> 20} MB bound";
        return fault;
    }

    static string? StartSteps(string data)
    {
        if (!DataFolderLock.TryAcquire(data, out var held, out string? busy)) return "the lock was refused with no other copy: " + busy;
        using (held)
        {
            if (!held.IsHeld) return "the folder was not locked: " + held.WhyNotHeld;
            if (DataFolderLock.TryAcquire(data, out var twin, out _))
            {
                twin.Dispose();
                return "a second copy was let in";
            }
            var store = new ProtectedPrefs(data);
            store.SetInt("LEVEL", store.GetInt("LEVEL") + 1);
            store.SetString("WINDOW_SIZE", "540x960");

            AnalyticsService.Reset();
            AnalyticsService.FolderOverride = data;
            AnalyticsService.SetAnalyticsCollectionEnabled(true);
            AnalyticsService.MaxFileBytes = 300;
            for (int i = 0; i < 8; i++) AnalyticsService.LogEvent("V_3_LEVEL_PLAY_" + i);
            AnalyticsService.Reset();

            // The icons and the pending reminders as the game makes them at start.
            try
            {
                GuardedFile.CreateFolder(data, "icons");
                if (GuardedFile.KindOf(data, "icons/icon_0.png") == FileKind.Missing)
                    using (var icon = GuardedFile.CreateNew(data, "icons/icon_0.png")) icon.Write("png"u8);
            }
            catch (IOException) { }
            var scheduler = new LocalNotificationScheduler(Path.Combine(data, "notifications.json"), TimeProvider.System, new NoDesktopNotifier(), Path.Combine(data, "icons"));
            scheduler.Initialize(cancelAllPending: true);
            scheduler.ScheduleOneShot("t", "b", TimeSpan.FromHours(1), "icon_0", "icon_1", "");

            // The endless queue: every file read, the broken ones removed, the rules stamp kept.
            try
            {
                foreach (var (file, _) in GuardedFile.List(data, "endless", "endless-*.json"))
                {
                    try { GuardedFile.ReadAllText(data, "endless/" + file, FileBounds.Level); }
                    catch (IOException) { GuardedFile.Delete(data, "endless/" + file); }
                }
                if (GuardedFile.KindOf(data, "endless/.rules") == FileKind.Regular) GuardedFile.ReadAllText(data, "endless/.rules", FileBounds.Stamp);
            }
            catch (IOException) { }
        }
        return null;
    }

    /// <summary>Null when planted; else why this system cannot make it.</summary>
    static string? PlantAt(Plant plant, string data, string name, string outside)
    {
        string at = Path.Combine(data, name);
        Directory.CreateDirectory(Path.GetDirectoryName(at)!);
        string victim = Path.Combine(outside, "victim");
        try
        {
            switch (plant)
            {
                case Plant.LinkToFile: File.CreateSymbolicLink(at, victim); break;
                case Plant.DanglingLink: File.CreateSymbolicLink(at, Path.Combine(outside, "made-through-the-link")); break;
                case Plant.LinkToFolder: Directory.CreateSymbolicLink(at, Path.Combine(outside, "folder")); break;
                case Plant.HardLink: return Native.Link(victim, at) ? null : "no hard links here";
                case Plant.Pipe: return Native.MakePipe(at) ? null : "no pipes here";
                case Plant.LinkToZero: File.CreateSymbolicLink(at, "/dev/zero"); break;
                case Plant.LinkToRandom: File.CreateSymbolicLink(at, "/dev/urandom"); break;
                case Plant.Oversize:
                    using (var big = File.Create(at)) big.SetLength(3L << 30); // sparse: three gigabytes that take no disk
                    break;
                case Plant.Folder: Directory.CreateDirectory(at); break;
            }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or PlatformNotSupportedException)
        {
            return e.Message;
        }
    }

    static Dictionary<string, string> Snapshot(string folder)
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var entry in Directory.EnumerateFileSystemEntries(folder, "*", SearchOption.AllDirectories))
        {
            string rel = Path.GetRelativePath(folder, entry);
            var info = new FileInfo(entry);
            map[rel] = Directory.Exists(entry) ? "folder" : Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(entry))) + " " + info.UnixFileMode;
        }
        return map;
    }

    static string? Differ(Dictionary<string, string> before, Dictionary<string, string> after)
    {
        foreach (var (name, hash) in before)
            if (!after.TryGetValue(name, out var now)) return name + " was deleted";
            else if (now != hash) return name + " was written";
        foreach (var name in after.Keys)
            if (!before.ContainsKey(name)) return name + " was created";
        return null;
    }

    static void ForceRemove(string root)
    {
        try { Directory.Delete(root, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Debug.WriteLine(e.Message); }
    }
}
