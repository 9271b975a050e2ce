using System.Numerics;

namespace Knotloom.Engine;

/// <summary>Position, rotation and scale of a scene object, relative to its parent.
/// World values are derived from the parents' and kept until this transform or one above it changes.</summary>
public sealed class Transform
{
    readonly List<Transform> _children = new();
    Transform? _parent;

    internal Transform(SceneObject owner) => SceneObject = owner;

    public SceneObject SceneObject { get; }

    Vector3 _localPosition;
    Quaternion _localRotation = Quaternion.Identity;
    Vector3 _localScale = Vector3.One;

    public Vector3 LocalPosition { get => _localPosition; set { _localPosition = value; Invalidate(); } }
    public Quaternion LocalRotation { get => _localRotation; set { _localRotation = value; Invalidate(); } }
    public Vector3 LocalScale { get => _localScale; set { _localScale = value; Invalidate(); } }

    // The world values as last derived, each valid while its bit is set. Colliders, pins and ropes ask
    // for them many times a step and most objects stand still, so deriving them once per change pays.
    // A bit cleared here is clear in every descendant too: a child derives from its parent's values.
    Matrix4x4 _localToWorld;
    Quaternion _rotation;
    Vector3 _lossyScale;
    int _valid;
    const int MatrixValid = 1, RotationValid = 2, ScaleValid = 4;

    void Invalidate()
    {
        _valid = 0;
        Changes++;
        foreach (var child in _children)
            if (child._valid != 0) child.Invalidate();
    }

    /// <summary>Grows whenever the world values derived since the last change are given up, so a value
    /// built from <see cref="LocalToWorld"/> or <see cref="Rotation"/> (which derive them) holds for
    /// as long as this stays the same.</summary>
    internal long Changes { get; private set; }

    public Transform? Parent => _parent;
    public IReadOnlyList<Transform> Children => _children;
    public int ChildCount => _children.Count;
    public Transform GetChild(int index) => _children[index];

    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent != null) t = t._parent;
            return t;
        }
    }

    /// <summary>Local-to-world matrix (row vectors, System.Numerics convention).</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            if ((_valid & MatrixValid) != 0) return _localToWorld;
            var m = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) *
                    Matrix4x4.CreateTranslation(_localPosition);
            _localToWorld = _parent == null ? m : m * _parent.LocalToWorld;
            _valid |= MatrixValid;
            return _localToWorld;
        }
    }

    public Vector3 Position
    {
        get => _parent == null ? LocalPosition : Vector3.Transform(LocalPosition, _parent.LocalToWorld);
        set => LocalPosition = _parent == null ? value : _parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get
        {
            if ((_valid & RotationValid) != 0) return _rotation;
            _rotation = _parent == null ? _localRotation : Quaternion.Normalize(_parent.Rotation * _localRotation);
            _valid |= RotationValid;
            return _rotation;
        }
        set => LocalRotation = _parent == null ? value : Quaternion.Normalize(Quaternion.Inverse(_parent.Rotation) * value);
    }

    /// <summary>Product of the scales up the chain (ignores shear, which the game never makes).</summary>
    public Vector3 LossyScale
    {
        get
        {
            if ((_valid & ScaleValid) != 0) return _lossyScale;
            _lossyScale = _parent == null ? _localScale : _localScale * _parent.LossyScale;
            _valid |= ScaleValid;
            return _lossyScale;
        }
    }

    /// <summary>Euler angles in degrees, applied Z, then X, then Y (yaw-pitch-roll about the parent's axes).</summary>
    public Vector3 EulerAngles
    {
        get => EulerMath.ToEuler(Rotation);
        set => Rotation = EulerMath.FromEuler(value);
    }

    public Vector3 LocalEulerAngles
    {
        get => EulerMath.ToEuler(LocalRotation);
        set => LocalRotation = EulerMath.FromEuler(value);
    }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Matrix4x4.Invert(LocalToWorld, out var inv);
        return Vector3.Transform(world, inv);
    }

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    /// <summary>Re-parents this transform. With <paramref name="worldPositionStays"/> the world
    /// placement is kept; otherwise the local values are kept.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == _parent) return;
        for (var p = parent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException("A transform cannot become a child of its own descendant.");

        Vector3 pos = Position, scale = LossyScale;
        Quaternion rot = Rotation;
        _parent?._children.Remove(this);
        _parent = parent;
        parent?._children.Add(this);
        Invalidate();
        if (worldPositionStays)
        {
            Position = pos;
            Rotation = rot;
            LocalScale = parent == null ? scale : SafeDivide(scale, parent.LossyScale);
        }
        SceneObject.OnParentChanged();
    }

    internal void DetachFromParent()
    {
        _parent?._children.Remove(this);
        _parent = null;
        Invalidate();
    }

    /// <summary>The child with that name, or a path of names separated by '/'.</summary>
    public Transform? Find(string path)
    {
        // Walks the path a name at a time without cutting it up: animators look parts up every frame.
        var t = this;
        var rest = path.AsSpan();
        while (true)
        {
            int slash = rest.IndexOf('/');
            var part = slash < 0 ? rest : rest[..slash];
            Transform? next = null;
            foreach (var c in t._children)
                if (c.SceneObject.Name is { } name && part.SequenceEqual(name)) { next = c; break; }
            if (next == null) return null;
            t = next;
            if (slash < 0) return t;
            rest = rest[(slash + 1)..];
        }
    }

    public int GetSiblingIndex() => _parent == null ? 0 : _parent._children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        if (_parent == null) return;
        _parent._children.Remove(this);
        _parent._children.Insert(Math.Clamp(index, 0, _parent._children.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    static Vector3 SafeDivide(Vector3 a, Vector3 b) =>
        new(b.X == 0 ? a.X : a.X / b.X, b.Y == 0 ? a.Y : a.Y / b.Y, b.Z == 0 ? a.Z : a.Z / b.Z);
}
