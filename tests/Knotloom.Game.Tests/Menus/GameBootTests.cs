/*
 * Starts the game through GameBoot with different command lines and checks what ends up in the
 * session, the store and the data folder. Some tests call GameBoot.Start themselves inside a
 * GameEnv; others use MenuRig, which boots with no arguments and can then run the real scenes.
 * Settings are read back through the static names the game uses, which stand for the current
 * world's session. Values a test stores must therefore be written after the environment is made
 * and before the code that reads them.
 */
using Knotloom.Engine;
using Knotloom.Game.Board;
using Knotloom.Game.Foundation;
using Knotloom.Game.Levels;
using Knotloom.Game.Menus;
using Knotloom.Game.Scenes;
using Knotloom.Game.Services;
using Knotloom.Game.Skins;

using Knotloom.Game.Tests.Core;

namespace Knotloom.Game.Tests.Menus;

public class GameBootTests
{
    [Fact]
    public void Boot_fills_its_own_world_session_from_the_command_line_and_leaves_another_world_alone()
    {
        string levels = Directory.CreateTempSubdirectory("knotloom-boot-levels").FullName;
        try
        {
            var other = new World();
            // Gives the second world a clock of its own before the boot, so the end of the test
            // can tell whether the boot touched it.
            using (other.Enter()) GameSession.Current.Now = () => new DateTime(2026, 1, 2);

            using var env = new GameEnv();
            GameBoot.Start(["--levels", levels, "--pin-controller", "mouse", "--test-tools", "--ads", "fail"]);
            var session = GameSession.Current;
            Assert.Equal((Path.GetFullPath(levels), PinControllerMode.Mouse, true, AdsMode.Fail),
                (session.LevelDirectory, session.PinControllers, session.TestTools, session.AdsMode));
            // The names the game reads them by are the session's.
            Assert.Equal((session.LevelDirectory, session.PinControllers, session.TestTools, session.AdsMode),
                (LevelBuilder.Directory, LevelBuilder.PinControllers, RootManager.StartInTestMode, AdsSetup.Mode));

            // Inside this scope the current session is the second world's, so the same static
            // names must now give the defaults.
            using (other.Enter())
            {
                var untouched = GameSession.Current;
                Assert.NotSame(session, untouched);
                Assert.Equal((LevelCatalog.DefaultDirectory, PinControllerMode.Drag, false, AdsMode.On),
                    (untouched.LevelDirectory, untouched.PinControllers, untouched.TestTools, untouched.AdsMode));
                Assert.Equal(new DateTime(2026, 1, 2), UtilGame.Now());
            }
        }
        finally { Directory.Delete(levels, recursive: true); }
    }

    [Fact]
    public void Boot_registers_the_three_scenes_and_a_player_gets_from_loading_to_a_level()
    {
        using var rig = new MenuRig();
        // Index 3 is asked for as well, to show that the registered scenes stop at 2.
        Assert.Equal(new[] { true, true, true, false }, new[] { 0, 1, 2, 3 }.Select(SceneManager.IsRegistered));
        Assert.Equal(60, Application.TargetFrameRate);

        rig.LaunchToHome();
        Assert.NotNull(RootManager.Instance);
        Assert.NotNull(SoundManager.Instance);
        Assert.NotNull(GameDataManager.Instance);
        Assert.NotNull(HandleAnalytics.Instance);
        Assert.True(SoundManager.Instance!.SoundMusic.IsPlaying);

        var play = SceneObject.FindAll<UIHomePlayController>().Single();
        rig.Click(play.PlayButton!);
        rig.Host.Advance(0.3f);
        Assert.Equal(2, rig.SceneIndex);
        Assert.NotNull(LevelManager.Instance);
        // The run's objects came along.
        Assert.Same(SoundManager.Instance, SceneObject.FindAll<SoundManager>().Single());
    }

    /// <summary>
    /// Only a readable number replaces the stored level: with no level option, or with the word
    /// "zero", the 4 stored beforehand stays.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--level", "7" }, 7)]
    [InlineData(new[] { "--window", "540x960" }, 4)]
    [InlineData(new[] { "--level", "zero" }, 4)]
    public void Level_option_sets_the_stored_level(string[] args, int expected)
    {
        using var env = new GameEnv();
        // Stored before the boot and different from the expected 7, so a change can only come from
        // the arguments.
        UtilGame.SetInt(UtilGame.LevelKey, 4);
        GameBoot.Start(args);
        Assert.Equal(expected, UtilGame.GetInt(UtilGame.LevelKey, 1));
    }

    /// <summary>
    /// "Keyboard" with a capital shows that case is ignored. "7" is a number and not a mode name;
    /// an enum parse alone would take it as an undefined value, and the boot must fall back to
    /// Drag.
    /// </summary>
    [Theory]
    [InlineData(new string[0], PinControllerMode.Drag, false)]
    [InlineData(new[] { "--pin-controller", "physics" }, PinControllerMode.Physics, false)]
    [InlineData(new[] { "--pin-controller", "Keyboard", "--test-tools" }, PinControllerMode.Keyboard, true)]
    [InlineData(new[] { "--pin-controller", "mouse" }, PinControllerMode.Mouse, false)]
    [InlineData(new[] { "--pin-controller", "7" }, PinControllerMode.Drag, false)]
    public void Development_switches_pick_the_pin_controller_and_the_test_switch(string[] args, PinControllerMode mode, bool testTools)
    {
        using var env = new GameEnv();
        try
        {
            GameBoot.Start(args);
            Assert.Equal(mode, LevelBuilder.PinControllers);
            Assert.Equal(testTools, RootManager.StartInTestMode);
        }
        finally
        {
            // Both switches go back to their defaults even when an assertion fails.
            LevelBuilder.PinControllers = PinControllerMode.Drag;
            RootManager.StartInTestMode = false;
        }
    }

    [Fact]
    public void The_run_starts_with_a_notification_manager_that_replaces_the_reminders_in_the_data_folder()
    {
        using var rig = new MenuRig();
        rig.LaunchToHome();
        Assert.NotNull(NotificationManager.Instance);
        // The file is looked for in the folder of the shared store, so the reminders must be
        // written beside the saved data.
        var file = Path.Combine(ProtectedPrefs.Shared.Folder, LocalNotifications.StoreFileName);
        Assert.True(File.Exists(file));
        Assert.True(File.Exists(Path.Combine(ProtectedPrefs.Shared.Folder, LocalNotifications.IconFolderName, "icon_1.png")));
    }

    /// <summary>
    /// One case is too narrow and one too high; either bad side is enough for the whole size to be
    /// dropped.
    /// </summary>
    [Theory]
    [InlineData(720, 1280, true)]
    [InlineData(100, 1280, false)]
    [InlineData(720, 20000, false)]
    public void Window_size_is_remembered_when_it_is_a_usable_size(int width, int height, bool kept)
    {
        using var env = new GameEnv();
        Assert.False(WindowSizeMemory.TryRecall(out _, out _));
        WindowSizeMemory.Remember(width, height);
        // Restarts the store between writing and reading, so the size has to survive a restart to
        // be recalled.
        env.RestartStore();
        Assert.Equal(kept, WindowSizeMemory.TryRecall(out int w, out int h));
        if (kept) Assert.Equal((width, height), (w, h));

        // Replaces whatever was kept with text that holds no numbers; recalling it must return
        // false and not throw.
        UtilGame.SetString(WindowSizeMemory.WindowSize, "wide x tall");
        Assert.False(WindowSizeMemory.TryRecall(out _, out _));
    }
}
