namespace Knotloom.Puzzle.Tests;

/// <summary>Locks under the puzzle rules: what they hold, when they let go, and what the solver makes of them.</summary>
public class LockRulesTests
{
    static readonly PinRef s_a0 = new(0, PinEnd.A), s_a1 = new(1, PinEnd.A), s_b1 = new(1, PinEnd.B);

    // An X of two ropes over a 3 x 2 lattice: rope 0 from hole 0 (0,0) to 4 (1,1), rope 1 from
    // hole 1 (1,0) to 3 (0,1). Rope 1's pin B into hole 5, or rope 0's pin A into hole 2, leaves
    // the ropes parallel and frees both.
    static LevelData Cross(params LockData[] locks) =>
        new LevelData(1, new HoleData[] { new(0, 0), new(1, 0), new(2, 0), new(0, 1), new(1, 1), new(2, 1) },
            [new RopeData("Red_E5373F", 0, 4), new RopeData("Blue_2887E5", 1, 3)],
            [], [], [], null, []) { Locks = locks };

    [Fact]
    public void A_locked_pin_is_refused_until_its_key_rope_is_gone()
    {
        var board = new PuzzleBoard(Cross(LockData.OnPin(s_a1, key: 0)));
        var pins = board.Start();
        Assert.Equal(MoveOutcome.PinLocked, board.Judge(pins, new MoveData(s_a1, 2)));
        // Its partner is not held.
        Assert.Equal(MoveOutcome.Accepted, board.Judge(pins, new MoveData(s_b1, 5)));

        pins[0] = pins[1] = PuzzleBoard.Cleared;   // the key rope has gone
        Assert.Equal(MoveOutcome.Accepted, board.Judge(pins, new MoveData(s_a1, 2)));
    }

    [Fact]
    public void A_locked_hole_takes_no_pin_until_its_key_rope_is_gone_and_never_shows_as_a_move()
    {
        var board = new PuzzleBoard(Cross(LockData.OnHole(2, key: 0)));
        var pins = board.Start();
        Assert.Equal(MoveOutcome.HoleLocked, board.Judge(pins, new MoveData(s_a1, 2)));
        var moves = new List<MoveData>();
        board.Moves(pins, moves);
        Assert.DoesNotContain(moves, m => m.Hole == 2);
        Assert.Contains(moves, m => m.Hole == 5);

        pins[0] = pins[1] = PuzzleBoard.Cleared;
        board.Moves(pins, moves);
        Assert.Contains(moves, m => m.Hole == 2);
    }

    [Fact]
    public void The_solver_goes_round_a_lock_and_verify_names_the_locked_move()
    {
        var plain = Cross();
        var locked = Cross(LockData.OnPin(s_a1, key: 0), LockData.OnPin(s_b1, key: 0));
        Assert.True(PuzzleSolver.Verify(plain, [new MoveData(s_b1, 5)]).Won);

        var solved = PuzzleSolver.Solve(locked);
        Assert.Equal(SolveStatus.Solved, solved.Status);
        Assert.All(solved.Moves, m => Assert.Equal(0, m.Pin.Rope));
        var refused = PuzzleSolver.Verify(locked, [new MoveData(s_b1, 5)]);
        Assert.False(refused.Won);
        Assert.Contains("the pin is still locked", refused.Fault);
        Assert.True(PuzzleSolver.Verify(locked, [new MoveData(s_a0, 2)]).Won);
    }

    [Fact]
    public void Locks_that_hold_each_other_shut_make_the_level_unsolvable()
    {
        // Each rope's pins are held by the other rope: no first move exists.
        var level = Cross(LockData.OnPin(s_a0, 1), LockData.OnPin(new PinRef(0, PinEnd.B), 1), LockData.OnPin(s_a1, 0), LockData.OnPin(s_b1, 0));
        Assert.Equal(SolveStatus.Unsolvable, PuzzleSolver.Solve(level).Status);
    }
}
