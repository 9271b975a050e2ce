namespace Knotloom.Engine;

/// <summary>Scenes addressed by build index. A scene is built by code (its scene data): the
/// builder creates the scene's objects and components. Loading replaces the current scene at the
/// end of the frame; objects marked to survive scene changes are kept.</summary>
public static class SceneManager
{
    sealed record Entry(string Name, Action Build);

    static readonly SortedDictionary<int, Entry> s_builds = new();
    static Scene? s_active;
    static Scene? s_building;
    static int? s_pending;
    static SceneLoadOperation? s_pendingOp;
    static readonly List<SceneLoadOperation> s_async = new();

    /// <summary>The scene that holds objects marked to survive scene changes.</summary>
    public static Scene PersistentScene { get; private set; } = NewPersistent();

    static Scene NewPersistent() => new(-1, "DontDestroyOnLoad") { IsLoaded = true };

    public static Scene? ActiveScene => s_active;

    /// <summary>Scene of objects made without a parent: the scene being built, else the active one.</summary>
    internal static Scene? ActiveSceneForNewObjects => s_building ?? s_active ?? EnsureScratch();

    public static int SceneCountInBuildSettings => s_builds.Count;

    public static IEnumerable<Scene> LoadedScenes
    {
        get
        {
            if (s_active != null) yield return s_active;
            yield return PersistentScene;
        }
    }

    /// <summary>Registers the builder of scene <paramref name="buildIndex"/>.</summary>
    public static void Register(int buildIndex, string name, Action build) => s_builds[buildIndex] = new Entry(name, build);

    public static bool IsRegistered(int buildIndex) => s_builds.ContainsKey(buildIndex);

    /// <summary>Replaces the current scene at the end of this frame.</summary>
    public static void LoadScene(int buildIndex)
    {
        if (!s_builds.ContainsKey(buildIndex))
        {
            Log.Error($"No scene with build index {buildIndex}.");
            return;
        }
        s_pending = buildIndex;
        s_pendingOp = null;
    }

    public static void LoadScene(string name)
    {
        foreach (var (index, entry) in s_builds)
            if (entry.Name == name) { LoadScene(index); return; }
        Log.Error($"No scene named \"{name}\".");
    }

    /// <summary>Loads a scene over the next frames; it replaces the current one when its
    /// progress reaches the end (and activation is allowed).</summary>
    public static SceneLoadOperation LoadSceneAsync(int buildIndex)
    {
        var op = new SceneLoadOperation(buildIndex);
        if (!s_builds.ContainsKey(buildIndex))
        {
            Log.Error($"No scene with build index {buildIndex}.");
            op.Finish();
            return op;
        }
        s_async.Add(op);
        return op;
    }

    public static SceneLoadOperation LoadSceneAsync(string name)
    {
        foreach (var (index, entry) in s_builds)
            if (entry.Name == name) return LoadSceneAsync(index);
        Log.Error($"No scene named \"{name}\".");
        var op = new SceneLoadOperation(-1);
        op.Finish();
        return op;
    }

    /// <summary>Called once per frame: asynchronous loads make progress.</summary>
    internal static void TickAsync()
    {
        for (int i = s_async.Count - 1; i >= 0; i--)
        {
            var op = s_async[i];
            op.Progress = Math.Min(0.9f, op.Progress + 0.45f);
            if (op.Progress >= 0.9f && op.AllowSceneActivation)
            {
                s_async.RemoveAt(i);
                s_pending = op.BuildIndex;
                s_pendingOp = op;
            }
        }
    }

    /// <summary>End of frame: swap in the pending scene.</summary>
    internal static void ApplyPending()
    {
        if (s_pending is not int index) return;
        var op = s_pendingOp;
        s_pending = null;
        s_pendingOp = null;
        SwitchTo(index);
        op?.Finish();
    }

    static void SwitchTo(int index)
    {
        var entry = s_builds[index];
        if (s_active != null)
        {
            var old = s_active;
            foreach (var root in old.Roots.ToArray()) Lifecycle.TearDown(root);
            old.IsLoaded = false;
            Runtime.FlushDestroyed();
        }
        var scene = new Scene(index, entry.Name) { IsLoaded = true };
        s_active = scene;
        s_building = scene;
        try { entry.Build(); }
        catch (Exception e) { Log.Error($"Scene {entry.Name} failed to build: {e}"); Runtime.ReportException(null, e); }
        finally { s_building = null; }
        SceneLoaded?.Invoke(scene);
    }

    /// <summary>Raised after a scene has been built and its objects created.</summary>
    public static event Action<Scene>? SceneLoaded;

    /// <summary>Makes an empty scene for code that creates objects before any scene loads (tests).</summary>
    static Scene EnsureScratch()
    {
        s_active = new Scene(-2, "Scratch") { IsLoaded = true };
        return s_active;
    }

    /// <summary>Loads a scene at once (hosts use it for the first scene).</summary>
    internal static void LoadNow(int index)
    {
        if (!s_builds.ContainsKey(index)) throw new ArgumentOutOfRangeException(nameof(index), $"No scene with build index {index}.");
        SwitchTo(index);
    }

    internal static void Reset(bool keepBuilds)
    {
        if (s_active != null) foreach (var root in s_active.Roots.ToArray()) Lifecycle.TearDown(root);
        foreach (var root in PersistentScene.Roots.ToArray()) Lifecycle.TearDown(root);
        s_active = null;
        s_building = null;
        s_pending = null;
        s_pendingOp = null;
        s_async.Clear();
        SceneLoaded = null;
        PersistentScene = NewPersistent();
        if (!keepBuilds) s_builds.Clear();
    }
}

/// <summary>An asynchronous scene load in progress.</summary>
public sealed class SceneLoadOperation
{
    internal SceneLoadOperation(int buildIndex) => BuildIndex = buildIndex;

    public int BuildIndex { get; }
    public float Progress { get; internal set; }
    public bool IsDone { get; private set; }
    /// <summary>When false the load holds at 90 % until it is allowed.</summary>
    public bool AllowSceneActivation { get; set; } = true;
    public event Action<SceneLoadOperation>? Completed;

    internal void Finish()
    {
        Progress = 1f;
        IsDone = true;
        Completed?.Invoke(this);
    }
}
