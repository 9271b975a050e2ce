using System.Numerics;

namespace Knotloom.Puzzle;

/// <summary>What a generated layout must keep to besides the puzzle rules: ropes that read
/// cleanly on the board, and solutions whose every step stays clear of the rules' thresholds,
/// so the simulated ropes, which never lie perfectly straight, agree with the rules.</summary>
public static class LayoutRules
{
    /// <summary>How far every distance the rules compare must stay from its threshold.</summary>
    public const float Robustness = 0.03f;

    /// <summary>Well-told-apart colours first; a level draws from the front of a shuffled copy.</summary>
    public static readonly IReadOnlyList<string> Palette =
    [
        "Red_E5373F", "Blue_2887E5", "Yellow_F8EB89", "Green_34A13D", "Violet_8040B9", "Orange_F5B170",
        "Pink_FF96FF", "Blue_99F6FF", "Brown_E29250", "Green_88F882", "Violet_C780E5", "Yellow_D5D619",
    ];

    /// <summary>Whether every state along <paramref name="moves"/>, before and after each settle,
    /// keeps <see cref="Robustness"/> from every threshold.</summary>
    public static bool Robust(PuzzleBoard board, IReadOnlyList<MoveData> moves)
    {
        var pins = board.Start();
        if (Margin(board, pins) < Robustness) return false;
        foreach (var move in moves)
        {
            pins[move.Pin.Slot] = (byte)move.Hole;
            if (Margin(board, pins) < Robustness) return false;
            board.Settle(pins);
            if (Margin(board, pins) < Robustness) return false;
        }
        return true;
    }

    /// <summary>How far the closest call of this state is from its threshold.</summary>
    public static float Margin(PuzzleBoard board, byte[] pins)
    {
        var rules = board.Rules;
        var level = board.Level;
        float margin = float.MaxValue;
        for (int r = 0; r < board.RopeCount; r++)
        {
            if (PuzzleBoard.IsCleared(pins, r)) continue;
            Vector2 a = board.Hole(pins[2 * r]), b = board.Hole(pins[2 * r + 1]);
            for (int s = 0; s < board.RopeCount; s++)
            {
                if (s == r || PuzzleBoard.IsCleared(pins, s)) continue;
                Vector2 c = board.Hole(pins[2 * s]), d = board.Hole(pins[2 * s + 1]);
                Check(PuzzleRules.PointSegmentDistance(c, a, b), rules.PinClearance);
                Check(PuzzleRules.PointSegmentDistance(d, a, b), rules.PinClearance);
                float sd = PuzzleRules.SegmentDistance(a, b, c, d);
                if (sd > 0) Check(sd, rules.RopeClearance);
            }
            foreach (int c in level.Columns)
                Check(PuzzleRules.PointSegmentDistance(board.Hole(c), a, b), rules.ColumnClearance);
            foreach (var o in level.Obstacles)
            {
                float od = PuzzleRules.ObstacleDistance(a, b, o);
                if (od > 0) Check(od, rules.ObstacleClearance);
            }
        }
        return margin;

        void Check(float distance, float threshold) => margin = MathF.Min(margin, MathF.Abs(distance - threshold));
    }

    /// <summary>A new rope must read cleanly against the ropes already placed: it runs clear of
    /// every foreign pin, it either crosses a rope at a clear angle or keeps away from it, and no
    /// three ropes cross at one point.</summary>
    public static bool Readable(IReadOnlyList<HoleData> holes, IReadOnlyList<(int A, int B)> ropes, int na, int nb, PuzzleRules rules, bool needCrossing)
    {
        Vector2 a = holes[na].Board, b = holes[nb].Board;
        bool crossedAny = false;
        var crossings = new List<Vector2>();
        foreach (var (ra, rb) in ropes)
        {
            Vector2 c = holes[ra].Board, d = holes[rb].Board;
            if (PuzzleRules.PointSegmentDistance(c, a, b) < rules.PinClearance + 0.03f) return false;
            if (PuzzleRules.PointSegmentDistance(d, a, b) < rules.PinClearance + 0.03f) return false;
            if (PuzzleRules.PointSegmentDistance(a, c, d) < rules.PinClearance + 0.03f) return false;
            if (PuzzleRules.PointSegmentDistance(b, c, d) < rules.PinClearance + 0.03f) return false;
            if (PuzzleRules.Crosses(a, b, c, d))
            {
                Vector2 u = Vector2.Normalize(b - a), v = Vector2.Normalize(d - c);
                float sin = MathF.Abs(u.X * v.Y - u.Y * v.X);
                if (sin < 0.34f) return false; // shallower than 20 degrees
                crossedAny = true;
                crossings.Add(Intersection(a, b, c, d));
            }
            else if (PuzzleRules.SegmentDistance(a, b, c, d) < rules.RopeClearance + 0.1f) return false;
        }
        // Where the new rope crosses, no third rope may pass too.
        foreach (var p in crossings)
        {
            int near = 0;
            foreach (var (ra, rb) in ropes)
                if (PuzzleRules.PointSegmentDistance(p, holes[ra].Board, holes[rb].Board) < 0.2f) near++;
            if (near > 1) return false;
        }
        return crossedAny || !needCrossing;
    }

    static Vector2 Intersection(Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        Vector2 r = b - a, s = d - c;
        float e = r.X * s.Y - r.Y * s.X;
        float t = ((c.X - a.X) * s.Y - (c.Y - a.Y) * s.X) / e;
        return a + r * t;
    }
}
