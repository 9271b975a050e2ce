/*
 * UIManager must set the frame rate as soon as it is added, with no step run, and MainMenu must
 * turn a scene name into a load that replaces its own scene.
 */
using Knotloom.Engine;
using Knotloom.Game.Foundation;

namespace Knotloom.Game.Tests.Core;

public class SmallRootsTests
{
    [Fact]
    public void UIManager_asks_for_60_frames_per_second_at_creation()
    {
        using var env = new GameEnv();
        // Starts at another value, so the 60 can only come from UIManager.
        Application.TargetFrameRate = 30;
        new SceneObject("ui").AddComponent<UIManager>();
        Assert.Equal(60, Application.TargetFrameRate);
    }

    [Fact]
    public void MainMenu_loads_the_named_scene_in_place_of_the_current_one()
    {
        using var env = new GameEnv();
        SceneManager.Register(0, "home", () => new SceneObject("menu").AddComponent<MainMenu>());
        SceneManager.Register(2, "gameplay", () => new SceneObject("board"));
        env.Host.LoadScene(0);
        var menu = SceneObject.FindAll<MainMenu>().Single();
        menu.SceneButtonOnClick("gameplay");
        // The scene change is checked after a full frame.
        env.Host.Step();
        Assert.Equal(2, env.Host.ActiveScene!.BuildIndex);
        Assert.False(menu.IsAlive());
    }
}
