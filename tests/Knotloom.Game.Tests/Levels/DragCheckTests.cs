using Knotloom.Game.Levels;
using Knotloom.Game.Tests.Core;
using Knotloom.Hand;
using Knotloom.Puzzle;

namespace Knotloom.Game.Tests.Levels;

/// <summary>The puzzle rules held against the real drag (<see cref="DragCheck"/>): on a board made
/// to sit on the reach boundary, and on shipped levels that between them have pins reaching 3.16,
/// a column, static pins and a lock. The whole list is checked by the level checker's --drag-check.</summary>
public class DragCheckTests
{
    static readonly string s_boundary = Path.Combine(AppContext.BaseDirectory, "Fixtures", "drag-reach", "level-001.json");

    static string Lines(DragCheckReport report) =>
        report.Summary + Environment.NewLine + string.Join(Environment.NewLine, report.Disagreements);

    [Fact]
    public void On_the_reach_boundary_the_drag_takes_the_hole_at_3_16_and_refuses_the_one_at_3_61_as_the_rules_do()
    {
        // The partner stands in hole 0; hole 2 lies one across and three along from it, hole 3 two
        // across and three along, still near enough for the held pin to hang over it.
        using var env = new GameEnv();
        var report = new DragCheck().Check(LevelLoader.Load(s_boundary), "boundary");

        Assert.True(report.Ok, Lines(report));
        Assert.Equal(2, report.Driven);
        Assert.Equal(0, report.Asserted);
    }

    [Fact]
    public void Rules_whose_reach_falls_short_of_the_drag_are_caught_on_the_hole_between()
    {
        // The split that made "proven fewest" counts wrong: rules reaching 3.1, a drag reaching 3.2.
        using var env = new GameEnv();
        var check = new DragCheck { Rules = PuzzleRules.Default with { Reach = 3.1f } };
        var report = check.Check(LevelLoader.Load(s_boundary), "boundary");

        var line = Assert.Single(report.Disagreements);
        Assert.Equal((new PinRef(0, PinEnd.B), 2), (line.Pin, line.Hole));
        Assert.Equal(
            "boundary position 0: rope 0 pin B -> hole 2 (3.16 from its partner): the drag dropped it there, clearing rope 0 (0.2 s after the drop); the rules refuse it (out of reach)",
            line.ToString());
    }

    [Theory]
    [InlineData("level-001")]   // the first lesson, whose middle holes (drops onto the other rope's line) are off the board
    [InlineData("level-007")]   // pins with holes at 3.16 from their partners, at every position
    [InlineData("level-011")]   // columns
    [InlineData("level-016")]   // static pins
    [InlineData("level-032")]   // a lock on a pin, opened by the first move's rope
    [InlineData("level-095")]   // a fewest-move solution chosen for a path with no pin on another rope's line
    public void On_shipped_levels_every_drag_agrees_with_the_rules(string name)
    {
        using var env = new GameEnv();
        var level = LevelLoader.Load(Path.Combine(LevelCatalog.DefaultDirectory, name + ".json"));
        var report = new DragCheck().Check(level, name);

        Assert.True(report.Ok, Lines(report));
        Assert.Equal(level.Solution.Count, report.Positions);
        Assert.True(report.Driven > 0, report.Summary);
    }

    [Fact]
    public void A_position_placed_as_a_level_keeps_the_ropes_still_there_and_only_the_locks_still_closed()
    {
        // Four locks, three static pins (a former level 150, kept as a fixture since the list
        // changes). With rope 3 gone, the lock it keyed (on rope 0 pin A) and its static pin go,
        // and every later rope moves down one.
        var level = LevelLoader.Load(Path.Combine(AppContext.BaseDirectory, "Fixtures", "position-locks", "level-001.json"));
        var board = new PuzzleBoard(level);
        var pins = board.Start();
        pins[6] = pins[7] = PuzzleBoard.Cleared;
        pins[17] = 19;   // rope 8 pin B stands elsewhere

        var placed = DragCheck.PositionLevel(level, pins, out int[] ropeOf);

        Assert.Equal([0, 1, 2, 4, 5, 6, 7, 8, 9], ropeOf);
        Assert.Equal(level.Holes, placed.Holes);
        Assert.Equal((5, 19), (placed.Ropes[7].HoleA, placed.Ropes[7].HoleB));
        Assert.Equal([new PinRef(4, PinEnd.A), new PinRef(6, PinEnd.A)], placed.StaticPins);
        Assert.Equal(
            [LockData.OnPin(new PinRef(7, PinEnd.B), 0), LockData.OnPin(new PinRef(0, PinEnd.B), 7), LockData.OnPin(new PinRef(8, PinEnd.A), 0)],
            placed.Locks);
        Assert.Null(placed.Tutorial);
    }
}
