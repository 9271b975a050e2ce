using System.Numerics;

namespace Knotloom.Ropes;

/// <summary>
/// A solid the ropes rest on and wrap around: a box, sphere, capsule or the board plane. Move it with
/// <see cref="SetPose"/> once per step; the solver sweeps it from its last pose to the new one over the
/// substeps, so a fast pin pushes ropes aside instead of jumping through them.
/// </summary>
public sealed class RopeSolid
{
    internal Vector3 StepStartPosition;
    internal Quaternion StepStartRotation;

    private Vector3 _halfExtents;
    private float _radius, _halfHeight;
    private int _filter;
    private bool _enabled = true;

    /// <summary>The registry this collider belongs to, told of every change so solvers know when to look again.</summary>
    internal ColliderRegistry? Registry;

    internal RopeSolid(ColliderShape shape, Vector3 position, Quaternion rotation, int filter, object? owner)
    {
        Shape = shape;
        Position = StepStartPosition = position;
        Rotation = StepStartRotation = Quaternion.Normalize(rotation);
        _filter = filter;
        Owner = owner;
    }

    /// <summary>Index of this collider in its registry; collider contacts name it as body B.</summary>
    public int Handle { get; internal set; } = -1;

    /// <summary>The kind of solid.</summary>
    public ColliderShape Shape { get; }

    /// <summary>Centre of the shape (a point on the plane for <see cref="ColliderShape.Plane"/>).</summary>
    public Vector3 Position { get; private set; }

    /// <summary>Orientation of the shape.</summary>
    public Quaternion Rotation { get; private set; }

    /// <summary>Half extents of a box.</summary>
    public Vector3 HalfExtents
    {
        get => _halfExtents;
        set { if (value != _halfExtents) { _halfExtents = value; Changed(); } }
    }

    /// <summary>Radius of a sphere or capsule.</summary>
    public float Radius
    {
        get => _radius;
        set { if (value != _radius) { _radius = value; Changed(); } }
    }

    /// <summary>Half the length of a capsule's inner segment (total height = 2 × (HalfHeight + Radius)).</summary>
    public float HalfHeight
    {
        get => _halfHeight;
        set { if (value != _halfHeight) { _halfHeight = value; Changed(); } }
    }

    /// <summary>Collision filter: low 16 bits one category bit, high 16 bits the mask (see <see cref="CollisionFilter"/>).</summary>
    public int Filter
    {
        get => _filter;
        set { if (value != _filter) { _filter = value; Changed(); } }
    }

    /// <summary>Whatever the caller wants to find again from a registry handle, such as its own collider component.</summary>
    public object? Owner { get; set; }

    /// <summary>Disabled colliders neither collide nor report contacts.</summary>
    public bool Enabled
    {
        get => _enabled;
        set { if (value != _enabled) { _enabled = value; Changed(); } }
    }

    /// <summary>Whether the collider is still in its registry.</summary>
    public bool IsRegistered => Handle >= 0;

    /// <summary>Moves the collider; the next step sweeps it from where it was.</summary>
    public void SetPose(Vector3 position, Quaternion rotation)
    {
        rotation = Quaternion.Normalize(rotation);
        if (position == Position && rotation == Rotation) return;
        Position = position;
        Rotation = rotation;
        Changed();
    }

    // Only real changes count: callers copy their settings over every step, and each change makes the
    // solvers search their collider pairs again.
    private void Changed()
    {
        if (Registry is not null) Registry.Version++;
    }

    /// <summary>Places the collider without sweeping (for setting a level up).</summary>
    public void Teleport(Vector3 position, Quaternion rotation)
    {
        SetPose(position, rotation);
        StepStartPosition = Position;
        StepStartRotation = Rotation;
        Changed();
    }
}
