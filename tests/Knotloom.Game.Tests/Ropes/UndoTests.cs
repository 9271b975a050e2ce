/*
 * Checks the move history against a simulated board: a drag to a new hole adds an entry, undo
 * sends the pin back and removes the entry, and a clearing empties the history. MoveHistory is
 * static, so the tests read it directly while the rig supplies pins, holes and rope handlers.
 * After each drag or undo the host must advance before the pin counts as having arrived.
 */
using System.Numerics;
using Knotloom.Game.Board;
using Knotloom.Puzzle;

namespace Knotloom.Game.Tests.Ropes;

public class UndoTests
{
    static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    static void AssertAt(PuzzleRig p, RopeController pin, int hole)
    {
        // Height is ignored. The pin itself may be 0.02 off the hole, but its stored start
        // position must match within 0.001, because the next move begins from there.
        Assert.InRange(Vector2.Distance(Flat(p.HolePos(hole)), Flat(pin.Transform.Position)), 0f, 0.02f);
        Assert.InRange(Vector2.Distance(Flat(p.HolePos(hole)), Flat(pin.StartPosition)), 0f, 0.001f);
        Assert.Same(p.Level.GetComponent<SetPointManager>()!.SetPoints[hole], pin.OldSetPoint);
    }

    static bool[] Occupancy(PuzzleRig p) => p.Holes.Select(h => h.IsContact).ToArray();
    /// <summary>
    /// One sum per rope handler, so two ropes that cross once give [1, 1].
    /// </summary>
    static int[] Touches(PuzzleRig p) => p.Handlers.Select(h => h.GetRopeHitCount() + h.GetHitColliderCount()).ToArray();

    [Fact]
    public void At_the_start_there_is_nothing_to_undo_and_undo_changes_nothing()
    {
        using var p = new PuzzleRig(PuzzleRig.Make(PuzzleRig.Grid(4, 3), [PuzzleRig.Rope(0, 2), PuzzleRig.Rope(8, 10, 1)]));
        p.SetRopeHits(0, 1);
        p.SetRopeHits(1, 1);
        p.Host.Advance(0.5f);
        var before = p.Pins.Select(pin => pin.Transform.Position).ToArray();
        Assert.Equal(0, MoveHistory.Count);
        Assert.False(MoveHistory.CanUndo);
        Assert.False(MoveHistory.Undo());
        p.Host.Advance(0.5f);
        // Exact equality: an undo with no entry must not nudge a pin even slightly.
        Assert.Equal(before, p.Pins.Select(pin => pin.Transform.Position).ToArray());
        Assert.False(MoveHistory.CutByClearing);
    }

    [Fact]
    public void Undo_then_the_same_move_again_gives_the_same_board_as_before_over_the_real_ropes()
    {
        // Two ropes across each other; the move keeps them crossed, so nothing clears.
        var level = PuzzleRig.Make([new(-1, 0), new(1, 0), new(0, -1), new(0, 1), new(1.6f, 1f)], [PuzzleRig.Rope(0, 1), PuzzleRig.Rope(2, 3, 1)]);
        using var p = new PuzzleRig(level, pinContacts: false);
        p.Host.Advance(1.5f);
        var freshOccupancy = Occupancy(p);
        var freshTouches = Touches(p);
        Assert.Equal([1, 1], freshTouches);
        var pin = p.Pin(0, PinEnd.B);

        // The pin goes from (1, 0) to (1.6, 1). The straight line from (-1, 0) then passes x = 0
        // at about 0.38, still between the other rope's ends at -1 and 1.
        p.Drag(pin, p.HolePos(4));
        p.Host.Advance(1.5f);
        AssertAt(p, pin, 4);
        Assert.Equal(1, MoveHistory.Count);
        var movedOccupancy = Occupancy(p);
        Assert.False(movedOccupancy[1]);
        Assert.True(movedOccupancy[4]);

        Assert.True(MoveHistory.Undo());
        Assert.False(MoveHistory.CanUndo);               // the pin is on its way: no second undo mid-flight
        p.Host.Advance(1.5f);
        AssertAt(p, pin, 1);
        Assert.Equal(0, MoveHistory.Count);
        Assert.Equal(freshOccupancy, Occupancy(p));
        Assert.Equal(freshTouches, Touches(p));          // the clearing check sees what a fresh board does
        Assert.Equal(2, p.Detectors.Count);

        p.Drag(pin, p.HolePos(4));
        p.Host.Advance(1.5f);
        AssertAt(p, pin, 4);
        Assert.Equal(movedOccupancy, Occupancy(p));
        Assert.Equal(1, MoveHistory.Count);
    }

    [Fact]
    public void After_a_clearing_the_cleared_rope_stays_gone_and_only_later_moves_are_taken_back()
    {
        using var p = new PuzzleRig(PuzzleRig.Make(PuzzleRig.Grid(4, 3), [PuzzleRig.Rope(0, 2), PuzzleRig.Rope(8, 10, 1)]));
        p.SetRopeHits(0, 1);
        p.SetRopeHits(1, 1);
        var pin = p.Pin(1, PinEnd.A);
        p.Drag(pin, p.HolePos(4));
        p.Host.Advance(0.5f);
        AssertAt(p, pin, 4);
        Assert.Equal(1, MoveHistory.Count);

        // Zero hits make rope 0 count as free, and the requested check then starts its clearing.
        p.SetRopeHits(0, 0);
        p.Pin(0, PinEnd.A).RequestClearCheck();
        Assert.True(p.Host.RunUntil(() => p.Pin(0, PinEnd.A).IsClearing, 1f));
        // The history is already empty when the clearing starts, before the rope is gone.
        Assert.Equal(0, MoveHistory.Count);
        Assert.True(MoveHistory.CutByClearing);
        Assert.False(MoveHistory.Undo());
        p.Host.Advance(1.5f);
        Assert.Single(p.Detectors);
        AssertAt(p, pin, 4);                              // the move before the clearing stands

        p.Drag(pin, p.HolePos(5));
        p.Host.Advance(0.5f);
        AssertAt(p, pin, 5);
        Assert.Equal(1, MoveHistory.Count);
        Assert.True(MoveHistory.Undo());
        p.Host.Advance(0.5f);
        AssertAt(p, pin, 4);
        Assert.Single(p.Detectors);
        // The flag outlives later moves and their undo, which tells this empty history from that
        // of an untouched level.
        Assert.True(MoveHistory.CutByClearing);
        Assert.False(MoveHistory.Undo());
    }
}
