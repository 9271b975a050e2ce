/*
 * Drives scene loading through a headless host: what a load destroys and keeps, how an
 * asynchronous load waits for activation, and what an unknown index does. Each test makes its own
 * HeadlessHost, calls Register to tie indices 0 and 1 to builders that create one named object
 * with a Marker, and loads scene 0 as its starting point. Marker counts destructions in a static
 * field, so a test has to zero it before relying on it.
 */
namespace Knotloom.Engine.Tests.Core;

public class SceneTests
{
    sealed class Marker : Component
    {
        public static int Destroyed;
        protected override void OnDestroy() => Destroyed++;
    }

    static void Register()
    {
        SceneManager.Register(0, "first", () => new SceneObject("in-first").AddComponent<Marker>());
        SceneManager.Register(1, "second", () => new SceneObject("in-second").AddComponent<Marker>());
    }

    [Fact]
    public void Loading_replaces_the_scene_but_keeps_persistent_objects()
    {
        using var host = new HeadlessHost();
        Register();
        host.LoadScene(0);
        var keep = new SceneObject("keep");
        SceneObject.DontDestroyOnLoad(keep);
        var first = SceneObject.Find("in-first");
        Assert.NotNull(first);
        // Zeroed once scene 0 is up, so the count of 1 below comes from loading scene 1 alone.
        Marker.Destroyed = 0;

        host.LoadScene(1);
        Assert.False(first.IsAlive());
        Assert.Equal(1, Marker.Destroyed);
        Assert.True(keep.IsAlive());
        Assert.NotNull(SceneObject.Find("keep"));
        Assert.NotNull(SceneObject.Find("in-second"));
        Assert.Equal(1, SceneManager.ActiveScene!.BuildIndex);
    }

    [Fact]
    public void Async_load_reports_progress_and_waits_for_activation()
    {
        using var host = new HeadlessHost();
        Register();
        host.LoadScene(0);
        var op = SceneManager.LoadSceneAsync(1);
        op.AllowSceneActivation = false;
        bool completed = false;
        op.Completed += _ => completed = true;
        host.Step(10);
        // Ten steps are not enough to finish while activation is held back: progress rests at 0.9
        // and scene 0 stays active.
        Assert.Equal(0.9f, op.Progress, 3);
        Assert.False(op.IsDone);
        Assert.Equal(0, SceneManager.ActiveScene!.BuildIndex);
        op.AllowSceneActivation = true;
        host.Step(2);
        Assert.True(completed);
        Assert.Equal(1, SceneManager.ActiveScene!.BuildIndex);
    }

    [Fact]
    public void Unknown_scene_index_logs_and_changes_nothing()
    {
        using var host = new HeadlessHost();
        Register();
        host.LoadScene(0);
        var lines = new List<string>();
        // Keeps errors only; the finally puts the default output back even when an assert throws.
        Log.Output = (level, line) => { if (level == LogLevel.Error) lines.Add(line); };
        try
        {
            host.LoadScene(7);
            Assert.Equal(0, SceneManager.ActiveScene!.BuildIndex);
            Assert.Contains(lines, l => l.Contains("7"));
        }
        finally { Log.Reset(); }
    }
}
