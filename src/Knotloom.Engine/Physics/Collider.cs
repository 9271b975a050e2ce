using System.Numerics;

namespace Knotloom.Engine;

/// <summary>A shape on an object that the pointer ray, ray casts and the trigger/contact pass can find.
/// Shapes are described in the object's local space and follow its transform, scale included.</summary>
public abstract class Collider : Component
{
    /// <summary>Local offset of the shape's centre.</summary>
    public Vector3 Center { get; set; }

    /// <summary>A trigger reports overlaps (trigger callbacks) instead of contacts.</summary>
    public bool IsTrigger { get; set; }

    /// <summary>The rigid body on this object or an ancestor, if any.</summary>
    public Rigidbody? AttachedRigidbody => GetComponentInParent<Rigidbody>(true);

    protected internal override void OnEnable() => Physics.Register(this);
    protected internal override void OnDisable() => Physics.Unregister(this);
    protected internal override void OnDestroy() => Physics.Unregister(this);

    /// <summary>Distance along the ray to the first surface point, or false when missed.</summary>
    internal abstract bool RayTest(Ray ray, float maxDistance, out float distance, out Vector3 normal);

    /// <summary>The world shape, for overlap tests.</summary>
    internal abstract Shape WorldShape();
}

/// <summary>An axis-aligned box in local space (so a rotated box in the world).</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Size { get; set; } = Vector3.One;

    internal override bool RayTest(Ray ray, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0; normal = default;
        var m = Transform.LocalToWorld;
        if (!Matrix4x4.Invert(m, out var inv)) return false;
        var o = Vector3.Transform(ray.Origin, inv);
        var d = Vector3.TransformNormal(ray.Direction, inv);
        var half = Size * 0.5f;
        Vector3 lo = Center - half, hi = Center + half;
        float tmin = float.NegativeInfinity, tmax = float.PositiveInfinity;
        int axis = -1; float sign = 0;
        for (int i = 0; i < 3; i++)
        {
            float oi = o[i], di = d[i];
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < lo[i] || oi > hi[i]) return false;
                continue;
            }
            float t1 = (lo[i] - oi) / di, t2 = (hi[i] - oi) / di;
            float s = -1;
            if (t1 > t2) { (t1, t2) = (t2, t1); s = 1; }
            if (t1 > tmin) { tmin = t1; axis = i; sign = s; }
            if (t2 < tmax) tmax = t2;
            if (tmin > tmax) return false;
        }
        // A ray that starts inside the box does not hit it (as a probe from within a pin must see past it).
        if (tmax < 0 || tmin < 0) return false;
        float t = tmin;
        var worldHit = Vector3.Transform(o + d * t, m);
        distance = Vector3.Distance(ray.Origin, worldHit);
        if (distance > maxDistance) return false;
        var ln = Vector3.Zero;
        if (axis >= 0) ln[axis] = sign;
        normal = axis >= 0 ? Vector3.Normalize(Vector3.TransformNormal(ln, Matrix4x4.Transpose(inv))) : -ray.Direction;
        return true;
    }

    internal override Shape WorldShape()
    {
        var rot = Transform.Rotation;
        var s = Transform.LossyScale;
        var half = Vector3.Abs(Size * s) * 0.5f;
        return Shape.Box(Transform.TransformPoint(Center),
            Vector3.Transform(Vector3.UnitX, rot), Vector3.Transform(Vector3.UnitY, rot), Vector3.Transform(Vector3.UnitZ, rot), half);
    }
}

public sealed class SphereCollider : Collider
{
    public float Radius { get; set; } = 0.5f;

    float WorldRadius
    {
        get { var s = Vector3.Abs(Transform.LossyScale); return Radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z)); }
    }

    internal override bool RayTest(Ray ray, float maxDistance, out float distance, out Vector3 normal)
    {
        var c = Transform.TransformPoint(Center);
        return Shape.RaySegment(ray, c, c, WorldRadius, maxDistance, out distance, out normal);
    }

    internal override Shape WorldShape()
    {
        var c = Transform.TransformPoint(Center);
        return Shape.Capsule(c, c, WorldRadius);
    }
}

/// <summary>A capsule along the local y axis; <see cref="Height"/> includes both caps.</summary>
public sealed class CapsuleCollider : Collider
{
    public float Radius { get; set; } = 0.5f;
    public float Height { get; set; } = 2f;

    (Vector3 a, Vector3 b, float r) World()
    {
        var s = Vector3.Abs(Transform.LossyScale);
        float r = Radius * MathF.Max(s.X, s.Z);
        float halfLine = MathF.Max(0, Height * s.Y * 0.5f - r);
        var c = Transform.TransformPoint(Center);
        var up = Transform.Up * halfLine;
        return (c - up, c + up, r);
    }

    internal override bool RayTest(Ray ray, float maxDistance, out float distance, out Vector3 normal)
    {
        var (a, b, r) = World();
        return Shape.RaySegment(ray, a, b, r, maxDistance, out distance, out normal);
    }

    internal override Shape WorldShape()
    {
        var (a, b, r) = World();
        return Shape.Capsule(a, b, r);
    }
}

/// <summary>Marks an object as a body that takes part in contact and trigger callbacks. Bodies here
/// are moved by the game (kinematic); nothing is simulated.</summary>
public sealed class Rigidbody : Component
{
    public bool IsKinematic { get; set; } = true;
    public bool UseGravity { get; set; }
}
