namespace Knotloom.Engine.Ropes;

/// <summary>The registry of rope colliders: every enabled <see cref="RopeCollider"/> holds a handle
/// here, and collider contacts name their collider by that handle.</summary>
public sealed class RopeColliderRegistry
{
    readonly List<RopeCollider?> _handles = new();
    readonly Stack<int> _free = new();

    /// <summary>The collider owning a handle, or null when the handle is unused or out of range.</summary>
    public RopeCollider? Get(int handle)
        => handle >= 0 && handle < _handles.Count ? _handles[handle] : null;

    public int Count => _handles.Count;

    internal int Add(RopeCollider c)
    {
        int h = _free.Count > 0 ? _free.Pop() : _handles.Count;
        if (h == _handles.Count) _handles.Add(c); else _handles[h] = c;
        Version++;
        return h;
    }

    internal void Remove(int handle)
    {
        if (handle < 0 || handle >= _handles.Count || _handles[handle] == null) return;
        _handles[handle] = null;
        _free.Push(handle);
        Version++;
    }

    /// <summary>Bumped whenever a collider joins or leaves, so solvers know to rebuild their list.</summary>
    internal int Version { get; private set; }

    internal IReadOnlyList<RopeCollider?> All => _handles;

}

/// <summary>The current world's rope colliders, for the classes that look them up by handle.</summary>
public static class RopeColliderWorld
{
    static RopeColliderRegistry Registry => World.Current.RopeColliders;
    public static RopeCollider? Get(int handle) => Registry.Get(handle);
    public static int Count => Registry.Count;
    internal static int Add(RopeCollider c) => Registry.Add(c);
    internal static void Remove(int handle) => Registry.Remove(handle);
    internal static int Version => Registry.Version;
    internal static IReadOnlyList<RopeCollider?> All => Registry.All;
}
