using System.Numerics;
using EColor = Knotloom.Engine.Color;
using EMesh = Knotloom.Engine.Rendering.Mesh;

namespace Knotloom.Desktop.Render;

/// <summary>Several meshes of one look appended into one, so they go to the card in one draw. The
/// arrays only ever grow; meshes without colours come out white.</summary>
sealed class MeshBatch : IDisposable
{
    readonly EMesh _mesh;
    Vector3[] _vertices = [], _normals = [];
    Vector2[] _uvs = [];
    EColor[] _colors = [];
    int[] _indices = [];
    int _vertexCount, _indexCount;

    public MeshBatch(string name) => _mesh = new EMesh(name);

    /// <summary>The batch on the card after <see cref="End"/>.</summary>
    public GpuMesh Gpu { get; } = new(dynamic: true);

    public void Begin() => _vertexCount = _indexCount = 0;

    public void Add(EMesh m)
    {
        int vc = m.VertexCount, ic = m.IndexCount;
        if (vc == 0 || ic == 0) return;
        if (_vertexCount + vc > _vertices.Length)
        {
            int size = Math.Max(_vertexCount + vc, _vertices.Length * 2);
            Array.Resize(ref _vertices, size);
            Array.Resize(ref _normals, size);
            Array.Resize(ref _uvs, size);
            Array.Resize(ref _colors, size);
        }
        if (_indexCount + ic > _indices.Length) Array.Resize(ref _indices, Math.Max(_indexCount + ic, _indices.Length * 2));
        m.Vertices.AsSpan(0, vc).CopyTo(_vertices.AsSpan(_vertexCount));
        m.Normals.AsSpan(0, vc).CopyTo(_normals.AsSpan(_vertexCount));
        m.Uvs.AsSpan(0, vc).CopyTo(_uvs.AsSpan(_vertexCount));
        if (m.Colors != null) m.Colors.AsSpan(0, vc).CopyTo(_colors.AsSpan(_vertexCount));
        else _colors.AsSpan(_vertexCount, vc).Fill(EColor.White);
        var t = m.Triangles;
        for (int i = 0; i < ic; i++) _indices[_indexCount + i] = t[i] + _vertexCount;
        _vertexCount += vc;
        _indexCount += ic;
    }

    /// <summary>Uploads what was added; false when there is nothing to draw.</summary>
    public bool End()
    {
        if (_indexCount == 0) return false;
        _mesh.SetData(_vertices, _normals, _uvs, _indices, _colors, _vertexCount, _indexCount);
        Gpu.Upload(_mesh);
        return !Gpu.IsEmpty;
    }

    public void Dispose() => Gpu.Dispose();
}
