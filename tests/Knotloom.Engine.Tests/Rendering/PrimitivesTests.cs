/*
 * Checks the meshes the engine generates: which way their faces point, their size, and how a tube
 * is rebuilt in place. Mesh arrays may be longer than what is in use, so loops and comparisons go
 * by VertexCount and IndexCount. The tube tests build one TubeMesh again and again, compare it
 * with a fresh one, and use the mesh's version to see whether a build changed anything. The last
 * test gives a mesh inconsistent data and expects it to refuse.
 */
using System.Numerics;
using Knotloom.Engine.Rendering;

namespace Knotloom.Engine.Tests.Rendering;

public class PrimitivesTests
{
    public static TheoryData<string, Mesh> Meshes() => new()
    {
        { "box", Primitives.Box(new Vector3(1, 2, 3)) },
        { "rounded box", Primitives.RoundedBox(new Vector3(5, 0.5f, 8), 0.2f, 4) },
        { "cylinder", Primitives.Cylinder(0.5f, 2f) },
        { "cone", Primitives.Cone(0.5f, 1f) },
        { "capsule", Primitives.Capsule(0.3f, 2f) },
        { "sphere", Primitives.Sphere(1f) },
        { "torus", Primitives.Torus(1f, 0.2f) },
        { "disc", Primitives.Disc(1f, 24, Color.Black, Color.White) },
        { "ring", Primitives.Ring(0.5f, 0.6f) },
        { "plane", Primitives.Plane(2, 3, 4) },
    };

    [Theory]
    [MemberData(nameof(Meshes))]
    public void Faces_are_counter_clockwise_toward_their_normals(string name, Mesh m)
    {
        Assert.True(m.IndexCount > 0, name);
        for (int i = 0; i < m.IndexCount; i += 3)
        {
            int a = m.Triangles[i], b = m.Triangles[i + 1], c = m.Triangles[i + 2];
            Assert.InRange(a, 0, m.VertexCount - 1);
            // The cross product points to the side from which the corners run counter-clockwise:
            // (0,0,0), (1,0,0), (0,1,0) gives (0,0,1). A positive dot product with the summed
            // normals means that side is the outer one.
            var face = Vector3.Cross(m.Vertices[b] - m.Vertices[a], m.Vertices[c] - m.Vertices[a]);
            // This is the square of twice the area, so triangles smaller than about 5e-7 are
            // skipped; their direction would be mostly rounding error.
            if (face.LengthSquared() < 1e-12f) continue; // degenerate slivers at poles
            var n = m.Normals[a] + m.Normals[b] + m.Normals[c];
            Assert.True(Vector3.Dot(face, n) > 0, $"{name}: triangle {i / 3} faces away from its normals");
        }
        foreach (var n in m.Normals.AsSpan(0, m.VertexCount))
            Assert.InRange(n.Length(), 0.99f, 1.01f);
    }

    [Fact]
    public void Rounded_box_keeps_its_size()
    {
        // The rounding must be taken out of the given size and not added to it, so the bounds are
        // exactly half the size each way.
        var (min, max) = Primitives.RoundedBox(new Vector3(4, 1, 6), 0.3f).Bounds;
        Assert.Equal(new Vector3(-2, -0.5f, -3), min);
        Assert.Equal(new Vector3(2, 0.5f, 3), max);
    }

    [Fact]
    public void Tube_wraps_the_path_at_its_radius_and_reuses_its_buffers()
    {
        var path = new Vector3[20];
        for (int i = 0; i < path.Length; i++) path[i] = new Vector3(i * 0.2f, 0.1f, MathF.Sin(i * 0.3f));
        var tube = new TubeMesh();
        tube.Build(path, 0.1f, 10);
        var m = tube.Mesh;
        var verts = m.Vertices;
        // One ring for each path point plus the rings of two caps, each with 11 vertices, one more
        // than the 10 sides.
        Assert.Equal((path.Length + 2 * TubeMesh.CapRings) * 11, m.VertexCount);
        for (int i = 0; i < m.IndexCount; i += 3)
        {
            int a = m.Triangles[i], b = m.Triangles[i + 1], c = m.Triangles[i + 2];
            var face = Vector3.Cross(m.Vertices[b] - m.Vertices[a], m.Vertices[c] - m.Vertices[a]);
            if (face.LengthSquared() < 1e-12f) continue;
            Assert.True(Vector3.Dot(face, m.Normals[a] + m.Normals[b] + m.Normals[c]) > 0, $"tube triangle {i / 3} is inside out");
        }
        // Every vertex lies one radius from the path (caps included, within a hair).
        for (int v = 0; v < m.VertexCount; v++)
        {
            // Tries every segment and keeps the nearest, since a vertex near a bend can lie closer
            // to the next segment than to its own. That is why the lower limit is looser than the
            // upper.
            float best = float.MaxValue;
            for (int s = 0; s < path.Length - 1; s++) best = MathF.Min(best, SegmentDistance(m.Vertices[v], path[s], path[s + 1]));
            Assert.InRange(best, 0.09f, 0.101f);
        }
        // Changes the shape but not the number of points or sides, so the second build needs no
        // larger arrays and must keep the same one.
        path[3].Y += 0.5f;
        tube.Build(path, 0.1f, 10);
        Assert.Same(verts, tube.Mesh.Vertices);
    }

    [Fact]
    public void Tube_rebuilt_in_place_matches_a_fresh_build_and_a_rope_at_rest_keeps_its_mesh()
    {
        static Vector3[] Path(int count, float bend)
        {
            var path = new Vector3[count];
            // The rise grows with the square of the index: with bend 1, point 10 is lifted by 1,
            // to y 1.1. Bend 0 keeps the path level.
            for (int i = 0; i < count; i++) path[i] = new Vector3(i * 0.2f, 0.1f + bend * i * i * 0.01f, MathF.Sin(i * 0.3f));
            return path;
        }
        static void AssertSame(Mesh expected, Mesh actual)
        {
            Assert.Equal(expected.VertexCount, actual.VertexCount);
            Assert.Equal(expected.IndexCount, actual.IndexCount);
            Assert.Equal(expected.Vertices.AsSpan(0, expected.VertexCount), actual.Vertices.AsSpan(0, actual.VertexCount));
            Assert.Equal(expected.Normals.AsSpan(0, expected.VertexCount), actual.Normals.AsSpan(0, actual.VertexCount));
            Assert.Equal(expected.Uvs.AsSpan(0, expected.VertexCount), actual.Uvs.AsSpan(0, actual.VertexCount));
            Assert.Equal(expected.Triangles.AsSpan(0, expected.IndexCount), actual.Triangles.AsSpan(0, actual.IndexCount));
        }

        // One tube goes through all the sizes, so a short build after a long one works in arrays
        // that still hold old values; anything not overwritten shows up against the fresh tube.
        var tube = new TubeMesh();
        // Bent, longer, shorter, more sides, fewer: each in the arrays of the builds before it.
        foreach (var (count, bend, sides) in new[] { (20, 0f, 10), (20, 1f, 10), (30, 0.5f, 10), (12, 0.5f, 10), (12, 0.5f, 16), (25, 2f, 6) })
        {
            var path = Path(count, bend);
            tube.Build(path, 0.1f, sides);
            var fresh = new TubeMesh();
            fresh.Build(path, 0.1f, sides);
            AssertSame(fresh.Mesh, tube.Mesh);
        }

        // The same path as the last round of the loop, which the tube now holds. If that last
        // entry changes, this line and the side count in the builds below must change with it.
        var rest = Path(25, 2f);
        int version = tube.Mesh.Version;
        var crept = (Vector3[])rest.Clone();
        // Half the tolerance counts as rest, so the build must leave the mesh and its version
        // alone.
        crept[7].X += TubeMesh.RestTolerance * 0.5f;
        tube.Build(crept, 0.1f, 6);
        Assert.Equal(version, tube.Mesh.Version);

        // The point is now 2.5 tolerances from the path last built and 2 from the path last passed
        // in, over the limit either way.
        crept[7].X += TubeMesh.RestTolerance * 2;
        tube.Build(crept, 0.1f, 6);
        Assert.NotEqual(version, tube.Mesh.Version);
        var moved = new TubeMesh();
        moved.Build(crept, 0.1f, 6);
        AssertSame(moved.Mesh, tube.Mesh);

        version = tube.Mesh.Version;
        // The path is the same and only the radius differs, so a check for rest that looked at
        // points alone would wrongly skip this build.
        tube.Build(crept, 0.12f, 6);
        Assert.NotEqual(version, tube.Mesh.Version);
    }

    /// <summary>
    /// Projects p onto the line and clamps to the segment's ends. For a segment from x 0 to 2 and p
    /// at (3, 1, 0), t is 1.5, clamped to 1, and the distance is about 1.41. The ends must differ,
    /// or the division gives NaN.
    /// </summary>
    static float SegmentDistance(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float t = Math.Clamp(Vector3.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
        return Vector3.Distance(p, a + ab * t);
    }

    [Theory]
    [InlineData(4, 3, 0)]      // more vertices in use than given
    [InlineData(3, 6, 0)]      // more indices in use than given
    [InlineData(3, 3, 3)]      // an index past the vertices
    [InlineData(3, 3, -1)]     // a negative index
    [InlineData(-1, 0, 0)]     // a negative count
    public void Mesh_data_that_does_not_hold_together_is_refused(int vertexCount, int indexCount, int badIndex)
    {
        var mesh = new Mesh();
        var v = new Vector3[3];
        // A badIndex of 0 means no bad index, and the valid 2 is used in its place.
        var t = new[] { 0, 1, badIndex == 0 ? 2 : badIndex };
        // Normals and uvs have four entries, so in the case with four vertices the vertex array is
        // the one that is too short.
        var e = Assert.Throws<ArgumentException>(() => mesh.SetData(v, new Vector3[4], new Vector2[4], t, null, vertexCount, indexCount));
        Assert.False(string.IsNullOrEmpty(e.Message));
        // A refused call must not count as a change; the valid call after it then brings the
        // version to exactly 1.
        Assert.Equal(0, mesh.Version);
        mesh.SetData(v, new Vector3[3], new Vector2[3], new[] { 0, 1, 2 }, null, 3, 3);
        Assert.Equal(1, mesh.Version);
    }
}
