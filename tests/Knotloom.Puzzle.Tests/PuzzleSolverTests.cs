namespace Knotloom.Puzzle.Tests;

public class PuzzleSolverTests
{
    static readonly PinRef s_a0 = new(0, PinEnd.A), s_b0 = new(0, PinEnd.B), s_a1 = new(1, PinEnd.A), s_b1 = new(1, PinEnd.B);

    /// <summary>A level over holes given as (x, z); each rope is (hole a, hole b).</summary>
    static LevelData Level((float X, float Z)[] holes, (int A, int B)[] ropes,
        int[]? columns = null, PinRef[]? statics = null, ObstacleData[]? obstacles = null) =>
        new(1, holes.Select(h => new HoleData(h.X, h.Z)).ToList(),
            ropes.Select(r => new RopeData("Red_E5373F", r.A, r.B)).ToList(),
            columns ?? [], statics ?? [], obstacles ?? [], null, []);

    // An X of two ropes over a 3 x 2 lattice; moving rope 1's pin A one hole right untangles it.
    static readonly (float, float)[] s_lattice = [(0, 0), (1, 0), (2, 0), (0, 1), (1, 1), (2, 1)];
    static LevelData Cross => Level(s_lattice, [(0, 4), (1, 3)]);

    [Fact]
    public void OneMoveLevelIsSolvedInOneAndTheRecordedMoveWins()
    {
        var result = PuzzleSolver.Solve(Cross);
        Assert.Equal(SolveStatus.Solved, result.Status);
        Assert.Equal(1, result.Fewest);
        Assert.True(PuzzleSolver.Verify(Cross, result.Moves).Won);
        // Moving rope 1's pin B from hole 3 to 5 leaves the ropes parallel: both clear.
        Assert.True(PuzzleSolver.Verify(Cross, [new MoveData(s_b1, 5)]).Won);
    }

    [Fact]
    public void RopesThatStillCrossOrTouchAForeignPinStay()
    {
        var board = new PuzzleBoard(Cross);
        var pins = board.Start();
        Assert.False(board.IsFree(pins, 0));
        Assert.False(board.IsFree(pins, 1));

        // Rope 0 from (0,0) to (2,0) runs through rope 1's pin in hole 1: it touches the pin, and
        // rope 1, whose end lies on rope 0, touches rope 0. Neither is free though nothing crosses.
        var through = Level(s_lattice, [(0, 2), (1, 3)]);
        var b = new PuzzleBoard(through);
        Assert.False(PuzzleRules.Crosses(b.Hole(0), b.Hole(2), b.Hole(3), b.Hole(1)) && !PuzzleRules.PinsAligned(b.Hole(0), b.Hole(2), b.Hole(3), b.Hole(1)));
        Assert.False(b.IsFree(b.Start(), 0));
        Assert.False(b.IsFree(b.Start(), 1));
        // Rope 1 moved clear of rope 0 (hole 1 to hole 4): rope 0 no longer meets a pin, both go.
        Assert.True(PuzzleSolver.Verify(through, [new MoveData(s_a1, 4)]).Won);
    }

    [Fact]
    public void LastRopeClearsUnlessItTouchesAColumnOrObstacle()
    {
        var lone = Level(s_lattice, [(0, 2)]);
        var board = new PuzzleBoard(lone);
        Assert.True(board.IsFree(board.Start(), 0));

        var byColumn = new PuzzleBoard(Level(s_lattice, [(0, 2)], columns: [1]));
        Assert.False(byColumn.IsFree(byColumn.Start(), 0));

        var post = new ObstacleData(ObstacleShape.Cylinder, 1, 0.2f, 0.2f, 0.5f, 0.2f, 0);
        var byPost = new PuzzleBoard(Level(s_lattice, [(0, 2)], obstacles: [post]));
        Assert.False(byPost.IsFree(byPost.Start(), 0));
    }

    [Fact]
    public void UnsolvableLevelIsReportedAsSuch()
    {
        // Every hole taken: no move at all, and the ropes cross for good.
        var full = Level([(0, 0), (1, 1), (0, 1), (1, 0)], [(0, 1), (2, 3)]);
        var result = PuzzleSolver.Solve(full);
        Assert.Equal(SolveStatus.Unsolvable, result.Status);
        Assert.Equal(1, result.States);
        Assert.Empty(result.Moves);
    }

    [Fact]
    public void StateCapGivesTooHardRatherThanAnAnswer()
    {
        // Rope 0 is hemmed in by a static pin on each side; solving takes more than one move.
        var level = Level([(0, 0), (1, 0), (2, 0), (0, 1), (1, 1), (2, 1), (0, 2), (1, 2), (2, 2)], [(0, 8), (2, 6), (1, 7)]);
        var full = PuzzleSolver.Solve(level);
        Assert.True(full.Fewest > 1, $"fixture needs more than one move, got {full.Status} {full.Fewest}");
        var result = PuzzleSolver.Solve(level, stateCap: 2);
        Assert.Equal(SolveStatus.TooHard, result.Status);
    }

    [Fact]
    public void ReachIsLessThan3Point2FromThePartner()
    {
        // Partner in hole 0 at the origin; holes at 3.0, 4.06, one across and three along (3.162), and 3.2.
        var level = Level([(0, 0), (1, 0), (3, 0), (-2.5f, 3.2f), (0, 2), (1, 3), (0, -3.2f)], [(0, 1)]);
        var board = new PuzzleBoard(level);
        var pins = board.Start();
        Assert.Equal(MoveOutcome.Accepted, board.Judge(pins, new MoveData(s_b0, 2)));
        Assert.Equal(MoveOutcome.OutOfReach, board.Judge(pins, new MoveData(s_b0, 3)));   // 4.06 away
        Assert.Equal(MoveOutcome.Accepted, board.Judge(pins, new MoveData(s_b0, 5)));
        Assert.Equal(MoveOutcome.OutOfReach, board.Judge(pins, new MoveData(s_b0, 6)));
        Assert.Equal(MoveOutcome.HoleTaken, board.Judge(pins, new MoveData(s_a0, 1)));
        Assert.Equal(MoveOutcome.PinStatic, new PuzzleBoard(level with { StaticPins = [s_b0] }).Judge(pins, new MoveData(s_b0, 2)));
    }

    [Fact]
    public void DropLeavingTheRopeAbove4IsRefusedAndChangesNothing()
    {
        // With a longer reach, the 4.0 limit is what stops a far drop.
        var rules = PuzzleRules.Default with { Reach = 5f };
        var level = Level([(0, -2), (0, -1), (0, 1.9f), (0, 2.1f)], [(0, 1)]);
        var board = new PuzzleBoard(level, rules);
        var pins = board.Start();
        Assert.Equal(MoveOutcome.Accepted, board.Judge(pins, new MoveData(s_b0, 2)));  // 3.9
        Assert.Equal(MoveOutcome.Refused, board.Play(pins, new MoveData(s_b0, 3)));    // 4.1
        Assert.Equal(board.Start(), pins);
        var verdict = PuzzleSolver.Verify(level, [new MoveData(s_b0, 3)], rules);
        Assert.False(verdict.Won);
        Assert.Contains("stretched too long", verdict.Fault);
    }

    [Fact]
    public void VerifyNamesTheFirstBadMove()
    {
        var win = PuzzleSolver.Solve(Cross).Moves[0];
        var late = PuzzleSolver.Verify(Cross, [win, new MoveData(s_a0, 2)]);
        Assert.False(late.Won);
        Assert.StartsWith("move 2", late.Fault);
        Assert.Contains("already clear", late.Fault);
        Assert.Contains("the hole is taken", PuzzleSolver.Verify(Cross, [new MoveData(s_a0, 1)]).Fault);
        Assert.Contains("after 0 moves 2 ropes remain", PuzzleSolver.Verify(Cross, []).Fault);
    }

    /// <summary>Twelve ropes: six far-apart copies of a two-rope tangle on five holes (30 holes in
    /// all), each undone by one move of its own. Rope 2k and 2k+1 belong to copy k.</summary>
    static LevelData TwelveRopes()
    {
        (float, float)[] patch = [(0, 0), (1, 0), (2, 0), (0, 1), (1, 1)];
        var holes = new List<(float, float)>();
        var ropes = new List<(int, int)>();
        for (int k = 0; k < 6; k++)
        {
            int first = holes.Count;
            holes.AddRange(patch.Select(h => (h.Item1 + k % 2 * 5, h.Item2 + k / 2 * 5)));
            ropes.Add((first + 0, first + 4));
            ropes.Add((first + 1, first + 3));
        }
        return Level([.. holes], [.. ropes]);
    }

    [Theory]
    [InlineData(new[] { 5 })]        // only the last copy left: its pins sit in the key's top bits
    [InlineData(new[] { 0, 5 })]
    [InlineData(new[] { 1, 3, 4 })]
    public void Twelve_rope_boards_pack_every_pin_and_solve_from_any_position(int[] left)
    {
        var level = TwelveRopes();
        var board = new PuzzleBoard(level);
        byte[] from = board.Start();
        for (int r = 0; r < 12; r++)
            if (!left.Contains(r / 2)) from[2 * r] = from[2 * r + 1] = PuzzleBoard.Cleared;

        var result = PuzzleSolver.Solve(board, from);

        Assert.Equal(SolveStatus.Solved, result.Status);
        Assert.Equal(left.Length, result.Fewest);
        foreach (var move in result.Moves)
        {
            Assert.True(left.Contains(move.Pin.Rope / 2), $"{move} moves a rope of a copy already cleared");
            Assert.Equal(MoveOutcome.Accepted, board.Play(from, move));
        }
        Assert.True(PuzzleBoard.IsWon(from));
    }

    [Fact]
    public void Twelve_rope_levels_are_solved_and_counted_from_the_start()
    {
        var level = TwelveRopes();
        var result = PuzzleSolver.Solve(level);
        Assert.Equal(6, result.Fewest);
        Assert.True(PuzzleSolver.Verify(level, result.Moves).Won);
    }

    [Theory]
    [InlineData(10, 60, true)]
    [InlineData(12, 31, true)]
    [InlineData(11, 32, false)]   // six bits a pin would need 132
    [InlineData(13, 20, false)]
    public void The_solver_says_which_boards_it_can_pack(int ropes, int holes, bool fits)
        => Assert.Equal(fits, PuzzleSolver.Fits(ropes, holes));
    // Rope 0 runs from (0, 0) to (6, 0); rope 1 has a pin beside it. A pin holds a rope passing
    // closer than pin radius + rope radius out to that distance, so the pin's own rope meets it only
    // if it runs along or across it; through the pin's centre the rope may go either way.
    [Theory]
    [InlineData("heading away from the rope it pushes aside", 1.5f, 0.15f, 1.5f, 2.15f, true)]
    [InlineData("both pins beside it, pushing it off along their length", 1.5f, 0.15f, 4.5f, 0.15f, true)]
    [InlineData("crossing it", 1.5f, 0.15f, 2f, -1.5f, false)]
    [InlineData("its pin on the rope's line", 1.5f, 0f, 2.5f, 1.5f, false)]
    public void A_rope_whose_pin_pushes_another_aside_is_free_unless_it_runs_into_it(string what, float ax, float az, float bx, float bz, bool free)
    {
        var level = Level([(0, 0), (6, 0), (ax, az), (bx, bz)], [(0, 1), (2, 3)]);
        var board = new PuzzleBoard(level);
        var pins = board.Start();
        Assert.True(board.IsFree(pins, 1) == free, what);
        Assert.False(board.IsFree(pins, 0), what + ": the pushed rope touches the pin");
    }

    [Fact]
    public void A_hole_nothing_uses_comes_off_the_board_renumbering_the_rest_and_keeping_the_fewest()
    {
        // Two crossing ropes on a 3 x 3 lattice, a column in the far corner: holes 2 and 5 are used
        // by nothing until the solution moves to 5.
        var lattice = new (float, float)[] { (0, 0), (1, 0), (2, 0), (0, 1), (1, 1), (2, 1), (0, 2), (1, 2), (2, 2) };
        var level = Level(lattice, [(0, 4), (1, 3)], columns: [8]);
        var solved = PuzzleSolver.Solve(level);
        level = level with { Solution = solved.Moves };
        int unused = Enumerable.Range(0, lattice.Length).First(h => !level.UsesHole(h));
        var smaller = level.WithoutHole(unused);

        Assert.Equal(lattice.Length - 1, smaller.Holes.Count);
        Assert.DoesNotContain(level.Holes[unused], smaller.Holes);
        // Every reference still names the same place on the board.
        Assert.Equal(level.Holes[level.Ropes[1].HoleB], smaller.Holes[smaller.Ropes[1].HoleB]);
        Assert.Equal(level.Holes[level.Columns[0]], smaller.Holes[smaller.Columns[0]]);
        Assert.Equal(level.Holes[level.Solution[^1].Hole], smaller.Holes[smaller.Solution[^1].Hole]);
        Assert.Equal(solved.Fewest, PuzzleSolver.Solve(smaller).Fewest);
        Assert.True(PuzzleSolver.Verify(smaller, smaller.Solution).Won);

        foreach (int used in new[] { level.Ropes[0].HoleA, level.Columns[0], level.Solution[0].Hole })
            Assert.Throws<InvalidOperationException>(() => level.WithoutHole(used));
    }
}
