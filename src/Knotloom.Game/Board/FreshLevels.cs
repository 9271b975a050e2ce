using System.Globalization;
using Knotloom.Engine;
using Knotloom.Files;
using Knotloom.Puzzle;
using Knotloom.Game.Foundation;
using Knotloom.Game.Levels;

namespace Knotloom.Game.Board;

/// <summary>
/// New levels after the last one of the list. A worker (<see cref="IFreshLevelWorker"/>) makes
/// levels from seeds while the player plays, proves each with the checker and its physics replay
/// (<see cref="FreshLevelProof"/>) and writes the ones that pass into the data folder's "endless"
/// folder; past the end of the list the level manager plays them there in seed order. With none
/// ready, the setting off or a designer's own list, it replays a random level of the list as before,
/// so the game never waits for one.
/// </summary>
public static class FreshLevels
{
    /// <summary>What this keeps for one world.</summary>
    sealed class PerWorld
    {
        public IFreshLevelWorker? Worker { get; set; }
    }

    static PerWorld State => World.Current.Services.Get<PerWorld>();

    /// <summary>The level reference of a fresh level starts with this; the seed follows.</summary>
    public const string KeyPrefix = "endless-";

    /// <summary>Levels kept ready ahead of the player.</summary>
    public const int QueueTarget = 4;

    /// <summary>The worker starts this many levels before the end of the list, so the first
    /// fresh levels are ready by the time the player gets there.</summary>
    public const int LeadLevels = 10;

    /// <summary>The list's last levels the fresh ones are made like.</summary>
    public const int TopLevels = 10;

    /// <summary>Does the work; null (tests, tools) makes no levels, so nothing is ever started by accident.</summary>
    public static IFreshLevelWorker? Worker { get => State.Worker; set => State.Worker = value; }

    /// <summary>The setting "New levels after the last one"; on unless the player turned it off.</summary>
    public static bool Enabled
    {
        get => UtilGame.GetBool(UtilGame.FreshLevelsKey, true);
        set => UtilGame.SetBool(UtilGame.FreshLevelsKey, value);
    }

    /// <summary>The proven levels' folder, inside the data folder.</summary>
    public static string Folder => Path.Combine(ProtectedPrefs.Shared.Folder, FolderName);

    /// <summary>The folder's name in the data folder. Every file here is reached through the data
    /// folder and this name, so a link planted for the folder, or for a file in it, is never followed.</summary>
    public const string FolderName = "endless";

    static string DataFolder => ProtectedPrefs.Shared.Folder;

    static string NameOf(string file) => FolderName + "/" + file;

    /// <summary>Fresh levels follow the shipped list only: a designer's folder ends where it ends.</summary>
    public static bool FollowsThisList => string.Equals(Path.GetFullPath(LevelBuilder.Directory), Path.GetFullPath(LevelCatalog.DefaultDirectory), StringComparison.Ordinal);

    public static string KeyOf(int seed) => KeyPrefix + seed.ToString("D10", CultureInfo.InvariantCulture);

    public static bool IsFreshKey(string key) =>
        key.StartsWith(KeyPrefix, StringComparison.Ordinal) && key.Length > KeyPrefix.Length && key.AsSpan(KeyPrefix.Length).IndexOfAnyExceptInRange('0', '9') < 0;

    public static string FileOf(string key) => Path.Combine(Folder, key + ".json");

    /// <summary>The fresh level in play past the list, kept so a restart of the program resumes it.</summary>
    public static string? InPlay
    {
        get
        {
            string key = UtilGame.GetString(UtilGame.FreshLevelInPlayKey, "");
            return IsFreshKey(key) ? key : null;
        }
        set => UtilGame.SetString(UtilGame.FreshLevelInPlayKey, value ?? "");
    }

    /// <summary>The fresh level to play past the end of the list, or null for a random replay.
    /// <paramref name="resume"/> keeps the level in play when its file is still good (the game
    /// started again, the level restarted); otherwise that level is done with and the next ready
    /// one is taken.</summary>
    public static string? Pick(bool resume)
    {
        if (!Enabled || !FollowsThisList) return null;
        ForgetStale();
        var current = InPlay;
        if (current != null)
        {
            if (resume && Loads(current)) return current;
            Discard(current);
        }
        var ready = Ready();
        var next = ready.FirstOrDefault();
        InPlay = next;
        Log.Info(next != null ? $"FreshLevels: playing the new level {next} ({ready.Count - 1} more ready)."
                              : "FreshLevels: no new level is ready.");
        return next;
    }

    /// <summary>The proven levels in seed order. A file that does not load is removed with a log
    /// line: it is ours to make again, and a player can do nothing about it.</summary>
    public static List<string> Ready()
    {
        var keys = new List<string>();
        List<(string Name, FileKind Kind)> files;
        try { files = GuardedFile.List(DataFolder, FolderName, KeyPrefix + "*.json"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"FreshLevels: cannot list {Folder}: {e.Message}");
            return keys;
        }
        foreach (var (file, _) in files)
        {
            string key = Path.GetFileNameWithoutExtension(file);
            if (!IsFreshKey(key)) continue;
            if (Loads(key)) keys.Add(key);
            else Discard(key);
        }
        return keys;
    }

    static bool Loads(string key)
    {
        string text;
        try { text = GuardedFile.ReadAllText(DataFolder, NameOf(key + ".json"), FileBounds.Level); }
        catch (FileNotFoundException) { return false; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"FreshLevels: skipped a new level that cannot be read: {e.Message}.");
            return false;
        }
        try
        {
            LevelLoader.Parse(text, key + ".json");
            return true;
        }
        catch (LevelLoadException e)
        {
            Log.Warn($"FreshLevels: skipped a new level that does not load: {e.Message}");
            return false;
        }
    }

    /// <summary>Removes a fresh level's file (the level was won, or its file is broken).</summary>
    public static void Discard(string key)
    {
        if (!IsFreshKey(key)) return;
        // Through the data folder: with the folder a link, this refuses rather than delete outside it.
        try { GuardedFile.Delete(DataFolder, NameOf(key + ".json")); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warn($"FreshLevels: cannot remove {key}.json: {e.Message}"); }
    }

    /// <summary>Beside the levels: the rules they were proven under.</summary>
    public static string RulesFile => Path.Combine(Folder, RulesFileName);

    const string RulesFileName = ".rules";

    /// <summary>The rules' lengths a proof depends on, as the rules file holds them.</summary>
    public static string RulesStamp { get; } = Stamp(PuzzleRules.Default);

    static string Stamp(PuzzleRules r) => string.Create(CultureInfo.InvariantCulture,
        $"reach {r.Reach} hold {r.HoldRadius} lift {r.LiftHeight} target {r.TargetReach} refuse {r.RefuseLength} rope {r.RopeRadius} pin {r.PinRadius} column {r.ColumnRadius} contact {r.ContactDistance}\n");

    /// <summary>Levels proven under other rules (an earlier version's drag reached less far than
    /// its proofs assumed) may be won in fewer moves than their recorded solution, which hints
    /// take for a shortest path: they are removed, to be made again under these rules, and the
    /// folder is marked with them. A folder already marked is left alone.</summary>
    public static void ForgetStale()
    {
        string name = NameOf(RulesFileName);
        try
        {
            var kind = GuardedFile.KindOf(DataFolder, FolderName);
            if (kind == FileKind.Missing) return;
            if (kind != FileKind.Directory) throw new RefusedFileException($"\"{FolderName}\" is not a folder (a link or a file); it is not followed");
            var stampKind = GuardedFile.KindOf(DataFolder, name);
            if (stampKind == FileKind.Regular && GuardedFile.ReadAllText(DataFolder, name, FileBounds.Stamp) == RulesStamp) return;
            int removed = 0;
            foreach (var (level, _) in GuardedFile.List(DataFolder, FolderName, KeyPrefix + "*.json"))
            {
                string key = Path.GetFileNameWithoutExtension(level);
                if (!IsFreshKey(key)) continue;
                Discard(key);
                removed++;
            }
            if (removed > 0) Log.Info($"FreshLevels: {removed} new levels were proven under other rules; they will be made again.");
            // Whatever stood there (a link, a pipe) is removed as a name, never written through.
            if (stampKind != FileKind.Missing) GuardedFile.Delete(DataFolder, name);
            using var stamp = GuardedFile.CreateNew(DataFolder, name);
            stamp.Write(System.Text.Encoding.UTF8.GetBytes(RulesStamp));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"FreshLevels: cannot mark {Folder} with the rules: {e.Message}");
        }
    }

    /// <summary>Starts the worker when the player is near or past the end of the list and fewer
    /// than <see cref="QueueTarget"/> levels are ready. Each run gets seeds no run had before.</summary>
    public static void Refill(int currentLevel, int listCount)
    {
        var worker = Worker;
        if (worker == null || worker.IsRunning || worker.HasGivenUp) return;
        if (!Enabled || !FollowsThisList || listCount == 0 || currentLevel < listCount - LeadLevels) return;
        int missing = QueueTarget - Ready().Count;
        if (missing <= 0) return;
        int seed = NextSeed(missing);
        try { GuardedFile.CreateFolder(DataFolder, FolderName); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"FreshLevels: cannot make {Folder}: {e.Message}; levels are replayed instead.");
            return;
        }
        ForgetStale();
        ClearLeftovers();
        worker.Start(Folder, seed, missing);
    }

    /// <summary>What a worker killed mid-proof leaves: its scratch folder and half-written file.
    /// The game never reads them; only while no worker runs are they safe to remove.</summary>
    static void ClearLeftovers()
    {
        try
        {
            foreach (var (dir, _) in GuardedFile.List(DataFolder, FolderName, ".proving-*")) GuardedFile.DeleteTree(DataFolder, NameOf(dir));
            foreach (var (file, _) in GuardedFile.List(DataFolder, FolderName, "." + KeyPrefix + "*.part")) GuardedFile.Delete(DataFolder, NameOf(file));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warn($"FreshLevels: cannot tidy {Folder}: {e.Message}"); }
    }

    /// <summary>The first of <paramref name="count"/> seeds to hand out. A player's first seed is
    /// drawn at random, so two players meet different levels; a seed handed to a run that was cut
    /// short is not handed out again, there are plenty.</summary>
    static int NextSeed(int count)
    {
        int seed = UtilGame.GetInt(UtilGame.FreshSeedKey, -1);
        if (seed < 0 || seed > int.MaxValue - 1_000_000) seed = Rand.Range(0, 1_000_000_000);
        UtilGame.SetInt(UtilGame.FreshSeedKey, seed + count);
        return seed;
    }

    /// <summary>What the fresh levels are made like: the shipped list's last <see cref="TopLevels"/>
    /// levels. Null when the list cannot be read.</summary>
    public static SparseTarget? ShippedTarget()
    {
        var top = new List<LevelData>();
        foreach (var file in LevelLoader.LevelFiles(LevelCatalog.DefaultDirectory).TakeLast(TopLevels))
            if (LevelLoader.TryLoad(file, out var level, out _)) top.Add(level!);
        return top.Count == 0 ? null : FreshLevelMaker.TargetFor(top);
    }
}
