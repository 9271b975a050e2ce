using Knotloom.Engine;
using Knotloom.Engine.Assets;
using Knotloom.Game.Board;
using Knotloom.Game.Foundation;
using Knotloom.Game.Levels;
using Knotloom.Game.Scenes;
using Knotloom.Game.Tests.Ropes;
using Knotloom.Puzzle;

namespace Knotloom.Game.Tests.Core;

/// <summary>Past the end of the list: proven new levels from the data folder while there are any,
/// the shipped reserve when there are none, then replays of the list's deep end.</summary>
public class FreshLevelFlowTests
{
    /// <summary>Records what it was asked to make; makes nothing.</summary>
    sealed class FakeWorker : IFreshLevelWorker
    {
        public List<(string Folder, int Seed, int Count)> Runs { get; } = new();
        public bool IsRunning { get; set; }
        public bool HasGivenUp { get; set; }
        /// <summary>
        /// IsRunning stays true until a test or Stop clears it, as nothing runs here that could
        /// finish the job.
        /// </summary>
        public void Start(string folder, int firstSeed, int count) { Runs.Add((folder, firstSeed, count)); IsRunning = true; }
        public void Stop() => IsRunning = false;
    }

    /// <summary>The gameplay scene with a list of twelve test levels and the level number stored.</summary>
    sealed class Scene : IDisposable
    {
        public readonly GameEnv Env = new();
        public readonly FakeWorker Worker = new();
        public LevelManager Manager => LevelManager.Instance!;
        readonly Func<string, SceneObject?> _provider = key => key.StartsWith("flow-") ? LevelBuilder.Reference(PuzzleRig.Make(PuzzleRig.Grid(4, 3), [PuzzleRig.Rope(0, 2)]), key) : null;
        public const int ListSize = 12;

        public Scene(int level, Action? beforeScene = null)
        {
            FreshLevels.Worker = Worker;
            UtilGame.SetInt(UtilGame.LevelKey, level);
            // Runs after the field initialisers, so GameEnv is already set up, and before the
            // scene loads, so queued files and settings are there when the manager first picks a
            // level.
            beforeScene?.Invoke();
            AssetLoader.RegisterProvider(_provider);
            GameScenes.RegisterAll();
            Env.Host.LoadScene(GameplayScene.BuildIndex);
            SetList();
        }

        /// <summary>
        /// Has to be called again after each scene load and before the loading bar ends, because
        /// the list belongs to the manager of the loaded scene.
        /// </summary>
        public void SetList()
        {
            Manager.LevelRefs.Clear();
            for (int i = 0; i < ListSize; i++) Manager.LevelRefs.Add($"flow-{i:000}");
        }

        public string? PlacedKey => Manager.Op?.Key;

        public LevelData? PlacedLevel => Manager.PlacedLevel?.GetComponent<PlacedPuzzle>()?.Level;

        /// <summary>The level just won: the number goes on and the complete screen asks for the next.</summary>
        public void WinAndGoOn()
        {
            // The number is raised and saved before the next level is asked for; the two frames at
            // the end give the old level time to go and the new one to be placed.
            Manager.CurrentLevel++;
            Manager.SaveCurrentLevel();
            Manager.LoadNextRandomLevel();
            Env.Host.Step(2);
        }

        public void Dispose()
        {
            FreshLevels.Worker = null;
            AssetLoader.UnregisterProvider(_provider);
            Env.Dispose();
        }
    }

    static readonly string[] s_shipped = LevelLoader.LevelFiles(LevelCatalog.DefaultDirectory);

    /// <summary>A proven level in the queue: a shipped level's file under a fresh level's name.</summary>
    static string Queue(int seed, int shipped = 0)
    {
        Directory.CreateDirectory(FreshLevels.Folder);
        FreshLevels.ForgetStale();   // marks the new folder with today's rules
        string key = FreshLevels.KeyOf(seed);
        File.Copy(s_shipped[shipped], FreshLevels.FileOf(key));
        return key;
    }

    [Fact]
    public void Past_the_list_the_proven_levels_are_played_in_seed_order_and_the_number_goes_on()
    {
        using var s = new Scene(level: Scene.ListSize + 1, () =>
        {
            Queue(40, shipped: 4);
            Queue(9, shipped: 2);
        });
        s.Env.Host.Advance(3.2f);
        Assert.Equal(FreshLevels.KeyOf(9), s.PlacedKey);
        Assert.Equal(LevelLoader.Load(s_shipped[2]), s.PlacedLevel, LevelComparer.Instance);
        Assert.Equal("LEVEL 13 \u00b7 NEW", s.Manager.CurrentLevelText);

        // A restart plays it again, and so does the next start of the game.
        s.Manager.RestartLevelNew();
        s.Env.Host.Step(2);
        Assert.Equal(FreshLevels.KeyOf(9), s.PlacedKey);
        s.Env.Host.LoadScene(GameplayScene.BuildIndex);
        s.SetList();
        s.Env.Host.Advance(3.2f);
        Assert.Equal(FreshLevels.KeyOf(9), s.PlacedKey);

        // Won: its file goes and the next one is played.
        s.WinAndGoOn();
        Assert.False(File.Exists(FreshLevels.FileOf(FreshLevels.KeyOf(9))));
        Assert.Equal(FreshLevels.KeyOf(40), s.PlacedKey);
        Assert.Equal("LEVEL 14 \u00b7 NEW", s.Manager.CurrentLevelText);
    }

    [Theory]
    [InlineData(null)]                                   // made by a version that wrote no mark
    [InlineData("reach 3.1 hold 3.1 lift 0.7\n")]       // proven under other rules
    public void Levels_proven_under_other_rules_are_made_again_and_the_game_replays_the_list_meanwhile(string? mark)
    {
        string? key = null;
        using var s = new Scene(level: Scene.ListSize + 1, () =>
        {
            key = Queue(7);
            File.Delete(FreshLevels.RulesFile);
            if (mark != null) File.WriteAllText(FreshLevels.RulesFile, mark);
            FreshLevels.InPlay = key;
        });
        s.Env.Host.Advance(3.2f);
        Assert.False(File.Exists(FreshLevels.FileOf(key!)));
        Assert.NotEqual(key, s.PlacedKey);
        Assert.Equal(FreshLevels.RulesStamp, File.ReadAllText(FreshLevels.RulesFile));

        // Marked now: what the worker proves next is kept.
        Assert.Equal(FreshLevels.KeyOf(8), Queue(8));
        s.WinAndGoOn();
        Assert.Equal(FreshLevels.KeyOf(8), s.PlacedKey);
    }

    [Fact]
    public void With_the_queue_used_up_the_reserve_is_played_in_order_then_the_deep_end_of_the_list_and_fresh_ones_follow_once_ready()
    {
        var reserve = ReserveLevels.Files();
        Assert.NotEmpty(reserve);
        using var s = new Scene(level: Scene.ListSize + 1, () => Queue(3));
        s.Env.Host.Advance(3.2f);
        Assert.Equal(FreshLevels.KeyOf(3), s.PlacedKey);

        // None ready: the reserve's first level, as new; a restart (and the next start) keeps it.
        s.WinAndGoOn();
        Assert.Equal(ReserveLevels.KeyOf(reserve[0]), s.PlacedKey);
        Assert.Equal(LevelLoader.Load(reserve[0]), s.PlacedLevel, LevelComparer.Instance);
        Assert.Equal("LEVEL 14 \u00b7 NEW", s.Manager.CurrentLevelText);
        s.Env.Host.LoadScene(GameplayScene.BuildIndex);
        s.SetList();
        s.Env.Host.Advance(3.2f);
        Assert.Equal(ReserveLevels.KeyOf(reserve[0]), s.PlacedKey);

        // Won: the next reserve level, and one the worker finished meanwhile comes first.
        if (reserve.Count > 1)
        {
            s.WinAndGoOn();
            Assert.Equal(ReserveLevels.KeyOf(reserve[1]), s.PlacedKey);
        }
        Queue(5);
        s.WinAndGoOn();
        Assert.Equal(FreshLevels.KeyOf(5), s.PlacedKey);

        // The reserve used up and none ready: a replay of the list's deep end, said so on the top bar.
        ReserveLevels.Played = reserve.Count;
        s.WinAndGoOn();
        Assert.Null(s.Manager.FreshLevel);
        Assert.Equal(s.Manager.CurrentRandomLevel, s.Manager.LevelRefs.IndexOf(s.PlacedKey!));
        Assert.EndsWith("\u00b7 REPLAY", s.Manager.CurrentLevelText);
        s.Manager.RestartLevelNew();                    // the replay is what a restart replays
        s.Env.Host.Step(2);
        Assert.Equal(s.Manager.CurrentRandomLevel, s.Manager.LevelRefs.IndexOf(s.PlacedKey!));
    }

    [Fact]
    public void A_replay_past_the_reserve_comes_from_the_deep_end_of_the_list_and_never_repeats_the_level_just_played()
    {
        // Sixty levels whose moves climb with their number: the deep end is the last thirty's
        // levels of eight moves or more, that is list indices 30 to 59.
        var refs = Enumerable.Range(0, 60).Select(i => $"level-{i + 1:000}").ToList();
        int MovesAt(int index) => index / 4;
        var drawn = new HashSet<int>();
        for (int draw = 0; draw < 2000; draw++) drawn.Add(ReserveLevels.DeepReplayIndex(refs, MovesAt, avoid: 59));
        Assert.Equal(Enumerable.Range(32, 27), drawn.Order());

        // A list whose end holds no deep level replays its end, still not the level just played.
        drawn.Clear();
        for (int draw = 0; draw < 500; draw++) drawn.Add(ReserveLevels.DeepReplayIndex(refs.Take(12).ToList(), _ => 1, avoid: 11));
        Assert.Equal(Enumerable.Range(0, 11), drawn.Order());
    }

    [Fact]
    public void The_setting_off_replays_random_levels_and_keeps_the_proven_ones_for_later()
    {
        using var s = new Scene(level: Scene.ListSize + 1, () =>
        {
            Queue(3);
            FreshLevels.Enabled = false;
        });
        s.Env.Host.Advance(3.2f);
        Assert.Null(s.Manager.FreshLevel);
        Assert.StartsWith("flow-", s.PlacedKey);
        Assert.Equal("LEVEL 13 \u00b7 REPLAY", s.Manager.CurrentLevelText);
        s.WinAndGoOn();
        Assert.StartsWith("flow-", s.PlacedKey);
        // Off, the replay is the one it always was: any level from the eighth to the last but one.
        Assert.InRange(s.Manager.LevelRefs.IndexOf(s.PlacedKey!), LevelManager.FirstRandomIndex, Scene.ListSize - 2);
        Assert.Empty(s.Worker.Runs);
        Assert.True(File.Exists(FreshLevels.FileOf(FreshLevels.KeyOf(3))));

        FreshLevels.Enabled = true;
        s.WinAndGoOn();
        Assert.Equal(FreshLevels.KeyOf(3), s.PlacedKey);
    }

    [Theory]
    [InlineData("not json at all")]
    [InlineData("{ \"version\": 1, \"holes\": [], \"ropes\": [], \"solution\": [] }")]
    public void A_broken_file_in_the_queue_is_skipped_with_a_log_line_and_the_next_one_played(string text)
    {
        using var s = new Scene(level: Scene.ListSize + 1, () =>
        {
            Queue(2);
            File.WriteAllText(FreshLevels.FileOf(FreshLevels.KeyOf(1)), text);
        });
        s.Env.Host.Advance(3.2f);
        Assert.Equal(FreshLevels.KeyOf(2), s.PlacedKey);
        Assert.Contains(s.Env.Lines, l => l.Contains("skipped a new level that does not load", StringComparison.Ordinal) && l.Contains(FreshLevels.KeyOf(1), StringComparison.Ordinal));
        Assert.False(File.Exists(FreshLevels.FileOf(FreshLevels.KeyOf(1))));
    }

    [Fact]
    public void A_picked_level_whose_file_breaks_before_it_loads_gives_way_to_the_next()
    {
        using var s = new Scene(level: Scene.ListSize + 1, () => { Queue(1); Queue(2); });
        s.Env.Host.Advance(3.2f);
        Assert.Equal(FreshLevels.KeyOf(1), s.PlacedKey);
        // The level is already placed when its file is spoiled, so the restart shows that the file
        // is read again and not kept from the first load.
        File.WriteAllText(FreshLevels.FileOf(FreshLevels.KeyOf(1)), "{ broken");
        s.Manager.RestartLevelNew();
        s.Env.Host.Step(3);
        Assert.Equal(FreshLevels.KeyOf(2), s.PlacedKey);
        Assert.NotNull(s.Manager.PlacedLevel);
    }

    [Fact]
    public void The_worker_is_started_near_the_end_for_the_levels_missing_and_never_given_a_seed_twice()
    {
        // One level short of the point where the worker is wanted; with a lead of 3, for example,
        // this is level 8 and the start comes at 9.
        using var s = new Scene(level: Scene.ListSize - FreshLevels.LeadLevels - 1, () => Queue(1));
        s.Env.Host.Advance(3.2f);
        Assert.Empty(s.Worker.Runs);                    // too far from the end

        s.Manager.CurrentLevel = Scene.ListSize - FreshLevels.LeadLevels;
        s.Manager.LoadNextLevelNew();
        var run = Assert.Single(s.Worker.Runs);
        Assert.Equal(FreshLevels.Folder, run.Folder);
        // Seed 1 is already queued, so the request is for one fewer than the target.
        Assert.Equal(FreshLevels.QueueTarget - 1, run.Count);

        s.Manager.RestartLevelNew();                    // still running: nothing more
        Assert.Single(s.Worker.Runs);

        s.Worker.IsRunning = false;                     // it ended without making any
        s.Manager.RestartLevelNew();
        Assert.Equal(2, s.Worker.Runs.Count);
        // The next run starts behind the whole range of the first, though that made nothing: after
        // 4 seeds from 100 it would start at 104.
        Assert.Equal(run.Seed + run.Count, s.Worker.Runs[1].Seed);

        s.Worker.IsRunning = false;
        s.Worker.HasGivenUp = true;                     // failing runs: no more of them
        s.Manager.RestartLevelNew();
        Assert.Equal(2, s.Worker.Runs.Count);
    }

    [Fact]
    public void A_designers_own_list_ends_in_random_replays_as_before()
    {
        string designer = Path.Combine(Path.GetTempPath(), "knotloom-designer-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(designer);
        string previous = LevelBuilder.Directory;
        try
        {
            LevelBuilder.Directory = designer;
            // The proven level in the queue is passed over because the level folder is not the
            // default one. The scene is declared inside the try, so it is disposed before the
            // finally block resets and deletes the folder.
            using var s = new Scene(level: Scene.ListSize + 1, () => Queue(1));
            s.Env.Host.Advance(3.2f);
            Assert.StartsWith("flow-", s.PlacedKey);
            Assert.Empty(s.Worker.Runs);
        }
        finally
        {
            LevelBuilder.Directory = previous;
            Directory.Delete(designer, recursive: true);
        }
    }

    /// <summary>Levels compared by their file text.</summary>
    sealed class LevelComparer : IEqualityComparer<LevelData?>
    {
        public static readonly LevelComparer Instance = new();
        /// <summary>
        /// Null equals nothing here, not even null, so a level that was not placed fails the
        /// comparison.
        /// </summary>
        public bool Equals(LevelData? x, LevelData? y) => x != null && y != null && LevelWriter.Write(x) == LevelWriter.Write(y);
        public int GetHashCode(LevelData? obj) => 0;
    }
}
