using System.Numerics;
using System.Runtime.InteropServices;

namespace Knotloom.Engine;

/// <summary>What a ray cast found.</summary>
public readonly record struct RaycastHit(Collider Collider, Vector3 Point, Vector3 Normal, float Distance)
{
    public Transform Transform => Collider.Transform;
}

/// <summary>A world's colliders: ray casts against the enabled ones, and each fixed step the trigger and contact
/// callbacks between bodies and the colliders they overlap.</summary>
public sealed class PhysicsScene
{
    public const int DefaultRaycastLayers = Physics.DefaultRaycastLayers;
    public const int AllLayers = Physics.AllLayers;

    readonly World _world;
    readonly List<Collider> _colliders = new();
    readonly OverlapPass _pass;

    internal PhysicsScene(World world)
    {
        _world = world;
        _pass = new OverlapPass(_colliders);
    }

    internal IReadOnlyList<Collider> Colliders => _colliders;

    internal void Register(Collider c)
    {
        if (!_colliders.Contains(c)) _colliders.Add(c);
        _world.Loop.AddPhysicsSystem(_pass);
    }

    internal void Unregister(Collider c) => _colliders.Remove(c);

    // The layer first: it is one read, and most casts (a hole's probe for pins) want few layers,
    // while being active walks up the parents.
    bool Eligible(Collider c, int layerMask, bool includeTriggers)
        => c.IsAlive() && (layerMask & (1 << c.SceneObject.Layer)) != 0 && (includeTriggers || !c.IsTrigger) && c.IsActiveAndEnabled;

    /// <summary>The nearest collider the ray meets within <paramref name="maxDistance"/>.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, bool includeTriggers = true)
    {
        hit = default;
        bool found = false;
        float best = float.PositiveInfinity;
        var r = new Ray(ray.Origin, Vector3.Normalize(ray.Direction));
        // A ray of finite length has bounds: a shape whose bounds it misses cannot be hit.
        bool bounded = float.IsFinite(maxDistance);
        var end = r.Origin + r.Direction * (bounded ? maxDistance : 0);
        Vector3 low = Vector3.Min(r.Origin, end), high = Vector3.Max(r.Origin, end);
        foreach (var c in _colliders)
        {
            if (!Eligible(c, layerMask, includeTriggers)) continue;
            if (bounded)
            {
                c.WorldShape().Bounds(out var shapeLow, out var shapeHigh);
                if (!Shape.BoundsMeet(low, high, shapeLow, shapeHigh)) continue;
            }
            if (c.RayTest(r, maxDistance, out var d, out var n) && d < best)
            {
                best = d;
                hit = new RaycastHit(c, r.Origin + r.Direction * d, n, d);
                found = true;
            }
        }
        return found;
    }

    /// <summary>Every collider the ray meets, nearest first.</summary>
    public List<RaycastHit> RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, bool includeTriggers = true)
    {
        var list = new List<RaycastHit>();
        RaycastAll(ray, list, maxDistance, layerMask, includeTriggers);
        return list;
    }

    /// <summary>Every collider the ray meets, nearest first, into <paramref name="hits"/> (emptied first):
    /// for casts made every frame, with a list kept by the caller.</summary>
    public void RaycastAll(Ray ray, List<RaycastHit> hits, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, bool includeTriggers = true)
    {
        hits.Clear();
        var r = new Ray(ray.Origin, Vector3.Normalize(ray.Direction));
        foreach (var c in _colliders)
            if (Eligible(c, layerMask, includeTriggers) && c.RayTest(r, maxDistance, out var d, out var n))
                hits.Add(new RaycastHit(c, r.Origin + r.Direction * d, n, d));
        hits.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
    }

    /// <summary>Colliders overlapping a sphere.</summary>
    public List<Collider> OverlapSphere(Vector3 center, float radius, int layerMask = AllLayers, bool includeTriggers = true)
    {
        var probe = Shape.Capsule(center, center, radius);
        var list = new List<Collider>();
        foreach (var c in _colliders)
            if (Eligible(c, layerMask, includeTriggers) && Shape.Overlap(probe, c.WorldShape())) list.Add(c);
        return list;
    }

    /// <summary>Overlaps between colliders of bodies and all other colliders: trigger callbacks when
    /// either is a trigger, contact callbacks otherwise. Both objects hear of it.</summary>
    sealed class OverlapPass(List<Collider> colliders) : IPhysicsSystem
    {
        HashSet<(Collider, Collider)> _current = new(), _previous = new();
        readonly List<Collider> _snapshot = new();
        readonly List<Shape> _shapes = new();
        readonly List<Rigidbody?> _bodies = new();
        readonly List<Vector3> _lows = new(), _highs = new();

        public int Order => 100;

        public void Clear() { _current.Clear(); _previous.Clear(); }

        public void Step(float dt)
        {
            (_previous, _current) = (_current, _previous);
            _current.Clear();
            _snapshot.Clear();
            _shapes.Clear();
            _bodies.Clear();
            _lows.Clear();
            _highs.Clear();
            foreach (var c in colliders)
            {
                if (!c.IsAlive() || !c.IsActiveAndEnabled) continue;
                var shape = c.WorldShape();
                shape.Bounds(out var low, out var high);
                _snapshot.Add(c);
                _shapes.Add(shape);
                _bodies.Add(c.AttachedRigidbody);
                _lows.Add(low);
                _highs.Add(high);
            }

            var lows = CollectionsMarshal.AsSpan(_lows);
            var highs = CollectionsMarshal.AsSpan(_highs);
            for (int i = 0; i < _snapshot.Count; i++)
            {
                var a = _snapshot[i];
                var bodyA = _bodies[i];
                var shapeA = _shapes[i];
                Vector3 lowA = lows[i], highA = highs[i];
                for (int j = i + 1; j < _snapshot.Count; j++)
                {
                    var bodyB = _bodies[j];
                    if (bodyA == null && bodyB == null) continue;
                    if (bodyA != null && bodyA == bodyB) continue;
                    // Boxes apart, shapes apart: most pairs end here, before the exact test.
                    if (!Shape.BoundsMeet(lowA, highA, lows[j], highs[j])) continue;
                    if (!Shape.Overlap(shapeA, _shapes[j])) continue;
                    var b = _snapshot[j];
                    var key = Key(a, b);
                    _current.Add(key);
                    bool trigger = a.IsTrigger || b.IsTrigger;
                    if (_previous.Contains(key)) Notify(a, b, trigger, Phase.Stay);
                    else Notify(a, b, trigger, Phase.Enter);
                }
            }
            foreach (var key in _previous)
            {
                if (_current.Contains(key)) continue;
                var (a, b) = key;
                Notify(a, b, a.IsTrigger || b.IsTrigger, Phase.Exit);
            }
        }

        static (Collider, Collider) Key(Collider a, Collider b)
            => RuntimeHelpers(a) < RuntimeHelpers(b) ? (a, b) : (b, a);

        static int RuntimeHelpers(object o) => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(o);

        enum Phase { Enter, Stay, Exit }

        void Notify(Collider a, Collider b, bool trigger, Phase phase)
        {
            Send(a, b, trigger, phase);
            Send(b, a, trigger, phase);
        }

        // Reused snapshot of the receiving object's components: a callback may add or remove some.
        readonly List<Component> _receivers = new();

        void Send(Collider self, Collider other, bool trigger, Phase phase)
        {
            if (!self.IsAlive()) return;
            var target = self.AttachedRigidbody?.SceneObject ?? self.SceneObject;
            int kind = (trigger, phase) switch
            {
                (true, Phase.Enter) => Component.StepTriggerEnter,
                (true, Phase.Stay) => Component.StepTriggerStay,
                (true, Phase.Exit) => Component.StepTriggerExit,
                (false, Phase.Enter) => Component.StepContactEnter,
                (false, Phase.Stay) => Component.StepContactStay,
                _ => Component.StepContactExit,
            };
            // Only the components that listen: a pin carries a dozen, and one or two of them hear contacts.
            int first = _receivers.Count;
            var components = target._components;
            for (int i = 0; i < components.Count; i++)
                if ((components[i].Steps & kind) != 0) _receivers.Add(components[i]);
            for (int i = first; i < _receivers.Count; i++)
            {
                var c = _receivers[i];
                if (!c.IsActiveAndEnabled && phase != Phase.Exit) continue;
                try
                {
                    switch (trigger, phase)
                    {
                        case (true, Phase.Enter): c.OnTriggerEnter(other); break;
                        case (true, Phase.Stay): c.OnTriggerStay(other); break;
                        case (true, Phase.Exit): c.OnTriggerExit(other); break;
                        case (false, Phase.Enter): c.OnContactEnter(other); break;
                        case (false, Phase.Stay): c.OnContactStay(other); break;
                        case (false, Phase.Exit): c.OnContactExit(other); break;
                    }
                }
                catch (Exception ex) { Runtime.ReportException(c, ex); }
            }
            _receivers.RemoveRange(first, _receivers.Count - first);
        }
    }
}

/// <summary>The current world's colliders, for the classes that cast rays by name.</summary>
public static class Physics
{
    /// <summary>Layer 2 is the "ignore ray cast" layer; every other layer is cast against by default.</summary>
    public const int IgnoreRaycastLayer = 2;
    public const int DefaultRaycastLayers = ~(1 << IgnoreRaycastLayer);
    public const int AllLayers = ~0;

    static PhysicsScene Scene => World.Current.Physics;
    internal static IReadOnlyList<Collider> Colliders => Scene.Colliders;
    internal static void Register(Collider c) => Scene.Register(c);
    internal static void Unregister(Collider c) => Scene.Unregister(c);

    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, bool includeTriggers = true) => Scene.Raycast(ray, out hit, maxDistance, layerMask, includeTriggers);

    public static List<RaycastHit> RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, bool includeTriggers = true) => Scene.RaycastAll(ray, maxDistance, layerMask, includeTriggers);

    public static void RaycastAll(Ray ray, List<RaycastHit> hits, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, bool includeTriggers = true) => Scene.RaycastAll(ray, hits, maxDistance, layerMask, includeTriggers);

    public static List<Collider> OverlapSphere(Vector3 center, float radius, int layerMask = AllLayers, bool includeTriggers = true)
        => Scene.OverlapSphere(center, radius, layerMask, includeTriggers);
}
