using System.Numerics;
using Knotloom.Puzzle;

/// <summary>What one deep level asks for: its rope count, its props and its fewest-move range.</summary>
record DeepSlot(int Ropes, int Columns, int Statics, int Obstacles, int MinMoves, int MaxMoves, int Decoys = 2);

/// <summary>
/// Deep levels built backward from the cleared board. Each step lays a new rope that would clear
/// at once, then undoes a move: a pin of some rope still on the board goes back to where it came
/// from, chosen so that afterwards no rope is free. Played forward, each move frees exactly the
/// rope laid at that step, and the ropes still waiting block one another, so the moves form a
/// chain. The solver then gives the true fewest moves; columns, obstacles and static pins close
/// the shortcuts it finds.
/// </summary>
static class Backward
{
    public static int Batch = 30;
    /// <summary>The solver budget per layout; the checker allows more, so what solves here solves there.</summary>
    public static int StateCap = 600_000;
    const float Robustness = LayoutRules.Robustness;
    static PuzzleRules Rules => PuzzleRules.Default;

    static readonly float[] s_latticeX = [-2f, -1f, 0f, 1f, 2f];
    static readonly float[] s_latticeZ = [-3.5f, -2.5f, -1.5f, -0.5f, 0.5f, 1.5f, 2.5f, 3.5f];

    public static LevelData? Find(int number, DeepSlot slot, int tries) =>
        Restarts.Find(number * 7_000_003, tries, Batch, slot.MinMoves, slot.MaxMoves, rng => Attempt(slot, rng));

    /// <summary>One backward construction; the level with its fewest-move solution and that count, or (null, -1).</summary>
    public static (LevelData?, int) Attempt(DeepSlot slot, Random rng)
    {
        var holes = new List<HoleData>();
        foreach (float z in s_latticeZ)
            foreach (float x in s_latticeX)
                holes.Add(new HoleData(x, z));

        // One column and one obstacle first, which the ropes keep clear of; the rest come afterwards, where they close shortcuts.
        var columns = new List<int>();
        for (int attempt = 0; attempt < 100 && columns.Count < 1; attempt++)
        {
            int c = rng.Next(holes.Count);
            var p = holes[c];
            if (MathF.Abs(p.X) > 1.5f || MathF.Abs(p.Z) > 3f || columns.Contains(c)) continue;
            if (columns.Any(o => Vector2.Distance(holes[o].Board, p.Board) < 1.9f)) continue;
            columns.Add(c);
        }
        var obstacles = new List<ObstacleData>();
        for (int attempt = 0; attempt < 200 && obstacles.Count < 1; attempt++)
        {
            float x = rng.Next(s_latticeX.Length - 1) + s_latticeX[0] + 0.5f;
            float z = rng.Next(s_latticeZ.Length - 1) + s_latticeZ[0] + 0.5f;
            ObstacleData o = rng.Next(2) == 0
                ? new ObstacleData(ObstacleShape.Cylinder, x, z, 0.36f, 0.45f, 0.36f, 0f)
                : new ObstacleData(ObstacleShape.Box, x, z, 0.8f, 0.35f, 0.18f, 45f * rng.Next(4));
            if (obstacles.Any(q => MathF.Abs(q.X - x) + MathF.Abs(q.Z - z) < 1.5f)) continue;
            if (holes.Any(h => PuzzleRules.ObstacleDistance(h.Board, h.Board, o) < Rules.PinRadius + 0.08f)) continue;
            obstacles.Add(o);
        }
        

        int n = slot.Ropes;
        var colours = LayoutRules.Palette.Concat(LevelData.RopeColorNames.Except(LayoutRules.Palette))
            .Take(14).OrderBy(_ => rng.Next()).Take(n).ToArray();
        // A board over the whole lattice with every rope; ropes not laid yet count as cleared.
        var dummy = Enumerable.Range(0, n).Select(i => new RopeData(colours[i], 0, 1)).ToList();
        var full = new LevelData(LevelData.CurrentVersion, holes, dummy, columns, [], obstacles, null, []);
        var board = new PuzzleBoard(full);

        var pins = Enumerable.Repeat(PuzzleBoard.Cleared, 2 * n).ToArray();
        var reversed = new List<MoveData>(); // forward moves, last first
        var moved = new bool[2 * n];
        // The last move frees the last two ropes together: lying alone, a rope clear of every
        // prop has nothing to wait for.
        for (int k = 1; k < n; k++)
        {
            bool placed = false;
            for (int attempt = 0; attempt < 60 && !placed; attempt++)
            {
                if (k == 1)
                {
                    var first = NewRope(board, pins, 0, rng);
                    if (first == null) break;
                    pins[0] = (byte)first.Value.A;
                    pins[1] = (byte)first.Value.B;
                }
                var rope = NewRope(board, pins, k, rng);
                if (rope == null)
                {
                    if (k == 1) { pins[0] = pins[1] = PuzzleBoard.Cleared; continue; }
                    break;
                }
                pins[2 * k] = (byte)rope.Value.A;
                pins[2 * k + 1] = (byte)rope.Value.B;
                var undo = ReverseMove(board, pins, k, moved, rng, newRope: true);
                if (undo == null)
                {
                    pins[2 * k] = pins[2 * k + 1] = PuzzleBoard.Cleared;
                    if (k == 1) pins[0] = pins[1] = PuzzleBoard.Cleared;
                    continue;
                }
                Apply(pins, undo.Value, reversed, moved);
                placed = true;
            }
            if (!placed) { Interlocked.Increment(ref StuckAt[k]); return Fail(1); }
            // Now and then a move that frees nothing: it sets up the next one.
            if (k >= 2 && rng.Next(4) == 0 && ReverseMove(board, pins, k, moved, rng, newRope: false) is { } extra)
                Apply(pins, extra, reversed, moved);
        }

        reversed.Reverse();
        var ours = reversed;
        // Every rope lies across another from the first frame.
        for (int r = 0; r < n; r++)
        {
            bool crosses = false;
            for (int s = 0; s < n && !crosses; s++)
                crosses = s != r && PuzzleRules.Crosses(board.Hole(pins[2 * r]), board.Hole(pins[2 * r + 1]), board.Hole(pins[2 * s]), board.Hole(pins[2 * s + 1]));
            if (!crosses) return Fail(2);
        }

        var level = Prune(full, pins, ours, rng, slot.Decoys, out var solution);
        var pruned = new PuzzleBoard(level);
        var start = pruned.Start();
        for (int r = 0; r < n; r++) if (pruned.IsFree(start, r)) return Fail(4);
        if (!PuzzleSolver.Verify(level, solution).Won) return Fail(5);

        level = CloseShortcuts(level, solution, slot, holes, rng, out int fewest);
        if (fewest < 0) return Fail(6);
        if (level.Columns.Count == 0 || level.StaticPins.Count == 0 || level.Obstacles.Count == 0) return Fail(3);
        pruned = new PuzzleBoard(level);
        var solved = PuzzleSolver.Solve(pruned, StateCap);
        if (solved.Status != SolveStatus.Solved) return Fail(6);
        IReadOnlyList<MoveData> record = solved.Fewest == solution.Count ? solution : solved.Moves;
        if (!Robust(pruned, record)) return Fail(7);
        Interlocked.Increment(ref Fewest[Math.Min(solved.Fewest, 15)]);
        return (level with { Solution = record }, solved.Fewest);
    }

    /// <summary>
    /// Greedy: of every prop the slot still has room for (a static pin on a pin the solution
    /// never moves, a column in a lattice point the solution's ropes keep clear of, an obstacle
    /// likewise), adds the one that raises the fewest-move count most, until the count reaches
    /// the built solution's length or nothing helps; then fills the kinds still missing.
    /// </summary>
    static LevelData CloseShortcuts(LevelData level, List<MoveData> solution, DeepSlot slot, List<HoleData> lattice, Random rng, out int fewest)
    {
        // Every rope position the solution passes through, before and after each clearing.
        var segments = new HashSet<(int, int)>();
        var board = new PuzzleBoard(level);
        var pins = board.Start();
        void Note() { for (int r = 0; r < board.RopeCount; r++) if (pins[2 * r] != PuzzleBoard.Cleared) segments.Add((pins[2 * r], pins[2 * r + 1])); }
        Note();
        foreach (var m in solution)
        {
            pins[m.Pin.Slot] = (byte)m.Hole;
            Note();
            board.Settle(pins);
        }
        var segs = segments.Select(s => (level.Holes[s.Item1].Board, level.Holes[s.Item2].Board)).ToList();

        var columnSpots = lattice.Where(h => !level.Holes.Contains(h) &&
            segs.All(s => PuzzleRules.PointSegmentDistance(h.Board, s.Item1, s.Item2) >= Rules.ColumnClearance + 0.1f)).ToList();
        var obstacleSpots = new List<ObstacleData>();
        for (float x = s_latticeX[0] + 0.5f; x < s_latticeX[^1]; x += 1f)
            for (float z = s_latticeZ[0] + 0.5f; z < s_latticeZ[^1]; z += 1f)
            {
                ObstacleData[] shapes =
                [
                    new(ObstacleShape.Cylinder, x, z, 0.36f, 0.45f, 0.36f, 0f),
                    new(ObstacleShape.Box, x, z, 0.8f, 0.35f, 0.18f, 0f),
                    new(ObstacleShape.Box, x, z, 0.8f, 0.35f, 0.18f, 45f),
                    new(ObstacleShape.Box, x, z, 0.8f, 0.35f, 0.18f, 90f),
                    new(ObstacleShape.Box, x, z, 0.8f, 0.35f, 0.18f, 135f),
                ];
                // Small posts also stand between two neighbouring holes.
                shapes = [.. shapes, new(ObstacleShape.Cylinder, x - 0.5f, z, 0.36f, 0.45f, 0.36f, 0f), new(ObstacleShape.Cylinder, x, z - 0.5f, 0.36f, 0.45f, 0.36f, 0f)];
                foreach (var o in shapes)
                    if (segs.All(s => PuzzleRules.ObstacleDistance(s.Item1, s.Item2, o) >= Rules.ObstacleClearance + 0.1f) &&
                        lattice.All(h => PuzzleRules.ObstacleDistance(h.Board, h.Board, o) >= Rules.PinRadius + 0.08f))
                        obstacleSpots.Add(o);
            }
        var moved = solution.Select(m => m.Pin).ToHashSet();

        fewest = FewestOf(level);
        if (fewest < 0) return level;
        while (fewest < solution.Count)
        {
            var candidates = Candidates(level, slot, columnSpots, obstacleSpots, moved, rng);
            if (candidates.Count == 0) break;
            LevelData? best = null;
            int bestScore = fewest;
            foreach (var c in candidates)
            {
                int f = FewestOf(c);
                if (f > bestScore) { bestScore = f; best = c; }
            }
            if (best == null) break;
            level = best;
            fewest = bestScore;
        }
        // Every deep level carries each kind of prop.
        foreach (var c in Candidates(level, slot, columnSpots, obstacleSpots, moved, rng, missingOnly: true))
        {
            if (Missing(c) >= Missing(level)) continue;
            int f = FewestOf(c);
            if (f >= fewest) { level = c; fewest = f; }
        }
        return level;

        int Missing(LevelData l) => Math.Max(0, slot.Columns - l.Columns.Count) + Math.Max(0, slot.Statics - l.StaticPins.Count) + Math.Max(0, slot.Obstacles - l.Obstacles.Count);
    }

    static List<LevelData> Candidates(LevelData level, DeepSlot slot, List<HoleData> columnSpots, List<ObstacleData> obstacleSpots,
        HashSet<PinRef> moved, Random rng, bool missingOnly = false)
    {
        var list = new List<LevelData>();
        if (level.StaticPins.Count < slot.Statics)
            for (int r = 0; r < level.Ropes.Count; r++)
                foreach (var end in new[] { PinEnd.A, PinEnd.B })
                {
                    var p = new PinRef(r, end);
                    if (moved.Contains(p) || level.StaticPins.Any(s => s.Rope == r)) continue;
                    list.Add(level with { StaticPins = [.. level.StaticPins, p] });
                }
        if (level.Columns.Count < slot.Columns)
            foreach (var h in columnSpots.OrderBy(_ => rng.Next()).Take(missingOnly ? 4 : 6))
            {
                if (level.Holes.Contains(h)) continue;
                if (level.Columns.Any(c => Vector2.Distance(level.Holes[c].Board, h.Board) < 1.9f)) continue;
                list.Add(level with { Holes = [.. level.Holes, h], Columns = [.. level.Columns, level.Holes.Count] });
            }
        if (level.Obstacles.Count < slot.Obstacles)
            foreach (var o in obstacleSpots.OrderBy(_ => rng.Next()).Take(missingOnly ? 4 : 6))
            {
                if (level.Obstacles.Any(q => MathF.Abs(q.X - o.X) + MathF.Abs(q.Z - o.Z) < 1.5f)) continue;
                if (level.Holes.Any(h => PuzzleRules.ObstacleDistance(h.Board, h.Board, o) < Rules.PinRadius + 0.08f)) continue;
                list.Add(level with { Obstacles = [.. level.Obstacles, o] });
            }
        return missingOnly ? list.OrderBy(_ => rng.Next()).ToList() : list;
    }

    static int FewestOf(LevelData level)
    {
        var solved = PuzzleSolver.Solve(new PuzzleBoard(level), StateCap);
        return solved.Status == SolveStatus.Solved ? solved.Fewest : -1;
    }

    /// <summary>Why attempts gave up, by stage, and the fewest counts reached; printed with --verbose.</summary>
    public static readonly int[] Failures = new int[8], Fewest = new int[16], StuckAt = new int[11];
    static (LevelData?, int) Fail(int stage) { Interlocked.Increment(ref Failures[stage]); return (null, -1); }

    static void Apply(byte[] pins, (int Slot, int Hole, int Back) undo, List<MoveData> reversed, bool[] moved)
    {
        pins[undo.Slot] = (byte)undo.Hole;
        reversed.Add(new MoveData(PinRef.FromSlot(undo.Slot), undo.Back));
        moved[undo.Slot] = true;
    }

    /// <summary>A rope for slot k that is free where it lies and reads cleanly against the rest.</summary>
    static (int A, int B)? NewRope(PuzzleBoard board, byte[] pins, int k, Random rng)
    {
        ulong taken = board.Taken(pins);
        var options = new List<(int, int)>();
        for (int a = 0; a < board.HoleCount; a++)
        {
            if ((taken & (1UL << a)) != 0) continue;
            for (int b = a + 1; b < board.HoleCount; b++)
            {
                if ((taken & (1UL << b)) != 0) continue;
                float span = Vector2.Distance(board.Hole(a), board.Hole(b));
                if (span < 1f || span > 3.4f) continue;
                pins[2 * k] = (byte)a;
                pins[2 * k + 1] = (byte)b;
                if (board.IsFree(pins, k) && Clean(board, pins) && Margin(board, pins) >= Robustness)
                    options.Add(rng.Next(2) == 0 ? (a, b) : (b, a));
            }
        }
        pins[2 * k] = pins[2 * k + 1] = PuzzleBoard.Cleared;
        return options.Count == 0 ? null : options[rng.Next(options.Count)];
    }

    /// <summary>
    /// A pin sent back to a hole it will be dragged from: afterwards no rope is free and the
    /// board reads cleanly. With <paramref name="newRope"/> the forward move frees rope k, so it
    /// must block it; the choice leans to pins of other ropes (a chain) and to short moves.
    /// </summary>
    static (int Slot, int Hole, int Back)? ReverseMove(PuzzleBoard board, byte[] pins, int k, bool[] moved, Random rng, bool newRope)
    {
        var options = new List<((int, int, int) Move, double Weight)>();
        for (int slot = 0; slot < 2 * (k + 1); slot++)
        {
            if (pins[slot] == PuzzleBoard.Cleared) continue;
            int from = pins[slot];
            Vector2 partner = board.Hole(pins[slot ^ 1]);
            // Forward, the pin comes back here: within reach of its partner, clear of the threshold.
            if (Vector2.Distance(board.Hole(from), partner) > Rules.Reach - Robustness) continue;
            ulong taken = board.Taken(pins);
            for (int h = 0; h < board.HoleCount; h++)
            {
                if ((taken & (1UL << h)) != 0) continue;
                float span = Vector2.Distance(board.Hole(h), partner);
                if (span < 1f || span > 3.4f) continue;
                float step = Vector2.Distance(board.Hole(h), board.Hole(from));
                if (step > 3.2f) continue;
                pins[slot] = (byte)h;
                bool ok = Clean(board, pins) && Margin(board, pins) >= Robustness;
                for (int r = 0; ok && r <= k; r++)
                    if (pins[2 * r] != PuzzleBoard.Cleared && board.IsFree(pins, r)) ok = false;
                pins[slot] = (byte)from;
                if (!ok) continue;
                double w = 1.0 / step;
                if (newRope && slot / 2 != k) w *= 4;
                if (moved[slot]) w *= 0.5;
                options.Add(((slot, h, from), w));
            }
        }
        if (options.Count == 0) return null;
        double total = options.Sum(o => o.Weight), pick = rng.NextDouble() * total;
        foreach (var o in options)
        {
            pick -= o.Weight;
            if (pick <= 0) return o.Move;
        }
        return options[^1].Move;
    }

    /// <summary>A state that reads plainly and plays the same in the physics: no rope runs over a
    /// foreign pin or a prop, ropes either cross at a clear angle or keep apart, no crossing sits on
    /// aligned pins (the detector's slow case) and no three ropes cross at one point.</summary>
    static bool Clean(PuzzleBoard board, byte[] pins)
    {
        var level = board.Level;
        for (int r = 0; r < board.RopeCount; r++)
        {
            if (pins[2 * r] == PuzzleBoard.Cleared) continue;
            Vector2 a = board.Hole(pins[2 * r]), b = board.Hole(pins[2 * r + 1]);
            foreach (int c in level.Columns)
                if (PuzzleRules.PointSegmentDistance(board.Hole(c), a, b) < Rules.ColumnClearance + 0.1f) return false;
            foreach (var o in level.Obstacles)
                if (PuzzleRules.ObstacleDistance(a, b, o) < Rules.ObstacleClearance + 0.1f) return false;
            for (int s = r + 1; s < board.RopeCount; s++)
            {
                if (pins[2 * s] == PuzzleBoard.Cleared) continue;
                Vector2 c = board.Hole(pins[2 * s]), d = board.Hole(pins[2 * s + 1]);
                if (PuzzleRules.PointSegmentDistance(c, a, b) < Rules.PinClearance + 0.03f) return false;
                if (PuzzleRules.PointSegmentDistance(d, a, b) < Rules.PinClearance + 0.03f) return false;
                if (PuzzleRules.PointSegmentDistance(a, c, d) < Rules.PinClearance + 0.03f) return false;
                if (PuzzleRules.PointSegmentDistance(b, c, d) < Rules.PinClearance + 0.03f) return false;
                if (PuzzleRules.Crosses(a, b, c, d))
                {
                    if (PuzzleRules.PinsAligned(a, b, c, d)) return false;
                    Vector2 u = Vector2.Normalize(b - a), v = Vector2.Normalize(d - c);
                    if (MathF.Abs(u.X * v.Y - u.Y * v.X) < 0.34f) return false; // shallower than 20 degrees
                    var p = Intersection(a, b, c, d);
                    for (int t = 0; t < board.RopeCount; t++)
                    {
                        if (t == r || t == s || pins[2 * t] == PuzzleBoard.Cleared) continue;
                        if (PuzzleRules.PointSegmentDistance(p, board.Hole(pins[2 * t]), board.Hole(pins[2 * t + 1])) < 0.25f) return false;
                    }
                }
                else if (PuzzleRules.SegmentDistance(a, b, c, d) < Rules.RopeClearance + 0.1f) return false;
            }
        }
        return true;
    }

    /// <summary>Drops the lattice holes the solution never uses, but for a few decoys, and
    /// renumbers holes, ropes and moves to match.</summary>
    static LevelData Prune(LevelData full, byte[] start, List<MoveData> moves, Random rng, int decoys, out List<MoveData> solution)
    {
        var used = new HashSet<int>(full.Columns);
        foreach (byte p in start) used.Add(p);
        foreach (var m in moves) used.Add(m.Hole);
        var spare = Enumerable.Range(0, full.Holes.Count).Where(h => !used.Contains(h)).OrderBy(_ => rng.Next()).Take(decoys);
        var keep = used.Concat(spare).OrderBy(h => h).ToList();
        var index = new Dictionary<int, int>();
        for (int i = 0; i < keep.Count; i++) index[keep[i]] = i;
        var ropes = full.Ropes.Select((r, i) => r with { HoleA = index[start[2 * i]], HoleB = index[start[2 * i + 1]] }).ToList();
        solution = moves.Select(m => m with { Hole = index[m.Hole] }).ToList();
        return full with
        {
            Holes = keep.Select(h => full.Holes[h]).ToList(),
            Ropes = ropes,
            Columns = full.Columns.Select(c => index[c]).ToList(),
        };
    }

    static bool Robust(PuzzleBoard board, IReadOnlyList<MoveData> moves) => LayoutRules.Robust(board, moves);

    static float Margin(PuzzleBoard board, byte[] pins) => LayoutRules.Margin(board, pins);

    static Vector2 Intersection(Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        Vector2 r = b - a, s = d - c;
        float e = r.X * s.Y - r.Y * s.X;
        float t = ((c.X - a.X) * s.Y - (c.Y - a.Y) * s.X) / e;
        return a + r * t;
    }
}
