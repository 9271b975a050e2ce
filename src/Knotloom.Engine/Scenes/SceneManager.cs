namespace Knotloom.Engine;

/// <summary>A world's scenes, addressed by build index. A scene is built by code (its scene data): the
/// builder creates the scene's objects and components. Loading replaces the current scene at the
/// end of the frame; objects marked to survive scene changes are kept.</summary>
public sealed class SceneSet
{
    readonly World _world;

    internal SceneSet(World world) => _world = world;

    sealed record Entry(string Name, Action Build);

    readonly SortedDictionary<int, Entry> _builds = new();
    Scene? _active;
    Scene? _building;
    int? _pending;
    SceneLoadOperation? _pendingOp;
    readonly List<SceneLoadOperation> _async = new();

    /// <summary>The scene that holds objects marked to survive scene changes.</summary>
    public Scene PersistentScene { get; private set; } = NewPersistent();

    static Scene NewPersistent() => new(-1, "DontDestroyOnLoad") { IsLoaded = true };

    public Scene? ActiveScene => _active;

    /// <summary>Scene of objects made without a parent: the scene being built, else the active one.</summary>
    internal Scene? ActiveSceneForNewObjects => _building ?? _active ?? EnsureScratch();

    public int SceneCountInBuildSettings => _builds.Count;

    public IEnumerable<Scene> LoadedScenes
    {
        get
        {
            if (_active != null) yield return _active;
            yield return PersistentScene;
        }
    }

    /// <summary>Registers the builder of scene <paramref name="buildIndex"/>.</summary>
    public void Register(int buildIndex, string name, Action build) => _builds[buildIndex] = new Entry(name, build);

    public bool IsRegistered(int buildIndex) => _builds.ContainsKey(buildIndex);

    /// <summary>Replaces the current scene at the end of this frame.</summary>
    public void LoadScene(int buildIndex)
    {
        if (!_builds.ContainsKey(buildIndex))
        {
            Log.Error($"No scene with build index {buildIndex}.");
            return;
        }
        _pending = buildIndex;
        _pendingOp = null;
    }

    public void LoadScene(string name)
    {
        foreach (var (index, entry) in _builds)
            if (entry.Name == name) { LoadScene(index); return; }
        Log.Error($"No scene named \"{name}\".");
    }

    /// <summary>Loads a scene over the next frames; it replaces the current one when its
    /// progress reaches the end (and activation is allowed).</summary>
    public SceneLoadOperation LoadSceneAsync(int buildIndex)
    {
        var op = new SceneLoadOperation(buildIndex);
        if (!_builds.ContainsKey(buildIndex))
        {
            Log.Error($"No scene with build index {buildIndex}.");
            op.Finish();
            return op;
        }
        _async.Add(op);
        return op;
    }

    public SceneLoadOperation LoadSceneAsync(string name)
    {
        foreach (var (index, entry) in _builds)
            if (entry.Name == name) return LoadSceneAsync(index);
        Log.Error($"No scene named \"{name}\".");
        var op = new SceneLoadOperation(-1);
        op.Finish();
        return op;
    }

    /// <summary>Called once per frame: asynchronous loads make progress.</summary>
    internal void TickAsync()
    {
        for (int i = _async.Count - 1; i >= 0; i--)
        {
            var op = _async[i];
            op.Progress = Math.Min(0.9f, op.Progress + 0.45f);
            if (op.Progress >= 0.9f && op.AllowSceneActivation)
            {
                _async.RemoveAt(i);
                _pending = op.BuildIndex;
                _pendingOp = op;
            }
        }
    }

    /// <summary>End of frame: swap in the pending scene.</summary>
    internal void ApplyPending()
    {
        if (_pending is not int index) return;
        var op = _pendingOp;
        _pending = null;
        _pendingOp = null;
        SwitchTo(index);
        op?.Finish();
    }

    void SwitchTo(int index)
    {
        var entry = _builds[index];
        if (_active != null)
        {
            var old = _active;
            foreach (var root in old.Roots.ToArray()) Lifecycle.TearDown(root);
            old.IsLoaded = false;
            _world.Loop.FlushDestroyed();
        }
        var scene = new Scene(index, entry.Name) { IsLoaded = true };
        _active = scene;
        _building = scene;
        try { entry.Build(); }
        catch (Exception e) { Log.Error($"Scene {entry.Name} failed to build: {e}"); _world.Loop.ReportException(null, e); }
        finally { _building = null; }
        SceneLoaded?.Invoke(scene);
    }

    /// <summary>Raised after a scene has been built and its objects created.</summary>
    public event Action<Scene>? SceneLoaded;

    /// <summary>Makes an empty scene for code that creates objects before any scene loads (tests).</summary>
    Scene EnsureScratch()
    {
        _active = new Scene(-2, "Scratch") { IsLoaded = true };
        return _active;
    }

    /// <summary>Loads a scene at once (hosts use it for the first scene).</summary>
    internal void LoadNow(int index)
    {
        if (!_builds.ContainsKey(index)) throw new ArgumentOutOfRangeException(nameof(index), $"No scene with build index {index}.");
        SwitchTo(index);
    }

    internal void Reset()
    {
        if (_active != null) foreach (var root in _active.Roots.ToArray()) Lifecycle.TearDown(root);
        foreach (var root in PersistentScene.Roots.ToArray()) Lifecycle.TearDown(root);
        _active = null;
        _building = null;
        _pending = null;
        _pendingOp = null;
        _async.Clear();
        SceneLoaded = null;
        PersistentScene = NewPersistent();
    }
}

/// <summary>The current world's scenes, for the classes that load them by name.</summary>
public static class SceneManager
{
    static SceneSet Scenes => World.Current.Scenes;
    public static Scene PersistentScene => Scenes.PersistentScene;
    public static Scene? ActiveScene => Scenes.ActiveScene;
    internal static Scene? ActiveSceneForNewObjects => Scenes.ActiveSceneForNewObjects;
    public static int SceneCountInBuildSettings => Scenes.SceneCountInBuildSettings;
    public static IEnumerable<Scene> LoadedScenes => Scenes.LoadedScenes;
    public static void Register(int buildIndex, string name, Action build) => Scenes.Register(buildIndex, name, build);
    public static bool IsRegistered(int buildIndex) => Scenes.IsRegistered(buildIndex);
    public static void LoadScene(int buildIndex) => Scenes.LoadScene(buildIndex);
    public static void LoadScene(string name) => Scenes.LoadScene(name);
    public static SceneLoadOperation LoadSceneAsync(int buildIndex) => Scenes.LoadSceneAsync(buildIndex);
    public static SceneLoadOperation LoadSceneAsync(string name) => Scenes.LoadSceneAsync(name);
    internal static void LoadNow(int index) => Scenes.LoadNow(index);

    public static event Action<Scene>? SceneLoaded
    {
        add => Scenes.SceneLoaded += value;
        remove => Scenes.SceneLoaded -= value;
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
