using Knotloom.Puzzle;

/// <summary>Random layouts from fixed seeds, judged by the solver.</summary>
static class Generator
{
    /// <summary>Restarts run side by side per round.</summary>
    public static int Batch = 60;
    const int StateCap = 250_000;

    public static LevelData? Find(int number, Slot slot, int tries) =>
        Restarts.Find(number * 1_000_003, tries, Batch, slot.MinMoves, int.MaxValue, rng => Climb(slot, rng));

    /// <summary>Starts from a random readable layout and re-lays one rope at a time, keeping a
    /// change when the fewest-move count does not drop, until the count fits the slot.</summary>
    static (LevelData?, int) Climb(Slot slot, Random rng)
    {
        var cur = Layout.Propose(slot, rng);
        int score = cur == null ? -1 : Score(cur.Build(), slot);
        if (cur == null || score < 0) return (null, -1);
        int steps = slot.MinMoves <= 2 ? 0 : 40 + 12 * slot.MinMoves;
        for (int step = 0; step < steps && score < slot.MinMoves; step++)
        {
            var next = cur.Mutate(rng);
            if (next == null) continue;
            int s = Score(next.Build(), slot);
            if (s >= score && s <= slot.MaxMoves) { cur = next; score = s; }
        }
        return score <= slot.MaxMoves ? (cur.Build(), score) : (null, -1);
    }

    /// <summary>The fewest-move count of a layout fit to ship, or -1.</summary>
    static int Score(LevelData level, Slot slot)
    {
        var board = new PuzzleBoard(level);
        var pins = board.Start();
        for (int r = 0; r < level.Ropes.Count; r++) if (board.IsFree(pins, r)) return -1;
        var result = PuzzleSolver.Solve(board, StateCap);
        if (result.Status != SolveStatus.Solved) return -1;
        if (!LayoutRules.Robust(board, result.Moves)) return -1;
        return result.Fewest;
    }
}
