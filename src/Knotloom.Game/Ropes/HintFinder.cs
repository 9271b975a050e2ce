using System.Numerics;
using Knotloom.Engine;
using Knotloom.Puzzle;

namespace Knotloom.Game.Ropes;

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
