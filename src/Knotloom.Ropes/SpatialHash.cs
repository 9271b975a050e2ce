using System.Numerics;

namespace Knotloom.Ropes;

/// <summary>
/// Dense spatial hash over particle positions: cells of one spacing hashed into a table twice the
/// particle count, particles sorted by cell with a counting pass. Rebuilt whenever the solver's pair lists go stale.
/// </summary>
internal sealed class SpatialHash
{
    private float _spacing = 1f;
    private int _tableSize;
    private ulong _modMultiplier;   // turns the table-size modulo into two multiplications
    private int[] _cellStart = new int[1];
    private int[] _cellEntries = [];

    /// <summary>Grows the tables for <paramref name="particles"/> particles ahead of the first build.</summary>
    public void Reserve(int particles)
    {
        if (_cellStart.Length < 2 * particles + 2) Array.Resize(ref _cellStart, 2 * particles + 2);
        if (_cellEntries.Length < particles) Array.Resize(ref _cellEntries, particles);
    }

    public void Build(ReadOnlySpan<Vector3> positions, float spacing)
    {
        int n = positions.Length;
        _spacing = spacing;
        _tableSize = 2 * n + 1;
        _modMultiplier = ulong.MaxValue / (uint)_tableSize + 1;
        Reserve(n);

        Span<int> start = _cellStart.AsSpan(0, _tableSize + 1);
        start.Clear();
        for (int i = 0; i < n; i++) start[HashPosition(positions[i])]++;

        int sum = 0;
        for (int c = 0; c < _tableSize; c++)
        {
            sum += start[c];
            start[c] = sum;
        }
        start[_tableSize] = sum;

        for (int i = 0; i < n; i++)
        {
            int h = HashPosition(positions[i]);
            start[h]--;
            _cellEntries[start[h]] = i;
        }
    }

    internal const int HashX = 92837111, HashY = 689287499, HashZ = 283923481;

    /// <summary>Where each bucket's run starts in <see cref="CellEntries"/>, plus the end.</summary>
    internal ReadOnlySpan<int> CellStart => _cellStart.AsSpan(0, _tableSize + 1);

    /// <summary>Particle indices bucket by bucket, each bucket's run in falling index order.</summary>
    internal ReadOnlySpan<int> CellEntries => _cellEntries;

    internal int Cell(float coordinate) => (int)MathF.Floor(coordinate / _spacing);

    private int HashCell(int xi, int yi, int zi) => Bucket((uint)((xi * HashX) ^ (yi * HashY) ^ (zi * HashZ)));

    /// <summary>The bucket of a mixed cell hash: h % table size without the division (exact for 32-bit values and tables below 2^31).</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal int Bucket(uint h) => (int)(((((_modMultiplier * h) >> 32) + 1) * (uint)_tableSize) >> 32);

    private int HashPosition(Vector3 p) => HashCell(Cell(p.X), Cell(p.Y), Cell(p.Z));
}
