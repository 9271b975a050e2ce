using Knotloom.Engine;

namespace Knotloom.Game.Ropes;

/// <summary>The crossing test of a clearing detector: does this rope's straight segment cross
/// another rope's segment on the board plane? Kept apart so the test can be read on its own.</summary>
public sealed class LineProjectionIntersection : Component
{
    public Transform? PointA, PointB, PointC, PointD;
    /// <summary>The last answer: true when the segments did not cross.</summary>
    public bool IsClear;

    /// <summary>True when segment A-B does not cross segment C-D (x and z only), false when it does,
    /// endpoints included. Parallel segments, even overlapping collinear ones, never cross.</summary>
    public bool CheckRelativePositionTwoRope(Transform? posA, Transform? posB, Transform? posC, Transform? posD)
    {
        PointA = posA; PointB = posB; PointC = posC; PointD = posD;
        if (posA == null || posB == null || posC == null || posD == null) return false;
        var a = posA.Position; var b = posB.Position; var c = posC.Position; var d = posD.Position;
        float rx = b.X - a.X, rz = b.Z - a.Z;
        float sx = d.X - c.X, sz = d.Z - c.Z;
        float e = rx * sz - rz * sx;
        if (e == 0f) { IsClear = true; return true; }
        float u = ((b.Z - a.Z) * (c.X - a.X) - (b.X - a.X) * (c.Z - a.Z)) / e;
        if (u > 1f || u < 0f) { IsClear = true; return true; }
        float t = ((c.X - a.X) * (d.Z - c.Z) - (c.Z - a.Z) * (d.X - c.X)) / e;
        if (t < 0f || t > 1f) { IsClear = true; return true; }
        IsClear = false;
        return false;
    }
}
