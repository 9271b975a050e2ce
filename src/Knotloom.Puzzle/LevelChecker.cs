using Knotloom.Files;
namespace Knotloom.Puzzle;

/// <summary>Plays a level's recorded solution for real (scene, physics) and says whether it wins.</summary>
public interface ILevelReplay
{
    ReplayResult Replay(LevelData level, string file);
}

/// <summary>The outcome of a replay: won after so many seconds of game time, or the fault.</summary>
public sealed record ReplayResult(bool Won, float WonAfterSeconds, string? Fault = null);

/// <summary>One level's verdict, printed as one line.</summary>
public sealed record LevelReport(string Name, string? Fault, int Moves, int Fewest, ReplayResult? Replay, LevelData? Level)
{
    public bool Ok => Fault == null;

    /// <summary>States the exhaustive search visited before it found the fewest moves.</summary>
    public int States { get; init; }

    /// <summary>Moves at the first step that keep a fewest-move solution open.</summary>
    public int FirstChoices { get; init; }

    public string Line
    {
        get
        {
            if (!Ok) return $"{Name} FAIL {Fault}";
            string line = $"{Name} ok moves={Moves} fewest={Fewest} states={States} first-choices={FirstChoices}";
            if (Replay != null) line += FormattableString.Invariant($" won-after={Replay.WonAfterSeconds:0.0}s");
            return line;
        }
    }
}

/// <summary>
/// Validates each level file, proves it solvable and finds its fewest moves, checks that the
/// recorded solution wins under the puzzle rules in that many moves (and that the tutorial shows its first move),
/// then, when a replay is plugged in, plays the solution for real.
/// </summary>
public sealed class LevelChecker(PuzzleRules? rules = null, ILevelReplay? replay = null, int stateCap = PuzzleSolver.DefaultStateCap)
{
    readonly PuzzleRules _rules = rules ?? PuzzleRules.Default;

    /// <summary>Checks every level file of a folder, then the list rules. The levels are independent
    /// (a replay steps a world of its own), so they are checked side by side.</summary>
    public IReadOnlyList<LevelReport> CheckFolder(string directory)
    {
        var files = LevelLoader.LevelFiles(directory).ToList();
        var reports = files.AsParallel().AsOrdered().Select(Check).ToList();
        return CheckList(reports);
    }

    /// <summary>Adds the list-wide faults (<see cref="LevelSet"/>) to the reports of levels that pass on their own.</summary>
    public IReadOnlyList<LevelReport> CheckList(IReadOnlyList<LevelReport> reports)
    {
        var listed = reports.Where(r => r.Ok && r.Level != null).Select(r => new ListedLevel(r.Name, r.Level!, r.Fewest)).ToList();
        var faults = LevelSet.Check(listed, _rules).ToLookup(f => f.Name, f => f.Fault);
        return reports.Select(r => r.Ok && faults.Contains(r.Name) ? r with { Fault = string.Join("; ", faults[r.Name]) } : r).ToList();
    }

    public LevelReport Check(string file)
    {
        string name = Path.GetFileNameWithoutExtension(file);
        LevelData level;
        try
        {
            level = LevelLoader.Parse(GuardedFile.ReadAllText(file, FileBounds.Level), Path.GetFileName(file), _rules);
        }
        catch (LevelLoadException e) { return new LevelReport(name, e.Fault, 0, 0, null, null); }
        catch (IOException e) { return new LevelReport(name, $"cannot be read: {e.Message}", 0, 0, null, null); }

        int moves = level.Solution.Count;
        if (level.Tutorial is { } t && new MoveData(t.Pin, t.Hole) != level.Solution[0])
            return new LevelReport(name, $"the tutorial shows {new MoveData(t.Pin, t.Hole)} but the solution starts with {level.Solution[0]}", moves, 0, null, level);

        var solved = PuzzleSolver.Solve(new PuzzleBoard(level, _rules), stateCap);
        if (solved.Status == SolveStatus.Unsolvable)
            return new LevelReport(name, $"unsolvable ({solved.States} states reachable, none clears the board)", moves, 0, null, level);
        if (solved.Status == SolveStatus.TooHard)
            return new LevelReport(name, $"too hard to prove: no win within {solved.States} states", moves, 0, null, level);

        var played = PuzzleSolver.Verify(level, level.Solution, _rules);
        if (!played.Won)
            return new LevelReport(name, $"the recorded solution does not win: {played.Fault}", moves, solved.Fewest, null, level);
        // Hints start from the recorded solution as a shortest path, and the level list is ordered
        // by it: a longer one would promise a depth the level does not have.
        if (moves != solved.Fewest)
            return new LevelReport(name, $"the recorded solution takes {moves} moves, but {solved.Fewest} win it", moves, solved.Fewest, null, level)
                { States = solved.States };

        int choices = PuzzleSolver.FirstMovesKeepingShortest(level, solved.Fewest, _rules);
        if (replay == null) return new LevelReport(name, null, moves, solved.Fewest, null, level) { States = solved.States, FirstChoices = choices };
        var real = replay.Replay(level, file);
        return (real.Won
            ? new LevelReport(name, null, moves, solved.Fewest, real, level)
            : new LevelReport(name, $"the replay does not win: {real.Fault ?? "no win"}", moves, solved.Fewest, real, level))
            with { States = solved.States, FirstChoices = choices };
    }
}
