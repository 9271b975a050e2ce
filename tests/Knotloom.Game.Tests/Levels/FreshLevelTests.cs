using Knotloom.Game.Board;
using Knotloom.Game.Levels;
using Knotloom.Game.Tests.Core;
using Knotloom.Hand;
using Knotloom.Puzzle;

namespace Knotloom.Game.Tests.Levels;

/// <summary>Levels made past the end of the list: from a seed, checked as a shipped level is, and
/// written where the game takes them only once they pass.</summary>
public class FreshLevelTests
{
    /// <summary>A small climb, so the tests stay quick; the kind of level does not change the rules.</summary>
    static readonly SparseTarget s_small = new("test", 4, 5, 0, 1, 0, 1, 0, 1, 1, 2, 3, 4, 40, 20_000);

    /// <summary>Says what it was told to and counts its calls.</summary>
    sealed class FakeReplay(bool wins) : ILevelReplay
    {
        public List<IReadOnlyList<MoveData>> Played { get; } = new();

        public ReplayResult Replay(LevelData level, string file)
        {
            Played.Add(level.Solution);
            return wins ? new ReplayResult(true, 9f) : new ReplayResult(false, 3f, "move 2 was refused: the press did not pick the pin up");
        }
    }

    static string NewFolder()
    {
        string folder = Path.Combine(Path.GetTempPath(), "knotloom-fresh-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        return folder;
    }

    [Fact]
    public void A_seed_makes_the_same_level_every_time_and_another_seed_another()
    {
        var first = FreshLevelMaker.Make(11, s_small);
        var again = FreshLevelMaker.Make(11, s_small);
        var other = FreshLevelMaker.Make(12, s_small);
        Assert.NotNull(first);
        Assert.NotNull(other);
        Assert.Equal(LevelWriter.Write(first), LevelWriter.Write(again!));
        Assert.NotEqual(LevelWriter.Write(first), LevelWriter.Write(other));
    }

    [Theory]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void A_made_level_keeps_to_its_target_and_records_a_fewest_move_solution(int seed)
    {
        var level = FreshLevelMaker.Make(seed, s_small)!;
        Assert.InRange(level.Ropes.Count, s_small.MinRopes, s_small.MaxRopes);
        var solved = PuzzleSolver.Solve(level);
        Assert.Equal(solved.Fewest, level.Solution.Count);
        Assert.InRange(solved.Fewest, s_small.MinMoves, s_small.MaxMoves);
        Assert.True(PuzzleSolver.Verify(level, level.Solution).Won);
    }

    [Fact]
    public void A_level_walked_from_proven_ones_keeps_their_depth_shares_fewer_than_three_ropes_with_each_and_follows_from_its_seed()
    {
        // Levels 61 to 63: boards small enough that a walk takes a second or two.
        var parents = LevelLoader.LevelFiles(LevelCatalog.DefaultDirectory).Skip(60).Take(3).Select(LevelLoader.Load).ToList();
        var target = FreshLevelMaker.TargetFor(parents);
        var level = FreshLevelMaker.Make(5, target);
        Assert.NotNull(level);
        var solved = PuzzleSolver.Solve(level);
        Assert.Equal(solved.Fewest, level.Solution.Count);
        Assert.InRange(solved.Fewest, target.MinMoves, target.MaxMoves);
        var print = LevelSet.Footprint.Of(level);
        foreach (var parent in parents)
            Assert.InRange(LevelSet.SharedRopes(LevelSet.Footprint.Of(parent), print), 0, LevelSet.MaxSharedRopes - 1);
        Assert.Equal(LevelWriter.Write(level), LevelWriter.Write(FreshLevelMaker.Make(5, target)!));
    }

    [Fact]
    public void The_top_of_the_ramp_is_taken_from_the_last_levels_it_is_given()
    {
        var top = LevelLoader.LevelFiles(LevelCatalog.DefaultDirectory).TakeLast(FreshLevels.TopLevels).Select(LevelLoader.Load).ToList();
        var target = FreshLevelMaker.TargetFor(top);
        Assert.Equal(top.Min(l => l.Solution.Count), target.MinMoves);
        Assert.Equal(top.Max(l => l.Solution.Count), target.MaxMoves);
        Assert.Equal((top.Min(l => l.Ropes.Count), top.Max(l => l.Ropes.Count)), (target.MinRopes, target.MaxRopes));
        Assert.Equal((top.Min(l => l.StaticPins.Count), top.Max(l => l.StaticPins.Count)), (target.MinStatics, target.MaxStatics));
        Assert.Equal(top.Max(l => l.Locks.Count), target.MaxLocks);
        Assert.Equal(top, target.Parents);
    }

    [Fact]
    public void A_level_the_replay_refuses_is_not_offered_and_neither_are_its_other_orders()
    {
        string folder = NewFolder();
        try
        {
            var replay = new FakeReplay(wins: false);
            var report = FreshLevelProof.Prove(11, s_small, folder, replay);
            Assert.False(report.Ok);
            Assert.StartsWith("the replay does not win: move 2 was refused", report.Fault);
            Assert.Equal(FreshLevels.KeyOf(11), report.Name);
            // The seed's other candidates (and their other orders of moves) were tried before it gave up.
            Assert.True(replay.Played.Count > 1);
            Assert.Empty(Directory.GetFileSystemEntries(folder));
        }
        finally { Directory.Delete(folder, recursive: true); }
    }

    [Fact]
    public void A_level_the_real_replay_refuses_is_not_offered()
    {
        using var env = new GameEnv();
        string folder = NewFolder();
        try
        {
            // A sound level, replayed at half-second frames: the carried pin jumps past its hole,
            // the game offers another one, and the real replay refuses the first move.
            var level = LevelLoader.Load(Path.Combine(AppContext.BaseDirectory, "Fixtures", "drag-pulled-too-long", "level-001.json"));
            var report = FreshLevelProof.Prove(FreshLevels.KeyOf(7), level, folder, new LevelReplay { FrameTimes = [0.5f] });
            Assert.Contains("the hole was not offered as the drop target", report.Fault);
            Assert.Empty(Directory.GetFileSystemEntries(folder));
        }
        finally { Directory.Delete(folder, recursive: true); }
    }

    [Fact]
    public void A_level_that_passes_is_written_whole_under_its_seed_and_made_once()
    {
        string folder = NewFolder();
        try
        {
            var replay = new FakeReplay(wins: true);
            var report = FreshLevelProof.Prove(11, s_small, folder, replay);
            Assert.True(report.Ok, report.Fault);
            Assert.Single(replay.Played);
            string file = Path.Combine(folder, FreshLevels.KeyOf(11) + ".json");
            Assert.Equal([file], Directory.GetFileSystemEntries(folder));
            Assert.Equal(LevelWriter.Write(FreshLevelMaker.Make(11, s_small)!), File.ReadAllText(file));

            // The same seed again (two runs given one seed): the file stays as it was.
            var before = File.GetLastWriteTimeUtc(file);
            Assert.True(FreshLevelProof.Prove(11, s_small, folder, replay).Ok);
            Assert.Equal([file], Directory.GetFileSystemEntries(folder));
            Assert.Equal(before, File.GetLastWriteTimeUtc(file));
        }
        finally { Directory.Delete(folder, recursive: true); }
    }
}
