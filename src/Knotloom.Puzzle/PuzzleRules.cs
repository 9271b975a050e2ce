using System.Numerics;

namespace Knotloom.Puzzle;

/// <summary>
/// The rope puzzle reduced to pins in holes and straight segments, the way the level checker,
/// the level generator and the hints reason about a level, and the one copy of the game's tuning:
/// the pin drag, the clearing detector and the level builder read their lengths and predicates
/// from here. A held pin floats <see cref="LiftHeight"/> above the board, kept within
/// <see cref="HoldRadius"/> of its partner pin; a free hole nearer to it than
/// <see cref="TargetReach"/> becomes the drop target when it lies less than <see cref="Reach"/>
/// from the partner pin (<see cref="PickDropTarget"/> says which hole wins); a drop that leaves the
/// rope longer than <see cref="RefuseLength"/> slides back; and a rope "touches" a pin, column,
/// obstacle or another rope when its centre line comes as close as the physics contact report
/// would count: the two radii plus <see cref="ContactDistance"/>.
/// </summary>
public sealed record PuzzleRules
{
    public static PuzzleRules Default { get; } = new();

    /// <summary>A hole is a drop target only while it lies less than this from the partner pin
    /// (on the board plane). The drag's own test, so it is strict.</summary>
    public float Reach { get; init; } = 3.2f;

    /// <summary>A held pin is kept within this of its partner pin, three-dimensionally (lifted).</summary>
    public float HoldRadius { get; init; } = 3.1f;

    /// <summary>How far above its resting height a held pin floats.</summary>
    public float LiftHeight { get; init; } = 0.7f;

    /// <summary>A free hole nearer than this to the held pin (three-dimensionally) is looked at as
    /// the drop target; lifted 0.7, the pin is over a hole within about 0.71 on the board.</summary>
    public float TargetReach { get; init; } = 1f;

    /// <summary>A drop that leaves the rope's length above this is refused.</summary>
    public float RefuseLength { get; init; } = 4.0f;

    /// <summary>Radius of a rope's body.</summary>
    public float RopeRadius { get; init; } = 0.09f;

    /// <summary>Radius of a pin's collider.</summary>
    public float PinRadius { get; init; } = 0.22f;

    /// <summary>Radius of a column standing in a hole.</summary>
    public float ColumnRadius { get; init; } = 0.3f;

    /// <summary>The gap up to which the rope contact report counts two bodies as touching.</summary>
    public float ContactDistance { get; init; } = 0.1f;

    /// <summary>A rope whose centre line passes closer than this to a foreign pin's centre touches it.</summary>
    public float PinClearance => RopeRadius + PinRadius + ContactDistance;

    /// <summary>A rope whose centre line passes closer than this to a column's centre touches it.</summary>
    public float ColumnClearance => RopeRadius + ColumnRadius + ContactDistance;

    /// <summary>Two ropes whose centre lines come closer than this touch.</summary>
    public float RopeClearance => 2 * RopeRadius + ContactDistance;

    /// <summary>A rope whose centre line comes closer than this to an obstacle's footprint touches it.</summary>
    public float ObstacleClearance => RopeRadius + ContactDistance;

    /// <summary>Whether a pin whose partner stands at <paramref name="partner"/> may be dropped in
    /// the hole at <paramref name="hole"/> (board points): the move set of the puzzle.</summary>
    public bool InReach(Vector2 partner, Vector2 hole) => Vector2.Distance(partner, hole) < Reach;

    /// <summary>
    /// The drag's choice of drop target for one frame, exactly as the pin controller makes it.
    /// The holes are walked in the level's order and the first free one nearer than
    /// <see cref="TargetReach"/> to the held pin is looked at (three-dimensional distances, the
    /// pin lifted); the walk stops there. That hole becomes the target when it lies within
    /// <see cref="Reach"/> of the partner pin and either there is no target yet or it is nearer to
    /// the held pin than the current one; otherwise the current target stays, even when the pin
    /// is over another hole. A release drops the pin in the target only while some free hole is
    /// that near the pin (<paramref name="overHole"/>); away from every hole it goes home. The
    /// target is kept while the pin moves between holes, and a drag starts with none, so the
    /// target is always a free hole in reach of the partner: the moves of <see cref="InReach"/>.
    /// </summary>
    /// <param name="held">The held pin's position.</param>
    /// <param name="partner">The partner pin's position.</param>
    /// <param name="holes">Every hole's position, in the level's order.</param>
    /// <param name="free">Per hole: whether it can take the pin (no pin, no column, not locked).</param>
    /// <param name="current">The target so far, or -1.</param>
    /// <param name="overHole">Whether a free hole is near enough for a release to drop in the target.</param>
    /// <returns>The target after this frame, or -1.</returns>
    public int PickDropTarget(Vector3 held, Vector3 partner, ReadOnlySpan<Vector3> holes, ReadOnlySpan<bool> free, int current, out bool overHole)
    {
        for (int h = 0; h < holes.Length; h++)
        {
            if (!free[h]) continue;
            float d = Vector3.Distance(held, holes[h]);
            if (d >= TargetReach) continue;
            if (h != current && InReach(Flat(partner), Flat(holes[h]))
                && (current < 0 || d < Vector3.Distance(held, holes[current])))
                current = h;
            overHole = current >= 0;
            return current;
        }
        overHole = false;
        return current;
    }

    /// <summary>A world point on the board plane: (x, z).</summary>
    public static Vector2 Flat(Vector3 p) => new(p.X, p.Z);

    /// <summary>
    /// The clearing detector's crossing test on the board plane: true when segment A-B crosses
    /// segment C-D, endpoints included; parallel segments (collinear overlapping ones too) never
    /// cross. 32-bit arithmetic in the detector's order, so both agree to the last bit.
    /// </summary>
    public static bool Crosses(Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        // Board points carry (x, z) in X and Y.
        float rx = b.X - a.X, rz = b.Y - a.Y;
        float sx = d.X - c.X, sz = d.Y - c.Y;
        float e = rx * sz - rz * sx;
        if (e == 0f) return false;
        float u = ((b.Y - a.Y) * (c.X - a.X) - (b.X - a.X) * (c.Y - a.Y)) / e;
        if (u > 1f || u < 0f) return false;
        float t = ((c.X - a.X) * (d.Y - c.Y) - (c.Y - a.Y) * (d.X - c.X)) / e;
        if (t < 0f || t > 1f) return false;
        return true;
    }

    /// <summary>The detector's "aligned pins" case: three of the four pins share an x or a z
    /// exactly. A crossing with aligned pins is then decided on contacts alone.</summary>
    public static bool PinsAligned(Vector2 a, Vector2 b, Vector2 c, Vector2 d) =>
        (a.X == c.X && c.X == d.X) || (b.X == c.X && c.X == d.X) ||
        (a.Y == c.Y && c.Y == d.Y) || (b.Y == c.Y && c.Y == d.Y) ||
        (c.X == a.X && a.X == b.X) || (d.X == a.X && a.X == b.X) ||
        (c.Y == a.Y && a.Y == b.Y) || (d.Y == a.Y && a.Y == b.Y);

    public static float PointSegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        Vector2 ab = b - a;
        float len2 = ab.LengthSquared();
        float t = len2 == 0f ? 0f : Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }

    /// <summary>Shortest distance between two segments (0 when they meet).</summary>
    public static float SegmentDistance(Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        if (ProperlyMeet(a, b, c, d)) return 0f;
        return MathF.Min(
            MathF.Min(PointSegmentDistance(a, c, d), PointSegmentDistance(b, c, d)),
            MathF.Min(PointSegmentDistance(c, a, b), PointSegmentDistance(d, a, b)));
    }

    /// <summary>Shortest distance from a segment to an obstacle's footprint on the board.</summary>
    public static float ObstacleDistance(Vector2 a, Vector2 b, ObstacleData o)
    {
        var centre = new Vector2(o.X, o.Z);
        if (o.Shape == ObstacleShape.Cylinder)
            return MathF.Max(0f, PointSegmentDistance(centre, a, b) - o.SizeX / 2f);

        // Into the box's own frame, where it is an axis-aligned rectangle.
        float rad = o.Rotation * MathF.PI / 180f;
        float cos = MathF.Cos(rad), sin = MathF.Sin(rad);
        Vector2 Local(Vector2 p)
        {
            Vector2 q = p - centre;
            return new Vector2(q.X * cos - q.Y * sin, q.X * sin + q.Y * cos);
        }
        Vector2 la = Local(a), lb = Local(b);
        float hx = o.SizeX / 2f, hz = o.SizeZ / 2f;
        Vector2 c0 = new(-hx, -hz), c1 = new(hx, -hz), c2 = new(hx, hz), c3 = new(-hx, hz);
        if (Inside(la) || Inside(lb)) return 0f;
        if (ProperlyMeet(la, lb, c0, c1) || ProperlyMeet(la, lb, c1, c2) ||
            ProperlyMeet(la, lb, c2, c3) || ProperlyMeet(la, lb, c3, c0)) return 0f;
        float best = float.MaxValue;
        foreach (var (p, q) in new[] { (c0, c1), (c1, c2), (c2, c3), (c3, c0) })
            best = MathF.Min(best, SegmentDistance(la, lb, p, q));
        return best;

        bool Inside(Vector2 p) => MathF.Abs(p.X) <= hx && MathF.Abs(p.Y) <= hz;
    }

    /// <summary>Plain geometric intersection, touching included (for distances, not the detector).</summary>
    static bool ProperlyMeet(Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        float d1 = Cross(c, d, a), d2 = Cross(c, d, b), d3 = Cross(a, b, c), d4 = Cross(a, b, d);
        if (((d1 > 0 && d2 < 0) || (d1 < 0 && d2 > 0)) && ((d3 > 0 && d4 < 0) || (d3 < 0 && d4 > 0)))
            return true;
        return (d1 == 0 && OnSegment(c, d, a)) || (d2 == 0 && OnSegment(c, d, b)) ||
               (d3 == 0 && OnSegment(a, b, c)) || (d4 == 0 && OnSegment(a, b, d));

        static float Cross(Vector2 o, Vector2 p, Vector2 q) => (p.X - o.X) * (q.Y - o.Y) - (p.Y - o.Y) * (q.X - o.X);
        static bool OnSegment(Vector2 p, Vector2 q, Vector2 r) =>
            MathF.Min(p.X, q.X) <= r.X && r.X <= MathF.Max(p.X, q.X) &&
            MathF.Min(p.Y, q.Y) <= r.Y && r.Y <= MathF.Max(p.Y, q.Y);
    }
}
