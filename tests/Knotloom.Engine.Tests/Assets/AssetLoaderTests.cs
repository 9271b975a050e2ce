/*
 * Checks the asset loader's handles, template cache and instance ownership against a headless
 * frame loop. Each test creates a host, registers Provider as the source of templates, starts
 * loads and steps frames, because handles finish during a step and not in the call that starts
 * them. Marker components reveal which live copies exist, and s_built reveals how often a template
 * was really built. Handles hold cached templates, while placed copies are given back through a
 * separate release call.
 */
using Knotloom.Engine.Assets;

namespace Knotloom.Engine.Tests.Assets;

public class AssetLoaderTests
{
    /// <summary>
    /// Sits on the child of every provided template, so finding one in the scene means a copy was
    /// placed, and Awakes tells how often that copy woke.
    /// </summary>
    sealed class Marker : Component
    {
        public int Awakes;
        protected override void Awake() => Awakes++;
    }

    /// <summary>
    /// Static and raised by every test that builds a template, so a test that reads it must zero it
    /// first.
    /// </summary>
    static int s_built;

    /// <summary>
    /// Returning null declines the key, and a key that gets no template ends in a failed load. Any
    /// key under box/ yields a fresh template on each call, so reuse can only come from the
    /// loader's cache.
    /// </summary>
    static SceneObject? Provider(string key)
    {
        if (!key.StartsWith("box/")) return null;
        s_built++;
        var t = SceneObject.CreateTemplate(key);
        new SceneObject("child", t.Transform).AddComponent<Marker>();
        return t;
    }

    [Fact]
    public void Load_finishes_in_a_later_frame_on_the_frame_loop()
    {
        using var host = new HeadlessHost();
        AssetLoader.RegisterProvider(Provider);
        var h = AssetLoader.LoadAssetAsync("box/a");
        int calls = 0;
        h.Completed += _ => calls++;
        // The handle is still open after the call returns, which leaves time to attach a listener
        // before the first step.
        Assert.False(h.IsDone);
        Assert.Equal(AsyncOperationStatus.None, h.Status);
        host.Step();
        Assert.Equal(AsyncOperationStatus.Succeeded, h.Status);
        Assert.True(h.Result!.IsTemplate);
        Assert.Equal(1, calls);
        // A listener added late hears of it at once, and only once.
        h.Completed += _ => calls++;
        host.Step(3);
        Assert.Equal(2, calls);
    }

    [Fact]
    public void A_load_started_during_a_frame_waits_for_the_next_one()
    {
        using var host = new HeadlessHost();
        AssetLoader.RegisterProvider(Provider);
        var starter = new SceneObject("s").AddComponent<Starter>();
        host.Step();                      // Update starts the load, the tick of the same frame leaves it
        Assert.NotNull(starter.Handle);
        Assert.False(starter.Handle!.IsDone);
        host.Step();
        Assert.True(starter.Handle.IsDone);
    }

    /// <summary>
    /// The ??= starts one load in the first Update and keeps that handle, so the second frame
    /// completes the same load instead of starting another.
    /// </summary>
    sealed class Starter : Component
    {
        public AssetLoadHandle? Handle;
        protected override void Update() => Handle ??= AssetLoader.LoadAssetAsync("box/late");
    }

    [Fact]
    public void Unknown_reference_fails_with_a_logged_reason()
    {
        using var host = new HeadlessHost();
        var lines = new List<string>();
        // The log output is shared by the whole process, so the finally block has to restore it
        // even when an assertion throws.
        Log.Output = (level, s) => { if (level == LogLevel.Error) lines.Add(s); };
        try
        {
            AssetLoader.RegisterProvider(Provider);
            var h = AssetLoader.InstantiateAsync("nothing/here");
            host.Step();
            Assert.Equal(AsyncOperationStatus.Failed, h.Status);
            Assert.Null(h.Result);
            Assert.Contains(lines, l => l.Contains("nothing/here"));
        }
        finally { Log.Reset(); }
    }

    [Fact]
    public void Instantiate_places_a_live_copy_and_release_instance_removes_it()
    {
        using var host = new HeadlessHost();
        AssetLoader.RegisterProvider(Provider);
        var parent = new SceneObject("parent");
        var h = AssetLoader.InstantiateAsync("box/b", parent.Transform);
        host.Step();
        var copy = h.Result!;
        Assert.False(copy.IsTemplate);
        Assert.Same(parent.Transform, copy.Transform.Parent);
        // The marker sits on the child, hence the search through children. A count of one shows
        // that the copy woke once on being placed.
        Assert.Equal(1, copy.GetComponentInChildren<Marker>()!.Awakes);

        Assert.True(AssetLoader.ReleaseInstance(copy));
        // The copy is destroyed only in the next step, yet the second call already returns false:
        // ownership ends with the first release, not with the destruction.
        Assert.False(AssetLoader.ReleaseInstance(copy));
        Assert.False(AssetLoader.ReleaseInstance(parent));   // not the loader's: left alone
        host.Step();
        Assert.True(copy.IsDestroyed);
        Assert.False(parent.IsDestroyed);
    }

    [Fact]
    public void Template_is_cached_until_released_and_cleared()
    {
        using var host = new HeadlessHost();
        AssetLoader.RegisterProvider(Provider);
        // Earlier tests may have raised the shared counter, and the counts below are absolute.
        s_built = 0;
        var first = AssetLoader.LoadAssetAsync("box/c");
        host.Step();
        var second = AssetLoader.LoadAssetAsync("box/c");
        host.Step();
        Assert.Same(first.Result, second.Result);
        Assert.Equal(1, s_built);

        // Held by a handle: the clear leaves it and says so.
        AssetLoader.Release(first);
        // Two handles were taken on the same template and only the first was released, so second
        // still keeps it in the cache.
        var held = AssetLoader.ClearDependencyCacheAsync("box/c");
        host.Step();
        Assert.Equal(AsyncOperationStatus.Failed, held.Status);
        Assert.True(AssetLoader.IsCached("box/c"));

        AssetLoader.Release(second);
        AssetLoader.Release(second);          // twice is harmless
        var clear = AssetLoader.ClearDependencyCacheAsync("box/c");
        host.Step();
        Assert.Equal(AsyncOperationStatus.Succeeded, clear.Status);
        Assert.False(AssetLoader.IsCached("box/c"));
        AssetLoader.LoadAssetAsync("box/c");
        host.Step();
        // The cleared key goes through the provider again, taking the count from 1 to 2.
        Assert.Equal(2, s_built);
    }

    [Fact]
    public void Released_before_finishing_places_nothing()
    {
        using var host = new HeadlessHost();
        AssetLoader.RegisterProvider(Provider);
        var h = AssetLoader.InstantiateAsync("box/d");
        // Released before any frame has run, so the pending load must end as failed and leave no
        // copy behind.
        AssetLoader.Release(h);
        host.Step(2);
        Assert.Equal(AsyncOperationStatus.Failed, h.Status);
        Assert.Empty(SceneObject.FindAll<Marker>());
    }

    [Fact]
    public void A_load_released_by_another_completion_of_the_same_frame_stays_failed()
    {
        using var host = new HeadlessHost();
        AssetLoader.RegisterProvider(Provider);
        var first = AssetLoader.InstantiateAsync("box/f");
        var second = AssetLoader.InstantiateAsync("box/g");
        int secondCalls = 0;
        second.Completed += _ => secondCalls++;
        // The first load to complete releases the second while both are due in the same step, so
        // the loader must notice the release before it places the second copy.
        first.Completed += _ => AssetLoader.Release(second);
        host.Step(2);
        Assert.Equal(AsyncOperationStatus.Succeeded, first.Status);
        Assert.Equal(AsyncOperationStatus.Failed, second.Status);
        Assert.Null(second.Result);
        // A released load still notifies its listeners, exactly once, with the failed status.
        Assert.Equal(1, secondCalls);
        // The template built for box/f carries a Marker too, so a single result means that only
        // the live copy is counted.
        Assert.Single(SceneObject.FindAll<Marker>());
    }

    [Fact]
    public void A_reset_engine_drops_loads_of_the_old_world()
    {
        // Not a using declaration, because this host must be disposed midway, before the next one
        // is created.
        var host = new HeadlessHost();
        AssetLoader.RegisterProvider(Provider);
        var h = AssetLoader.InstantiateAsync("box/e");
        host.Dispose();
        using var next = new HeadlessHost();
        next.Step(2);
        // The old handle is neither completed nor failed by the new host's frames; it simply stays
        // open.
        Assert.False(h.IsDone);
        Assert.Empty(SceneObject.FindAll<Marker>());
    }
}
