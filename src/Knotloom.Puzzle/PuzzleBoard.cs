using System.Numerics;

namespace Knotloom.Puzzle;

/// <summary>What became of one move under the puzzle rules.</summary>
public enum MoveOutcome
{
    Accepted,
    /// <summary>The pin reached the hole but the rope would be too long: it slides back.</summary>
    Refused,
    NoSuchPin,
    PinCleared,
    PinStatic,
    NoSuchHole,
    HoleTaken,
    OutOfReach,
    /// <summary>The pin is clamped by a lock whose key rope has not started to clear.</summary>
    PinLocked,
    /// <summary>The hole is clamped by a lock whose key rope has not started to clear.</summary>
    HoleLocked,
}

/// <summary>
/// A level prepared for <see cref="PuzzleRules"/>: hole geometry, columns, obstacles and static
/// pins turned into look-up tables. A state is one byte per pin slot (rope r: slots 2r for A and
/// 2r + 1 for B) holding its hole, or <see cref="Cleared"/> once the rope is gone.
/// </summary>
public sealed class PuzzleBoard
{
    public const byte Cleared = 255;

    readonly Vector2[] _holes;
    readonly ulong _columnMask;
    readonly bool[] _staticSlot;
    readonly ulong[] _reachMask;     // per partner hole: holes a pin may be dropped in
    readonly ulong[] _refuseMask;    // per partner hole: reachable holes that leave the rope too long
    readonly ulong[] _pinTouch;      // per hole pair: holes whose pin a rope between them touches
    readonly bool[] _fixedTouch;     // per hole pair: the rope touches a column or an obstacle
    readonly int[] _slotKey;         // per pin slot: the rope whose clearing unclamps it, or -1
    readonly int[] _holeKey;         // per hole: the rope whose clearing unclamps it, or -1
    // Per ordered pair of ropes by their holes (i, j, k, l): whether rope i-j is held by rope k-l
    // (too close, or crossing with pins out of line). Filled as the search meets each pair, since
    // most are never met: 0 not yet judged, 1 held, 2 clear. The same judgement every time, so
    // threads sharing a board may fill it side by side.
    readonly byte[] _held;

    public PuzzleBoard(LevelData level, PuzzleRules? rules = null)
    {
        Level = level;
        Rules = rules ?? PuzzleRules.Default;
        int h = level.Holes.Count;
        if (h > 63) throw new ArgumentException("a puzzle board holds at most 63 holes");
        _holes = level.Holes.Select(x => x.Board).ToArray();
        foreach (int c in level.Columns) _columnMask |= 1UL << c;
        _staticSlot = new bool[level.Ropes.Count * 2];
        foreach (var p in level.StaticPins) _staticSlot[p.Slot] = true;
        _slotKey = Enumerable.Repeat(-1, level.Ropes.Count * 2).ToArray();
        _holeKey = Enumerable.Repeat(-1, h).ToArray();
        foreach (var l in level.Locks)
        {
            if (l.Pin is { } pin) _slotKey[pin.Slot] = l.Key;
            else if (l.Hole is { } hole) _holeKey[hole] = l.Key;
        }

        _held = new byte[h * h * h * h];
        _reachMask = new ulong[h];
        _refuseMask = new ulong[h];
        _pinTouch = new ulong[h * h];
        _fixedTouch = new bool[h * h];
        for (int i = 0; i < h; i++)
        {
            for (int j = 0; j < h; j++)
            {
                if (i == j) continue;
                float span = Vector2.Distance(_holes[i], _holes[j]);
                if (Rules.InReach(_holes[i], _holes[j]))
                {
                    _reachMask[i] |= 1UL << j;
                    if (span > Rules.RefuseLength) _refuseMask[i] |= 1UL << j;
                }
                ulong touch = 0;
                bool blocked = false;
                for (int k = 0; k < h; k++)
                {
                    if (k == i || k == j) continue;
                    float d = PuzzleRules.PointSegmentDistance(_holes[k], _holes[i], _holes[j]);
                    if (d < Rules.PinClearance) touch |= 1UL << k;
                    if ((_columnMask & (1UL << k)) != 0 && d < Rules.ColumnClearance) blocked = true;
                }
                foreach (var o in level.Obstacles)
                    if (PuzzleRules.ObstacleDistance(_holes[i], _holes[j], o) < Rules.ObstacleClearance) blocked = true;
                _pinTouch[i * h + j] = touch;
                _fixedTouch[i * h + j] = blocked;
            }
        }
    }

    public LevelData Level { get; }
    public PuzzleRules Rules { get; }
    public int RopeCount => _staticSlot.Length / 2;
    public int HoleCount => _holes.Length;
    public Vector2 Hole(int index) => _holes[index];

    public byte[] Start()
    {
        var pins = new byte[RopeCount * 2];
        for (int r = 0; r < RopeCount; r++)
        {
            pins[2 * r] = (byte)Level.Ropes[r].HoleA;
            pins[2 * r + 1] = (byte)Level.Ropes[r].HoleB;
        }
        return pins;
    }

    public static bool IsWon(ReadOnlySpan<byte> pins)
    {
        foreach (byte p in pins) if (p != Cleared) return false;
        return true;
    }

    public static bool IsCleared(ReadOnlySpan<byte> pins, int rope) => pins[2 * rope] == Cleared;

    /// <summary>A lock is open once its key rope is gone: its clearing started the opening, and in
    /// this model clearing is immediate. Nothing closes a lock again.</summary>
    public bool IsPinLocked(ReadOnlySpan<byte> pins, int slot) => _slotKey[slot] >= 0 && pins[2 * _slotKey[slot]] != Cleared;

    public bool IsHoleLocked(ReadOnlySpan<byte> pins, int hole) => _holeKey[hole] >= 0 && pins[2 * _holeKey[hole]] != Cleared;

    /// <summary>Holes that take no pin: those with a pin in them and the columns.</summary>
    public ulong Taken(ReadOnlySpan<byte> pins)
    {
        ulong mask = _columnMask;
        foreach (byte p in pins) if (p != Cleared) mask |= 1UL << p;
        return mask;
    }

    /// <summary>The clearing rule for one remaining rope: it touches no other rope, no foreign
    /// pin, no column and no obstacle, and, while other ropes remain, crosses none of them.</summary>
    public bool IsFree(ReadOnlySpan<byte> pins, int rope) => IsFree(pins, rope, Taken(pins));

    bool IsFree(ReadOnlySpan<byte> pins, int rope, ulong taken)
    {
        int i = pins[2 * rope], j = pins[2 * rope + 1];
        int h = _holes.Length;
        if (_fixedTouch[i * h + j]) return false;
        ulong foreign = taken & ~_columnMask & ~(1UL << i) & ~(1UL << j);
        if ((_pinTouch[i * h + j] & foreign) != 0) return false;

        int row = (i * h + j) * h * h;
        for (int s = 0; s < RopeCount; s++)
        {
            if (s == rope || pins[2 * s] == Cleared) continue;
            int k = pins[2 * s], l = pins[2 * s + 1];
            byte held = _held[row + k * h + l];
            if (held == 0) _held[row + k * h + l] = held = Holds(i, j, k, l) ? (byte)1 : (byte)2;
            if (held == 1) return false;
        }
        return true;
    }

    /// <summary>Whether the rope between holes k and l keeps the rope between holes i and j from clearing.</summary>
    bool Holds(int i, int j, int k, int l)
    {
        Vector2 a = _holes[i], b = _holes[j], c = _holes[k], d = _holes[l];
        // A crossing with aligned pins waits for the recheck, which looks at contacts only.
        if (PuzzleRules.Crosses(a, b, c, d) && !PuzzleRules.PinsAligned(a, b, c, d)) return true;
        // Rope k-l passing one of this rope's pins closer than pin radius + rope radius is held out
        // by the pin: it lies taut round it, on the side its straight line passes.
        float hold = Rules.PinRadius + Rules.RopeRadius;
        float ea = PuzzleRules.PointSegmentDistance(a, c, d), eb = PuzzleRules.PointSegmentDistance(b, c, d);
        if (!(ea < hold) && !(eb < hold)) return PuzzleRules.SegmentDistance(a, b, c, d) < Rules.RopeClearance;
        // Through (or all but through) the pin's centre it may go either way, and comes down on the
        // pin's own rope more often than not: held if either way holds.
        bool chance = (ea < hold && !(ea > SideBand)) || (eb < hold && !(eb > SideBand));
        return BentHolds(a, b, c, d, hold, true) || (chance && BentHolds(a, b, c, d, hold, false));
    }

    /// <summary>A rope whose line passes closer than this to a pin's centre may go round it either way.</summary>
    const float SideBand = 1e-3f;

    /// <summary>Which side of line c-d point p lies: positive on the left.</summary>
    static float Side(Vector2 c, Vector2 d, Vector2 p) => (d.X - c.X) * (p.Y - c.Y) - (d.Y - c.Y) * (p.X - c.X);

    /// <summary>Whether rope c-d, lying taut round whichever of the pins a and b it passes within
    /// <paramref name="hold"/> of, comes within touching distance of segment a-b. It goes round a
    /// pin on the far side from the pin; one its line runs through goes on the pin's left when
    /// <paramref name="guessLeft"/> says so.</summary>
    bool BentHolds(Vector2 a, Vector2 b, Vector2 c, Vector2 d, float hold, bool guessLeft)
    {
        Span<Vector2> path = stackalloc Vector2[2 + 2 * ArcPoints];
        int n = 0;
        path[n++] = c;
        // Round the pins in the order the rope passes them.
        Vector2 dir = d - c;
        bool aFirst = Vector2.Dot(a - c, dir) <= Vector2.Dot(b - c, dir);
        for (int p = 0; p < 2; p++)
        {
            Vector2 pin = (p == 0) == aFirst ? a : b;
            float e = PuzzleRules.PointSegmentDistance(pin, c, d);
            if (!(e < hold)) continue;
            bool pinLeft = e > SideBand ? Side(c, d, pin) > 0 : guessLeft;
            n = Round(path, n, pin, d, hold, pinLeft);
        }
        path[n++] = d;
        for (int s = 0; s + 1 < n; s++)
            if (PuzzleRules.SegmentDistance(a, b, path[s], path[s + 1]) < Rules.RopeClearance) return true;
        return false;
    }

    const int ArcPoints = 5;

    /// <summary>Adds the taut rope's way round the disc of <paramref name="radius"/> at
    /// <paramref name="centre"/>, from the last point of the path towards <paramref name="to"/>:
    /// the tangent point from the one, an arc, the tangent point towards the other.</summary>
    static int Round(Span<Vector2> path, int n, Vector2 centre, Vector2 to, float radius, bool pinOnLeft)
    {
        Vector2 from = path[n - 1];
        // With the pin on its left the rope passes on the pin's right, and the other way about.
        float sign = pinOnLeft ? 1f : -1f;
        float start = TangentAngle(from, centre, radius, sign), end = TangentAngle(to, centre, radius, -sign);
        if (float.IsNaN(start) || float.IsNaN(end)) return n;   // an end inside the disc: no way round to bend
        // Sweep from start to end the short way on the rope's side.
        float sweep = end - start;
        while (sweep > MathF.PI) sweep -= 2 * MathF.PI;
        while (sweep < -MathF.PI) sweep += 2 * MathF.PI;
        for (int k = 0; k < ArcPoints; k++)
        {
            float t = start + sweep * k / (ArcPoints - 1);
            path[n++] = centre + radius * new Vector2(MathF.Cos(t), MathF.Sin(t));
        }
        return n;
    }

    /// <summary>The angle round <paramref name="centre"/> of the tangent point seen from
    /// <paramref name="outside"/>, on the hand <paramref name="sign"/> gives; NaN from inside.</summary>
    static float TangentAngle(Vector2 outside, Vector2 centre, float radius, float sign)
    {
        Vector2 v = outside - centre;
        float dist = v.Length();
        if (dist <= radius) return float.NaN;
        float toOutside = MathF.Atan2(v.Y, v.X);
        return toOutside + sign * MathF.Acos(radius / dist);
    }

    /// <summary>Clears free ropes until none is left free; returns how many went.</summary>
    public int Settle(Span<byte> pins)
    {
        int total = 0;
        Span<bool> free = stackalloc bool[RopeCount];
        while (true)
        {
            int found = 0;
            ulong taken = Taken(pins);
            for (int r = 0; r < RopeCount; r++)
            {
                free[r] = pins[2 * r] != Cleared && IsFree(pins, r, taken);
                if (free[r]) found++;
            }
            if (found == 0) return total;
            for (int r = 0; r < RopeCount; r++)
                if (free[r]) pins[2 * r] = pins[2 * r + 1] = Cleared;
            total += found;
        }
    }

    /// <summary>Judges a move without making it.</summary>
    public MoveOutcome Judge(ReadOnlySpan<byte> pins, MoveData move)
    {
        int slot = move.Pin.Slot;
        if (move.Pin.Rope < 0 || move.Pin.Rope >= RopeCount) return MoveOutcome.NoSuchPin;
        if (pins[slot] == Cleared) return MoveOutcome.PinCleared;
        if (_staticSlot[slot]) return MoveOutcome.PinStatic;
        if (IsPinLocked(pins, slot)) return MoveOutcome.PinLocked;
        if (move.Hole < 0 || move.Hole >= _holes.Length) return MoveOutcome.NoSuchHole;
        if ((Taken(pins) & (1UL << move.Hole)) != 0) return MoveOutcome.HoleTaken;
        if (IsHoleLocked(pins, move.Hole)) return MoveOutcome.HoleLocked;
        int partner = pins[slot ^ 1];
        if ((_reachMask[partner] & (1UL << move.Hole)) == 0) return MoveOutcome.OutOfReach;
        if ((_refuseMask[partner] & (1UL << move.Hole)) != 0) return MoveOutcome.Refused;
        return MoveOutcome.Accepted;
    }

    /// <summary>Makes an accepted move and clears what it frees. Any other outcome leaves the pins as they are.</summary>
    public MoveOutcome Play(Span<byte> pins, MoveData move)
    {
        var outcome = Judge(pins, move);
        if (outcome != MoveOutcome.Accepted) return outcome;
        pins[move.Pin.Slot] = (byte)move.Hole;
        Settle(pins);
        return outcome;
    }

    /// <summary>Every accepted move from this state, pin by pin, hole by hole.</summary>
    public void Moves(ReadOnlySpan<byte> pins, List<MoveData> into)
    {
        into.Clear();
        ulong taken = Taken(pins);
        for (int hole = 0; hole < _holeKey.Length; hole++)
            if (IsHoleLocked(pins, hole)) taken |= 1UL << hole;
        for (int slot = 0; slot < pins.Length; slot++)
        {
            if (pins[slot] == Cleared || _staticSlot[slot] || IsPinLocked(pins, slot)) continue;
            int partner = pins[slot ^ 1];
            ulong targets = _reachMask[partner] & ~_refuseMask[partner] & ~taken;
            while (targets != 0)
            {
                int hole = BitOperations.TrailingZeroCount(targets);
                targets &= targets - 1;
                into.Add(new MoveData(PinRef.FromSlot(slot), hole));
            }
        }
    }
}
