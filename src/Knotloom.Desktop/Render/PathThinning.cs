using System.Numerics;

namespace Knotloom.Desktop.Render;

/// <summary>Drops the points of a rope's path that lie within a tolerance of the straight line
/// through their neighbours. A taut rope comes from the solver with a point every few centimetres;
/// drawn as is, its tube is thousands of slivers, and a software renderer shades every one of them
/// block by block. Lengths along the path (and so the rope's pattern) stay as they were.</summary>
public static class PathThinning
{
    /// <summary>Longest run of points one kept segment may stand for, so the check stays cheap.</summary>
    const int MaxRun = 32;

    /// <summary>Writes the kept points of <paramref name="path"/> (the ends always) into
    /// <paramref name="kept"/>, which grows as needed; returns how many.</summary>
    public static int Thin(ReadOnlySpan<Vector3> path, float tolerance, ref Vector3[] kept)
    {
        int n = path.Length;
        if (kept.Length < n) kept = new Vector3[n];
        if (n <= 2)
        {
            path.CopyTo(kept);
            return n;
        }
        float tol2 = tolerance * tolerance;
        int count = 0, anchor = 0;
        kept[count++] = path[0];
        while (anchor < n - 1)
        {
            // Reach as far as the line from the anchor still passes every point between.
            int end = anchor + 1;
            while (end + 1 < n && end + 1 - anchor <= MaxRun && Fits(path, anchor, end + 1, tol2)) end++;
            kept[count++] = path[end];
            anchor = end;
        }
        return count;
    }

    static bool Fits(ReadOnlySpan<Vector3> path, int from, int to, float tol2)
    {
        var a = path[from];
        var ab = path[to] - a;
        float len2 = ab.LengthSquared();
        for (int i = from + 1; i < to; i++)
        {
            var ap = path[i] - a;
            float t = len2 > 1e-12f ? Math.Clamp(Vector3.Dot(ap, ab) / len2, 0, 1) : 0;
            if ((ap - ab * t).LengthSquared() > tol2) return false;
        }
        return true;
    }
}
