using System.Numerics;

namespace Knotloom.Puzzle;

/// <summary>What one sparse climb may lay out: ranges of ropes and props, spare holes, and the
/// fewest-move window it climbs into (it stops once it reaches <see cref="MaxMoves"/>).</summary>
public sealed record SparseTarget(string Name, int MinRopes, int MaxRopes, int MinColumns, int MaxColumns, int MinStatics, int MaxStatics,
    int MinObstacles, int MaxObstacles, int MinSpare, int MaxSpare, int MinMoves, int MaxMoves, int Steps, int StateCap = 80_000, double StepDown = 0)
{
    /// <summary>Locks the climb may lay (on pins, or on spare holes), keyed to other ropes; none unless set.</summary>
    public int MaxLocks { get; init; }

    /// <summary>Proven levels to walk away from (<see cref="SparseClimb.Walk"/>) instead of climbing
    /// from a random layout; none unless set.</summary>
    public IReadOnlyList<LevelData> Parents { get; init; } = [];

    /// <summary>The original deep-level search: every kind of prop, as many moves as it finds.</summary>
    public static SparseTarget Deep(int minMoves, int steps) => new("deep", 6, 10, 1, 2, 1, 2, 1, 1, 1, 3, minMoves, int.MaxValue, steps);
}

/// <summary>
/// Deep levels on a sparse board: of the half-unit lattice only the holes the ropes start in, a
/// column or two and one to three spare holes are present. With so few free holes each state
/// offers only a handful of moves, so the ropes have to be shuffled through the spare holes in
/// order, like a sliding puzzle, and one move rarely undoes more than one crossing. A random
/// readable layout is hill-climbed (a rope re-laid, a spare hole, a column or a static pin moved)
/// on the fewest-move count. Everything is drawn from the one <see cref="Random"/> handed in, so a
/// seed gives the same level every time.
/// </summary>
public static partial class SparseClimb
{
    /// <summary>No two holes of a board are closer than this.</summary>
    const float MinSpacing = 0.99f;
    static PuzzleRules Rules => PuzzleRules.Default;

    static readonly List<HoleData> s_lattice = BuildLattice();

    static List<HoleData> BuildLattice()
    {
        var holes = new List<HoleData>();
        // Half-unit steps with holes kept a unit apart (see Plan.Used): boards of many shapes, so two
        // levels seldom lay ropes on the same holes.
        for (int z = -7; z <= 7; z++)
            for (int x = -5; x <= 5; x++)
                holes.Add(new HoleData(x * 0.5f, z * 0.5f));
        return holes;
    }

    /// <summary>A sparse layout over lattice indices; <see cref="Build"/> keeps only the holes in use.</summary>
    sealed class Plan
    {
        public List<(int A, int B)> Ropes = [];
        public List<int> Spare = [], Columns = [];
        public List<ObstacleData> Obstacles = [];
        public List<PinRef> Statics = [];
        public string[] Colors = [];
        /// <summary>Pin locks, and hole locks by lattice index (always on a spare hole).</summary>
        public List<LockData> Locks = [];

        public Plan Copy() => new()
        {
            Ropes = [.. Ropes], Spare = [.. Spare], Columns = [.. Columns], Obstacles = [.. Obstacles],
            Statics = [.. Statics], Colors = Colors, Locks = [.. Locks],
        };

        /// <summary>Whether point p is taken: a hole in use lies within a unit of it (the rope
        /// <paramref name="skipRope"/> aside), or an obstacle covers it.</summary>
        public bool Used(int p, int skipRope = -1)
        {
            var at = s_lattice[p].Board;
            foreach (int q in Spare) if (Near(q)) return true;
            foreach (int q in Columns) if (Near(q)) return true;
            for (int r = 0; r < Ropes.Count; r++)
                if (r != skipRope && (Near(Ropes[r].A) || Near(Ropes[r].B))) return true;
            foreach (var o in Obstacles)
                if (PuzzleRules.ObstacleDistance(at, at, o) < Rules.PinRadius + 0.12f) return true;
            return false;

            bool Near(int q) => Vector2.DistanceSquared(s_lattice[q].Board, at) < MinSpacing * MinSpacing;
        }

        public LevelData Build()
        {
            var used = new SortedSet<int>(Spare.Concat(Columns));
            foreach (var (a, b) in Ropes) { used.Add(a); used.Add(b); }
            var keep = used.ToList();
            var index = new Dictionary<int, int>();
            for (int i = 0; i < keep.Count; i++) index[keep[i]] = i;
            return new LevelData(LevelData.CurrentVersion,
                keep.Select(p => s_lattice[p]).ToList(),
                Ropes.Select((r, i) => new RopeData(Colors[i], index[r.A], index[r.B])).ToList(),
                Columns.Select(c => index[c]).ToList(), Statics.ToList(), Obstacles.ToList(), null, [])
            {
                // A lock whose pin became static, or whose hole is no longer spare, goes.
                Locks = Locks.Where(l => l.Key < Ropes.Count && (l.Pin is { } p
                        ? p.Rope != l.Key && p.Rope < Ropes.Count && !Statics.Contains(p)
                        : Spare.Contains(l.Hole!.Value)))
                    .Select(l => l.Pin != null ? l : LockData.OnHole(index[l.Hole!.Value], l.Key)).ToList(),
            };
        }
    }

    /// <summary>A random readable layout of <paramref name="target"/>, climbed; the best level seen and its
    /// fewest moves (its solution recorded), or (null, -1) when no layout could be laid out.</summary>
    public static (LevelData?, int) Climb(SparseTarget target, Random rng)
    {
        Plan? cur = null;
        for (int attempt = 0; attempt < 50 && cur == null; attempt++) cur = Propose(target, rng);
        return cur == null ? (null, -1) : ClimbFrom(cur, target, rng);
    }

    /// <summary>Climbs on from a level found before (its holes on the half-unit lattice), so a deep
    /// level can grow deeper; null when the level is off the lattice.</summary>
    public static (LevelData?, int) Polish(LevelData start, SparseTarget target, Random rng)
    {
        var plan = PlanOf(start);
        if (plan == null) return (null, -1);
        return ClimbFrom(plan, target with { MinSpare = Math.Min(target.MinSpare, plan.Spare.Count), MaxSpare = Math.Max(target.MaxSpare, plan.Spare.Count) }, rng);
    }

    /// <summary>The plan of a level whose holes lie on the half-unit lattice; null when one is off it.</summary>
    static Plan? PlanOf(LevelData start)
    {
        int Index(int hole)
        {
            var h = start.Holes[hole];
            int x = (int)MathF.Round(h.X * 2) + 5, z = (int)MathF.Round(h.Z * 2) + 7;
            return x is >= 0 and <= 10 && z is >= 0 and <= 14 ? z * 11 + x : -1;
        }
        var plan = new Plan
        {
            Ropes = start.Ropes.Select(r => (Index(r.HoleA), Index(r.HoleB))).ToList(),
            Columns = start.Columns.Select(Index).ToList(),
            Statics = [.. start.StaticPins],
            Locks = start.Locks.Select(l => l.Hole is { } hole ? LockData.OnHole(Index(hole), l.Key) : l).ToList(),
            Obstacles = [.. start.Obstacles],
            Colors = start.Ropes.Select(r => r.Color).ToArray(),
        };
        var inRopes = start.Ropes.SelectMany(r => new[] { r.HoleA, r.HoleB }).Concat(start.Columns).ToHashSet();
        plan.Spare = Enumerable.Range(0, start.Holes.Count).Where(h => !inRopes.Contains(h)).Select(Index).ToList();
        if (plan.Ropes.Any(r => r.Item1 < 0 || r.Item2 < 0) || plan.Columns.Contains(-1) || plan.Spare.Contains(-1) ||
            plan.Locks.Any(l => l.Hole < 0)) return null;
        return plan;
    }

    /// <summary>Hill-climbs on the fewest-move count; with <see cref="SparseTarget.StepDown"/> set it
    /// now and then takes a step one move down, to leave a dead end, and returns the best seen.</summary>
    static (LevelData?, int) ClimbFrom(Plan cur, SparseTarget target, Random rng)
    {
        var (level, score) = Score(cur, target.StateCap);
        if (score > target.MaxMoves) return (null, -1);
        var (bestLevel, best) = (level, score);
        for (int step = 0; step < target.Steps && best < target.MaxMoves; step++)
        {
            var next = Mutate(target, cur, rng);
            if (next == null) continue;
            var (l, s) = Score(next, target.StateCap);
            if (s < 0 || s > target.MaxMoves) continue;
            if (s >= score || (s == score - 1 && rng.NextDouble() < target.StepDown)) { cur = next; level = l; score = s; }
            if (score > best) (bestLevel, best) = (level, score);
        }
        return best >= 0 ? (bestLevel, best) : (null, -1);
    }

    static Plan? Propose(SparseTarget target, Random rng)
    {
        int n = rng.Next(target.MinRopes, target.MaxRopes + 1);
        var plan = new Plan
        {
            Colors = LayoutRules.Palette.Concat(LevelData.RopeColorNames.Except(LayoutRules.Palette))
                .Take(14).OrderBy(_ => rng.Next()).Take(n).ToArray(),
        };
        int columns = rng.Next(target.MinColumns, target.MaxColumns + 1);
        for (int attempt = 0; attempt < 100 && plan.Columns.Count < columns; attempt++)
        {
            int c = rng.Next(s_lattice.Count);
            if (plan.Used(c) || plan.Columns.Any(o => Vector2.Distance(s_lattice[o].Board, s_lattice[c].Board) < 1.9f)) continue;
            plan.Columns.Add(c);
        }
        int obstacles = rng.Next(target.MinObstacles, target.MaxObstacles + 1);
        for (int attempt = 0; attempt < 100 && plan.Obstacles.Count < obstacles; attempt++)
        {
            var o = RandomObstacle(rng);
            if (plan.Columns.Any(c => PuzzleRules.ObstacleDistance(s_lattice[c].Board, s_lattice[c].Board, o) < Rules.ColumnRadius + 0.12f)) continue;
            if (plan.Obstacles.Any(p => Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(o.X, o.Z)) < 1.4f)) continue;
            plan.Obstacles.Add(o);
        }
        if (plan.Obstacles.Count < obstacles || plan.Columns.Count < columns) return null;
        for (int r = 0; r < n; r++)
        {
            var rope = PlaceRope(plan, rng, -1, needCrossing: r > 0) ?? PlaceRope(plan, rng, -1, needCrossing: false);
            if (rope == null) return null;
            plan.Ropes.Add(rope.Value);
        }
        int spare = rng.Next(target.MinSpare, target.MaxSpare + 1);
        for (int attempt = 0; attempt < 20 && plan.Spare.Count < spare; attempt++) AddSpare(plan, rng);
        if (plan.Spare.Count < spare) return null;
        int statics = rng.Next(target.MinStatics, target.MaxStatics + 1);
        foreach (int r in Enumerable.Range(0, n).OrderBy(_ => rng.Next()).Take(statics))
            plan.Statics.Add(new PinRef(r, rng.Next(2) == 0 ? PinEnd.A : PinEnd.B));
        return EveryRopeCrosses(plan) ? plan : null;
    }

    static ObstacleData RandomObstacle(Random rng)
    {
        // Between four holes of the lattice, or between two.
        float x = rng.Next(5) - 2f, z = rng.Next(7) - 3f;
        return rng.Next(3) switch
        {
            0 => new ObstacleData(ObstacleShape.Cylinder, x, z, 0.36f, 0.45f, 0.36f, 0f),
            1 => new ObstacleData(ObstacleShape.Cylinder, x + 0.5f, z, 0.36f, 0.45f, 0.36f, 0f),
            _ => new ObstacleData(ObstacleShape.Box, x, z, 0.8f, 0.35f, 0.18f, 45f * rng.Next(4)),
        };
    }

    /// <summary>A spare hole near the ropes: within reach of some pin's partner, so it is of use.</summary>
    static void AddSpare(Plan plan, Random rng)
    {
        var options = Enumerable.Range(0, s_lattice.Count).Where(p => !plan.Used(p) &&
            plan.Ropes.Any(r => Vector2.Distance(s_lattice[p].Board, s_lattice[r.A].Board) <= Rules.Reach - LayoutRules.Robustness ||
                                Vector2.Distance(s_lattice[p].Board, s_lattice[r.B].Board) <= Rules.Reach - LayoutRules.Robustness)).ToList();
        if (options.Count > 0) plan.Spare.Add(options[rng.Next(options.Count)]);
    }

    static (int A, int B)? PlaceRope(Plan plan, Random rng, int skip, bool needCrossing, int keepEnd = -1)
    {
        var others = plan.Ropes.Where((_, i) => i != skip).ToList();
        var options = new List<(int, int)>();
        for (int a = 0; a < s_lattice.Count; a++)
        {
            if (plan.Used(a, skip)) continue;
            if (keepEnd >= 0 && a != keepEnd) continue;
            for (int b = 0; b < s_lattice.Count; b++)
            {
                if (a == b || plan.Used(b, skip)) continue;
                Vector2 pa = s_lattice[a].Board, pb = s_lattice[b].Board;
                float span = Vector2.Distance(pa, pb);
                if (span < 1f || span > 3.4f) continue;
                if (plan.Columns.Any(c => PuzzleRules.PointSegmentDistance(s_lattice[c].Board, pa, pb) < Rules.ColumnClearance + 0.1f)) continue;
                if (plan.Obstacles.Any(o => PuzzleRules.ObstacleDistance(pa, pb, o) < Rules.ObstacleClearance + 0.1f)) continue;
                if (plan.Spare.Any(s => PuzzleRules.PointSegmentDistance(s_lattice[s].Board, pa, pb) < Rules.PinClearance + 0.03f)) continue;
                if (!LayoutRules.Readable(s_lattice, others, a, b, Rules, needCrossing)) continue;
                options.Add((a, b));
            }
        }
        return options.Count == 0 ? null : options[rng.Next(options.Count)];
    }

    static Plan? Mutate(SparseTarget target, Plan cur, Random rng)
    {
        var next = cur.Copy();
        switch (rng.Next(target.MaxLocks > 0 || next.Ropes.Count < target.MaxRopes ? 13 : 10))
        {
            case 10 or 11:
            {
                // Lay, move or lift a lock: a clamped pin or spare hole waits for its key rope,
                // which closes the shortcuts that start from it.
                if (target.MaxLocks == 0) return null;
                int n = next.Ropes.Count;
                if (next.Locks.Count > 0 && (next.Locks.Count >= target.MaxLocks || rng.Next(3) == 0))
                    next.Locks.RemoveAt(rng.Next(next.Locks.Count));
                if (rng.Next(4) == 0 && next.Locks.Count > 0) break;
                int key = rng.Next(n);
                LockData made;
                if (rng.Next(4) == 0 && next.Spare.Count > 0)
                {
                    int hole = next.Spare[rng.Next(next.Spare.Count)];
                    if (next.Locks.Any(l => l.Hole == hole)) return null;
                    made = LockData.OnHole(hole, key);
                }
                else
                {
                    var pin = PinRef.FromSlot(rng.Next(2 * n));
                    if (pin.Rope == key || next.Statics.Contains(pin) || next.Locks.Any(l => l.Pin == pin)) return null;
                    made = LockData.OnPin(pin, key);
                }
                next.Locks.Add(made);
                break;
            }
            case 12:
            {
                // One more rope, up to the most the climb allows, in a colour not on the board yet.
                if (next.Ropes.Count >= target.MaxRopes) return null;
                var rope = PlaceRope(next, rng, -1, needCrossing: true);
                if (rope == null) return null;
                var colour = LayoutRules.Palette.Concat(LevelData.RopeColorNames.Except(LayoutRules.Palette)).Take(14)
                    .Except(next.Colors).OrderBy(_ => rng.Next()).FirstOrDefault();
                if (colour == null) return null;
                next.Ropes.Add(rope.Value);
                next.Colors = [.. next.Colors, colour];
                break;
            }
            case 0 or 1 or 2 or 3:
            {
                int r = rng.Next(next.Ropes.Count);
                var keep = rng.Next(2) == 0 ? next.Ropes[r].A : next.Ropes[r].B;
                var rope = PlaceRope(next, rng, r, needCrossing: true, keepEnd: rng.Next(2) == 0 ? keep : -1);
                if (rope == null) return null;
                next.Ropes[r] = rope.Value;
                break;
            }
            case 4 or 5:
            {
                if (next.Spare.Count == 0) return null;
                int k = rng.Next(next.Spare.Count);
                next.Spare.RemoveAt(k);
                int before = next.Spare.Count;
                AddSpare(next, rng);
                if (next.Spare.Count == before) return null;
                break;
            }
            case 6:
            {
                if (next.Spare.Count < target.MaxSpare && rng.Next(2) == 0) AddSpare(next, rng);
                else if (next.Spare.Count > target.MinSpare) next.Spare.RemoveAt(rng.Next(next.Spare.Count));
                else return null;
                break;
            }
            case 7:
            {
                if (target.MaxStatics == 0) return null;
                var p = new PinRef(rng.Next(next.Ropes.Count), rng.Next(2) == 0 ? PinEnd.A : PinEnd.B);
                if (next.Statics.Any(s => s.Rope == p.Rope)) return null;
                if (next.Statics.Count == 0 || (rng.Next(3) == 0 && next.Statics.Count < target.MaxStatics)) next.Statics.Add(p);
                else next.Statics[rng.Next(next.Statics.Count)] = p;
                break;
            }
            case 8:
            {
                if (next.Columns.Count == 0) return null;
                int k = rng.Next(next.Columns.Count), c = rng.Next(s_lattice.Count);
                if (next.Used(c)) return null;
                next.Columns[k] = c;
                if (next.Columns.Where((_, i) => i != k).Any(o => Vector2.Distance(s_lattice[o].Board, s_lattice[c].Board) < 1.9f)) return null;
                break;
            }
            default:
            {
                if (next.Obstacles.Count == 0) return null;
                var o = RandomObstacle(rng);
                int at = rng.Next(next.Obstacles.Count);
                if (next.Obstacles.Where((_, i) => i != at).Any(p => Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(o.X, o.Z)) < 1.4f)) return null;
                next.Obstacles[at] = o;
                break;
            }
        }
        return PropsClear(next) && EveryRopeCrosses(next) ? next : null;
    }

    static bool PropsClear(Plan plan) => plan.Obstacles.All(o => HolesInUse(plan).All(h =>
        PuzzleRules.ObstacleDistance(s_lattice[h].Board, s_lattice[h].Board, o) >= Rules.ColumnRadius + 0.12f)) && plan.Ropes.All(r =>
    {
        Vector2 a = s_lattice[r.A].Board, b = s_lattice[r.B].Board;
        return plan.Columns.All(c => PuzzleRules.PointSegmentDistance(s_lattice[c].Board, a, b) >= Rules.ColumnClearance + 0.1f) &&
               plan.Obstacles.All(o => PuzzleRules.ObstacleDistance(a, b, o) >= Rules.ObstacleClearance + 0.1f) &&
               plan.Spare.All(s => PuzzleRules.PointSegmentDistance(s_lattice[s].Board, a, b) >= Rules.PinClearance + 0.03f);
    });

    static IEnumerable<int> HolesInUse(Plan plan) => plan.Spare.Concat(plan.Columns).Concat(plan.Ropes.SelectMany(r => new[] { r.A, r.B }));

    static bool EveryRopeCrosses(Plan plan)
    {
        for (int r = 0; r < plan.Ropes.Count; r++)
        {
            bool crosses = false;
            for (int s = 0; s < plan.Ropes.Count && !crosses; s++)
                crosses = s != r && PuzzleRules.Crosses(s_lattice[plan.Ropes[r].A].Board, s_lattice[plan.Ropes[r].B].Board,
                                                        s_lattice[plan.Ropes[s].A].Board, s_lattice[plan.Ropes[s].B].Board);
            if (!crosses) return false;
        }
        return true;
    }

    /// <summary>Levels a climb must keep clear of: a layout sharing three ropes with one of them
    /// scores nothing, so climbs meant for the top of the list do not drift onto the levels kept below it.</summary>
    public static IReadOnlyList<LevelSet.Footprint> Forbidden { get; set; } = [];

    /// <summary>The level with a fewest-move solution whose every step keeps clear of the thresholds, and its count; or -1.</summary>
    static (LevelData, int) Score(Plan plan, int stateCap)
    {
        var (level, fewest, _) = Scored(plan, stateCap);
        return (level, fewest);
    }

    /// <summary><see cref="Score"/>, with the states its search visited (0 when none ran).</summary>
    static (LevelData, int, int) Scored(Plan plan, int stateCap)
    {
        var level = plan.Build();
        if (level.Holes.Count > LevelData.MaxHolesFor(level.Ropes.Count)) return (level, -1, 0);
        if (Forbidden.Count > 0)
        {
            var print = LevelSet.Footprint.Of(level);
            if (Forbidden.Any(f => LevelSet.Clash(f, "", print) != null)) return (level, -1, 0);
        }
        var board = new PuzzleBoard(level);
        var pins = board.Start();
        for (int r = 0; r < level.Ropes.Count; r++) if (board.IsFree(pins, r)) return (level, -1, 0);
        var solved = PuzzleSolver.Solve(board, stateCap);
        if (solved.Status != SolveStatus.Solved || !LayoutRules.Robust(board, solved.Moves)) return (level, -1, solved.States);
        return (level with { Solution = solved.Moves }, solved.Fewest, solved.States);
    }
}
