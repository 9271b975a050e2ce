/*
 * Copies an engine mesh into raylib's own arrays and from there into buffers on the graphics card.
 * Upload either rebuilds everything (Free, allocate, Copy, UploadMesh) or, when a dynamic mesh
 * still fits, refills the arrays and overwrites the buffers in place. The capacities say how much
 * is allocated and TriangleCount how much is drawn. Upload records the source's version but does
 * not compare it.
 */
using Raylib_cs;
using EMesh = Knotloom.Engine.Rendering.Mesh;

namespace Knotloom.Desktop.Render;

/// <summary>A mesh on the graphics card. Static meshes are uploaded once per version; dynamic ones
/// (tubes, shadow ribbons) keep their buffers and overwrite them while the size fits.</summary>
sealed unsafe class GpuMesh : IDisposable
{
    Raylib_cs.Mesh _mesh;
    int _vertexCapacity, _indexCapacity;
    bool _uploaded;
    readonly bool _dynamic;

    public GpuMesh(bool dynamic) => _dynamic = dynamic;

    public int Version = -1;
    public Raylib_cs.Mesh Mesh => _mesh;
    public bool IsEmpty => !_uploaded || _mesh.TriangleCount == 0;

    public void Upload(EMesh source)
    {
        Version = source.Version;
        // Indices are 16 bits wide, so at most 65535 vertices are taken, numbered 0 to 65534; Copy
        // pulls higher indices down to the last vertex kept.
        int vc = Math.Min(source.VertexCount, 65535);
        int ic = source.IndexCount;
        if (vc == 0 || ic == 0)
        {
            // The buffers stay allocated, so a dynamic mesh that fills up again can reuse them;
            // IsEmpty is true meanwhile.
            if (_uploaded) _mesh.TriangleCount = 0;
            return;
        }
        bool colors = source.Colors != null;
        // The colour buffer exists only if the mesh had colours when it was built, so gaining or
        // losing them forces a rebuild.
        bool fits = _uploaded && _dynamic && vc <= _vertexCapacity && ic <= _indexCapacity && colors == (_mesh.Colors != null);
        if (!fits)
        {
            Free();
            // Half as much again is kept spare: 100 vertices reserve 150, and a later 140 need no
            // new buffers.
            _vertexCapacity = _dynamic ? vc + vc / 2 : vc;
            _indexCapacity = _dynamic ? ic + ic / 2 : ic;
            _mesh = new Raylib_cs.Mesh
            {
                VertexCount = _vertexCapacity,
                TriangleCount = _indexCapacity / 3,
                Vertices = (float*)Raylib.MemAlloc((uint)(_vertexCapacity * 3 * sizeof(float))),
                Normals = (float*)Raylib.MemAlloc((uint)(_vertexCapacity * 3 * sizeof(float))),
                TexCoords = (float*)Raylib.MemAlloc((uint)(_vertexCapacity * 2 * sizeof(float))),
                Indices = (ushort*)Raylib.MemAlloc((uint)(_indexCapacity * sizeof(ushort))),
                Colors = colors ? (byte*)Raylib.MemAlloc((uint)(_vertexCapacity * 4)) : null,
            };
        }
        Copy(source, vc, ic);
        if (!fits)
        {
            // raylib sizes the buffers by VertexCount and TriangleCount, which still hold the full
            // capacity here; the drawn count must wait until after this call.
            Raylib.UploadMesh(ref _mesh, _dynamic);
            _uploaded = true;
        }
        else
        {
            Raylib.UpdateMeshBuffer(_mesh, 0, _mesh.Vertices, vc * 3 * sizeof(float), 0);
            Raylib.UpdateMeshBuffer(_mesh, 1, _mesh.TexCoords, vc * 2 * sizeof(float), 0);
            Raylib.UpdateMeshBuffer(_mesh, 2, _mesh.Normals, vc * 3 * sizeof(float), 0);
            if (colors) Raylib.UpdateMeshBuffer(_mesh, 3, _mesh.Colors, vc * 4, 0);
            Raylib.UpdateMeshBuffer(_mesh, 6, _mesh.Indices, ic * sizeof(ushort), 0);
        }
        _mesh.TriangleCount = ic / 3;
    }

    void Copy(EMesh s, int vc, int ic)
    {
        var v = s.Vertices; var n = s.Normals; var uv = s.Uvs; var c = s.Colors;
        for (int i = 0; i < vc; i++)
        {
            _mesh.Vertices[i * 3] = v[i].X; _mesh.Vertices[i * 3 + 1] = v[i].Y; _mesh.Vertices[i * 3 + 2] = v[i].Z;
            _mesh.Normals[i * 3] = n[i].X; _mesh.Normals[i * 3 + 1] = n[i].Y; _mesh.Normals[i * 3 + 2] = n[i].Z;
            _mesh.TexCoords[i * 2] = uv[i].X; _mesh.TexCoords[i * 2 + 1] = uv[i].Y;
            if (c != null)
            {
                _mesh.Colors[i * 4] = B(c[i].R); _mesh.Colors[i * 4 + 1] = B(c[i].G);
                _mesh.Colors[i * 4 + 2] = B(c[i].B); _mesh.Colors[i * 4 + 3] = B(c[i].A);
            }
        }
        var t = s.Triangles;
        for (int i = 0; i < ic; i++) _mesh.Indices[i] = (ushort)Math.Min(t[i], vc - 1);
    }

    /// <summary>
    /// Rounds to the nearest step, then clamps: 0.5 gives 128, 1 and above give 255.
    /// </summary>
    static byte B(float f) => (byte)Math.Clamp((int)(f * 255f + 0.5f), 0, 255);

    /// <summary>
    /// Arrays not yet uploaded, as after an exception in Copy, are freed one by one. Clearing the
    /// struct makes a second call do nothing.
    /// </summary>
    void Free()
    {
        if (_uploaded) Raylib.UnloadMesh(_mesh); // frees the CPU copies too
        else if (_mesh.Vertices != null)
        {
            Raylib.MemFree(_mesh.Vertices); Raylib.MemFree(_mesh.Normals);
            Raylib.MemFree(_mesh.TexCoords); Raylib.MemFree(_mesh.Indices);
            if (_mesh.Colors != null) Raylib.MemFree(_mesh.Colors);
        }
        _mesh = default;
        _uploaded = false;
    }

    public void Dispose() => Free();
}
