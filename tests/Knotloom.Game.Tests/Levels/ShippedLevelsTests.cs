using Knotloom.Game.Levels;
using Knotloom.Puzzle;

namespace Knotloom.Game.Tests.Levels;

/// <summary>The checker over every level the game ships (rules, fewest moves, list rules): the
/// verdict the CI tool prints, one case per level so a failure names it. The physics replay of
/// each level is <see cref="LevelReplayTests"/>.</summary>
public class ShippedLevelsTests
{
    static readonly Lazy<IReadOnlyList<LevelReport>> s_reports =
        new(() => new LevelChecker().CheckFolder(LevelCatalog.DefaultDirectory));

    /// <summary>Starts the check on other threads; the tests that read it wait for what is left.</summary>
    internal static void StartEarly() => Task.Run(() => s_reports.Value);

    public static TheoryData<string> ShippedLevels() => new(
        Directory.GetFiles(LevelCatalog.DefaultDirectory, LevelCatalog.FilePattern)
            .Select(Path.GetFileNameWithoutExtension).Order(StringComparer.Ordinal)!);

    [Theory]
    [MemberData(nameof(ShippedLevels))]
    public void Each_shipped_level_is_valid_solvable_and_won_by_a_fewest_move_solution(string name)
    {
        var report = s_reports.Value.Single(r => r.Name == name);
        Assert.True(report.Ok, report.Line);
        Assert.Equal(report.Fewest, report.Moves);
    }

    [Fact]
    public void The_list_is_numbered_from_one_and_long()
    {
        var reports = s_reports.Value;
        Assert.True(reports.Count >= 150, $"{reports.Count} levels shipped");
        Assert.Equal(Enumerable.Range(1, reports.Count).Select(n => $"level-{n:000}"), reports.Select(r => r.Name));
    }

    [Fact]
    public void The_ramp_teaches_first_then_climbs_to_long_levels_on_big_boards()
    {
        var reports = s_reports.Value;
        var first = reports[0].Level!;
        Assert.Equal(2, first.Ropes.Count);
        Assert.NotNull(first.Tutorial);
        // Past the first level the hand comes back once: on the level that brings in the lock,
        // where it shows the key rope's move.
        var lockLesson = reports.First(r => r.Level!.Locks.Count > 0);
        Assert.Equal(lockLesson.Level!.Locks[0].Key, lockLesson.Level.Tutorial!.Pin.Rope);
        Assert.All(reports.Skip(1).Where(r => r != lockLesson), r => Assert.Null(r.Level!.Tutorial));
        Assert.All(reports.Take(LevelSet.TeachingLevels), r => Assert.Equal(1, r.Fewest));
        Assert.All(reports.Skip(LevelSet.TeachingLevels), r => Assert.True(r.Fewest >= 2, $"{r.Name} takes {r.Fewest} move"));

        // Every block of 25 levels is harder on average than the one before it, and the last
        // ten are long levels on the largest boards: ten to twelve ropes, ten to fourteen moves
        // (the breathers at ten).
        var blocks = reports.Chunk(25).Select(b => b.Average(r => r.Fewest)).ToList();
        for (int i = 1; i < blocks.Count; i++)
            Assert.True(blocks[i] > blocks[i - 1], $"levels {25 * i + 1}-{25 * i + 25} average {blocks[i]:0.0} moves, the block before {blocks[i - 1]:0.0}");
        var lastTen = reports.TakeLast(10).ToList();
        Assert.All(lastTen, r => Assert.InRange(r.Level!.Ropes.Count, 10, LevelData.MaxRopes));
        Assert.All(lastTen, r => Assert.InRange(r.Fewest, 10, 14));
        // The top of the ramp: levels of eleven moves and more, and boards of more than ten ropes.
        Assert.True(lastTen.Count(r => r.Fewest >= 11) >= 2, $"{lastTen.Count(r => r.Fewest >= 11)} of the last ten levels take eleven moves or more");
        Assert.Contains(lastTen, r => r.Level!.Ropes.Count > 10);
    }

    [Fact]
    public void Columns_static_pins_and_obstacles_each_come_alone_before_they_are_combined()
    {
        var levels = s_reports.Value.Select(r => r.Level!).ToList();
        int firstColumn = levels.FindIndex(l => l.Columns.Count > 0);
        int firstStatic = levels.FindIndex(l => l.StaticPins.Count > 0);
        int firstObstacle = levels.FindIndex(l => l.Obstacles.Count > 0);
        Assert.True(firstColumn >= 0 && firstStatic >= 0 && firstObstacle >= 0);
        Assert.True(levels[firstColumn].StaticPins.Count == 0 && levels[firstColumn].Obstacles.Count == 0, "the first column level has other props");
        Assert.True(levels[firstStatic].Columns.Count == 0 && levels[firstStatic].Obstacles.Count == 0, "the first static-pin level has other props");
        Assert.True(levels[firstObstacle].Columns.Count == 0 && levels[firstObstacle].StaticPins.Count == 0, "the first obstacle level has other props");
        int firstCombined = levels.FindIndex(l => (l.Columns.Count > 0 ? 1 : 0) + (l.StaticPins.Count > 0 ? 1 : 0) + (l.Obstacles.Count > 0 ? 1 : 0) > 1);
        Assert.True(firstCombined > Math.Max(firstColumn, Math.Max(firstStatic, firstObstacle)), $"level {firstCombined + 1} combines props before each was shown alone");
    }
}
