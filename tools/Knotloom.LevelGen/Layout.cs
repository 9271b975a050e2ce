/*
 * Builds random puzzle layouts and varies them one piece at a time, for a search that scores the
 * LevelData made by Build. Propose retries TryPropose, which lays holes, columns, obstacles, ropes
 * and static pins in that order, since each step is tested against what is already down. Ropes and
 * columns refer to holes by index into Holes, and a hole serves at most one rope end or column.
 * Mutate leaves its source unchanged and returns a new layout, but the two share the Holes,
 * Obstacles and Colors objects, so these must not be edited once a layout is finished.
 */
using System.Numerics;
using Knotloom.Puzzle;

/// <summary>A level being designed: the lattice holes, ropes as hole pairs, and the props.</summary>
sealed class Layout
{
    public required List<HoleData> Holes;
    public required List<(int A, int B)> Ropes;
    public required List<int> Columns;
    public required List<PinRef> Statics;
    public required List<ObstacleData> Obstacles;
    /// <summary>
    /// One color per rope, matched by index; Build fails if there are fewer colors than ropes.
    /// </summary>
    public required string[] Colors;

    static PuzzleRules Rules => PuzzleRules.Default;

    public LevelData Build() => new(
        LevelData.CurrentVersion, Holes,
        Ropes.Select((rp, i) => new RopeData(Colors[i], rp.A, rp.B)).ToList(),
        Columns, Statics, Obstacles, null, []);

    /// <summary>
    /// One attempt gives up as soon as a piece can't be placed, so up to 100 fresh ones are made;
    /// null means that none worked out.
    /// </summary>
    public static Layout? Propose(Slot slot, Random rng)
    {
        for (int attempt = 0; attempt < 100; attempt++)
            if (TryPropose(slot, rng) is { } layout) return layout;
        return null;
    }

    static Layout? TryPropose(Slot slot, Random rng)
    {
        // The lattice, centred on the board, one unit apart, trimmed to leave few free holes.
        var (gx, gz) = slot.Grid;
        var holes = new List<HoleData>();
        for (int z = 0; z < gz; z++)
            for (int x = 0; x < gx; x++)
                holes.Add(new HoleData(x - (gx - 1) / 2f, z - (gz - 1) / 2f));
        // Two holes per rope, one per column, plus the spare ones: 5 ropes, 1 column and 3 free
        // keep 14 of a 4 by 4 lattice's 16. A smaller lattice is kept whole. Trimming must come
        // before columns and ropes, because removing a hole shifts the indexes after it.
        int keep = Math.Min(holes.Count, 2 * slot.Ropes + slot.Columns + slot.Free);
        while (holes.Count > keep) holes.RemoveAt(rng.Next(holes.Count));

        var layout = new Layout
        {
            Holes = holes, Ropes = [], Columns = [], Statics = [], Obstacles = [],
            Colors = LayoutRules.Palette.OrderBy(_ => rng.Next()).Take(slot.Ropes).ToArray(),
        };
        for (int attempt = 0; attempt < 200 && layout.Columns.Count < slot.Columns; attempt++)
        {
            int c = rng.Next(holes.Count);
            if (layout.Used(c, -1) || !layout.ColumnFits(c)) continue;
            layout.Columns.Add(c);
        }
        if (layout.Columns.Count < slot.Columns) return null;

        for (int attempt = 0; attempt < 300 && layout.Obstacles.Count < slot.Obstacles; attempt++)
        {
            // Obstacles stand midway between lattice lines: with gx = 4 the holes lie at -1.5 to
            // 1.5 and x comes out as -1, 0 or 1.
            float x = rng.Next(gx - 1) - (gx - 2) / 2f;
            float z = rng.Next(gz - 1) - (gz - 2) / 2f;
            ObstacleData o = rng.Next(2) == 0
                ? new ObstacleData(ObstacleShape.Cylinder, x, z, 0.36f, 0.45f, 0.36f, 0f)
                : new ObstacleData(ObstacleShape.Box, x, z, 0.8f, 0.35f, 0.18f, 45f * rng.Next(4));
            if (layout.Obstacles.Any(q => q.X == x && q.Z == z)) continue;
            // Passing the same point twice makes a segment of no length, so this measures from the
            // hole itself.
            if (holes.Any(h => PuzzleRules.ObstacleDistance(h.Board, h.Board, o) < Rules.PinRadius + 0.08f)) continue;
            layout.Obstacles.Add(o);
            if (!layout.PropsClear()) layout.Obstacles.RemoveAt(layout.Obstacles.Count - 1);
        }
        if (layout.Obstacles.Count < slot.Obstacles) return null;
        for (int r = 0; r < slot.Ropes; r++)
        {
            // The first rope has nothing to cross. A later one that finds no crossing place may
            // lie clear for now, as a rope laid after it can still cross it; the check at the end
            // decides.
            var rope = layout.PlaceRope(rng, skip: -1, needCrossing: r > 0) ?? layout.PlaceRope(rng, skip: -1, needCrossing: false);
            if (rope == null) return null;
            layout.Ropes.Add(rope.Value);
        }

        // Taking from shuffled rope indexes puts the static pins on different ropes, one end each.
        foreach (int r in Enumerable.Range(0, slot.Ropes).OrderBy(_ => rng.Next()).Take(slot.Statics))
            layout.Statics.Add(new PinRef(r, rng.Next(2) == 0 ? PinEnd.A : PinEnd.B));

        return layout.EveryRopeCrosses() ? layout : null;
    }

    /// <summary>The same layout with one rope laid somewhere else, or null when it does not fit.</summary>
    public Layout? Mutate(Random rng)
    {
        var next = new Layout
        {
            Holes = Holes, Ropes = [.. Ropes], Columns = [.. Columns], Statics = [.. Statics],
            Obstacles = Obstacles, Colors = Colors,
        };
        // Drawn even when a column is moved instead; drawing it only when needed would change what
        // every fixed seed produces.
        int r = rng.Next(Ropes.Count);
        if (rng.Next(6) == 0 && Columns.Count > 0)
        {
            int k = rng.Next(Columns.Count), c = rng.Next(Holes.Count);
            // The column's present hole counts as used too, so a move to where it already stands
            // gives null.
            if (next.Used(c, -1)) return null;
            next.Columns[k] = c;
            if (!next.ColumnFits(c)) return null;
        }
        else
        {
            // Skipping rope r frees its own two holes for the new position. Statics name a rope
            // and an end, so a static pin stays static and moves along with its rope.
            var rope = next.PlaceRope(rng, skip: r, needCrossing: true);
            if (rope == null) return null;
            next.Ropes[r] = rope.Value;
        }
        return next.PropsClear() && next.EveryRopeCrosses() ? next : null;
    }

    bool Used(int hole, int skipRope)
    {
        if (Columns.Contains(hole)) return true;
        for (int r = 0; r < Ropes.Count; r++)
            if (r != skipRope && (Ropes[r].A == hole || Ropes[r].B == hole)) return true;
        return false;
    }

    (int A, int B)? PlaceRope(Random rng, int skip, bool needCrossing)
    {
        // The rope being replaced must not count as a neighbour, or the new position would be
        // judged against the old one.
        var others = Ropes.Where((_, i) => i != skip).ToList();
        var options = new List<(int, int)>();
        for (int a = 0; a < Holes.Count; a++)
        {
            if (Used(a, skip)) continue;
            // Both orders of a pair are tried, so which hole becomes end A is left to chance as
            // well; Statics tells the ends apart.
            for (int b = 0; b < Holes.Count; b++)
            {
                if (a == b || Used(b, skip)) continue;
                Vector2 pa = Holes[a].Board, pb = Holes[b].Board;
                float span = Vector2.Distance(pa, pb);
                // On the unit lattice this allows a step of 3 by 1 (about 3.16) but not 3 by 2
                // (about 3.61).
                if (span < 1f || span > 3.2f) continue;
                // The extra 0.1 here and for obstacles keeps ropes a little farther off than the
                // rules' own clearance; ColumnFits and PropsClear use the same margin and should
                // change with it.
                if (Columns.Any(c => PuzzleRules.PointSegmentDistance(Holes[c].Board, pa, pb) < Rules.ColumnClearance + 0.1f)) continue;
                if (Obstacles.Any(o => PuzzleRules.ObstacleDistance(pa, pb, o) < Rules.ObstacleClearance + 0.1f)) continue;
                if (!LayoutRules.Readable(Holes, others, a, b, Rules, needCrossing)) continue;
                options.Add((a, b));
            }
        }
        return options.Count == 0 ? null : options[rng.Next(options.Count)];
    }

    /// <summary>
    /// Tests one hole against the ropes already laid, so it passes for any hole while there are
    /// none.
    /// </summary>
    bool ColumnFits(int c)
    {
        var p = Holes[c].Board;
        return !Ropes.Any(rp => PuzzleRules.PointSegmentDistance(p, Holes[rp.A].Board, Holes[rp.B].Board) < Rules.ColumnClearance + 0.1f);
    }

    bool PropsClear() => !Ropes.Any(rp => Obstacles.Any(o =>
        PuzzleRules.ObstacleDistance(Holes[rp.A].Board, Holes[rp.B].Board, o) < Rules.ObstacleClearance + 0.1f));

    /// <summary>Every rope lies across another from the first frame.</summary>
    bool EveryRopeCrosses()
    {
        // Stops at the first rope that crosses no other. A single rope has no partner and so
        // fails.
        for (int r = 0; r < Ropes.Count; r++)
        {
            bool crosses = false;
            for (int s = 0; s < Ropes.Count && !crosses; s++)
                crosses = s != r && PuzzleRules.Crosses(Holes[Ropes[r].A].Board, Holes[Ropes[r].B].Board, Holes[Ropes[s].A].Board, Holes[Ropes[s].B].Board);
            if (!crosses) return false;
        }
        return true;
    }
}
