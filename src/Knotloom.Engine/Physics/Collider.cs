using System.Numerics;

namespace Knotloom.Engine;

/// <summary>A shape on an object that the pointer ray, ray casts and the trigger/contact pass can find.
/// Shapes are described in the object's local space and follow its transform, scale included.</summary>
public abstract class Collider : Component
{
    Vector3 _center;
    // The world shape as last built, and the transform's change count it was built at: ray casts and
    // the overlap pass ask for it many times a step, and most colliders stand still.
    Shape _worldShape;
    long _shapeBuiltAt = -1;

    /// <summary>Local offset of the shape's centre.</summary>
    public Vector3 Center { get => _center; set { _center = value; ShapeChanged(); } }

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
    internal Shape WorldShape()
    {
        var t = Transform;
        if (_shapeBuiltAt >= 0 && _shapeBuiltAt == t.Changes) return _worldShape;
        // Building reads the world values, so the next change to them shows in the count.
        _worldShape = BuildWorldShape();
        _shapeBuiltAt = t.Changes;
        return _worldShape;
    }

    private protected abstract Shape BuildWorldShape();

    /// <summary>A size or offset of the shape changed: build it again when next asked.</summary>
    private protected void ShapeChanged() => _shapeBuiltAt = -1;

    // A copy has a transform of its own.
    internal override void DropRuntimeState() => _shapeBuiltAt = -1;
}

/// <summary>An axis-aligned box in local space (so a rotated box in the world).</summary>
public sealed class BoxCollider : Collider
{
    Vector3 _size = Vector3.One;

    public Vector3 Size { get => _size; set { _size = value; ShapeChanged(); } }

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

    private protected override Shape BuildWorldShape()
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
    float _radius = 0.5f;

    public float Radius { get => _radius; set { _radius = value; ShapeChanged(); } }

    float WorldRadius
    {
        get { var s = Vector3.Abs(Transform.LossyScale); return Radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z)); }
    }

    internal override bool RayTest(Ray ray, float maxDistance, out float distance, out Vector3 normal)
    {
        var shape = WorldShape();
        return Shape.RaySegment(ray, shape.A, shape.B, shape.Radius, maxDistance, out distance, out normal);
    }

    private protected override Shape BuildWorldShape()
    {
        var c = Transform.TransformPoint(Center);
        return Shape.Capsule(c, c, WorldRadius);
    }
}

/// <summary>A capsule along the local y axis; <see cref="Height"/> includes both caps.</summary>
public sealed class CapsuleCollider : Collider
{
    float _radius = 0.5f, _height = 2f;

    public float Radius { get => _radius; set { _radius = value; ShapeChanged(); } }
    public float Height { get => _height; set { _height = value; ShapeChanged(); } }

    internal override bool RayTest(Ray ray, float maxDistance, out float distance, out Vector3 normal)
    {
        var shape = WorldShape();
        return Shape.RaySegment(ray, shape.A, shape.B, shape.Radius, maxDistance, out distance, out normal);
    }

    private protected override Shape BuildWorldShape()
    {
        var s = Vector3.Abs(Transform.LossyScale);
        float r = Radius * MathF.Max(s.X, s.Z);
        float halfLine = MathF.Max(0, Height * s.Y * 0.5f - r);
        var c = Transform.TransformPoint(Center);
        var up = Transform.Up * halfLine;
        return Shape.Capsule(c - up, c + up, r);
    }
}

/// <summary>Marks an object as a body that takes part in contact and trigger callbacks. Bodies here
/// are moved by the game (kinematic); nothing is simulated.</summary>
public sealed class Rigidbody : Component
{
    public bool IsKinematic { get; set; } = true;
    public bool UseGravity { get; set; }
}
