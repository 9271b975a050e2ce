using Knotloom.Puzzle;

/// <summary>
/// Proves levels again under the current rules and records a fewest-move solution in each:
/// after the rules change (the drag's reach grew from 3.1 to 3.2) a recorded solution may be
/// longer than the level's true fewest. Among the fewest-move solutions the first whose every
/// step keeps clear of the thresholds (<see cref="LayoutRules.Robust"/>) and that does not end
/// by clearing most of the board at once is taken; a level with a
/// tutorial keeps the tutorial's move first when a fewest-move solution starts with it, and
/// otherwise the tutorial moves to the new first move. Files are written to --out under their
/// own names, with one line each in resolve.tsv (name, ropes, holes, fewest before and after, states).
///   --resolve DIR --out DIR [--state-cap N]
/// </summary>
static class Resolve
{
    /// <summary>How many fewest-move solutions are looked through for a robust one.</summary>
    const int Tries = 64;

    public static int StateCap = PuzzleSolver.DefaultStateCap;

    public static int Run(string from, string outDir)
    {
        Directory.CreateDirectory(outDir);
        var files = Directory.GetFiles(from, "*.json").Order(StringComparer.Ordinal).ToList();
        var lines = new string?[files.Count];
        int failed = 0;
        Parallel.For(0, files.Count, new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount }, i =>
        {
            string name = Path.GetFileNameWithoutExtension(files[i]);
            if (!LevelLoader.TryLoad(files[i], out var level, out var error) || level == null)
            {
                Console.WriteLine($"{name} does not load: {error}");
                Interlocked.Increment(ref failed);
                return;
            }
            var solved = PuzzleSolver.Solve(level, stateCap: StateCap);
            if (solved.Status != SolveStatus.Solved)
            {
                Console.WriteLine($"{name} {solved.Status} after {solved.States} states (was {level.Solution.Count} moves)");
                lines[i] = $"{name}\t{level.Ropes.Count}\t{level.Holes.Count}\t{level.Solution.Count}\t-1\t{solved.States}";
                Interlocked.Increment(ref failed);
                return;
            }
            var (fixedLevel, robust) = Record(level, solved);
            File.WriteAllText(Path.Combine(outDir, name + ".json"), LevelWriter.Write(fixedLevel));
            lines[i] = $"{name}\t{level.Ropes.Count}\t{level.Holes.Count}\t{level.Solution.Count}\t{solved.Fewest}\t{solved.States}";
            Console.WriteLine($"{name} ropes={level.Ropes.Count} holes={level.Holes.Count} {level.Solution.Count} -> {solved.Fewest} " +
                              $"states={solved.States}{(robust ? "" : " (no robust fewest-move solution found)")}");
        });
        File.WriteAllLines(Path.Combine(outDir, "resolve.tsv"), lines.Where(l => l != null)!);
        return failed == 0 ? 0 : 1;
    }

    /// <summary>The level with a fewest-move solution recorded (and its tutorial, if any, on its
    /// first move), and whether that solution is robust.</summary>
    public static (LevelData Level, bool Robust) Record(LevelData level, SolveResult solved)
    {
        var board = new PuzzleBoard(level);
        // A recorded solution that is still a fewest-move one stays: the physics replay has played it.
        if (level.Solution.Count == solved.Fewest && PuzzleSolver.Verify(level, level.Solution).Won &&
            (solved.Fewest == 1 || LevelSet.OneMoveSweep(level) == null))
            return (level, LayoutRules.Robust(board, level.Solution));
        var hint = level.Tutorial is { } t ? new MoveData(t.Pin, t.Hole) : (MoveData?)null;
        // A solution that ends by clearing most of the board in one move breaks a list rule
        // (LevelSet.OneMoveSweep); another of the same length may not.
        // (The one-move lessons are sweeps by nature.)
        bool Fits(IReadOnlyList<MoveData> moves) => (hint == null || moves[0] == hint) &&
                                                     (solved.Fewest == 1 || LevelSet.OneMoveSweep(level with { Solution = [.. moves] }) == null);
        if (Fits(solved.Moves) && LayoutRules.Robust(board, solved.Moves)) return (With(level, solved.Moves), true);

        IReadOnlyList<MoveData>? fallback = Fits(solved.Moves) ? solved.Moves : null;
        foreach (var moves in PuzzleSolver.ShortestSolutions(level, solved.Fewest).Take(Tries))
        {
            if (!Fits(moves)) continue;
            if (LayoutRules.Robust(board, moves)) return (With(level, moves), true);
            fallback ??= moves;
        }
        return (With(level, fallback ?? solved.Moves), false);
    }

    static LevelData With(LevelData level, IReadOnlyList<MoveData> moves)
    {
        // The hand shows the first move of the recorded solution.
        var tutorial = level.Tutorial is { } t && (t.Pin != moves[0].Pin || t.Hole != moves[0].Hole)
            ? t with { Pin = moves[0].Pin, Hole = moves[0].Hole }
            : level.Tutorial;
        return level with { Solution = [.. moves], Tutorial = tutorial };
    }
}
