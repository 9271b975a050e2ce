namespace Knotloom.Puzzle;

public enum SolveStatus
{
    Solved,
    /// <summary>Every reachable state was visited and none is a win.</summary>
    Unsolvable,
    /// <summary>The state cap was reached before a win was found.</summary>
    TooHard,
}

/// <summary>The answer of the solver's Solve calls: a fewest-move solution when solved.</summary>
public sealed record SolveResult(SolveStatus Status, IReadOnlyList<MoveData> Moves, int States)
{
    public int Fewest => Status == SolveStatus.Solved ? Moves.Count : -1;
}

/// <summary>The answer of <see cref="PuzzleSolver.Verify"/>: whether the moves win, or the first fault.</summary>
public sealed record PlayResult(bool Won, string? Fault);

/// <summary>
/// Breadth-first search over pin placements: the first win found uses the fewest moves.
/// A state is one 128-bit key: each pin slot holds its hole number in as few bits as the board's
/// holes need, the all-ones code marking a cleared rope. Five bits cover 31 holes, so twelve ropes
/// fit; boards of up to 62 holes take six bits a pin and at most ten ropes
/// (<see cref="LevelData.MaxHolesFor"/>).
/// </summary>
public static class PuzzleSolver
{
    public const int DefaultStateCap = 1_500_000;

    /// <summary>Bits per pin slot for a board of <paramref name="holes"/> holes: hole numbers below
    /// the all-ones code, which marks a cleared rope.</summary>
    static int BitsFor(int holes) => holes < 32 ? 5 : 6;

    /// <summary>The most holes a board of <paramref name="ropes"/> ropes may have for its position to
    /// fit one key: 63 at six bits a pin, 31 at five, none when even five bits are too many.</summary>
    public static int MostHoles(int ropes) => ropes * 2 * 6 <= 128 ? 63 : ropes * 2 * 5 <= 128 ? 31 : 0;

    /// <summary>Whether the solver can pack a board of this many ropes and holes.</summary>
    public static bool Fits(int ropes, int holes) => holes <= MostHoles(ropes);

    static int CheckedBits(PuzzleBoard board)
    {
        if (!Fits(board.RopeCount, board.HoleCount))
            throw new ArgumentException($"the solver packs at most 12 ropes on 31 holes, or 10 ropes on 63 (this board: {board.RopeCount} ropes, {board.HoleCount} holes)");
        return BitsFor(board.HoleCount);
    }

    public static SolveResult Solve(LevelData level, PuzzleRules? rules = null, int stateCap = DefaultStateCap)
        => Solve(new PuzzleBoard(level, rules), stateCap);

    public static SolveResult Solve(PuzzleBoard board, int stateCap = DefaultStateCap) => Solve(board, board.Start(), stateCap);

    /// <summary>A shortest solution from <paramref name="from"/> (pin holes by slot, cleared ropes
    /// as <see cref="PuzzleBoard.Cleared"/>), a position met in play rather than the level's start.</summary>
    public static SolveResult Solve(PuzzleBoard board, ReadOnlySpan<byte> from, int stateCap = DefaultStateCap)
    {
        int bits = CheckedBits(board);
        if (from.Length != board.RopeCount * 2) throw new ArgumentException("one hole per pin slot", nameof(from));

        byte[] pins = from.ToArray();
        UInt128 startKey = Pack(pins, bits);
        if (PuzzleBoard.IsWon(pins)) return new SolveResult(SolveStatus.Solved, [], 1);

        // Each visited state remembers the state it came from and the move (slot << 8 | hole).
        var parent = new Dictionary<UInt128, (UInt128 From, ushort Move)> { [startKey] = (startKey, 0) };
        var queue = new Queue<UInt128>();
        queue.Enqueue(startKey);
        var moves = new List<MoveData>();
        var next = new byte[pins.Length];

        while (queue.Count > 0)
        {
            UInt128 key = queue.Dequeue();
            Unpack(key, pins, bits);
            board.Moves(pins, moves);
            foreach (var move in moves)
            {
                pins.CopyTo(next, 0);
                board.Play(next, move);
                UInt128 nextKey = Pack(next, bits);
                if (parent.ContainsKey(nextKey)) continue;
                parent[nextKey] = (key, (ushort)(move.Pin.Slot << 8 | move.Hole));
                if (PuzzleBoard.IsWon(next))
                    return new SolveResult(SolveStatus.Solved, Path(parent, startKey, nextKey), parent.Count);
                if (parent.Count >= stateCap)
                    return new SolveResult(SolveStatus.TooHard, [], parent.Count);
                queue.Enqueue(nextKey);
            }
        }
        return new SolveResult(SolveStatus.Unsolvable, [], parent.Count);
    }

    /// <summary>
    /// Every solution of exactly <paramref name="fewest"/> moves (the level's fewest), in move
    /// order, found by a depth-first search that remembers states which cannot finish in the
    /// moves left. Used to pick another fewest-move solution when one does not play well.
    /// </summary>
    public static IEnumerable<IReadOnlyList<MoveData>> ShortestSolutions(LevelData level, int fewest, PuzzleRules? rules = null)
    {
        var board = new PuzzleBoard(level, rules);
        int bits = CheckedBits(board);
        var dead = new HashSet<(UInt128, int)>();
        var path = new List<MoveData>();
        foreach (var found in Search(board.Start(), fewest))
            yield return found;

        IEnumerable<IReadOnlyList<MoveData>> Search(byte[] pins, int left)
        {
            if (PuzzleBoard.IsWon(pins)) { yield return path.ToArray(); yield break; }
            if (left == 0 || dead.Contains((Pack(pins, bits), left))) yield break;
            bool any = false;
            var moves = new List<MoveData>();
            board.Moves(pins, moves);
            foreach (var move in moves)
            {
                var next = (byte[])pins.Clone();
                board.Play(next, move);
                path.Add(move);
                foreach (var s in Search(next, left - 1)) { any = true; yield return s; }
                path.RemoveAt(path.Count - 1);
            }
            if (!any) dead.Add((Pack(pins, bits), left));
        }
    }

    /// <summary>How many of the moves open at the start keep a solution of <paramref name="fewest"/>
    /// moves in reach: 1 means the first step is forced, many means the player has a wide choice.</summary>
    public static int FirstMovesKeepingShortest(LevelData level, int fewest, PuzzleRules? rules = null)
    {
        if (fewest <= 0) return 0;
        var board = new PuzzleBoard(level, rules);
        int bits = CheckedBits(board);
        var dead = new HashSet<(UInt128, int)>();
        var start = board.Start();
        var moves = new List<MoveData>();
        board.Moves(start, moves);
        int count = 0;
        foreach (var move in moves)
        {
            var next = (byte[])start.Clone();
            board.Play(next, move);
            if (CanFinish(next, fewest - 1)) count++;
        }
        return count;

        bool CanFinish(byte[] pins, int left)
        {
            if (PuzzleBoard.IsWon(pins)) return true;
            if (left == 0) return false;
            var key = (Pack(pins, bits), left);
            if (dead.Contains(key)) return false;
            var options = new List<MoveData>();
            board.Moves(pins, options);
            foreach (var move in options)
            {
                var next = (byte[])pins.Clone();
                board.Play(next, move);
                if (CanFinish(next, left - 1)) return true;
            }
            dead.Add(key);
            return false;
        }
    }

    /// <summary>Plays moves from the level's start and says whether they win, naming the first
    /// move that is not accepted, or the moves left over once the board is clear.</summary>
    public static PlayResult Verify(LevelData level, IReadOnlyList<MoveData> moves, PuzzleRules? rules = null)
    {
        var board = new PuzzleBoard(level, rules);
        byte[] pins = board.Start();
        for (int n = 0; n < moves.Count; n++)
        {
            if (PuzzleBoard.IsWon(pins))
                return new PlayResult(false, $"move {n + 1} ({moves[n]}) comes after the board is already clear");
            var outcome = board.Play(pins, moves[n]);
            if (outcome != MoveOutcome.Accepted)
                return new PlayResult(false, $"move {n + 1} ({moves[n]}) is not accepted: {Describe(outcome)}");
        }
        return PuzzleBoard.IsWon(pins)
            ? new PlayResult(true, null)
            : new PlayResult(false, $"after {moves.Count} moves {pins.Count(p => p != PuzzleBoard.Cleared) / 2} ropes remain");
    }

    public static string Describe(MoveOutcome outcome) => outcome switch
    {
        MoveOutcome.Accepted => "accepted",
        MoveOutcome.Refused => "the rope would be stretched too long",
        MoveOutcome.NoSuchPin => "no such pin",
        MoveOutcome.PinCleared => "its rope is already cleared",
        MoveOutcome.PinStatic => "the pin is static",
        MoveOutcome.NoSuchHole => "no such hole",
        MoveOutcome.HoleTaken => "the hole is taken",
        MoveOutcome.OutOfReach => "the hole is out of reach of the partner pin",
        MoveOutcome.PinLocked => "the pin is still locked",
        MoveOutcome.HoleLocked => "the hole is still locked",
        _ => outcome.ToString(),
    };

    static List<MoveData> Path(Dictionary<UInt128, (UInt128 From, ushort Move)> parent, UInt128 start, UInt128 end)
    {
        var path = new List<MoveData>();
        for (UInt128 key = end; key != start; key = parent[key].From)
        {
            ushort m = parent[key].Move;
            path.Add(new MoveData(PinRef.FromSlot(m >> 8), m & 0xFF));
        }
        path.Reverse();
        return path;
    }

    static UInt128 Pack(ReadOnlySpan<byte> pins, int bits)
    {
        uint cleared = (1u << bits) - 1;
        UInt128 key = 0;
        for (int i = pins.Length - 1; i >= 0; i--)
            key = key << bits | (pins[i] == PuzzleBoard.Cleared ? cleared : pins[i]);
        return key;
    }

    static void Unpack(UInt128 key, Span<byte> pins, int bits)
    {
        uint cleared = (1u << bits) - 1;
        for (int i = 0; i < pins.Length; i++)
        {
            uint code = (uint)(key & cleared);
            pins[i] = code == cleared ? PuzzleBoard.Cleared : (byte)code;
            key >>= bits;
        }
    }
}
