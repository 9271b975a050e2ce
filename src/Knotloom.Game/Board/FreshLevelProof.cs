using System.Diagnostics;
using System.Text;
using Knotloom.Files;
using Knotloom.Game.Skins.Art;
using Knotloom.Puzzle;

namespace Knotloom.Game.Board;

/// <summary>
/// Makes the level of one seed and puts it through the checker as a shipped level is checked:
/// it must load, be solvable with its fewest moves proven, have a recorded solution of exactly
/// that many moves that wins under the rules, and win the physics replay. Only then is it
/// written where the game takes fresh levels from, under a name that appears in one step, so
/// the game never reads half a file.
/// </summary>
public static class FreshLevelProof
{
    /// <summary>Makes, checks and (when it passes) places the level of <paramref name="seed"/> in
    /// <paramref name="folder"/>. The report carries the fault of a level that was refused.
    /// A level the replay refuses is tried with a few of its other fewest-move solutions, then the
    /// seed's next attempt is; all of it follows from the seed, so the outcome does too.
    /// <paramref name="lastCheck"/> (the drag check, in the worker) has the last word on a level
    /// that passed everything else: it names a fault, or null; <paramref name="cost"/> gathers the
    /// time of each stage.</summary>
    public static LevelReport Prove(int seed, SparseTarget target, string folder, ILevelReplay replay, int stateCap = PuzzleSolver.DefaultStateCap,
        Func<LevelData, string?>? lastCheck = null, ProofCost? cost = null)
    {
        string key = FreshLevels.KeyOf(seed);
        cost ??= new ProofCost();
        var timed = new TimedReplay(replay, cost);
        LevelReport? refused = null;
        var clock = Stopwatch.StartNew();
        foreach (var candidate in FreshLevelMaker.Candidates(seed, target, cost.Walk))
        {
            cost.Making += clock.Elapsed;
            foreach (var level in FreshLevelMaker.WithOtherSolutions(candidate, OtherSolutions))
            {
                clock.Restart();
                var report = Prove(key, level, folder, timed, stateCap, lastCheck, cost);
                cost.Checking += clock.Elapsed;
                if (report.Ok) return report;
                refused = report;
                // Another order of the same moves only helps where the physics disagreed.
                if (report.Replay == null || report.Replay.Won) break;
            }
            clock.Restart();
        }
        cost.Making += clock.Elapsed;
        return refused ?? new LevelReport(key, $"no attempt of this seed reached {target.MinMoves} moves", 0, 0, null, null);
    }

    /// <summary>Other fewest-move solutions tried when the replay refuses a level's recorded one.</summary>
    public const int OtherSolutions = 3;

    /// <summary>Checks <paramref name="level"/> and places it as <paramref name="key"/> when it passes.</summary>
    public static LevelReport Prove(string key, LevelData level, string folder, ILevelReplay replay, int stateCap = PuzzleSolver.DefaultStateCap,
        Func<LevelData, string?>? lastCheck = null, ProofCost? cost = null)
    {
        // Every file is reached from the folder that holds the levels' folder, so the levels' folder
        // being a link (or one planted in it) is refused, never followed.
        string full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
        string root = Path.GetDirectoryName(full) ?? full;
        string levels = Path.GetFileName(full);
        // The replay plays a level reference of a folder: the level alone, as level 1 of a scratch folder.
        string scratchName = levels + "/.proving-" + key;
        string scratch = Path.Combine(folder, ".proving-" + key);
        string text = LevelWriter.Write(level);
        try
        {
            GuardedFile.DeleteTree(root, scratchName); // left by a run that was killed
            GuardedFile.CreateFolder(root, scratchName);
            string file = Path.Combine(scratch, "level-001.json");
            Write(root, scratchName + "/level-001.json", text);
            var report = new LevelChecker(PuzzleRules.Default, replay, stateCap).Check(file) with { Name = key };
            if (report.Ok && report.Moves != report.Fewest)
                report = report with { Fault = $"the recorded solution takes {report.Moves} moves, the fewest are {report.Fewest}" };
            if (report.Ok && RopeColours.Alike(level) is { } alike) report = report with { Fault = alike };
            if (report.Ok && lastCheck != null)
            {
                var clock = Stopwatch.StartNew();
                string? fault = lastCheck(level);
                if (cost != null) cost.LastCheck += clock.Elapsed;
                if (fault != null) report = report with { Fault = fault };
            }
            if (!report.Ok) return report;
            string part = levels + "/." + key + ".part";
            GuardedFile.Delete(root, part);
            Write(root, part, text);
            if (!GuardedFile.TryPlaceNew(root, part, levels + "/" + key + ".json"))
                GuardedFile.Delete(root, part); // made before by another run: the same seed is the same level
            return report;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new LevelReport(key, "cannot be written: " + e.Message, level.Solution.Count, 0, null, level);
        }
        finally
        {
            try { GuardedFile.DeleteTree(root, scratchName); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    /// <summary>The replay, timed.</summary>
    sealed class TimedReplay(ILevelReplay inner, ProofCost cost) : ILevelReplay
    {
        public ReplayResult Replay(LevelData level, string file)
        {
            var clock = Stopwatch.StartNew();
            try { return inner.Replay(level, file); }
            finally { cost.Replay += clock.Elapsed; }
        }
    }

    static void Write(string root, string name, string text)
    {
        using var file = GuardedFile.CreateNew(root, name);
        file.Write(Encoding.UTF8.GetBytes(text));
    }
}

/// <summary>Where a proof's time went: making the level (the walk's searches), checking it (the
/// checker's own search, the replay within it), the replay alone and the last check.</summary>
public sealed class ProofCost
{
    public WalkCost Walk { get; } = new();
    public TimeSpan Making, Checking, Replay, LastCheck;

    public void Add(ProofCost other)
    {
        Walk.Add(other.Walk);
        Making += other.Making; Checking += other.Checking; Replay += other.Replay; LastCheck += other.LastCheck;
    }
}
