using Knotloom.Game;

namespace Knotloom.Game.Tests.levels;

/// <summary>The checker over every level the game ships: the same verdict the CI tool prints.</summary>
public class ShippedLevelsTests
{
    static readonly Lazy<IReadOnlyList<LevelReport>> Reports =
        new(() => new LevelChecker().CheckFolder(LevelCatalog.DefaultDirectory));

    [Fact]
    public void EveryShippedLevelIsValidSolvableAndWonByItsRecordedSolution()
    {
        var reports = Reports.Value;
        Assert.True(reports.Count >= 40, $"{reports.Count} levels shipped");
        Assert.All(reports, r => Assert.True(r.Ok, r.Line));
        Assert.All(reports, r => Assert.Equal(r.Fewest, r.Moves)); // recorded solutions are fewest-move ones
        Assert.Equal(Enumerable.Range(1, reports.Count).Select(n => $"level-{n:000}"), reports.Select(r => r.Name));
    }

    [Fact]
    public void FirstLevelIsTheTutorialAndTheRampClimbs()
    {
        var reports = Reports.Value;
        var first = reports[0].Level!;
        Assert.Equal(2, first.Ropes.Count);
        Assert.Equal(1, reports[0].Fewest);
        Assert.NotNull(first.Tutorial);
        Assert.All(reports.Skip(1), r => Assert.Null(r.Level!.Tutorial));

        // Early levels are small, the last ten are big and long, and no tenth of the list is
        // easier than the one before it.
        Assert.All(reports.Take(6), r => Assert.InRange(r.Level!.Ropes.Count, 2, 3));
        Assert.All(reports.Take(6), r => Assert.InRange(r.Fewest, 1, 2));
        Assert.All(reports.TakeLast(10), r => Assert.InRange(r.Level!.Ropes.Count, 6, 10));
        Assert.All(reports.TakeLast(10), r => Assert.InRange(r.Fewest, 5, 12));
        Assert.Contains(reports.TakeLast(10), r => r.Level!.Columns.Count > 0 && r.Level.StaticPins.Count > 0 && r.Level.Obstacles.Count > 0);
        var tenths = reports.Chunk(4).Select(c => c.Average(r => r.Fewest)).ToList();
        for (int i = 1; i < tenths.Count; i++) Assert.True(tenths[i] >= tenths[i - 1], $"levels {4 * i + 1}-{4 * i + 4} are easier than the four before");
    }
}
