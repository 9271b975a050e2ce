using System.Numerics;

namespace Knotloom.Ropes;

/// <summary>
/// The colliders a solver knows, each under a stable handle (its slot). Handles of removed colliders are
/// reused by later ones, lowest first, so the same sequence of calls always gives the same handles.
/// </summary>
public sealed class ColliderRegistry
{
    private GrowableArray<RopeSolid?> _slots = new(32);
    private int _count;

    /// <summary>Counts every change of the registry or of a collider in it.</summary>
    public long Version { get; internal set; }

    /// <summary>Number of registered colliders.</summary>
    public int Count => _count;

    /// <summary>One past the highest handle in use; handles below it may be free slots.</summary>
    public int HandleCapacity => _slots.Count;

    /// <summary>The collider registered under <paramref name="handle"/>, or null when the slot is free or out of range.</summary>
    public RopeSolid? GetCollider(int handle) =>
        (uint)handle < (uint)_slots.Count ? _slots.Items[handle] : null;

    /// <summary>Adds a box of the given half extents.</summary>
    public RopeSolid AddBox(Vector3 position, Quaternion rotation, Vector3 halfExtents, int filter = CollisionFilter.Default, object? owner = null) =>
        Add(new RopeSolid(ColliderShape.Box, position, rotation, filter, owner) { HalfExtents = Positive(halfExtents) });

    /// <summary>Adds a sphere.</summary>
    public RopeSolid AddSphere(Vector3 position, float radius, int filter = CollisionFilter.Default, object? owner = null) =>
        Add(new RopeSolid(ColliderShape.Sphere, position, Quaternion.Identity, filter, owner) { Radius = Positive(radius) });

    /// <summary>Adds a capsule along the rotated y axis; <paramref name="height"/> is its full height, caps included.</summary>
    public RopeSolid AddCapsule(Vector3 position, Quaternion rotation, float radius, float height, int filter = CollisionFilter.Default, object? owner = null) =>
        Add(new RopeSolid(ColliderShape.Capsule, position, rotation, filter, owner)
        {
            Radius = Positive(radius),
            HalfHeight = MathF.Max(0f, height * 0.5f - radius),
        });

    /// <summary>Adds the board: the plane y = <paramref name="height"/>, solid below.</summary>
    public RopeSolid AddBoard(float height = 0f, int filter = CollisionFilter.Default, object? owner = null) =>
        AddPlane(new Vector3(0f, height, 0f), Quaternion.Identity, filter, owner);

    /// <summary>Adds a plane through <paramref name="position"/> facing the rotated y axis, solid behind it.</summary>
    public RopeSolid AddPlane(Vector3 position, Quaternion rotation, int filter = CollisionFilter.Default, object? owner = null) =>
        Add(new RopeSolid(ColliderShape.Plane, position, rotation, filter, owner));

    /// <summary>Removes a collider; returns false when it was not registered here.</summary>
    public bool Remove(RopeSolid collider)
    {
        int handle = collider.Handle;
        if ((uint)handle >= (uint)_slots.Count || !ReferenceEquals(_slots.Items[handle], collider)) return false;
        _slots.Items[handle] = null;
        collider.Handle = -1;
        collider.Registry = null;
        _count--;
        Version++;
        while (_slots.Count > 0 && _slots.Items[_slots.Count - 1] is null) _slots.Count--;
        return true;
    }

    private RopeSolid Add(RopeSolid collider)
    {
        int handle = 0;
        while (handle < _slots.Count && _slots.Items[handle] is not null) handle++;
        if (handle == _slots.Count) _slots.Add(null);
        _slots.Items[handle] = collider;
        collider.Handle = handle;
        collider.Registry = this;
        _count++;
        Version++;
        return collider;
    }

    private static float Positive(float value) =>
        value > 0f && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "Collider sizes must be positive.");

    private static Vector3 Positive(Vector3 value) => new(Positive(value.X), Positive(value.Y), Positive(value.Z));
}
