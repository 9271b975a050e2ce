using Knotloom.Game.Tests.Ropes;
using Knotloom.Puzzle;

namespace Knotloom.Game.Tests.Levels;

/// <summary>The list-wide refusals: repeated layouts, shared ropes, long plateaus, one-move sweeps.</summary>
public class LevelSetTests
{
    // Four crossing ropes on a 4 by 4 grid (holes one unit apart, numbered row by row).
    static LevelData Base(params RopeData[] extra) => PuzzleRig.Make(PuzzleRig.Grid(4, 4),
        [PuzzleRig.Rope(0, 10), PuzzleRig.Rope(2, 8, 1), PuzzleRig.Rope(5, 15, 2), .. extra]);

    static LevelData Transformed(LevelData level, Func<HoleData, HoleData> map) =>
        level with { Holes = level.Holes.Select(map).ToList() };

    static IReadOnlyList<(string Name, string Fault)> Check(params (LevelData Level, int Fewest)[] levels) =>
        LevelSet.Check(levels.Select((l, i) => new ListedLevel($"level-{i + 1:000}", l.Level, l.Fewest)).ToList());

    public static TheoryData<string> Moves() => ["mirror", "turn", "shift"];

    [Theory]
    [MemberData(nameof(Moves))]
    public void A_layout_mirrored_turned_or_shifted_is_refused_as_a_repeat(string move)
    {
        Func<HoleData, HoleData> map = move switch
        {
            "mirror" => h => new HoleData(-h.X, h.Z),
            "turn" => h => new HoleData(h.Z, -h.X),
            _ => h => new HoleData(h.X + 1, h.Z - 2),
        };
        var faults = Check((Base(), 2), (Transformed(Base(), map), 3));
        var (name, fault) = Assert.Single(faults);
        Assert.Equal("level-002", name);
        Assert.Contains("is the layout of level-001", fault);
    }

    [Fact]
    public void Three_ropes_on_the_same_holes_are_refused_and_two_are_not()
    {
        // The second level holds the base's three ropes, mirrored, plus one of its own.
        var holdsAll = Transformed(Base(PuzzleRig.Rope(12, 3, 3)), h => new HoleData(h.X, -h.Z));
        var (name, fault) = Assert.Single(Check((Base(), 2), (holdsAll, 3)));
        Assert.Equal("level-002", name);
        Assert.Contains("shares 3 ropes with level-001", fault);

        var twoOnly = PuzzleRig.Make(PuzzleRig.Grid(4, 4), [PuzzleRig.Rope(0, 10), PuzzleRig.Rope(2, 8, 1), PuzzleRig.Rope(4, 14, 2), PuzzleRig.Rope(12, 7, 3)]);
        Assert.Empty(Check((Base(), 2), (twoOnly, 3)));
    }

    [Fact]
    public void The_fifth_level_in_a_row_with_the_same_fewest_moves_is_refused()
    {
        // Distinct layouts: one rope each time on another pair of holes, so only the counts repeat.
        var levels = Enumerable.Range(0, 6).Select(i => (PuzzleRig.Make(PuzzleRig.Grid(4, 4), [PuzzleRig.Rope(i, 15 - i), PuzzleRig.Rope(12, 3, 1)]), i == 5 ? 4 : 3)).ToArray();
        var faults = Check(levels);
        var (name, fault) = Assert.Single(faults, f => f.Fault.Contains("in a row"));
        Assert.Equal("level-005", name);
        Assert.Contains("5th level in a row that takes 3 moves", fault);
    }

    [Fact]
    public void A_move_that_clears_every_rope_is_refused_past_the_teaching_levels_only()
    {
        // Two crossing ropes: rope 0's end into hole 4 uncrosses both, and both clear.
        HoleData[] holes = [new(-1, -1), new(1, 1), new(-1, 1), new(1, -1), new(-2, -1)];
        var sweep = PuzzleRig.Make(holes, [PuzzleRig.Rope(0, 1), PuzzleRig.Rope(2, 3, 1)]);
        Assert.Equal(1, PuzzleSolver.Solve(sweep).Fewest);
        Assert.Contains("solved by one move", LevelSet.OneMoveSweep(sweep));

        // The same sweep, mirrored or turned, three times as teaching levels and once after them.
        Func<HoleData, HoleData>[] maps = [h => h, h => new HoleData(-h.X, h.Z), h => new HoleData(h.Z, h.X), h => new HoleData(-h.Z, h.X)];
        var list = maps.Select((m, i) => new ListedLevel($"level-{i + 1:000}", Transformed(sweep, m), 1)).ToList();
        var sweeps = LevelSet.Check(list).Where(f => f.Fault.Contains("one move")).ToList();
        Assert.Equal("level-004", Assert.Single(sweeps).Name);
        Assert.Contains("solved by one move", sweeps[0].Fault);
    }
}
