using System.Numerics;

namespace Knotloom.Engine;

/// <summary>A world-space shape for overlap tests: a capsule (segment with radius; a sphere when both
/// ends meet) or an oriented box.</summary>
internal readonly struct Shape
{
    public readonly bool IsBox;
    public readonly Vector3 A, B;          // capsule segment, or box centre in A
    public readonly float Radius;
    public readonly Vector3 X, Y, Z, Half; // box axes and half extents

    Shape(bool box, Vector3 a, Vector3 b, float r, Vector3 x, Vector3 y, Vector3 z, Vector3 half)
    { IsBox = box; A = a; B = b; Radius = r; X = x; Y = y; Z = z; Half = half; }

    public static Shape Capsule(Vector3 a, Vector3 b, float r) => new(false, a, b, r, default, default, default, default);
    public static Shape Box(Vector3 c, Vector3 x, Vector3 y, Vector3 z, Vector3 half) => new(true, c, c, 0, x, y, z, half);

    public Vector3 Axis(int i) => i == 0 ? X : i == 1 ? Y : Z;

    /// <summary>Slack on every side of <see cref="Bounds"/>, far over the rounding of the exact tests,
    /// so two shapes those tests find touching always have bounds that meet.</summary>
    const float BoundsSlack = 1e-3f;

    /// <summary>An axis-aligned box around the shape, a little larger than it.</summary>
    public void Bounds(out Vector3 low, out Vector3 high)
    {
        Vector3 extent;
        if (IsBox)
        {
            extent = Vector3.Abs(X) * Half.X + Vector3.Abs(Y) * Half.Y + Vector3.Abs(Z) * Half.Z + new Vector3(BoundsSlack);
            low = A - extent;
            high = A + extent;
            return;
        }
        extent = new Vector3(Radius + BoundsSlack);
        low = Vector3.Min(A, B) - extent;
        high = Vector3.Max(A, B) + extent;
    }

    public static bool BoundsMeet(Vector3 lowA, Vector3 highA, Vector3 lowB, Vector3 highB) =>
        lowA.X <= highB.X && lowB.X <= highA.X && lowA.Y <= highB.Y && lowB.Y <= highA.Y && lowA.Z <= highB.Z && lowB.Z <= highA.Z;

    public static bool Overlap(in Shape p, in Shape q)
    {
        if (!p.IsBox && !q.IsBox)
        {
            SegmentSegment(p.A, p.B, q.A, q.B, out var c1, out var c2);
            float r = p.Radius + q.Radius;
            return Vector3.DistanceSquared(c1, c2) <= r * r;
        }
        if (p.IsBox && q.IsBox) return BoxBox(p, q);
        var box = p.IsBox ? p : q;
        var cap = p.IsBox ? q : p;
        // Alternate closest points between the segment and the box; converges in a few rounds for convex pairs.
        var s = ClosestOnSegment(cap.A, cap.B, box.A);
        for (int i = 0; i < 4; i++)
        {
            var onBox = ClosestOnBox(box, s);
            s = ClosestOnSegment(cap.A, cap.B, onBox);
        }
        var last = ClosestOnBox(box, s);
        return Vector3.DistanceSquared(last, s) <= cap.Radius * cap.Radius;
    }

    public static Vector3 ClosestOnBox(in Shape box, Vector3 p)
    {
        var d = p - box.A;
        var result = box.A;
        for (int i = 0; i < 3; i++)
        {
            var axis = box.Axis(i);
            float dist = Math.Clamp(Vector3.Dot(d, axis), -box.Half[i], box.Half[i]);
            result += axis * dist;
        }
        return result;
    }

    public static Vector3 ClosestOnSegment(Vector3 a, Vector3 b, Vector3 p)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        if (len2 < 1e-12f) return a;
        float t = Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0, 1);
        return a + ab * t;
    }

    public static void SegmentSegment(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        Vector3 d1 = q1 - p1, d2 = q2 - p2, r = p1 - p2;
        float a = d1.LengthSquared(), e = d2.LengthSquared(), f = Vector3.Dot(d2, r);
        float s, t;
        if (a <= 1e-12f && e <= 1e-12f) { c1 = p1; c2 = p2; return; }
        if (a <= 1e-12f) { s = 0; t = Math.Clamp(f / e, 0, 1); }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= 1e-12f) { t = 0; s = Math.Clamp(-c / a, 0, 1); }
            else
            {
                float b = Vector3.Dot(d1, d2), denom = a * e - b * b;
                s = denom > 1e-12f ? Math.Clamp((b * f - c * e) / denom, 0, 1) : 0;
                t = (b * s + f) / e;
                if (t < 0) { t = 0; s = Math.Clamp(-c / a, 0, 1); }
                else if (t > 1) { t = 1; s = Math.Clamp((b - c) / a, 0, 1); }
            }
        }
        c1 = p1 + d1 * s; c2 = p2 + d2 * t;
    }

    static bool BoxBox(in Shape a, in Shape b)
    {
        var t = b.A - a.A;
        Span<Vector3> axes = stackalloc Vector3[15];
        int n = 0;
        for (int i = 0; i < 3; i++) axes[n++] = a.Axis(i);
        for (int i = 0; i < 3; i++) axes[n++] = b.Axis(i);
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
            {
                var c = Vector3.Cross(a.Axis(i), b.Axis(j));
                if (c.LengthSquared() > 1e-10f) axes[n++] = Vector3.Normalize(c);
            }
        for (int k = 0; k < n; k++)
        {
            var axis = axes[k];
            float ra = 0, rb = 0;
            for (int i = 0; i < 3; i++)
            {
                ra += a.Half[i] * MathF.Abs(Vector3.Dot(a.Axis(i), axis));
                rb += b.Half[i] * MathF.Abs(Vector3.Dot(b.Axis(i), axis));
            }
            if (MathF.Abs(Vector3.Dot(t, axis)) > ra + rb) return false;
        }
        return true;
    }

    /// <summary>Ray against a capsule (or a sphere when a == b).</summary>
    public static bool RaySegment(Ray ray, Vector3 a, Vector3 b, float r, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0; normal = default;
        // March the ray to the capsule surface with sphere tracing: exact for convex shapes, no special cases.
        var d = Vector3.Normalize(ray.Direction);
        float t = 0;
        // Rays that start inside the shape do not hit it.
        if (Vector3.Distance(ray.Origin, ClosestOnSegment(a, b, ray.Origin)) < r) return false;
        for (int i = 0; i < 64; i++)
        {
            var p = ray.Origin + d * t;
            var c = ClosestOnSegment(a, b, p);
            float sd = Vector3.Distance(p, c) - r;
            if (sd < 1e-4f)
            {
                if (t > maxDistance) return false;
                distance = t;
                var n = p - c;
                normal = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : -d;
                return true;
            }
            t += sd;
            if (t > maxDistance) return false;
        }
        return false;
    }
}
