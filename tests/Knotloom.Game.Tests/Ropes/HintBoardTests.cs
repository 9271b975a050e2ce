/*
 * Plays one board through a move and a clearing, comparing the position read for a hint after each
 * step, then shows a hint and picks up a pin to see the hint go. The steps build on one another,
 * so their order matters.
 */
using Knotloom.Game.Board;
using Knotloom.Puzzle;

namespace Knotloom.Game.Tests.Ropes;

public class HintBoardTests
{
    [Fact]
    public void The_board_read_back_for_a_hint_follows_moves_and_clearings()
    {
        // Pins are listed two per rope, A before B, so the array read back is rope 0 A, rope 0 B,
        // rope 1 A, rope 1 B.
        using var p = new PuzzleRig(PuzzleRig.Make(PuzzleRig.Grid(4, 3), [PuzzleRig.Rope(0, 2), PuzzleRig.Rope(8, 10, 1)]));
        p.SetRopeHits(0, 1);
        p.SetRopeHits(1, 1);
        var placed = p.Level.GetComponent<PlacedPuzzle>()!;
        var holes = p.Level.GetComponent<SetPointManager>()!.SetPoints;
        Assert.Equal(new byte[] { 0, 2, 8, 10 }, HintFinder.ReadPosition(placed, holes));

        p.Drag(p.Pin(1, PinEnd.A), p.HolePos(4));
        p.Host.Advance(0.5f);
        Assert.Equal(new byte[] { 0, 2, 4, 10 }, HintFinder.ReadPosition(placed, holes));

        // With its contact count at zero, rope 0 can pass the clear check; the count of 1 set
        // earlier kept it on the board.
        p.SetRopeHits(0, 0);
        p.Pin(0, PinEnd.A).RequestClearCheck();
        Assert.True(p.Host.RunUntil(() => p.Pin(0, PinEnd.A).IsClearing, 1f));
        byte c = PuzzleBoard.Cleared;
        Assert.Equal(new byte[] { c, c, 4, 10 }, HintFinder.ReadPosition(placed, holes));
        p.Host.Advance(1.5f);                              // and once its pins are gone
        Assert.Equal(new byte[] { c, c, 4, 10 }, HintFinder.ReadPosition(placed, holes));

        var guide = HintGuide.Show(placed, holes, new MoveData(new PinRef(1, PinEnd.B), 11));
        p.Host.Step(2);
        Assert.False(guide.IsDestroyed);
        p.Press(placed.Pins[3]);
        p.Host.Step(3);
        Assert.True(guide.IsDestroyed);                   // a picked-up pin takes the hint away
        p.Release();
    }
}
