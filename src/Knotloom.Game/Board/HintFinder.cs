using System.Numerics;
using Knotloom.Engine;
using Knotloom.Puzzle;

namespace Knotloom.Game.Board;

/// <summary>The hint's answer: the first move of a shortest solution from a position, and the
/// position read off a placed level (pin holes by slot, cleared ropes as cleared).</summary>
public static class HintFinder
{
    /// <summary>The next move of a shortest win from <paramref name="pins"/>, or null when the
    /// position is won already, has no way on, or is too big to search.</summary>
    public static MoveData? NextMove(PuzzleBoard board, ReadOnlySpan<byte> pins)
    {
        var result = PuzzleSolver.Solve(board, pins);
        return result.Status == SolveStatus.Solved && result.Moves.Count > 0 ? result.Moves[0] : null;
    }

    /// <summary>The placed level as a puzzle position: each pin's hole (where it rests, by the
    /// holes' order), both pins of a rope that is gone or going as cleared. Null when a pin stands
    /// in no hole (held, or on its way somewhere).</summary>
    public static byte[]? ReadPosition(PlacedPuzzle placed, IReadOnlyList<SceneObject> holes)
    {
        var pins = new byte[placed.Pins.Count];
        for (int slot = 0; slot < pins.Length; slot += 2)
        {
            var a = placed.Pins[slot];
            var b = placed.Pins[slot + 1];
            if (Gone(a) || Gone(b))
            {
                pins[slot] = pins[slot + 1] = PuzzleBoard.Cleared;
                continue;
            }
            int ha = HoleOf(a, holes), hb = HoleOf(b, holes);
            if (ha < 0 || hb < 0) return null;
            pins[slot] = (byte)ha;
            pins[slot + 1] = (byte)hb;
        }
        return pins;
    }

    static bool Gone(RopeController pin) => !pin.IsAlive() || pin.IsClearing;

    /// <summary>The index of the hole a pin rests in, or -1.</summary>
    public static int HoleOf(RopeController pin, IReadOnlyList<SceneObject> holes)
    {
        var at = new Vector2(pin.StartPosition.X, pin.StartPosition.Z);
        for (int i = 0; i < holes.Count; i++)
        {
            var p = holes[i].Transform.Position;
            if (Vector2.DistanceSquared(at, new Vector2(p.X, p.Z)) < 0.01f) return i;
        }
        return -1;
    }
}

/// <summary>
/// Positions known to lie on a shortest win, each with the move that goes on from it: every path a
/// search found, and the level's recorded solution when it is known to be a fewest-move one (the
/// shipped list and the proven fresh levels). The rest of a shortest path is a shortest path from
/// any position on it, so a hint at the start of a level, or one after following a hint, needs no
/// search; on the deepest boards a search takes seconds. One search at a time uses it.
/// </summary>
public sealed class HintMemory
{
    readonly Dictionary<string, MoveData> _next = new(StringComparer.Ordinal);

    public HintMemory(PuzzleBoard board, bool recordedIsShortest)
    {
        Board = board;
        if (recordedIsShortest) Remember(board.Start(), board.Level.Solution);
    }

    public PuzzleBoard Board { get; }

    /// <summary>How many searches the memory could not spare.</summary>
    public int Searches { get; private set; }

    /// <summary>The next move of a shortest win from <paramref name="pins"/>, or null when the
    /// position is won already, has no way on, or is too big to search.</summary>
    public MoveData? NextMove(ReadOnlySpan<byte> pins)
    {
        if (_next.TryGetValue(Key(pins), out var known)) return known;
        if (PuzzleBoard.IsWon(pins)) return null;
        Searches++;
        var result = PuzzleSolver.Solve(Board, pins);
        if (result.Status != SolveStatus.Solved || result.Moves.Count == 0) return null;
        Remember(pins, result.Moves);
        return result.Moves[0];
    }

    /// <summary>Remembers each position along <paramref name="moves"/> from <paramref name="from"/>,
    /// if they are accepted one by one and win; a path that does not win teaches nothing.</summary>
    void Remember(ReadOnlySpan<byte> from, IReadOnlyList<MoveData> moves)
    {
        var pins = from.ToArray();
        var steps = new List<(string, MoveData)>(moves.Count);
        foreach (var move in moves)
        {
            if (PuzzleBoard.IsWon(pins)) return;
            string key = Key(pins);
            if (Board.Play(pins, move) != MoveOutcome.Accepted) return;
            steps.Add((key, move));
        }
        if (!PuzzleBoard.IsWon(pins)) return;
        foreach (var (key, move) in steps) _next.TryAdd(key, move);
    }

    static string Key(ReadOnlySpan<byte> pins) => Convert.ToHexString(pins);
}
