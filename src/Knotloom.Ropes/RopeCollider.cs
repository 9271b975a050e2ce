using System.Numerics;

namespace Knotloom.Ropes;

/// <summary>
/// A solid the ropes rest on and wrap around: a box, sphere, capsule or the board plane. Move it with
/// <see cref="SetPose"/> once per step; the solver sweeps it from its last pose to the new one over the
/// substeps, so a fast pin pushes ropes aside instead of jumping through them.
/// </summary>
public sealed class RopeCollider
{
    internal Vector3 StepStartPosition;
    internal Quaternion StepStartRotation;

    internal RopeCollider(ColliderShape shape, Vector3 position, Quaternion rotation, int filter, object? owner)
    {
        Shape = shape;
        Position = StepStartPosition = position;
        Rotation = StepStartRotation = Quaternion.Normalize(rotation);
        Filter = filter;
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
    public Vector3 HalfExtents { get; set; }

    /// <summary>Radius of a sphere or capsule.</summary>
    public float Radius { get; set; }

    /// <summary>Half the length of a capsule's inner segment (total height = 2 × (HalfHeight + Radius)).</summary>
    public float HalfHeight { get; set; }

    /// <summary>Collision filter: low 16 bits one category bit, high 16 bits the mask (see <see cref="CollisionFilter"/>).</summary>
    public int Filter { get; set; }

    /// <summary>Whatever the caller wants to find again from a registry handle, such as its own collider component.</summary>
    public object? Owner { get; set; }

    /// <summary>Disabled colliders neither collide nor report contacts.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Whether the collider is still in its registry.</summary>
    public bool IsRegistered => Handle >= 0;

    /// <summary>Moves the collider; the next step sweeps it from where it was.</summary>
    public void SetPose(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = Quaternion.Normalize(rotation);
    }

    /// <summary>Places the collider without sweeping (for setting a level up).</summary>
    public void Teleport(Vector3 position, Quaternion rotation)
    {
        SetPose(position, rotation);
        StepStartPosition = Position;
        StepStartRotation = Rotation;
    }
}
