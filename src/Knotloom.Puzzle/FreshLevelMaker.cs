namespace Knotloom.Puzzle;

/// <summary>
/// New levels for after the last one of the list, each made from a seed alone, so one seed always
/// gives the same level. With parents in the target (the list's top levels) a level is walked away
/// from one of them (<see cref="SparseClimb.Walk"/>) until it is as unlike all of them as two
/// levels of the list must be; without, it is a sparse climb from a random layout
/// (<see cref="SparseClimb"/>), which seldom reaches the top of the ramp.
/// </summary>
public static class FreshLevelMaker
{
    /// <summary>Climbs or walks tried per seed before the seed is given up; each draws from a random of its own.</summary>
    public const int Attempts = 6;

    /// <summary>Steps per walk. Most walks end within a hundred; the few that wander cost more than
    /// starting again from another parent does.</summary>
    public const int Steps = 200;

    /// <summary>The search's state cap per step, a third of the hints' own: a walk kept to small
    /// searches stays quick, and so do the hints on the levels it makes.</summary>
    public const int StateCap = 500_000;

    /// <summary>The kind of level the top of the ramp holds: the ranges of ropes, columns, static
    /// pins, obstacles and locks of <paramref name="top"/> (the list's last levels) and their
    /// fewest-move window, each level's recorded solution standing for its fewest moves; the
    /// levels themselves are the walks' parents.</summary>
    public static SparseTarget TargetFor(IReadOnlyList<LevelData> top)
    {
        if (top.Count == 0) throw new ArgumentException("the top of the ramp needs at least one level", nameof(top));
        // The climb lays out 1 to 12 ropes on the lattice; a list may hold larger designer boards.
        int Ropes(LevelData l) => Math.Clamp(l.Ropes.Count, 2, LevelData.MaxRopes);
        return new SparseTarget("fresh",
            top.Min(Ropes), top.Max(Ropes),
            top.Min(l => l.Columns.Count), top.Max(l => l.Columns.Count),
            top.Min(l => l.StaticPins.Count), top.Max(l => l.StaticPins.Count),
            top.Min(l => l.Obstacles.Count), top.Max(l => l.Obstacles.Count),
            1, 2,
            top.Min(l => l.Solution.Count), top.Max(l => l.Solution.Count),
            Steps, StateCap)
        {
            MaxLocks = top.Max(l => l.Locks.Count),
            Parents = top,
        };
    }

    /// <summary>The level of <paramref name="seed"/>, with its fewest-move solution recorded; null
    /// when none of the seed's attempts reached <see cref="SparseTarget.MinMoves"/>.</summary>
    public static LevelData? Make(int seed, SparseTarget target) => Candidates(seed, target).FirstOrDefault();

    /// <summary>The levels of the seed's attempts that reach <see cref="SparseTarget.MinMoves"/>, in
    /// attempt order, made as they are asked for: the first is the seed's level, the later ones
    /// stand in when the physics replay refuses it. <paramref name="cost"/> gathers what the
    /// walks spent.</summary>
    public static IEnumerable<LevelData> Candidates(int seed, SparseTarget target, WalkCost? cost = null)
    {
        var kin = target.Parents.Select(LevelSet.Footprint.Of).ToList();
        for (int attempt = 0; attempt < Attempts; attempt++)
        {
            var rng = new Random(AttemptSeed(seed, attempt));
            var (level, fewest) = target.Parents.Count > 0
                ? SparseClimb.Walk(target.Parents[rng.Next(target.Parents.Count)], target, rng, kin, LevelSet.MaxSharedRopes, cost)
                : SparseClimb.Climb(target, rng);
            if (level != null && fewest >= target.MinMoves) yield return level;
        }
    }

    /// <summary>The level with its recorded solution, then with up to <paramref name="more"/> of its
    /// other fewest-move solutions that keep clear of the thresholds: a replay that refuses one
    /// order of moves may win with another.</summary>
    public static IEnumerable<LevelData> WithOtherSolutions(LevelData level, int more)
    {
        yield return level;
        var board = new PuzzleBoard(level);
        int given = 0;
        foreach (var solution in PuzzleSolver.ShortestSolutions(level, level.Solution.Count))
        {
            if (given == more) yield break;
            if (solution.SequenceEqual(level.Solution) || !LayoutRules.Robust(board, solution)) continue;
            given++;
            yield return level with { Solution = solution };
        }
    }

    // A fixed mix (not System.HashCode, which is salted per process), so the seed means the same level everywhere.
    static int AttemptSeed(int seed, int attempt) => unchecked((int)((uint)seed * 2_654_435_761u) ^ (attempt * 40_503));
}
