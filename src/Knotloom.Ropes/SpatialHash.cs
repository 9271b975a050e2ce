using System.Numerics;

namespace Knotloom.Ropes;

/// <summary>
/// Dense spatial hash over particle positions: cells of one spacing hashed into a table twice the
/// particle count, particles sorted by cell with a counting pass. Rebuilt whenever the solver's pair lists go stale.
/// Beside each entry it keeps the particle's position and radius, so a bucket's candidates are tested from
/// consecutive memory, several at a time; the arrays run <see cref="Padding"/> entries past the particles.
/// </summary>
internal sealed class SpatialHash
{
    private float _spacing = 1f;
    private int _tableSize;
    private ulong _modMultiplier;   // turns the table-size modulo into two multiplications
    private int[] _cellStart = new int[1];
    private int[] _cellEntries = [];
    private float[] _entryX = [], _entryY = [], _entryZ = [], _entryRadius = [];

    /// <summary>How far the entry arrays run past the last particle, for whole vectors at a bucket's end.</summary>
    internal const int Padding = 8;

    /// <summary>Grows the tables for <paramref name="particles"/> particles ahead of the first build.</summary>
    public void Reserve(int particles)
    {
        if (_cellStart.Length < 2 * particles + 2) Array.Resize(ref _cellStart, 2 * particles + 2);
        if (_cellEntries.Length < particles + Padding)
        {
            _cellEntries = new int[particles + Padding];
            _entryX = new float[particles + Padding];
            _entryY = new float[particles + Padding];
            _entryZ = new float[particles + Padding];
            _entryRadius = new float[particles + Padding];
        }
    }

    public void Build(ReadOnlySpan<Vector3> positions, ReadOnlySpan<float> radii, float spacing)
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
            Vector3 p = positions[i];
            int h = HashPosition(p);
            int at = --start[h];
            _cellEntries[at] = i;
            _entryX[at] = p.X;
            _entryY[at] = p.Y;
            _entryZ[at] = p.Z;
            _entryRadius[at] = radii[i];
        }
        // Past the last entry no index is above any particle's, so a vector reaching there stops by itself.
        _cellEntries.AsSpan(n, Padding).Fill(int.MinValue);
    }

    internal const int HashX = 92837111, HashY = 689287499, HashZ = 283923481;

    /// <summary>Where each bucket's run starts in <see cref="CellEntries"/>, plus the end.</summary>
    internal ReadOnlySpan<int> CellStart => _cellStart.AsSpan(0, _tableSize + 1);

    /// <summary>Particle indices bucket by bucket, each bucket's run in falling index order.</summary>
    internal int[] CellEntries => _cellEntries;

    /// <summary>Each entry's particle position and radius, in entry order.</summary>
    internal float[] EntryX => _entryX;
    internal float[] EntryY => _entryY;
    internal float[] EntryZ => _entryZ;
    internal float[] EntryRadius => _entryRadius;

    internal int Cell(float coordinate) => (int)MathF.Floor(coordinate / _spacing);

    private int HashCell(int xi, int yi, int zi) => Bucket((uint)((xi * HashX) ^ (yi * HashY) ^ (zi * HashZ)));

    /// <summary>The bucket of a mixed cell hash: h % table size without the division (exact for 32-bit values and tables below 2^31).</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal int Bucket(uint h) => (int)(((((_modMultiplier * h) >> 32) + 1) * (uint)_tableSize) >> 32);

    private int HashPosition(Vector3 p) => HashCell(Cell(p.X), Cell(p.Y), Cell(p.Z));
}
