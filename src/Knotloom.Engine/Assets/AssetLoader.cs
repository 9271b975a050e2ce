namespace Knotloom.Engine.Assets;

/// <summary>Loads templates by reference, a frame or more later, on the main thread. A reference is a
/// string key; registered providers turn a key into a template (the newest provider is asked first, the
/// first answer wins). Loaded templates are cached per key while a handle holds them, and until the
/// key's dependency cache is cleared.</summary>
public sealed class AssetStore
{
    sealed class CacheEntry
    {
        public SceneObject Template = null!;
        public int Holders;
    }

    readonly List<Func<string, SceneObject?>> _providers = new();
    readonly List<AssetLoadHandle> _pending = new();
    readonly Dictionary<string, CacheEntry> _cache = new();
    readonly Dictionary<SceneObject, AssetLoadHandle> _instances = new(ReferenceEqualityComparer.Instance);

    /// <summary>Adds a provider. Registering the same delegate again does nothing.</summary>
    public void RegisterProvider(Func<string, SceneObject?> provider)
    {
        ArgumentNullException.ThrowIfNull(provider);
        if (!_providers.Contains(provider)) _providers.Add(provider);
    }

    public void UnregisterProvider(Func<string, SceneObject?> provider) => _providers.Remove(provider);

    /// <summary>Loads the template behind <paramref name="key"/>.</summary>
    public AssetLoadHandle LoadAssetAsync(string key) => Start(key, null, instantiate: false);

    /// <summary>Loads the template behind <paramref name="key"/> and places a copy under
    /// <paramref name="parent"/> (or at the scene root); the copy is the handle's result.</summary>
    public AssetLoadHandle InstantiateAsync(string key, Transform? parent = null) => Start(key, parent, instantiate: true);

    AssetLoadHandle Start(string key, Transform? parent, bool instantiate)
    {
        EnsureEpoch();
        var h = new AssetLoadHandle(key ?? "", parent, instantiate) { StartFrame = Time.FrameCount };
        _pending.Add(h);
        return h;
    }

    /// <summary>Lets go of a handle's hold on its template. A released instantiation keeps its copy;
    /// use <see cref="ReleaseInstance"/> to remove that too. Releasing twice does nothing.</summary>
    public void Release(AssetLoadHandle? handle)
    {
        if (handle == null || !handle.IsValid) return;
        handle.IsValid = false;
        if (!handle.IsDone)
        {
            // Still running: it finishes as failed and never places anything.
            _pending.Remove(handle);
            handle.Finish(AsyncOperationStatus.Failed, null, "released before it finished");
            return;
        }
        if (handle.Template != null && _cache.TryGetValue(handle.Key, out var entry) && entry.Template == handle.Template)
            entry.Holders = Math.Max(0, entry.Holders - 1);
        if (handle.Instantiate && handle.Result != null) _instances.Remove(handle.Result);
    }

    /// <summary>Destroys a copy placed by <see cref="InstantiateAsync"/> and releases its handle.
    /// False (and nothing destroyed) when the object was not placed by the loader.</summary>
    public bool ReleaseInstance(SceneObject? instance)
    {
        if (instance == null || !_instances.TryGetValue(instance, out var handle)) return false;
        _instances.Remove(instance);
        SceneObject.Destroy(instance);
        Release(handle);
        return true;
    }

    /// <summary>Drops the cached template of <paramref name="key"/> when no handle holds it any more, so
    /// the next load asks the providers again. Finishes in a later frame; succeeds when nothing of the
    /// key stays cached.</summary>
    public AssetLoadHandle ClearDependencyCacheAsync(string key)
    {
        EnsureEpoch();
        var h = new AssetLoadHandle(key ?? "", null, instantiate: false) { StartFrame = Time.FrameCount };
        h.IsValid = false;
        if (_cache.TryGetValue(h.Key, out var entry) && entry.Holders == 0)
        {
            _cache.Remove(h.Key);
            SceneObject.Destroy(entry.Template);
        }
        _pending.Add(h);
        return h;
    }

    /// <summary>Whether a template of <paramref name="key"/> is cached.</summary>
    public bool IsCached(string key) => _cache.ContainsKey(key);

    /// <summary>Loads still running.</summary>
    public int PendingCount => _pending.Count;

    /// <summary>Called by the frame loop once per frame: finishes every load started in an earlier frame.</summary>
    internal void Tick()
    {
        EnsureEpoch();
        if (_pending.Count == 0) return;
        _due.Clear();
        foreach (var h in _pending)
            if (h.StartFrame < Time.FrameCount) _due.Add(h);
        foreach (var h in _due)
        {
            // A completion earlier in this pass may have released a later handle: it has finished
            // already (as failed) and must not be completed a second time.
            if (!_pending.Remove(h)) continue;
            Complete(h);
        }
        _due.Clear();
    }

    readonly List<AssetLoadHandle> _due = new();

    /// <summary>An engine reset (a new host) replaces the persistent scene: whatever was loading or
    /// cached belonged to the old world. Providers stay registered.</summary>
    void EnsureEpoch()
    {
        var current = SceneManager.PersistentScene;
        if (_epoch == current) return;
        _epoch = current;
        _pending.Clear();
        _cache.Clear();
        _instances.Clear();
    }

    Scene? _epoch;

    void Complete(AssetLoadHandle h)
    {
        if (!h.IsValid)
        {
            // A cache clear: done once the key is gone from the cache.
            h.Finish(_cache.ContainsKey(h.Key) ? AsyncOperationStatus.Failed : AsyncOperationStatus.Succeeded, null,
                _cache.ContainsKey(h.Key) ? "still held by a load" : null);
            return;
        }
        var template = Resolve(h.Key, out var error);
        if (template == null)
        {
            Log.Error($"Asset '{h.Key}' could not be loaded: {error}");
            h.IsValid = false;
            h.Finish(AsyncOperationStatus.Failed, null, error);
            return;
        }
        h.Template = template;
        _cache[h.Key].Holders++;
        if (!h.Instantiate)
        {
            h.Finish(AsyncOperationStatus.Succeeded, template, null);
            return;
        }
        if (h.Parent != null && !h.Parent.IsAlive())
        {
            Release(h);
            h.Finish(AsyncOperationStatus.Failed, null, "the parent was destroyed before the load finished");
            return;
        }
        SceneObject copy;
        try { copy = SceneObject.Instantiate(template, h.Parent, false); }
        catch (Exception e)
        {
            Release(h);
            Log.Error($"Asset '{h.Key}' could not be placed: {e.Message}");
            h.Finish(AsyncOperationStatus.Failed, null, e.Message);
            return;
        }
        _instances[copy] = h;
        h.Finish(AsyncOperationStatus.Succeeded, copy, null);
    }

    SceneObject? Resolve(string key, out string? error)
    {
        error = null;
        if (_cache.TryGetValue(key, out var cached) && !cached.Template.IsDestroyed) return cached.Template;
        for (int i = _providers.Count - 1; i >= 0; i--)
        {
            SceneObject? found;
            try { found = _providers[i](key); }
            catch (Exception e)
            {
                error = e.Message;
                return null;
            }
            if (found == null) continue;
            _cache[key] = new CacheEntry { Template = found };
            return found;
        }
        error ??= "no provider knows this reference";
        return null;
    }

}

/// <summary>The current world's asset store, for the classes that load assets by name.</summary>
public static class AssetLoader
{
    static AssetStore Store => World.Current.Assets;
    public static void RegisterProvider(Func<string, SceneObject?> provider) => Store.RegisterProvider(provider);
    public static void UnregisterProvider(Func<string, SceneObject?> provider) => Store.UnregisterProvider(provider);
    public static AssetLoadHandle LoadAssetAsync(string key) => Store.LoadAssetAsync(key);
    public static AssetLoadHandle InstantiateAsync(string key, Transform? parent = null) => Store.InstantiateAsync(key, parent);
    public static void Release(AssetLoadHandle? handle) => Store.Release(handle);
    public static bool ReleaseInstance(SceneObject? instance) => Store.ReleaseInstance(instance);
    public static AssetLoadHandle ClearDependencyCacheAsync(string key) => Store.ClearDependencyCacheAsync(key);
    public static bool IsCached(string key) => Store.IsCached(key);
    public static int PendingCount => Store.PendingCount;
}
