using System.Numerics;

namespace Knotloom.Ropes;

/// <summary>
/// Dense spatial hash over particle positions: cells of one spacing hashed into a table twice the
/// particle count, particles sorted by cell with a counting pass. Rebuilt once per step.
/// </summary>
internal sealed class SpatialHash
{
    private float _spacing = 1f;
    private int _tableSize;
    private int[] _cellStart = new int[1];
    private int[] _cellEntries = [];

    public void Build(ReadOnlySpan<Vector3> positions, float spacing)
    {
        int n = positions.Length;
        _spacing = spacing;
        _tableSize = 2 * n + 1;
        if (_cellStart.Length < _tableSize + 1) _cellStart = new int[_tableSize + 1];
        if (_cellEntries.Length < n) _cellEntries = new int[n];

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

    /// <summary>Appends to <paramref name="ids"/> every particle in the cells overlapping the cube of half size <paramref name="maxDist"/> around <paramref name="p"/>.</summary>
    public void Query(Vector3 p, float maxDist, ref GrowableArray<int> ids)
    {
        int x0 = Cell(p.X - maxDist), x1 = Cell(p.X + maxDist);
        int y0 = Cell(p.Y - maxDist), y1 = Cell(p.Y + maxDist);
        int z0 = Cell(p.Z - maxDist), z1 = Cell(p.Z + maxDist);
        for (int xi = x0; xi <= x1; xi++)
        for (int yi = y0; yi <= y1; yi++)
        for (int zi = z0; zi <= z1; zi++)
        {
            int h = HashCell(xi, yi, zi);
            int end = _cellStart[h + 1];
            for (int k = _cellStart[h]; k < end; k++) ids.Add(_cellEntries[k]);
        }
    }

    private int Cell(float coordinate) => (int)MathF.Floor(coordinate / _spacing);

    private int HashCell(int xi, int yi, int zi)
    {
        int h = (xi * 92837111) ^ (yi * 689287499) ^ (zi * 283923481);
        return (int)((uint)h % (uint)_tableSize);
    }

    private int HashPosition(Vector3 p) => HashCell(Cell(p.X), Cell(p.Y), Cell(p.Z));
}
