using Knotloom.Game.Core;
using Knotloom.Puzzle;

namespace Knotloom.Game.Tests.Levels;

/// <summary>The checker over every level the game ships: the same verdict the CI tool prints.</summary>
public class ShippedLevelsTests
{
    static readonly Lazy<IReadOnlyList<LevelReport>> s_reports =
        new(() => new LevelChecker().CheckFolder(LevelCatalog.DefaultDirectory));

    [Fact]
    public void EveryShippedLevelIsValidSolvableAndWonByItsRecordedSolution()
    {
        var reports = s_reports.Value;
        Assert.True(reports.Count >= 40, $"{reports.Count} levels shipped");
        Assert.All(reports, r => Assert.True(r.Ok, r.Line));
        Assert.All(reports, r => Assert.Equal(r.Fewest, r.Moves)); // recorded solutions are fewest-move ones
        Assert.Equal(Enumerable.Range(1, reports.Count).Select(n => $"level-{n:000}"), reports.Select(r => r.Name));
    }

    [Fact]
    public void FirstLevelIsTheTutorialAndTheRampClimbs()
    {
        var reports = s_reports.Value;
        var first = reports[0].Level!;
        Assert.Equal(2, first.Ropes.Count);
        Assert.Equal(1, reports[0].Fewest);
        Assert.NotNull(first.Tutorial);
        Assert.All(reports.Skip(1), r => Assert.Null(r.Level!.Tutorial));

        // Early levels are small and short; the last ten are big and carry every kind of prop;
        // no level needs fewer moves than the one before it.
        Assert.All(reports.Take(6), r => Assert.InRange(r.Level!.Ropes.Count, 2, 3));
        Assert.All(reports.Take(6), r => Assert.InRange(r.Fewest, 1, 2));
        Assert.All(reports.TakeLast(10), r => Assert.InRange(r.Level!.Ropes.Count, 6, 10));
        Assert.All(reports.TakeLast(10), r => Assert.True(r.Level!.Columns.Count > 0 && r.Level.StaticPins.Count > 0 && r.Level.Obstacles.Count > 0, r.Name));
        Assert.InRange(reports[^1].Fewest, 8, 12);
        for (int i = 1; i < reports.Count; i++)
            Assert.True(reports[i].Fewest >= reports[i - 1].Fewest, $"{reports[i].Name} needs fewer moves than {reports[i - 1].Name}");
    }
}
