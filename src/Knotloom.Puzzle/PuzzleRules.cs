using System.Numerics;

namespace Knotloom.Puzzle;

/// <summary>
/// The rope puzzle reduced to pins in holes and straight segments, the way the level checker
/// and the level generator reason about a level. The lengths are the game's own tuning: a held
/// pin reaches holes within <see cref="Reach"/> of its partner, a drop that leaves the rope longer
/// than <see cref="RefuseLength"/> slides back, and a rope "touches" a pin, column, obstacle or
/// another rope when its centre line comes as close as the physics contact report would count:
/// the two radii plus <see cref="ContactDistance"/>.
/// </summary>
public sealed record PuzzleRules
{
    public static PuzzleRules Default { get; } = new();

    /// <summary>Largest distance on the board from a pin's partner to the hole it is dropped in.</summary>
    public float Reach { get; init; } = 3.1f;

    /// <summary>A drop that leaves the rope's straight length above this is refused.</summary>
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
