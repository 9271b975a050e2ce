using Knotloom.Game.Tests.Core;
using Knotloom.Hand;
using Knotloom.Puzzle;

namespace Knotloom.Game.Tests.Levels;

/// <summary>The lock levels waiting in the generator's folder: each valid, solvable, won by its
/// recorded solution under the rules and under real physics, and each lock really in the way.</summary>
public class LockLevelsTests
{
    static string Folder
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "Knotloom.slnx")))
                    return Path.Combine(dir.FullName, "tools", "Knotloom.LevelGen", "lock-levels");
            throw new DirectoryNotFoundException("the repository root (Knotloom.slnx) is not above the test assembly");
        }
    }

    public static IEnumerable<object[]> Files() =>
        Directory.GetFiles(Folder, LevelLoader.LockFilePattern).OrderBy(Path.GetFileName, StringComparer.Ordinal)
            .Select(f => new object[] { Path.GetFileName(f) });

    [Fact]
    public void The_folder_holds_a_teaching_level_and_at_least_three_more_each_needing_its_locks()
    {
        // Each on its own: the list rules (no shared ropes, no plateaus) are the shipped list's
        // business, and only some of these stand in it.
        var checker = new LevelChecker();
        var reports = Directory.GetFiles(Folder, LevelLoader.LockFilePattern).Order(StringComparer.Ordinal).Select(checker.Check).ToList();
        Assert.True(reports.Count >= 4, $"{reports.Count} lock levels");
        Assert.All(reports, r => Assert.True(r.Ok, r.Line));
        Assert.All(reports, r => Assert.NotEmpty(r.Level!.Locks));

        // The first shows one lock and nothing else new: plain ropes, a hand on the key rope's move.
        var first = reports[0].Level!;
        Assert.Single(first.Locks);
        Assert.Empty(first.Columns);
        Assert.Empty(first.StaticPins);
        Assert.Empty(first.Obstacles);
        Assert.Equal(first.Locks[0].Key, first.Tutorial!.Pin.Rope);

        foreach (var r in reports)
        {
            var level = r.Level!;
            int plain = PuzzleSolver.Solve(level with { Locks = [] }).Fewest;
            Assert.True(r.Fewest > plain, $"{r.Name}: {r.Fewest} moves with its locks, {plain} without");
            // Whatever a lock holds is used once it opens.
            foreach (var l in level.Locks)
                Assert.Contains(level.Solution, m => l.Pin is { } p ? m.Pin == p : m.Hole == l.Hole);
        }
    }

    [Theory]
    [MemberData(nameof(Files))]
    public void Each_lock_level_is_won_by_its_recorded_solution_under_real_physics(string file)
    {
        using var env = new GameEnv();
        string path = Path.Combine(Folder, file);
        var result = new LevelReplay().Replay(LevelLoader.Load(path), path);
        Assert.True(result.Won, $"{file}: {result.Fault}");
    }
}
