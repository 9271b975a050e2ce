using Knotloom.Puzzle;

/// <summary>
/// Levels with locks: a random readable layout, then locks laid on it at random (a clamp on a pin
/// or on a free hole, keyed to another rope) until the locks matter, that is the locked level
/// needs more moves than the same board without them, and its solution moves each clamped pin
/// (or fills each clamped hole) once the lock is open. Written as lock-01.json onward.
/// </summary>
static class LockLevels
{
    /// <summary>What one lock level asks for: its board, how many locks (and whether one clamps a
    /// hole), and its fewest-move range.</summary>
    record LockSlot(Slot Board, int Locks, bool HoleLock, int MinMoves, int MaxMoves);

    static readonly LockSlot[] s_slots =
    [
        // 1 teaches the lock: three plain ropes and one clamped pin.
        new(new Slot(3, 0, 0, 0, 0, 0, 5), 1, false, 2, 3),
        new(new Slot(4, 0, 0, 0, 0, 0, 5), 1, false, 3, 4),
        new(new Slot(5, 1, 0, 0, 0, 0, 3), 1, true, 4, 5),
        new(new Slot(5, 0, 1, 0, 0, 0, 3), 2, false, 4, 6),
        new(new Slot(6, 1, 1, 0, 0, 0, 3), 2, true, 5, 7),
    ];

    const int StateCap = 250_000;
    const int LockTries = 40;

    /// <summary>Writes one level a slot; another <paramref name="seed"/> gives another set of layouts.</summary>
    public static int Run(string outDir, int tries, int seed = 0)
    {
        int failures = 0;
        for (int n = 1; n <= s_slots.Length; n++)
        {
            var slot = s_slots[n - 1];
            var started = DateTime.UtcNow;
            var level = Restarts.Find(n * 7_000_003 + seed * 1_000_003, tries, Generator.Batch, slot.MinMoves, slot.MaxMoves, rng => Attempt(slot, rng));
            string name = $"lock-{n:00}";
            if (level == null)
            {
                Console.WriteLine($"{name} none found");
                failures++;
                continue;
            }
            var solved = PuzzleSolver.Solve(level);
            level = level with { Solution = solved.Moves };
            // The first lock level's hand shows the move that frees the key rope.
            if (n == 1) level = level with { Tutorial = new TutorialData(solved.Moves[0].Pin, solved.Moves[0].Hole, [solved.Moves[0].Pin]) };
            string file = Path.Combine(outDir, name + ".json");
            File.WriteAllText(file, LevelWriter.Write(level));
            LevelLoader.Load(file); // what we write must read back
            int plain = PuzzleSolver.Solve(level with { Locks = [] }).Fewest;
            Console.WriteLine($"{name} ropes={level.Ropes.Count} columns={level.Columns.Count} static={level.StaticPins.Count} " +
                              $"locks={level.Locks.Count} fewest={solved.Fewest} without-locks={plain} " +
                              $"({(DateTime.UtcNow - started).TotalSeconds:0.0}s)");
        }
        return failures == 0 ? 0 : 1;
    }

    static (LevelData?, int) Attempt(LockSlot slot, Random rng)
    {
        var layout = Layout.Propose(slot.Board, rng);
        if (layout == null) return (null, -1);
        var plain = layout.Build();
        var board = new PuzzleBoard(plain);
        var start = board.Start();
        for (int r = 0; r < plain.Ropes.Count; r++) if (board.IsFree(start, r)) return (null, -1);
        var baseline = PuzzleSolver.Solve(board, StateCap);
        if (baseline.Status != SolveStatus.Solved) return (null, -1);

        (LevelData? Level, int Score) best = (null, -1);
        for (int t = 0; t < LockTries; t++)
        {
            var locks = DrawLocks(plain, slot, rng);
            if (locks == null) continue;
            var locked = plain with { Locks = locks };
            var lockedBoard = new PuzzleBoard(locked);
            var solved = PuzzleSolver.Solve(lockedBoard, StateCap);
            if (solved.Status != SolveStatus.Solved) continue;
            // Every lock must be in the way: taking any one away shortens the level.
            if (solved.Fewest <= baseline.Fewest || solved.Fewest > slot.MaxMoves) continue;
            bool everyOneCounts = locks.All(l =>
                PuzzleSolver.Solve(plain with { Locks = locks.Where(k => k != l).ToList() }, stateCap: StateCap).Fewest < solved.Fewest);
            if (!everyOneCounts || !LayoutRules.Robust(lockedBoard, solved.Moves)) continue;
            // The player sees each lock open and then uses what it held: the pin moves, or a pin goes into the hole.
            bool everyOneUsed = locks.All(l => solved.Moves.Any(m => l.Pin is { } p ? m.Pin == p : m.Hole == l.Hole));
            if (!everyOneUsed) continue;
            if (solved.Fewest > best.Score) best = (locked, solved.Fewest);
            if (best.Score >= slot.MinMoves) break;
        }
        return best;
    }

    /// <summary>Random locks for a board, or null when they do not fit: each keyed to a rope other
    /// than the one it holds, never two on one pin or hole; a hole lock goes on a free hole.</summary>
    static List<LockData>? DrawLocks(LevelData level, LockSlot slot, Random rng)
    {
        var locks = new List<LockData>();
        int ropes = level.Ropes.Count;
        var starts = level.Ropes.SelectMany(r => new[] { r.HoleA, r.HoleB }).ToHashSet();
        var freeHoles = Enumerable.Range(0, level.Holes.Count).Where(h => !starts.Contains(h) && !level.Columns.Contains(h)).ToList();
        for (int i = 0; i < slot.Locks; i++)
        {
            int key = rng.Next(ropes);
            if (slot.HoleLock && i == 0)
            {
                if (freeHoles.Count == 0) return null;
                int hole = freeHoles[rng.Next(freeHoles.Count)];
                if (locks.Any(l => l.Hole == hole)) return null;
                locks.Add(LockData.OnHole(hole, key));
            }
            else
            {
                var pin = PinRef.FromSlot(rng.Next(ropes * 2));
                if (pin.Rope == key || level.IsStatic(pin) || locks.Any(l => l.Pin == pin)) return null;
                locks.Add(LockData.OnPin(pin, key));
            }
        }
        return locks;
    }
}
