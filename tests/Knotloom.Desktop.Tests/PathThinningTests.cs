/*
 * Checks PathThinning.Thin on a handful of generated rope shapes. Shape builds a path by name, and
 * the tests compare the thinned points with it, using DistanceToPolyline to measure how far each
 * original point lies from the thinned line. One test holds the rules every shape must meet; the
 * other checks how many points, or which, survive.
 */
using System.Numerics;
using Knotloom.Desktop.Render;

namespace Knotloom.Desktop.Tests;

/// <summary>Ropes are drawn from a thinned path; the tube must still follow the rope everywhere.</summary>
public class PathThinningTests
{
    const float Tolerance = 0.005f;

    /// <summary>
    /// In "corner", point 29 ends the first leg at x = 1.45 and point 30 starts the second, so the
    /// corner itself is a point of the path.
    /// </summary>
    static Vector3[] Shape(string name) => name switch
    {
        "taut" => Enumerable.Range(0, 115).Select(i => new Vector3(i * 0.05f, 0.1f, i * 0.02f)).ToArray(),
        "sagging" => Enumerable.Range(0, 115).Select(i => new Vector3(i * 0.05f, 0.1f, 0.4f * MathF.Sin(i / 114f * MathF.PI))).ToArray(),
        "corner" => Enumerable.Range(0, 60).Select(i => i < 30 ? new Vector3(i * 0.05f, 0, 0) : new Vector3(1.45f, 0, (i - 29) * 0.05f)).ToArray(),
        "zigzag" => Enumerable.Range(0, 40).Select(i => new Vector3(i * 0.05f, 0, i % 2 == 0 ? 0 : 0.03f)).ToArray(),
        "repeated" => [new(0, 0, 0), new(0, 0, 0), new(1, 0, 0), new(1, 0, 0), new(1, 0, 1)],
        "long" => Enumerable.Range(0, 400).Select(i => new Vector3(i * 0.01f, 0, 0)).ToArray(),
        _ => throw new ArgumentException(name),
    };

    static float DistanceToPolyline(Vector3 p, ReadOnlySpan<Vector3> line)
    {
        float best = float.MaxValue;
        for (int i = 0; i + 1 < line.Length; i++)
        {
            var ab = line[i + 1] - line[i];
            float len2 = ab.LengthSquared();
            // Clamping keeps the nearest point on the segment instead of its endless line. A
            // segment of zero length takes its start point, which avoids dividing by zero.
            float t = len2 > 0 ? Math.Clamp(Vector3.Dot(p - line[i], ab) / len2, 0, 1) : 0;
            best = MathF.Min(best, Vector3.Distance(p, line[i] + ab * t));
        }
        return best;
    }

    [Theory]
    [InlineData("taut")]
    [InlineData("sagging")]
    [InlineData("corner")]
    [InlineData("zigzag")]
    [InlineData("repeated")]
    [InlineData("long")]
    public void The_thinned_path_keeps_both_ends_and_passes_within_the_tolerance_of_every_point(string name)
    {
        var path = Shape(name);
        Vector3[] kept = [];
        int n = PathThinning.Thin(path, Tolerance, ref kept);
        // Only the first n entries belong to this result; the array may be longer.
        var line = kept.AsSpan(0, n);
        Assert.Equal(path[0], line[0]);
        Assert.Equal(path[^1], line[^1]);
        foreach (var p in path) Assert.True(DistanceToPolyline(p, line) <= Tolerance * 1.001f, $"{p} is off the thinned path");
        // Kept points are points of the path, in order.
        int at = 0;
        // The cursor only moves forward, so a kept point out of order runs it off the end. It
        // stays on a match, so equal neighbours can match the same path point.
        foreach (var k in line.ToArray())
        {
            while (at < path.Length && path[at] != k) at++;
            Assert.True(at < path.Length, $"{k} is not a point of the path, or out of order");
        }
    }

    [Fact]
    public void A_straight_rope_is_drawn_from_a_few_points_and_a_bend_keeps_its_corner()
    {
        Vector3[] kept = [];
        int straight = PathThinning.Thin(Shape("taut"), Tolerance, ref kept);
        Assert.InRange(straight, 2, 5);
        int corner = PathThinning.Thin(Shape("corner"), Tolerance, ref kept);
        Assert.Contains(new Vector3(1.45f, 0, 0), kept.AsSpan(0, corner).ToArray());
        // Dropping any inner point would leave it about 0.03 off the line between its neighbours,
        // six times the tolerance, so all 40 stay.
        Assert.True(PathThinning.Thin(Shape("zigzag"), Tolerance, ref kept) == 40, "a zigzag wider than the tolerance keeps every point");
    }
}
