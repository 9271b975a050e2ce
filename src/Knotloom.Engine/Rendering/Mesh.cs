using System.Numerics;

namespace Knotloom.Engine.Rendering;

/// <summary>Triangles with per-vertex normals, UVs and optional colours. Changing the data goes through
/// one of the SetData calls or <see cref="MarkChanged"/>, which bump <see cref="Version"/> for the uploader.</summary>
public sealed class Mesh
{
    public Mesh(string name = "Mesh") => Name = name;

    public string Name { get; set; }
    public Vector3[] Vertices { get; private set; } = Array.Empty<Vector3>();
    public Vector3[] Normals { get; private set; } = Array.Empty<Vector3>();
    public Vector2[] Uvs { get; private set; } = Array.Empty<Vector2>();
    /// <summary>Optional per-vertex colour, multiplied with the material's.</summary>
    public Color[]? Colors { get; private set; }
    /// <summary>Three indices a triangle, counter-clockwise seen from the front.</summary>
    public int[] Triangles { get; private set; } = Array.Empty<int>();

    /// <summary>Number of vertices and indices in use (the arrays may be longer when reused).</summary>
    public int VertexCount { get; private set; }
    public int IndexCount { get; private set; }

    public int Version { get; private set; }

    public void SetData(Vector3[] vertices, Vector3[] normals, Vector2[] uvs, int[] triangles, Color[]? colors = null)
        => SetData(vertices, normals, uvs, triangles, colors, vertices.Length, triangles.Length);

    /// <summary>Takes the arrays as they are (no copy); only the first counts are used.</summary>
    public void SetData(Vector3[] vertices, Vector3[] normals, Vector2[] uvs, int[] triangles, Color[]? colors,
        int vertexCount, int indexCount)
    {
        if (vertexCount < 0 || vertexCount > vertices.Length || indexCount < 0 || indexCount > triangles.Length)
            throw new ArgumentException("The counts in use must fit the arrays given.");
        if (normals.Length < vertexCount || uvs.Length < vertexCount || (colors != null && colors.Length < vertexCount))
            throw new ArgumentException("Every vertex needs a normal and a UV (and a colour when colours are given).");
        if (indexCount % 3 != 0) throw new ArgumentException("Triangles come in threes.");
        for (int i = 0; i < indexCount; i++)
            if ((uint)triangles[i] >= (uint)vertexCount)
                throw new ArgumentException($"Triangle index {triangles[i]} names no vertex in use (there are {vertexCount}).");
        Vertices = vertices;
        Normals = normals;
        Uvs = uvs;
        Colors = colors;
        Triangles = triangles;
        VertexCount = vertexCount;
        IndexCount = indexCount;
        Version++;
    }

    /// <summary>Call after changing the arrays in place.</summary>
    public void MarkChanged() => Version++;

    /// <summary>Smooth normals from the triangles (area-weighted).</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[Vertices.Length];
        for (int i = 0; i < IndexCount; i += 3)
        {
            int a = Triangles[i], b = Triangles[i + 1], c = Triangles[i + 2];
            var face = Vector3.Cross(Vertices[b] - Vertices[a], Vertices[c] - Vertices[a]);
            n[a] += face; n[b] += face; n[c] += face;
        }
        for (int i = 0; i < n.Length; i++)
            n[i] = n[i].LengthSquared() > 1e-12f ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        Normals = n;
        Version++;
    }

    /// <summary>Smallest and largest corner of the vertices in use.</summary>
    public (Vector3 Min, Vector3 Max) Bounds
    {
        get
        {
            if (VertexCount == 0) return (Vector3.Zero, Vector3.Zero);
            Vector3 min = Vertices[0], max = Vertices[0];
            for (int i = 1; i < VertexCount; i++)
            {
                min = Vector3.Min(min, Vertices[i]);
                max = Vector3.Max(max, Vertices[i]);
            }
            return (min, max);
        }
    }

    public override string ToString() => $"{Name} ({VertexCount} vertices, {IndexCount / 3} triangles)";
}
