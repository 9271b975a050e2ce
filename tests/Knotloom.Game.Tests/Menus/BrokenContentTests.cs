/*
 * Runs the menus and the gameplay scene against a temporary level folder that each test fills with
 * good copies of shipped levels, broken files or nothing. The constructor points the level builder
 * at that folder before a test makes its rig, and Dispose deletes it. The tests then follow what
 * the player meets: a home screen with or without play, a skipped level with a notice, or a return
 * home when nothing can be played.
 */
using Knotloom.Engine;
using Knotloom.Game.Board;
using Knotloom.Game.Foundation;
using Knotloom.Game.Levels;
using Knotloom.Game.Menus;
using Knotloom.Game.Scenes;

namespace Knotloom.Game.Tests.Menus;

/// <summary>Missing or broken level files: the player is told, and is never left on a screen that does nothing.</summary>
public sealed class BrokenContentTests : IDisposable
{
    readonly string _levels = Directory.CreateTempSubdirectory("knotloom-levels").FullName;

    public BrokenContentTests()
    {
        // The level folder is read from the current world's session, so a world has to be current
        // before the folder is set.
        new World().MakeCurrent();
        LevelBuilder.Directory = _levels;
    }

    /// <summary>
    /// Delete throws when the folder is gone, so a test that removes the folder must put it back
    /// before it ends.
    /// </summary>
    public void Dispose() => Directory.Delete(_levels, recursive: true);

    /// <summary>
    /// Copy throws if the target exists, so a number can go from good to broken but not the other
    /// way.
    /// </summary>
    void Good(int number) => File.Copy(Path.Combine(LevelCatalog.DefaultDirectory, $"level-{number:000}.json"), Path.Combine(_levels, $"level-{number:000}.json"));

    /// <summary>
    /// The default text stops inside an array, so it is not valid JSON; callers also pass valid
    /// JSON of the wrong shape. An existing file of that number is overwritten.
    /// </summary>
    void Broken(int number, string text = "{ \"version\": 1, \"holes\": [") => File.WriteAllText(Path.Combine(_levels, $"level-{number:000}.json"), text);

    [Theory]
    [InlineData("missing folder")]
    [InlineData("empty folder")]
    [InlineData("only broken files")]
    public void With_no_playable_level_the_home_screen_says_so_instead_of_offering_play(string setup)
    {
        // Works without the recursive flag only because nothing has been written to the folder
        // yet.
        if (setup == "missing folder") Directory.Delete(_levels);
        if (setup == "only broken files") { Broken(1); Broken(2, "[]"); }
        using var rig = new MenuRig();
        if (setup == "missing folder") LevelBuilder.Directory = _levels; // GameBoot keeps a missing folder out; this is the shipped folder gone
        rig.OpenHome();
        var play = SceneObject.FindAll<UIHomePlayController>().Single();

        Assert.False(play.PlayButton!.SceneObject.ActiveInHierarchy);
        Assert.True(play.NoLevels!.ActiveInHierarchy);
        Assert.Contains(_levels, play.NoLevelsText!.Value);
        // Puts the folder back for Dispose.
        if (setup == "missing folder") Directory.CreateDirectory(_levels);
    }

    [Fact]
    public void With_a_playable_level_the_home_screen_offers_play()
    {
        Broken(1);
        Good(2);
        using var rig = new MenuRig();
        rig.OpenHome();
        var play = SceneObject.FindAll<UIHomePlayController>().Single();
        Assert.True(play.PlayButton!.SceneObject.ActiveInHierarchy);
        Assert.False(play.NoLevels!.ActiveInHierarchy);
    }

    [Fact]
    public void A_broken_level_is_skipped_with_a_notice_naming_it_and_play_goes_on_with_the_next()
    {
        Good(1);
        Broken(2);
        Good(3);
        Good(4);
        using var rig = new MenuRig();
        // Starts play on the broken level. It is stored after the rig is made, because the rig
        // brings a fresh store.
        UtilGame.SetInt(UtilGame.LevelKey, 2);
        rig.Host.LoadScene(GameplayScene.BuildIndex);
        var manager = LevelManager.Instance!;

        Assert.True(rig.Host.RunUntil(() => manager.PlacedLevel.IsAlive() && !PlayState.IsCreatingLevel, 15f), "no level was ever placed");
        Assert.Equal("level-003", manager.Op!.Key);
        Assert.Equal(3, manager.CurrentLevel);
        // The stored level moves from 2 to 3 with the skip, so the broken file is not where play
        // resumes.
        Assert.Equal(3, UtilGame.GetInt(UtilGame.LevelKey, 0));
        Assert.Equal("LEVEL 3", SceneObject.FindAll<Knotloom.Game.Screens.UIGamePlayController>().Single().CurrentLevelText!.Value);
        Assert.False(LoadDataGamePlay.Instance!.CanvasLoading!.ActiveSelf, "the loading screen still covers the level");
        var notice = manager.Notice!;
        Assert.Contains("level-002.json", notice.Showing);
        Assert.True(notice.Banner!.ActiveInHierarchy);

        // It goes by itself, and a restart of the good level shows nothing new.
        rig.Host.Advance(NoticeBanner.ShowSeconds + 0.5f);
        Assert.Null(notice.Showing);
        manager.RestartLevelNew();
        Assert.True(rig.Host.RunUntil(() => manager.PlacedLevel.IsAlive() && !PlayState.IsCreatingLevel, 5f));
        Assert.Null(notice.Showing);
    }

    [Fact]
    public void A_broken_level_drawn_past_the_end_of_the_list_is_skipped_for_another()
    {
        // Nine good files first, then number 8 is overwritten, which leaves eight playable levels.
        for (int i = 1; i <= 9; i++) Good(i);
        Broken(8);
        using var rig = new MenuRig();
        // Past the list: the stored random pick is the broken one.
        UtilGame.SetInt(UtilGame.LevelKey, 12);
        // The pick counts from zero, so 7 means level-008.
        UtilGame.SetInt(UtilGame.LevelRandomKey, 7);
        rig.Host.LoadScene(GameplayScene.BuildIndex);
        var manager = LevelManager.Instance!;

        Assert.True(rig.Host.RunUntil(() => manager.PlacedLevel.IsAlive() && !PlayState.IsCreatingLevel, 15f), "no level was ever placed");
        // The replacement is drawn at random, so the test can only say which level it is not.
        Assert.NotEqual("level-008", manager.Op!.Key);
        // Past the list the player's number stays at 12 and only the layout changes; a skip inside
        // the list moves the number on.
        Assert.Equal(12, manager.CurrentLevel);
        Assert.Contains("level-008.json", manager.Notice!.Showing);
    }

    [Fact]
    public void When_every_level_is_broken_the_game_goes_home_and_says_so()
    {
        // Enough files for the list to run out and the random draws past it to fail too.
        for (int i = 1; i <= 10; i++) Broken(i, i % 2 == 0 ? "[]" : "{ \"version\": 1 }");
        using var rig = new MenuRig();
        rig.Host.LoadScene(GameplayScene.BuildIndex);

        // Nothing is clicked here: the gameplay scene has to give up and load home by itself
        // within 15 seconds.
        Assert.True(rig.Host.RunUntil(() => rig.SceneIndex == HomeScene.BuildIndex, 15f), "the gameplay scene waited for ever");
        rig.Host.Step();
        var play = SceneObject.FindAll<UIHomePlayController>().Single();
        Assert.True(play.NoLevels!.ActiveInHierarchy);
    }
}
