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

    /// <summary>The particles in the cells overlapping the cube of half size <paramref name="maxDist"/> around <paramref name="p"/>, cell by cell.</summary>
    public Enumerator Query(Vector3 p, float maxDist) => new(this, p, maxDist);

    private int Cell(float coordinate) => (int)MathF.Floor(coordinate / _spacing);

    private int HashCell(int xi, int yi, int zi)
    {
        uint h = (uint)((xi * 92837111) ^ (yi * 689287499) ^ (zi * 283923481));
        // h % _tableSize without the division (exact for 32-bit values and tables below 2^31).
        return (int)(((((_modMultiplier * h) >> 32) + 1) * (uint)_tableSize) >> 32);
    }

    private int HashPosition(Vector3 p) => HashCell(Cell(p.X), Cell(p.Y), Cell(p.Z));

    /// <summary>Walks a query's cells without a list in between: foreach over it yields particle indices.</summary>
    public struct Enumerator
    {
        private readonly SpatialHash _hash;
        private readonly int _x0, _x1, _y0, _y1, _z0, _z1;
        private int _xi, _yi, _zi, _k, _end;

        internal Enumerator(SpatialHash hash, Vector3 p, float maxDist)
        {
            _hash = hash;
            _x0 = hash.Cell(p.X - maxDist); _x1 = hash.Cell(p.X + maxDist);
            _y0 = hash.Cell(p.Y - maxDist); _y1 = hash.Cell(p.Y + maxDist);
            _z0 = hash.Cell(p.Z - maxDist); _z1 = hash.Cell(p.Z + maxDist);
            _xi = _x0; _yi = _y0; _zi = _z0 - 1;
            _k = _end = 0;
        }

        public readonly Enumerator GetEnumerator() => this;

        public readonly int Current => _hash._cellEntries[_k];

        public bool MoveNext()
        {
            if (++_k < _end) return true;
            while (true)
            {
                // Next non-empty cell, z fastest, then y, then x.
                if (++_zi > _z1)
                {
                    _zi = _z0;
                    if (++_yi > _y1)
                    {
                        _yi = _y0;
                        if (++_xi > _x1) return false;
                    }
                }
                int h = _hash.HashCell(_xi, _yi, _zi);
                _k = _hash._cellStart[h];
                _end = _hash._cellStart[h + 1];
                if (_k < _end) return true;
            }
        }
    }
}
