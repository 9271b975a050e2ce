using Knotloom.Game.Board;
using Knotloom.Game.Levels;
using Knotloom.Puzzle;

namespace Knotloom.Game.Tests.Levels;

public class HintTests
{
    static readonly LevelCatalog s_catalog = new(LevelCatalog.DefaultDirectory);

    // The first levels and every fifth after: each hint is a full search, and the whole list
    // followed from every step takes minutes.
    public static TheoryData<int> Levels()
    {
        var data = new TheoryData<int>();
        for (int i = 0; i < s_catalog.Count; i++)
            if (i < 10 || i % 5 == 4) data.Add(i);
        return data;
    }

    /// <summary>Plays hints from a position until the board is clear; the number of hints taken.</summary>
    static int FollowHints(PuzzleBoard board, byte[] pins)
    {
        int taken = 0;
        while (!PuzzleBoard.IsWon(pins))
        {
            var move = HintFinder.NextMove(board, pins);
            Assert.True(move.HasValue, $"no hint from a reachable position after {taken} hints");
            Assert.Equal(MoveOutcome.Accepted, board.Play(pins, move.Value));
            Assert.True(++taken <= 64, "hints go round in circles");
        }
        return taken;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Following_hints_from_every_position_of_the_solution_path_wins_in_the_fewest_moves(int index)
    {
        var level = s_catalog.Get(index)!;
        var board = new PuzzleBoard(level);
        var pins = board.Start();
        board.Settle(pins);
        var path = level.Solution;
        var positions = new List<byte[]>();
        for (int step = 0; step <= path.Count && !PuzzleBoard.IsWon(pins); step++)
        {
            positions.Add(pins.ToArray());
            if (step < path.Count) Assert.Equal(MoveOutcome.Accepted, board.Play(pins, path[step]));
        }

        // The recorded solution is a fewest-move one (the level checker proves it), so from the
        // position after k of its moves the fewest left is its length less k. Each position gets a
        // memory of its own that does not trust the recording: its first hint is a search, the
        // rest follow the path that search found, as they do in the game. The board's tables are
        // shared and the searches run side by side: on the deepest levels each takes seconds.
        var faults = new string?[positions.Count];
        Parallel.For(0, positions.Count, step =>
        {
            try
            {
                var memory = new HintMemory(board, recordedIsShortest: false);
                Assert.Equal(path.Count - step, FollowHints(memory, positions[step].ToArray()));
                Assert.Equal(1, memory.Searches);
            }
            catch (Exception e) when (e is Xunit.Sdk.XunitException)
            {
                faults[step] = $"level {index + 1}, step {step}: {e.Message}";
            }
        });
        Assert.All(faults, Assert.Null);
    }

    [Theory]
    [InlineData(4, 1)]
    [InlineData(12, 2)]
    [InlineData(25, 3)]
    [InlineData(39, 4)]
    public void Following_hints_wins_from_positions_reached_by_wandering_moves(int index, int seed)
    {
        var level = s_catalog.Get(Math.Min(index, s_catalog.Count - 1))!;
        var board = new PuzzleBoard(level);
        var rng = new Random(seed);
        var moves = new List<MoveData>();
        for (int walk = 0; walk < 5; walk++)
        {
            var pins = board.Start();
            board.Settle(pins);
            for (int i = 0; i < 6 && !PuzzleBoard.IsWon(pins); i++)
            {
                board.Moves(pins, moves);
                if (moves.Count == 0) break;
                board.Play(pins, moves[rng.Next(moves.Count)]);
                if (!PuzzleBoard.IsWon(pins)) FollowHints(board, pins.ToArray());
            }
        }
    }

    [Fact]
    public void A_won_board_has_no_hint()
    {
        var level = s_catalog.Get(0)!;
        var board = new PuzzleBoard(level);
        var cleared = Enumerable.Repeat(PuzzleBoard.Cleared, level.Ropes.Count * 2).ToArray();
        Assert.Null(HintFinder.NextMove(board, cleared));
    }

    /// <summary>Plays the memory's hints until the board is clear; the number of hints taken.</summary>
    static int FollowHints(HintMemory memory, byte[] pins)
    {
        int taken = 0;
        while (memory.NextMove(pins) is MoveData move)
        {
            Assert.Equal(MoveOutcome.Accepted, memory.Board.Play(pins, move));
            Assert.True(++taken <= 64, "hints go round in circles");
        }
        Assert.True(PuzzleBoard.IsWon(pins), $"no hint from a reachable position after {taken} hints");
        return taken;
    }

    [Fact]
    public void Hints_along_a_proven_solution_or_a_path_found_before_need_no_search()
    {
        var level = s_catalog.Get(59)!;
        var memory = new HintMemory(new PuzzleBoard(level), recordedIsShortest: true);
        var pins = memory.Board.Start();
        foreach (var step in level.Solution)
        {
            Assert.Equal(step, memory.NextMove(pins));
            memory.Board.Play(pins, step);
        }
        Assert.Null(memory.NextMove(pins));
        Assert.Equal(0, memory.Searches);

        // Off the recorded path: one search, whose own path is then remembered.
        pins = memory.Board.Start();
        var moves = new List<MoveData>();
        memory.Board.Moves(pins, moves);
        var aside = moves.First(m => m != level.Solution[0] &&
            PuzzleSolver.Solve(memory.Board, Played(memory.Board, pins, m)).Status == SolveStatus.Solved);
        pins = Played(memory.Board, pins, aside);
        int fewest = PuzzleSolver.Solve(memory.Board, pins).Fewest;
        Assert.Equal(fewest, FollowHints(memory, pins));
        Assert.Equal(1, memory.Searches);
    }

    [Fact]
    public void A_recorded_solution_not_known_to_be_shortest_or_that_does_not_win_is_not_taken_on_trust()
    {
        var level = s_catalog.Get(59)!;
        var untrusted = new HintMemory(new PuzzleBoard(level), recordedIsShortest: false);
        Assert.Equal(level.Solution.Count, FollowHints(untrusted, untrusted.Board.Start()));
        Assert.Equal(1, untrusted.Searches);

        var cut = level with { Solution = level.Solution.Take(level.Solution.Count - 1).ToList() };
        var broken = new HintMemory(new PuzzleBoard(cut), recordedIsShortest: true);
        Assert.Equal(level.Solution.Count, FollowHints(broken, broken.Board.Start()));
        Assert.Equal(1, broken.Searches);
    }

    static byte[] Played(PuzzleBoard board, byte[] pins, MoveData move)
    {
        var next = pins.ToArray();
        board.Play(next, move);
        return next;
    }
}
