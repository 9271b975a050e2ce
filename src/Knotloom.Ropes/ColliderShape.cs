namespace Knotloom.Ropes;

/// <summary>The shapes ropes can collide with.</summary>
public enum ColliderShape
{
    /// <summary>A box with half extents, rotated by the collider's rotation.</summary>
    Box,
    /// <summary>A sphere around the collider's position.</summary>
    Sphere,
    /// <summary>A capsule whose axis is the collider's local y axis.</summary>
    Capsule,
    /// <summary>A half space: everything below the plane through the position, facing the rotated y axis, is solid.</summary>
    Plane,
}
