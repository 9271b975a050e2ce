/*
 * Drives the real gameplay scene without a window and checks which level is placed for a given
 * stored level number, list length and stored random index. Each test builds a Scene, which stores
 * the number, loads the gameplay scene and swaps in a list of small test levels; advancing the
 * host past the three-second loading bar then makes the manager place one. Later loads are asked
 * of the manager directly and need a frame or more to finish. The number must be stored before the
 * scene loads, and the list replaced before the bar ends.
 */
using Knotloom.Engine;
using Knotloom.Engine.Assets;
using Knotloom.Game.Tests.Ropes;
using Knotloom.Game.Board;
using Knotloom.Game.Foundation;
using Knotloom.Game.Scenes;
using Knotloom.Puzzle;

namespace Knotloom.Game.Tests.Core;

public class LevelFlowTests
{
    static LevelData Small => PuzzleRig.Make(PuzzleRig.Grid(4, 3), [PuzzleRig.Rope(0, 2)]);

    /// <summary>The real gameplay scene, with the level list pointed at test levels. New levels are
    /// off: past the list these tests are about the random replay, which is what plays then (with
    /// them on, the reserve comes first: see FreshLevelFlowTests).</summary>
    sealed class Scene : IDisposable
    {
        public readonly GameEnv Env = new();
        /// <summary>
        /// Looked up on every read, so after a test loads the scene again it reaches the manager
        /// then current.
        /// </summary>
        public LevelManager Manager => LevelManager.Instance!;
        public UiSlideLoadingToGame Bar => LoadDataGamePlay.Instance!.SlideLoadingToGame!;
        /// <summary>
        /// Answers only keys that start with "flow-" and gives null for others. It is kept in a
        /// field because Dispose must unregister the same delegate that was registered.
        /// </summary>
        readonly Func<string, SceneObject?> _provider = key => key.StartsWith("flow-") ? LevelBuilder.Reference(Small, key) : null;

        public Scene(int listSize = 12, int level = 1)
        {
            // Stored before LoadScene because the manager already holds its level number once the
            // scene has loaded.
            UtilGame.SetInt(UtilGame.LevelKey, level);
            FreshLevels.Enabled = false;
            AssetLoader.RegisterProvider(_provider);
            GameScenes.RegisterAll();
            Env.Host.LoadScene(GameplayScene.BuildIndex);
            // The manager is reached through the loaded scene, so this comes last; the bar has yet
            // to run, so no level has been asked for.
            SetList(listSize);
        }

        /// <summary>
        /// Puts number i in the key at position i: a size of 12 gives flow-000 to flow-011. Tests
        /// that load the scene again repeat this before the bar ends, so that the level asked for
        /// comes from the test list.
        /// </summary>
        public void SetList(int size)
        {
            Manager.LevelRefs.Clear();
            for (int i = 0; i < size; i++) Manager.LevelRefs.Add($"flow-{i:000}");
        }

        /// <summary>
        /// Position of the key last asked for, or -1 if the list lacks it. It throws while Op is
        /// null, so read it only after a load has been requested.
        /// </summary>
        public int PlacedIndex => Manager.LevelRefs.IndexOf(Manager.Op!.Key);

        public void Dispose()
        {
            AssetLoader.UnregisterProvider(_provider);
            Env.Dispose();
        }
    }

    [Fact]
    public void The_loading_bar_runs_three_seconds_in_out_quad_and_only_then_asks_for_the_level()
    {
        using var s = new Scene();
        var overlay = LoadDataGamePlay.Instance!.CanvasLoading!;
        s.Env.Host.Step();
        Assert.True(overlay.ActiveSelf);
        s.Env.Host.Advance(0.75f);
        Assert.Equal(12.5f, s.Bar.CurrentValue, 0);              // in-out-quad at a quarter: 2 x 0.25²
        s.Env.Host.Advance(0.75f);
        Assert.Equal(50f, s.Bar.CurrentValue, 0);
        Assert.Equal(s.Bar.CurrentValue / 100f, s.Bar.ImageSlider!.FillAmount, 3);
        Assert.Matches(@"^Loading\.\.\.\d+%$", s.Bar.LoadText!.Value);
        // 0.75 + 0.75 + 1.4 makes 2.9 s, just short of the end, so nothing may be placed yet; the
        // next 0.2 s crosses 3 s.
        s.Env.Host.Advance(1.4f);
        Assert.Null(s.Manager.PlacedLevel);
        s.Env.Host.Advance(0.2f);
        Assert.NotNull(s.Manager.PlacedLevel);
        Assert.Equal("Loading...100%", s.Bar.LoadText.Value);
        Assert.False(overlay.ActiveSelf);
        Assert.Same(s.Manager.Transform, s.Manager.PlacedLevel!.Transform.Parent);
        Assert.Equal(0, s.PlacedIndex);
        Assert.Equal("LEVEL 1", s.Manager.CurrentLevelText);
    }

    [Fact]
    public void A_bar_disabled_midway_is_killed_and_asks_for_nothing()
    {
        using var s = new Scene();
        s.Env.Host.Advance(1f);
        s.Bar.Enabled = false;
        // Four seconds is longer than the whole bar, so a run that had survived the disabling
        // would have asked for its level by now.
        s.Env.Host.Advance(4f);
        Assert.Null(s.Manager.Op);
        // Enabling neither resumes nor restarts the run: the value is 0, and four more seconds
        // still leave Op null.
        s.Bar.Enabled = true;
        Assert.Equal(0f, s.Bar.CurrentValue);
        s.Env.Host.Advance(4f);
        Assert.Null(s.Manager.Op);
        Assert.Null(s.Manager.PlacedLevel);
    }

    [Fact]
    public void Random_levels_are_drawn_from_7_to_count_minus_2_and_replayed_on_restart_and_reentry()
    {
        using var s = new Scene(listSize: 12, level: 13);
        s.Env.Host.Advance(3.2f);
        Assert.Equal(10, s.PlacedIndex);                          // the stored default
        Assert.Equal("LEVEL 13 \u00b7 REPLAY", s.Manager.CurrentLevelText);

        var seen = new HashSet<int>();
        Rand.Seed(4);
        // No frame runs between draws, so eighty loads overlap here while the index is updated at
        // once. With 12 levels the draw spans 7 to 12 - 2 = 10, which leaves out the last level,
        // index 11.
        for (int i = 0; i < 80; i++)
        {
            s.Manager.LoadNextRandomLevel();
            seen.Add(s.Manager.CurrentRandomLevel);
        }
        Assert.Equal(new HashSet<int> { 7, 8, 9, 10 }, seen);
        s.Env.Host.Step(2);
        int drawn = s.Manager.CurrentRandomLevel;
        Assert.Equal(drawn, UtilGame.GetInt(UtilGame.LevelRandomKey, 10));
        Assert.Equal(drawn, s.PlacedIndex);
        // Only the last of the overlapping loads may leave a level under the manager.
        Assert.Single(s.Manager.Transform.Children, c => c.SceneObject.GetComponent<SolverController>() != null);

        s.Manager.RestartLevelNew();
        s.Env.Host.Step(2);
        Assert.Equal(drawn, s.PlacedIndex);

        // Leave the scene and come back: the stored index is played again.
        s.Env.Host.LoadScene(GameplayScene.BuildIndex);
        s.SetList(12);
        s.Env.Host.Advance(3.2f);
        Assert.Equal(drawn, s.PlacedIndex);
    }

    [Theory]
    [InlineData(1, 0)]
    [InlineData(11, 10)]
    [InlineData(12, 11)]     // the last of the list is itself, on entry and on restart alike
    [InlineData(13, 10)]     // past the list: the stored random index
    public void The_current_level_picks_its_list_index(int level, int index)
    {
        using var s = new Scene(listSize: 12, level: level);
        s.Env.Host.Advance(3.2f);
        Assert.Equal(index, s.PlacedIndex);
        Assert.Equal(level > 12 ? $"LEVEL {level} \u00b7 REPLAY" : $"LEVEL {level}", s.Manager.CurrentLevelText);
        s.Manager.RestartLevelNew();
        s.Env.Host.Step(2);
        Assert.Equal(index, s.PlacedIndex);
    }

    /// <summary>
    /// The usual draw runs from 7 to the size minus 2. A size of 8 gives 7 to 6, which is empty,
    /// and 9 leaves only index 7, so shorter lists must draw from elsewhere in the list.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(5)]
    [InlineData(8)]
    [InlineData(9)]
    public void A_short_list_plays_its_last_level_and_then_random_ones(int listSize)
    {
        using var s = new Scene(listSize: listSize, level: listSize);
        s.Env.Host.Advance(3.2f);
        Assert.Equal(listSize - 1, s.PlacedIndex);

        // Won: the counter is past the list and the complete screen asks for a random level.
        Rand.Seed(7);
        for (int i = 0; i < 20; i++)
        {
            s.Manager.CurrentLevel = listSize + 1 + i;
            var before = s.Manager.PlacedLevel;
            s.Manager.LoadNextRandomLevel();
            s.Env.Host.Step(2);
            // Compares objects, not indices: a list of one level can only give index 0 again, but
            // it must be built anew.
            Assert.NotSame(before, s.Manager.PlacedLevel);
            Assert.NotNull(s.Manager.PlacedLevel);
            Assert.Equal(s.Manager.CurrentRandomLevel, s.PlacedIndex);
            if (listSize > 1) Assert.NotEqual(listSize - 1, s.PlacedIndex);   // not the one just won
        }

        // Coming back later past the list, with the default stored index out of its range.
        UtilGame.SetInt(UtilGame.LevelRandomKey, 10);
        // Past the list the stored index counts, and 10 lies outside all these sizes.
        UtilGame.SetInt(UtilGame.LevelKey, listSize + 4);
        s.Env.Host.LoadScene(GameplayScene.BuildIndex);
        s.SetList(listSize);
        s.Env.Host.Advance(3.2f);
        Assert.NotNull(s.Manager.PlacedLevel);
        Assert.InRange(s.PlacedIndex, 0, listSize - 1);
    }

    [Theory]
    [InlineData(12, 30)]     // stored when the level set was longer
    [InlineData(12, -3)]
    [InlineData(9, 10)]      // the default index past a short list
    public void A_stored_random_index_outside_the_list_draws_a_playable_one(int listSize, int stored)
    {
        using var s = new Scene(listSize: listSize, level: 40);
        UtilGame.SetInt(UtilGame.LevelRandomKey, stored);
        s.Env.Host.Advance(3.2f);
        Assert.NotNull(s.Manager.PlacedLevel);
        // For 12 levels the bounds are 7 and 10; for 9 both are 7, so the default 10 has to become
        // exactly 7.
        Assert.InRange(s.PlacedIndex, LevelManager.FirstRandomIndex, listSize - 2);
        Assert.Equal(s.PlacedIndex, s.Manager.CurrentRandomLevel);
        // The drawn index replaces the unusable one in the store.
        Assert.Equal(s.PlacedIndex, UtilGame.GetInt(UtilGame.LevelRandomKey, 10));
        Assert.Equal("LEVEL 40 \u00b7 REPLAY", s.Manager.CurrentLevelText);

        s.Manager.RestartLevelNew();                              // the drawn index is the one replayed
        s.Env.Host.Step(2);
        Assert.Equal(s.Manager.CurrentRandomLevel, s.PlacedIndex);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-5)]
    public void A_stored_level_number_below_1_plays_level_1(int stored)
    {
        using var s = new Scene(level: stored);
        Assert.Equal(1, s.Manager.CurrentLevel);
        s.Env.Host.Advance(3.2f);
        Assert.NotNull(s.Manager.PlacedLevel);
        Assert.Equal(0, s.PlacedIndex);
        Assert.Equal("LEVEL 1", s.Manager.CurrentLevelText);
    }

    [Fact]
    public void A_restart_holds_a_pending_win_back_until_the_new_level_is_placed()
    {
        using var s = new Scene();
        s.Env.Host.Advance(3.2f);
        var first = s.Manager.PlacedLevel!;
        PlayState.IsWin = true;
        // Added before the restart, so that it polls during the frame that swaps the levels.
        var watcher = new SceneObject("hud").AddComponent<FlagWatcher>();
        s.Manager.RestartLevelNew();
        // Raised inside the call, before any frame runs, so the win is masked from the start.
        Assert.True(PlayState.IsCreatingLevel);
        s.Env.Host.Step();
        Assert.True(first.IsDestroyed);
        // Polled every frame like the gameplay screen does: the win was always held back.
        Assert.All(watcher.Seen, f => Assert.True(!f.win || f.creating));
        Assert.NotSame(first, s.Manager.PlacedLevel);
        Assert.False(PlayState.IsCreatingLevel);
        Assert.False(PlayState.IsWin);
        Assert.False(PlayState.ClicksHeld);
    }

    /// <summary>
    /// Reads both flags together in each Update, so a frame showing a win with no level being
    /// created would be recorded.
    /// </summary>
    sealed class FlagWatcher : Component
    {
        public readonly List<(bool win, bool creating)> Seen = new();
        protected override void Update() =>
            Seen.Add((PlayState.IsWin, PlayState.IsCreatingLevel));
    }

    [Fact]
    public void Overlapping_loads_place_one_level()
    {
        using var s = new Scene();
        s.Env.Host.Advance(3.2f);
        s.Manager.LoadLevelRef(1);
        s.Manager.LoadLevelRef(2);
        s.Env.Host.Step();
        // The third load arrives after the first two have had a frame to progress, and must still
        // replace them.
        s.Manager.LoadLevelRef(3);
        s.Env.Host.Step(3);
        var levels = s.Manager.Transform.Children.Where(c => c.SceneObject.GetComponent<SolverController>() != null).ToList();
        Assert.Single(levels);
        Assert.Equal(3, s.PlacedIndex);
        Assert.Equal(2, s.Manager.ActiveRopeManager!.RopeList.Count);
    }

    /// <summary>
    /// Just outside either end of the default list, whose indices run from 0 to 11.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(12)]
    public void An_index_outside_the_list_loads_nothing_and_says_so(int index)
    {
        using var s = new Scene();
        s.Env.Host.Advance(3.2f);
        var placed = s.Manager.PlacedLevel!;
        s.Manager.LoadLevelRef(index);
        s.Env.Host.Step(3);
        // The old level goes although nothing takes its place.
        Assert.True(placed.IsDestroyed);
        Assert.Contains(s.Env.Lines, l => l.Contains($"no level at list index {index}"));
    }

    [Fact]
    public void Level_flags_are_cleared_when_a_level_is_placed()
    {
        using var s = new Scene();
        // Both flags are set as leftovers for the first placement to clear.
        PlayState.IsWin = true;
        PlayState.IsCreatingLevel = true;
        int raised = 0;
        Action count = () => raised++;
        // The event is reached through the type, not this scene's manager, so the handler is
        // removed even when an assertion throws.
        LevelManager.OnLoadNewLevel += count;
        try
        {
            s.Env.Host.Advance(3.2f);
            Assert.Equal(1, raised);
        }
        finally { LevelManager.OnLoadNewLevel -= count; }
        Assert.False(PlayState.IsWin);
        Assert.False(PlayState.IsCreatingLevel);
        Assert.NotNull(s.Manager.Solver);
    }
}
