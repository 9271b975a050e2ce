using System.Buffers.Binary;
using System.Text;

namespace Knotloom.Puzzle;

/// <summary>
/// A level as a short code of letters and digits that a player can copy and paste: the level's
/// own holes, ropes, props and locks (not a seed, whose level would change with the random number
/// generator of another runtime), in a versioned binary form with a CRC-32, written in Crockford's
/// base 32 in groups of five. Reading forgives case, spaces, dashes and the letters O, I and L for
/// 0, 1 and 1. The solution is not in the code: a pasted level is solved on arrival, so a code
/// cannot claim a depth its level does not have.
/// </summary>
public static class LevelCode
{
    /// <summary>The code format: the first byte of every code.</summary>
    public const byte Format = 1;

    const string Digits = "0123456789ABCDEFGHJKMNPQRSTVWXYZ";

    /// <summary>The code of <paramref name="level"/>, or null when a value does not fit the format
    /// (a coordinate past ±32 or with more than three decimals).</summary>
    public static string? Encode(LevelData level)
    {
        var bytes = new List<byte> { Format };
        bool fits = true;
        Count(level.Holes.Count);
        foreach (var h in level.Holes) { Milli(h.X); Milli(h.Z); }
        Count(level.Ropes.Count);
        foreach (var r in level.Ropes)
        {
            int colour = IndexOf(LevelData.RopeColorNames, r.Color);
            if (colour < 0) return null;
            bytes.Add((byte)colour); Count(r.HoleA); Count(r.HoleB); Milli(r.LengthFactor);
        }
        Count(level.Columns.Count);
        foreach (int c in level.Columns) Count(c);
        Count(level.StaticPins.Count);
        foreach (var p in level.StaticPins) Count(p.Slot);
        Count(level.Obstacles.Count);
        foreach (var o in level.Obstacles)
        {
            bytes.Add((byte)o.Shape);
            Milli(o.X); Milli(o.Z); Milli(o.SizeX); Milli(o.SizeY); Milli(o.SizeZ); Degrees(o.Rotation);
        }
        Count(level.Locks.Count);
        foreach (var l in level.Locks)
        {
            if (l.Pin is { } pin) { bytes.Add(0); Count(pin.Slot); }
            else { bytes.Add(1); Count(l.Hole!.Value); }
            Count(l.Key);
        }
        if (!fits) return null;
        var crc = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc32(bytes.ToArray()));
        bytes.AddRange(crc);
        return Group(ToBase32(bytes.ToArray()));

        void Count(int n)
        {
            if (n is < 0 or > 255) fits = false;
            bytes.Add((byte)n);
        }

        void Degrees(float v)
        {
            // Thousandths of a degree in 32 bits: a turn does not fit the 16 bits of a length.
            float scaled = v * 1000f;
            int m = (int)MathF.Round(scaled);
            if (MathF.Abs(scaled - m) > 0.01f || MathF.Abs(v) > 100_000f) fits = false;
            var four = new byte[4];
            BinaryPrimitives.WriteInt32BigEndian(four, m);
            bytes.AddRange(four);
        }

        void Milli(float v)
        {
            float scaled = v * 1000f;
            int m = (int)MathF.Round(scaled);
            if (m is < short.MinValue or > short.MaxValue || MathF.Abs(scaled - m) > 0.01f) fits = false;
            bytes.Add((byte)(m >> 8));
            bytes.Add((byte)m);
        }
    }

    /// <summary>Reads a code into the level it stands for, without a solution; false with the
    /// reason for a code that is mistyped, cut short, of another format or not a level.</summary>
    public static bool TryDecode(string code, out LevelData? level, out string? error)
    {
        level = null;
        var bytes = FromBase32(code, out error);
        if (bytes == null) return false;
        if (bytes.Length < 1 + 4) return Fail("the code is too short", out error);
        byte[] body = bytes[..^4];
        if (BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(bytes.Length - 4)) != Crc32(body))
            return Fail("the code has a mistake in it (its check does not match): check it was copied whole", out error);
        if (body[0] != Format) return Fail($"the code is of format {body[0]}; this version of the game reads format {Format}", out error);
        int at = 1;
        bool ended = false;
        var holes = new List<HoleData>();
        for (int n = Byte(); n > 0; n--) holes.Add(new HoleData(Milli(), Milli()));
        var ropes = new List<RopeData>();
        for (int n = Byte(); n > 0; n--)
        {
            int colour = Byte();
            if (colour >= LevelData.RopeColorNames.Count) return Fail("the code names a rope colour this game does not know", out error);
            ropes.Add(new RopeData(LevelData.RopeColorNames[colour], Byte(), Byte(), Milli()));
        }
        var columns = new List<int>();
        for (int n = Byte(); n > 0; n--) columns.Add(Byte());
        var statics = new List<PinRef>();
        for (int n = Byte(); n > 0; n--) statics.Add(PinRef.FromSlot(Byte()));
        var obstacles = new List<ObstacleData>();
        for (int n = Byte(); n > 0; n--)
        {
            int shape = Byte();
            if (shape > (int)ObstacleShape.Cylinder) return Fail("the code names an unknown kind of prop", out error);
            obstacles.Add(new ObstacleData((ObstacleShape)shape, Milli(), Milli(), Milli(), Milli(), Milli(), Degrees()));
        }
        var locks = new List<LockData>();
        for (int n = Byte(); n > 0; n--)
        {
            int kind = Byte(), where = Byte(), key = Byte();
            locks.Add(kind == 0 ? LockData.OnPin(PinRef.FromSlot(where), key) : LockData.OnHole(where, key));
        }
        if (ended) return Fail("the code ends in the middle of the level", out error);
        if (at != body.Length) return Fail("the code is longer than the level it holds", out error);
        level = new LevelData(LevelData.CurrentVersion, holes, ropes, columns, statics, obstacles, null, []) { Locks = locks };
        return true;

        int Byte()
        {
            if (at < body.Length) return body[at++];
            ended = true;
            return 0;
        }
        float Degrees()
        {
            int a = Byte(), b = Byte(), c = Byte(), d = Byte();
            return (a << 24 | b << 16 | c << 8 | d) / 1000f;
        }

        float Milli()
        {
            int hi = Byte(), lo = Byte();
            return (short)(hi << 8 | lo) / 1000f;
        }
    }

    /// <summary>A pasted code as a level to play: read, checked as a level file is (through the
    /// loader), solved for its fewest moves (the solution recorded), refused with a reason a
    /// player can read when any of it fails or no solution exists within <paramref name="stateCap"/> states.</summary>
    public static bool TryImport(string code, out LevelData? level, out string? error, PuzzleRules? rules = null, int stateCap = PuzzleSolver.DefaultStateCap)
    {
        level = null;
        if (!TryDecode(code, out var board, out error)) return false;
        // The loader's checks need a solution to read; any accepted move stands in until the real one is found.
        SolveResult solved;
        try
        {
            if (board!.Ropes.Count == 0) return Fail("the code holds no ropes", out error);
            if (!PuzzleSolver.Fits(board.Ropes.Count, board.Holes.Count)) return Fail("the level in the code is too big for this game", out error);
            LevelLoader.Parse(LevelWriter.Write(board with { Solution = [new MoveData(new PinRef(0, PinEnd.A), board.Ropes[0].HoleA)] }), "code", rules);
        }
        catch (LevelLoadException e) { return Fail("the code is not a level this game can lay out: " + e.Fault, out error); }
        catch (ArgumentException e) { return Fail("the code is not a level this game can lay out: " + e.Message, out error); }
        solved = PuzzleSolver.Solve(new PuzzleBoard(board, rules), stateCap);
        if (solved.Status == SolveStatus.Unsolvable) return Fail("the level in the code cannot be solved", out error);
        if (solved.Status == SolveStatus.TooHard) return Fail("the level in the code is too big to check", out error);
        if (solved.Moves.Count == 0) return Fail("the level in the code is solved before it starts", out error);
        try { level = LevelLoader.Parse(LevelWriter.Write(board with { Solution = solved.Moves }), "code", rules); }
        catch (LevelLoadException e) { return Fail("the code is not a level this game can lay out: " + e.Fault, out error); }
        return true;
    }

    static bool Fail(string why, out string? error)
    {
        error = why;
        return false;
    }

    static int IndexOf(IReadOnlyList<string> list, string item)
    {
        for (int i = 0; i < list.Count; i++) if (list[i] == item) return i;
        return -1;
    }

    static string ToBase32(byte[] bytes)
    {
        var sb = new StringBuilder();
        int buffer = 0, bits = 0;
        foreach (byte b in bytes)
        {
            buffer = buffer << 8 | b;
            bits += 8;
            while (bits >= 5)
            {
                sb.Append(Digits[(buffer >> (bits - 5)) & 31]);
                bits -= 5;
            }
            buffer &= (1 << bits) - 1;
        }
        if (bits > 0) sb.Append(Digits[(buffer << (5 - bits)) & 31]);
        return sb.ToString();
    }

    static byte[]? FromBase32(string code, out string? error)
    {
        error = null;
        var bytes = new List<byte>();
        int buffer = 0, bits = 0, read = 0;
        foreach (char raw in code)
        {
            if (raw is '-' or ' ' or '\t' or '\r' or '\n') continue;
            char c = char.ToUpperInvariant(raw) switch { 'O' => '0', 'I' or 'L' => '1', var other => other };
            int v = Digits.IndexOf(c, StringComparison.Ordinal);
            if (v < 0)
            {
                error = $"the code holds \"{raw}\", which no code has: only letters and digits";
                return null;
            }
            read++;
            buffer = buffer << 5 | v;
            bits += 5;
            if (bits >= 8)
            {
                bytes.Add((byte)(buffer >> (bits - 8)));
                bits -= 8;
                buffer &= (1 << bits) - 1;
            }
        }
        if (read == 0)
        {
            error = "there is no code to read";
            return null;
        }
        // A code written here ends as soon as its last byte does, on zero bits: a letter more or
        // less than that is a copying mistake the check might miss.
        if (read != (bytes.Count * 8 + 4) / 5 || buffer != 0)
        {
            error = "the code has a mistake in it (a letter too many or too few): check it was copied whole";
            return null;
        }
        return bytes.ToArray();
    }

    static string Group(string digits)
    {
        var sb = new StringBuilder();
        for (int i = 0; i < digits.Length; i += 5)
        {
            if (i > 0) sb.Append('-');
            sb.Append(digits, i, Math.Min(5, digits.Length - i));
        }
        return sb.ToString();
    }

    /// <summary>CRC-32 (the polynomial of zip and PNG), bit by bit: codes are a few hundred bytes.</summary>
    static uint Crc32(ReadOnlySpan<byte> data)
    {
        uint crc = 0xFFFFFFFFu;
        foreach (byte b in data)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
        }
        return ~crc;
    }
}
