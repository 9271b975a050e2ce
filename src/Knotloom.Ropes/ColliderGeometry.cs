/*
 * Measures how far a point lies from a sphere, capsule, plane or box, and how large a world box
 * each shape needs. Closest picks a distance type from Shape; that type forwards to the frame's
 * matching ClosestOn method, so generic code given the type directly takes the same path without
 * the switch. The capsule and plane tests read Axis while the box test reads Rotation, so both
 * must describe the same pose. Bounds instead takes its pose as arguments and reads only the shape
 * and its sizes from the frame.
 */
using System.Numerics;

namespace Knotloom.Ropes;

/// <summary>A collider as the substeps see it: its shape and its pose at this instant of the sweep.</summary>
internal struct ColliderFrame
{
    public ColliderShape Shape;
    public Vector3 Position;
    public Quaternion Rotation;
    public Vector3 HalfExtents;
    public float Radius;
    /// <summary>
    /// Half the capsule's core segment, caps excluded: AddCapsule turns radius 0.5 and height 3
    /// into 3 * 0.5 - 0.5 = 1. It must not be negative, or the clamp in ClosestOnCapsule throws.
    /// </summary>
    public float HalfHeight;
    /// <summary>
    /// Must have unit length, because the capsule and plane tests use dot products with it directly
    /// as distances.
    /// </summary>
    public Vector3 Axis;           // the rotated y axis: a capsule's axis, a plane's normal
    public Vector3 Delta;          // how far the collider moved during the last substep, for friction
    public Vector3 BoundsMin;      // swept bounds over the whole step
    public Vector3 BoundsMax;
    public int Filter;
    public int Handle;

    /// <summary>
    /// Signed distance from <paramref name="x"/> to the surface (negative inside), the closest surface point
    /// and the outward normal there.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public readonly float Closest(Vector3 x, out Vector3 point, out Vector3 normal) => Shape switch
    {
        ColliderShape.Sphere => SphereDistance.Closest(this, x, out point, out normal),
        ColliderShape.Capsule => CapsuleDistance.Closest(this, x, out point, out normal),
        ColliderShape.Plane => PlaneDistance.Closest(this, x, out point, out normal),
        _ => BoxDistance.Closest(this, x, out point, out normal),
    };

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal readonly float ClosestOnSphere(Vector3 x, out Vector3 point, out Vector3 normal)
    {
        Vector3 d = x - Position;
        float len = d.Length();
        // At the centre there is no direction to normalise, and the whole surface is equally near,
        // so a fixed unit vector serves and avoids dividing by zero.
        normal = len > 1e-9f ? d / len : Vector3.UnitY;
        point = Position + normal * Radius;
        return len - Radius;
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal readonly float ClosestOnCapsule(Vector3 x, out Vector3 point, out Vector3 normal)
    {
        Vector3 axis = Axis;
        // Clamping the projection to the core segment reduces the rest to a sphere test around
        // core. With HalfHeight 1 and Radius 0.5, a point 3 along the axis gives t = 1, len = 2
        // and distance 1.5.
        float t = Math.Clamp(Vector3.Dot(x - Position, axis), -HalfHeight, HalfHeight);
        Vector3 core = Position + axis * t;
        Vector3 d = x - core;
        float len = d.Length();
        // On the core the nearest surface is the side wall, so the fallback normal must be
        // perpendicular to the axis.
        normal = len > 1e-9f ? d / len : Perpendicular(axis);
        point = core + normal * Radius;
        return len - Radius;
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal readonly float ClosestOnPlane(Vector3 x, out Vector3 point, out Vector3 normal)
    {
        normal = Axis;
        float dist = Vector3.Dot(x - Position, normal);
        point = x - normal * dist;
        return dist;
    }

    internal readonly float ClosestOnBox(Vector3 x, out Vector3 point, out Vector3 normal)
    {
        // The conjugate undoes the rotation only while Rotation is a unit quaternion.
        Quaternion inverse = Quaternion.Conjugate(Rotation);
        Vector3 local = Vector3.Transform(x - Position, inverse);
        Vector3 h = HalfExtents;
        // Clamping leaves an inside point unchanged, so outside is then exactly zero and the
        // branch below needs no tolerance.
        Vector3 clamped = Vector3.Clamp(local, -h, h);
        Vector3 outside = local - clamped;
        float outsideSq = outside.LengthSquared();
        Vector3 localPoint, localNormal;
        float dist;
        if (outsideSq > 0f)
        {
            dist = MathF.Sqrt(outsideSq);
            localPoint = clamped;
            localNormal = outside / dist;
        }
        else
        {
            // Inside: leave through the nearest face.
            Vector3 gap = h - Vector3.Abs(local);
            // Smallest gap wins, ties going to x, then y. For h = (1, 2, 3) and local = (0.5,
            // -1.8, 0) the gaps are (0.5, 0.2, 3), giving axis 1, normal (0, -1, 0) and distance
            // about -0.2.
            int axis = gap.X <= gap.Y ? (gap.X <= gap.Z ? 0 : 2) : (gap.Y <= gap.Z ? 1 : 2);
            // Zero counts as positive, so a point at the centre still gets a unit normal.
            float sign = local[axis] >= 0f ? 1f : -1f;
            localNormal = Vector3.Zero;
            localNormal[axis] = sign;
            localPoint = local;
            localPoint[axis] = sign * h[axis];
            dist = -gap[axis];
        }
        point = Position + Vector3.Transform(localPoint, Rotation);
        normal = Vector3.Transform(localNormal, Rotation);
        return dist;
    }

    /// <summary>
    /// Crosses with whichever unit vector is not nearly parallel to the axis, since a near-zero
    /// product could not be normalised reliably.
    /// </summary>
    private static Vector3 Perpendicular(Vector3 axis) =>
        MathF.Abs(axis.X) < 0.9f ? Vector3.Normalize(Vector3.Cross(axis, Vector3.UnitX)) : Vector3.Normalize(Vector3.Cross(axis, Vector3.UnitZ));

    /// <summary>Loose world bounds of the shape at a pose (planes are unbounded).</summary>
    public readonly void Bounds(Vector3 position, Quaternion rotation, out Vector3 min, out Vector3 max)
    {
        Vector3 e;
        switch (Shape)
        {
            case ColliderShape.Sphere: e = new Vector3(Radius); break;
            case ColliderShape.Capsule:
            {
                // Derived from the rotation argument, not the Axis field, as the pose asked about
                // may differ from the frame's own.
                Vector3 axis = Vector3.Abs(Vector3.Transform(Vector3.UnitY, rotation));
                e = axis * HalfHeight + new Vector3(Radius);
                break;
            }
            case ColliderShape.Box:
            {
                Matrix4x4 m = Matrix4x4.CreateFromQuaternion(rotation);
                // The matrix rows are the box's rotated axes, so each world extent sums one
                // column's absolute values weighted by the half extents. A quarter turn about z
                // turns (1, 2, 3) into (2, 1, 3).
                e = new Vector3(
                    MathF.Abs(m.M11) * HalfExtents.X + MathF.Abs(m.M21) * HalfExtents.Y + MathF.Abs(m.M31) * HalfExtents.Z,
                    MathF.Abs(m.M12) * HalfExtents.X + MathF.Abs(m.M22) * HalfExtents.Y + MathF.Abs(m.M32) * HalfExtents.Z,
                    MathF.Abs(m.M13) * HalfExtents.X + MathF.Abs(m.M23) * HalfExtents.Y + MathF.Abs(m.M33) * HalfExtents.Z);
                break;
            }
            default: e = new Vector3(float.PositiveInfinity); break;
        }
        min = position - e;
        max = position + e;
    }
}

/// <summary>
/// One shape's distance test as a type, so a loop over one collider's particles can be compiled for that
/// shape alone (the call inlines and the shape switch leaves the loop).
/// </summary>
internal interface IShapeDistance
{
    /// <summary>
    /// Passing the frame by reference avoids copying a large struct per call; the ClosestOn methods
    /// are readonly, so no defensive copy is made either.
    /// </summary>
    static abstract float Closest(in ColliderFrame frame, Vector3 x, out Vector3 point, out Vector3 normal);
}

internal struct SphereDistance : IShapeDistance
{
    public static float Closest(in ColliderFrame frame, Vector3 x, out Vector3 point, out Vector3 normal) => frame.ClosestOnSphere(x, out point, out normal);
}

internal struct CapsuleDistance : IShapeDistance
{
    public static float Closest(in ColliderFrame frame, Vector3 x, out Vector3 point, out Vector3 normal) => frame.ClosestOnCapsule(x, out point, out normal);
}

internal struct PlaneDistance : IShapeDistance
{
    public static float Closest(in ColliderFrame frame, Vector3 x, out Vector3 point, out Vector3 normal) => frame.ClosestOnPlane(x, out point, out normal);
}

/// <summary>
/// Also the fallback arm of ColliderFrame.Closest, whereas the fallback in Bounds is unbounded; a
/// new shape needs its own case in both.
/// </summary>
internal struct BoxDistance : IShapeDistance
{
    public static float Closest(in ColliderFrame frame, Vector3 x, out Vector3 point, out Vector3 normal) => frame.ClosestOnBox(x, out point, out normal);
}
