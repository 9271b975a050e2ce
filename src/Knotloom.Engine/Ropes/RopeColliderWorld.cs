namespace Knotloom.Engine.Ropes;

/// <summary>The registry of rope colliders: every enabled <see cref="RopeCollider"/> holds a handle
/// here, and collider contacts name their collider by that handle.</summary>
public static class RopeColliderWorld
{
    static readonly List<RopeCollider?> s_handles = new();
    static readonly Stack<int> s_free = new();

    /// <summary>The collider owning a handle, or null when the handle is unused or out of range.</summary>
    public static RopeCollider? Get(int handle)
        => handle >= 0 && handle < s_handles.Count ? s_handles[handle] : null;

    public static int Count => s_handles.Count;

    internal static int Add(RopeCollider c)
    {
        int h = s_free.Count > 0 ? s_free.Pop() : s_handles.Count;
        if (h == s_handles.Count) s_handles.Add(c); else s_handles[h] = c;
        Version++;
        return h;
    }

    internal static void Remove(int handle)
    {
        if (handle < 0 || handle >= s_handles.Count || s_handles[handle] == null) return;
        s_handles[handle] = null;
        s_free.Push(handle);
        Version++;
    }

    /// <summary>Bumped whenever a collider joins or leaves, so solvers know to rebuild their list.</summary>
    internal static int Version { get; private set; }

    internal static IReadOnlyList<RopeCollider?> All => s_handles;

    internal static void Reset()
    {
        s_handles.Clear();
        s_free.Clear();
        Version++;
    }
}
