using Knotloom.Game.Board;
using Knotloom.Game.Levels;
using Knotloom.Game.Skins.Art;
using Knotloom.Hand;
using Knotloom.Puzzle;

namespace Knotloom.Game.Tests.Levels;

/// <summary>The reserve shipped past the list: proven as the list is, as deep as its top ten, and
/// new beside every level of the list and beside one another.</summary>
public class ReserveLevelsTests
{
    /// <summary>Every reserve level checked and replayed under real physics, side by side, each
    /// replay in a world of its own; the reports by level name.</summary>
    static readonly Lazy<Dictionary<string, LevelReport>> s_reports = new(() =>
    {
        var checker = new LevelChecker(PuzzleRules.Default, new LevelReplay());
        return ReserveLevels.Files().AsParallel().WithDegreeOfParallelism(Environment.ProcessorCount)
            .Select(checker.Check).ToDictionary(r => r.Name, StringComparer.Ordinal);
    });

    /// <summary>Starts the checks with the test run.</summary>
    internal static void StartEarly() => Task.Run(() => s_reports.Value);

    public static TheoryData<string> Reserve() => new(ReserveLevels.Files().Select(Path.GetFileNameWithoutExtension).Select(n => n!));

    static readonly Lazy<List<LevelData>> s_top = new(() =>
        LevelLoader.LevelFiles(LevelCatalog.DefaultDirectory).TakeLast(FreshLevels.TopLevels).Select(LevelLoader.Load).ToList());

    [Fact]
    public void The_reserve_holds_a_spell_of_fast_play_ahead_of_the_worker()
    {
        // The worker proves about one top level in two core-minutes and a player takes minutes
        // over one, so it mostly keeps up; at the autoplay's pace, two levels a minute, ten levels
        // carry play for five minutes with the worker making none, and longer beside it.
        Assert.True(ReserveLevels.Files().Count >= 10, $"{ReserveLevels.Files().Count} reserve levels");
    }

    [Theory]
    [MemberData(nameof(Reserve))]
    public void Each_reserve_level_is_proven_as_deep_as_the_top_of_the_list_and_won_by_its_solution_under_real_physics(string name)
    {
        Assert.True(s_reports.Value.TryGetValue(name, out var report), $"no report for {name}");
        Assert.True(report.Ok, report.Line);
        Assert.True(report.Replay is { Won: true }, report.Line);
        var target = FreshLevelMaker.TargetFor(s_top.Value);
        Assert.InRange(report.Fewest, target.MinMoves, target.MaxMoves);
        Assert.InRange(report.Level!.Ropes.Count, target.MinRopes, target.MaxRopes);
        Assert.True(report.States < PuzzleSolver.DefaultStateCap, "a hint must be able to search it");
        Assert.Null(RopeColours.Alike(report.Level));
    }

    [Fact]
    public void No_reserve_level_repeats_a_layout_of_the_list_or_three_ropes_of_its_top_ten_or_of_another_reserve_level()
    {
        // Three ropes in common with some level far down the list happens by chance on boards of
        // twelve ropes, and nobody meets the two together; the top ten are what the reserve grew
        // from, and the reserve is played in a row.
        var list = LevelLoader.LevelFiles(LevelCatalog.DefaultDirectory)
            .Select(f => (Name: Path.GetFileNameWithoutExtension(f), Print: LevelSet.Footprint.Of(LevelLoader.Load(f)))).ToList();
        var top = list.TakeLast(FreshLevels.TopLevels).ToList();
        var reserve = new List<(string Name, LevelSet.Footprint Print)>();
        var clashes = new List<string>();
        foreach (var file in ReserveLevels.Files())
        {
            var print = LevelSet.Footprint.Of(LevelLoader.Load(file));
            string name = "reserve " + Path.GetFileNameWithoutExtension(file);
            foreach (var (other, otherPrint) in list)
                if (LevelSet.Clash(otherPrint, other, print) is { } clash && (clash.StartsWith("is the layout", StringComparison.Ordinal) || top.Contains((other, otherPrint))))
                    clashes.Add($"{name} {clash}");
            foreach (var (other, otherPrint) in reserve)
                if (LevelSet.Clash(otherPrint, other, print) is { } clash) clashes.Add($"{name} {clash}");
            reserve.Add((name, print));
        }
        Assert.Empty(clashes);
    }
}
