namespace Knotloom.Puzzle;

/// <summary>One level of a list as the list-wide rules see it: its name, template and fewest moves.</summary>
public sealed record ListedLevel(string Name, LevelData Level, int Fewest);

/// <summary>
/// Rules over the whole level list rather than one level: no layout twice (up to mirroring,
/// rotation and shifting), no two levels sharing <see cref="MaxSharedRopes"/> or more ropes, no
/// long run of one fewest-move count, and past the teaching start no level that one move (nearly)
/// solves by clearing every rope at once. Each fault is charged to the later level of a pair.
/// </summary>
public static class LevelSet
{
    /// <summary>Levels 1 to this may be one-move lessons.</summary>
    public const int TeachingLevels = 3;

    /// <summary>Two levels may have at most this many ropes in common, less one.</summary>
    public const int MaxSharedRopes = 3;

    /// <summary>The longest run of levels with the same fewest-move count.</summary>
    public const int MaxPlateau = 4;

    /// <summary>The faults of the list, by level name (a level may have several).</summary>
    public static IReadOnlyList<(string Name, string Fault)> Check(IReadOnlyList<ListedLevel> levels, PuzzleRules? rules = null)
    {
        var faults = new List<(string, string)>();
        var shapes = levels.Select(l => Footprint.Of(l.Level)).ToList();

        for (int i = 0; i < levels.Count; i++)
        {
            for (int j = 0; j < i; j++)
                if (Clash(shapes[j], levels[j].Name, shapes[i]) is { } clash) faults.Add((levels[i].Name, clash));

            int run = 1;
            while (i - run >= 0 && levels[i - run].Fewest == levels[i].Fewest) run++;
            if (run == MaxPlateau + 1)
                faults.Add((levels[i].Name, $"is the {run}th level in a row that takes {levels[i].Fewest} moves (at most {MaxPlateau})"));

            if (i >= TeachingLevels && OneMoveSweep(levels[i].Level, rules) is { } sweep)
                faults.Add((levels[i].Name, sweep));
        }
        return faults;
    }

    /// <summary>Why a level with footprint <paramref name="later"/> may not follow the level
    /// <paramref name="earlierName"/>: the same layout, or three or more ropes in common; or null.</summary>
    public static string? Clash(Footprint earlier, string earlierName, Footprint later)
    {
        if (earlier.Key == later.Key) return $"is the layout of {earlierName} (mirrored, turned or shifted)";
        int shared = SharedRopes(earlier, later);
        return shared >= MaxSharedRopes ? $"shares {shared} ropes with {earlierName} (the same holes, mirrored, turned or shifted)" : null;
    }

    /// <summary>Why one move all but solves the level, or null: from the start a move leaves at
    /// most one rope, or the fewest-move solution ends with one move that clears more than half
    /// of the ropes (at least three) at once.</summary>
    public static string? OneMoveSweep(LevelData level, PuzzleRules? rules = null)
    {
        var board = new PuzzleBoard(level, rules);
        var start = board.Start();
        var moves = new List<MoveData>();
        board.Moves(start, moves);
        foreach (var move in moves)
        {
            var next = (byte[])start.Clone();
            board.Play(next, move);
            int left = Remaining(next);
            if (left <= 1 && level.Ropes.Count > 1)
                return left == 0 ? $"is solved by one move ({move}) that clears every rope" : $"is nearly solved by one move ({move}) that leaves one rope";
        }

        var pins = board.Start();
        foreach (var move in level.Solution)
        {
            int before = Remaining(pins);
            if (board.Play(pins, move) != MoveOutcome.Accepted) return null; // the per-level check names this
            int cleared = before - Remaining(pins);
            if (Remaining(pins) == 0 && cleared >= 3 && cleared * 2 > level.Ropes.Count)
                return $"its solution ends with one move ({move}) that clears {cleared} of its {level.Ropes.Count} ropes at once";
        }
        return null;

        static int Remaining(byte[] pins) => pins.Count(p => p != PuzzleBoard.Cleared) / 2;
    }

    /// <summary>The most ropes of <paramref name="b"/> that one mirroring, turn and shift lays on ropes of <paramref name="a"/>.</summary>
    public static int SharedRopes(Footprint a, Footprint b)
    {
        int best = 0;
        var counts = new Dictionary<(int, int), int>();
        foreach (var theirs in b.Ropes)
        {
            counts.Clear();
            foreach (var (p, q) in theirs)
                foreach (var (r, s) in a.Ropes[0])
                {
                    // The shift that lays (p, q) on (r, s), either way round.
                    if (r.X - p.X == s.X - q.X && r.Z - p.Z == s.Z - q.Z) Add((r.X - p.X, r.Z - p.Z));
                    else if (r.X - q.X == s.X - p.X && r.Z - q.Z == s.Z - p.Z) Add((r.X - q.X, r.Z - q.Z));
                }
            foreach (int c in counts.Values) best = Math.Max(best, c);
        }
        return best;

        void Add((int, int) shift) => counts[shift] = counts.GetValueOrDefault(shift) + 1;
    }

    /// <summary>The ropes of <paramref name="b"/>, by index, that some mirroring, turn and shift
    /// laying <paramref name="least"/> or more of them on ropes of <paramref name="a"/> lays there:
    /// the ropes to move for the two levels to share fewer.</summary>
    public static HashSet<int> RopesShared(Footprint a, Footprint b, int least)
    {
        var found = new HashSet<int>();
        var byShift = new Dictionary<(int, int), List<int>>();
        foreach (var theirs in b.Ropes)
        {
            byShift.Clear();
            for (int i = 0; i < theirs.Count; i++)
            {
                var (p, q) = theirs[i];
                foreach (var (r, s) in a.Ropes[0])
                {
                    if (r.X - p.X == s.X - q.X && r.Z - p.Z == s.Z - q.Z) Add((r.X - p.X, r.Z - p.Z), i);
                    else if (r.X - q.X == s.X - p.X && r.Z - q.Z == s.Z - p.Z) Add((r.X - q.X, r.Z - q.Z), i);
                }
            }
            foreach (var ropes in byShift.Values)
                if (ropes.Count >= least) found.UnionWith(ropes);
        }
        return found;

        void Add((int, int) shift, int rope)
        {
            if (!byShift.TryGetValue(shift, out var list)) byShift[shift] = list = [];
            list.Add(rope);
        }
    }

    internal readonly record struct Point(int X, int Z) : IComparable<Point>
    {
        public int CompareTo(Point other) => X != other.X ? X.CompareTo(other.X) : Z.CompareTo(other.Z);
    }

    /// <summary>A level's geometry on a half-unit grid: its canonical key over the eight mirrorings
    /// and turns (shifted to the origin), and its ropes under each of the eight, unshifted.</summary>
    public sealed record Footprint
    {
        internal string Key { get; }
        internal List<(Point, Point)>[] Ropes { get; }

        Footprint(string key, List<(Point, Point)>[] ropes) { Key = key; Ropes = ropes; }

        public static Footprint Of(LevelData level)
        {
            var ropes = new List<(Point, Point)>[8];
            string? key = null;
            for (int t = 0; t < 8; t++)
            {
                var holes = level.Holes.Select(h => Map(t, h.X, h.Z)).ToList();
                ropes[t] = level.Ropes.Select(r => Order(holes[r.HoleA], holes[r.HoleB])).ToList();
                int minX = holes.Min(h => h.X), minZ = holes.Min(h => h.Z);
                Point Shift(Point p) => new(p.X - minX, p.Z - minZ);
                var parts = new List<string>
                {
                    "h" + string.Join(";", holes.Select(Shift).Order().Select(Text)),
                    "r" + string.Join(";", ropes[t].Select(r => Order(Shift(r.Item1), Shift(r.Item2))).Order().Select(r => Text(r.Item1) + "-" + Text(r.Item2))),
                    "c" + string.Join(";", level.Columns.Select(c => Shift(holes[c])).Order().Select(Text)),
                    "s" + string.Join(";", level.StaticPins.Select(p => Shift(holes[level.StartHole(p)])).Order().Select(Text)),
                    "o" + string.Join(";", level.Obstacles.Select(o => Obstacle(t, o, minX, minZ)).Order(StringComparer.Ordinal)),
                };
                string k = string.Join("|", parts);
                if (key == null || string.CompareOrdinal(k, key) < 0) key = k;
            }
            return new Footprint(key!, ropes);
        }

        static (Point, Point) Order(Point a, Point b) => a.CompareTo(b) <= 0 ? (a, b) : (b, a);

        static string Text(Point p) => FormattableString.Invariant($"{p.X},{p.Z}");

        /// <summary>Transform t of the eight: bit 0 mirrors x, bit 1 mirrors z, bit 2 swaps the axes.</summary>
        static Point Map(int t, float x, float z)
        {
            int ix = (int)MathF.Round(x * 2), iz = (int)MathF.Round(z * 2);
            if ((t & 1) != 0) ix = -ix;
            if ((t & 2) != 0) iz = -iz;
            return (t & 4) != 0 ? new Point(iz, ix) : new Point(ix, iz);
        }

        static string Obstacle(int t, ObstacleData o, int minX, int minZ)
        {
            var c = Map(t, o.X, o.Z);
            // A box's long axis, carried through the same mirroring, as an angle in [0, 180).
            float rad = o.Rotation * MathF.PI / 180f;
            float dx = MathF.Cos(rad), dz = MathF.Sin(rad);
            if ((t & 1) != 0) dx = -dx;
            if ((t & 2) != 0) dz = -dz;
            if ((t & 4) != 0) (dx, dz) = (dz, dx);
            int angle = o.Shape == ObstacleShape.Cylinder ? 0 : ((int)MathF.Round(MathF.Atan2(dz, dx) * 180f / MathF.PI) % 180 + 180) % 180;
            return FormattableString.Invariant($"{o.Shape}@{c.X - minX},{c.Z - minZ}:{o.SizeX:0.##}x{o.SizeZ:0.##}/{angle}");
        }
    }
}
