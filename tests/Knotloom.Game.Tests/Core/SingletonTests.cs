/*
 * Two singleton bases are compared: Singleton, whose first instance moves to the persistent scene
 * and survives loads, and SingletonOneScene, whose instance belongs to the scene that made it.
 * Small private subclasses stand in for real managers, and two registered scenes are loaded in
 * turn to create, duplicate and tear them down. A duplicate stays alive until the frame ends, so
 * the tests step the host before checking that it is gone.
 */
using Knotloom.Engine;
using Knotloom.Game.Foundation;

namespace Knotloom.Game.Tests.Core;

public class SingletonTests
{
    sealed class Keeper : Singleton<Keeper>
    {
        /// <summary>
        /// Static, so it carries over from one test to the next; each test that reads it sets it to
        /// zero first.
        /// </summary>
        public static int InitCount;
        public int Mark;
        protected override void InitAwake() => InitCount++;
    }

    /// <summary>Like the level manager: its teardown leaves Instance pointing at it.</summary>
    sealed class SceneBoss : SingletonOneScene<SceneBoss>
    {
        protected override void OnDestroy() { }
    }

    /// <summary>A per-scene singleton that keeps the base teardown.</summary>
    sealed class SceneScreen : SingletonOneScene<SceneScreen> { }

    const int Boot = 0, Play = 1;

    /// <summary>
    /// Each scene lacks the other's per-scene singleton, so switching between them tears one down
    /// and creates the other.
    /// </summary>
    static void RegisterScenes()
    {
        SceneManager.Register(Boot, "boot", () =>
        {
            new SceneObject("keeper").AddComponent<Keeper>();
            new SceneObject("screen").AddComponent<SceneScreen>();
        });
        SceneManager.Register(Play, "play", () => new SceneObject("boss").AddComponent<SceneBoss>());
    }

    [Fact]
    public void Reloading_the_scene_of_a_persistent_singleton_keeps_one_instance_and_InitAwake_runs_once()
    {
        using var env = new GameEnv();
        Keeper.InitCount = 0;
        RegisterScenes();
        env.Host.LoadScene(Boot);
        var first = Keeper.Instance!;
        // A value held by the instance, to show that the surviving object keeps its state as well
        // as its identity.
        first.Mark = 42;

        env.Host.LoadScene(Play);
        env.Host.LoadScene(Boot);
        env.Host.LoadScene(Boot);
        env.Host.Step();

        Assert.Same(first, Keeper.Instance);
        Assert.Equal(42, Keeper.Instance!.Mark);
        Assert.Single(SceneObject.FindAll<Keeper>(includeInactive: true));
        // Boot was loaded three times and so made three Keepers, but InitAwake ran just for the
        // one that was kept.
        Assert.Equal(1, Keeper.InitCount);
        Assert.Same(SceneManager.PersistentScene, first.SceneObject.Scene);
    }

    [Fact]
    public void A_second_copy_in_one_frame_removes_its_whole_object_at_the_end_of_the_frame()
    {
        using var env = new GameEnv();
        Keeper.InitCount = 0;
        var a = new SceneObject("a").AddComponent<Keeper>();
        var b = new SceneObject("b");
        var child = new SceneObject("child", b.Transform);
        b.AddComponent<Keeper>();
        // Still alive straight after the duplicate component is added, because removal waits for
        // the end of the frame.
        Assert.True(b.IsAlive());
        env.Host.Step();
        Assert.False(b.IsAlive());
        // The child carries no Keeper; it goes because its parent object is removed as a whole.
        Assert.False(child.IsAlive());
        Assert.Same(a, Keeper.Instance);
        Assert.Equal(1, Keeper.InitCount);
    }

    [Fact]
    public void A_torn_down_persistent_instance_makes_room_for_a_new_one()
    {
        using var env = new GameEnv();
        Keeper.InitCount = 0;
        var a = new SceneObject("a").AddComponent<Keeper>();
        SceneObject.Destroy(a.SceneObject);
        env.Host.Step();
        Assert.Null(Keeper.Instance);
        var b = new SceneObject("b").AddComponent<Keeper>();
        Assert.Same(b, Keeper.Instance);
        // One run for each instance that was accepted: first a, then b once a was gone.
        Assert.Equal(2, Keeper.InitCount);
    }

    [Fact]
    public void Entering_a_scene_again_gives_a_new_per_scene_instance_although_the_old_one_never_cleared_it()
    {
        using var env = new GameEnv();
        RegisterScenes();
        env.Host.LoadScene(Play);
        var first = SceneBoss.Instance!;
        Assert.True(SceneBoss.InstanceExists);

        env.Host.LoadScene(Boot);
        Assert.Same(first, SceneBoss.Instance);      // its teardown kept the reference
        Assert.False(SceneBoss.InstanceExists);       // but it counts as absent
        // Unlike Keeper, it was not moved to the persistent scene, which is why loading Boot tears
        // it down.
        Assert.NotSame(SceneManager.PersistentScene, first.SceneObject.Scene);

        env.Host.LoadScene(Play);
        Assert.NotSame(first, SceneBoss.Instance);
        Assert.True(SceneBoss.InstanceExists);
        Assert.Equal(SceneManager.ActiveScene, SceneBoss.Instance!.SceneObject.Scene);
    }

    [Fact]
    public void Base_teardown_clears_the_per_scene_instance_and_a_duplicate_is_removed()
    {
        using var env = new GameEnv();
        RegisterScenes();
        env.Host.LoadScene(Boot);
        var screen = SceneScreen.Instance!;
        var extra = new SceneObject("extra").AddComponent<SceneScreen>();
        env.Host.Step();
        // The later copy gives way and the instance made by the scene stays.
        Assert.False(extra.IsAlive());
        Assert.Same(screen, SceneScreen.Instance);

        env.Host.LoadScene(Play);
        // SceneScreen keeps the base OnDestroy, so the reference itself becomes null, where
        // SceneBoss keeps pointing at its dead instance.
        Assert.Null(SceneScreen.Instance);
        Assert.False(SceneScreen.InstanceExists);
    }
}
