using System.Numerics;
using Knotloom.Engine;
using Knotloom.Engine.Ropes;
using Knotloom.Game.Board;

namespace Knotloom.Hand;

/// <summary>
/// How a scripted hand carries a pin: pressed a little above the pin, moved over the board at
/// <see cref="Speed"/> with a hand's ease in and out (straight, or round a column as
/// <see cref="Route"/> says), held over the hole for
/// <see cref="HoldSeconds"/>, then let go. The desktop autoplay and the level checker's replay
/// both drag through this, frame by frame at whatever frame time they run, so a level the checker
/// passes is one the pointer wins too.
/// </summary>
public static class PinDrag
{
    /// <summary>Average travel speed over the board (units per second).</summary>
    public const float Speed = 4f;

    /// <summary>Even a short drag takes this long.</summary>
    public const float MinSeconds = 0.15f;

    /// <summary>How long the pin is kept over the hole before it is let go.</summary>
    public const float HoldSeconds = 0.25f;

    /// <summary>Frames between moving over the pin and pressing, and between the press and the first move.</summary>
    public const int HoverFrames = 1, PressFrames = 2;

    /// <summary>The press lands this far above the pin's centre, on its head, as a finger would.</summary>
    public static readonly Vector3 PressLift = new(0, 0.4f, 0);

    /// <summary>The headless hand's press: over the pin without pressing, then pressed for a few
    /// frames, as the autoplay does. True when the pin was picked up.</summary>
    public static bool Press(HeadlessHost host, RopeController pin)
    {
        var over = HeadlessHost.ScreenOf(pin.Transform.Position + PressLift);
        host.PointerMove(over, HoverFrames);
        host.PointerDown(over);
        if (PressFrames > 1) host.Step(PressFrames - 1);
        return pin.IsDrag;
    }

    /// <summary>The pin's rope's smoothed length, as the drop check reads it (0 without a rope).</summary>
    public static float RopeLength(RopeController pin) => pin.Rope?.GetComponent<RopePathSmoother>()?.SmoothLength ?? 0f;

    /// <summary>How long a drag from one board point to another lasts.</summary>
    public static float Seconds(Vector3 from, Vector3 to) =>
        MathF.Max(MinSeconds, Vector2.Distance(new Vector2(from.X, from.Z), new Vector2(to.X, to.Z)) / Speed);

    /// <summary>The world points the pointer passes over, one per frame of <paramref name="frameTime"/>
    /// seconds, ending exactly on <paramref name="to"/>. The frame time is asked each frame, so a
    /// real window's varying frames can feed it.</summary>
    public static IEnumerable<Vector3> Path(Vector3 from, Vector3 to, Func<float> frameTime)
    {
        float seconds = Seconds(from, to);
        for (float t = 0; t < seconds;)
        {
            t = MathF.Min(seconds, t + frameTime());
            yield return At(from, to, t / seconds);
        }
    }

    /// <summary>The world points the pointer passes over along a route (from its first point through
    /// the others to its last), one per frame, eased over the whole way as one stroke of the hand.</summary>
    public static IEnumerable<Vector3> Along(IReadOnlyList<Vector3> route, Func<float> frameTime)
    {
        if (route.Count < 2)
        {
            if (route.Count == 1) yield return route[0];
            yield break;
        }
        float length = 0;
        for (int i = 1; i < route.Count; i++) length += Flat(route[i] - route[i - 1]).Length();
        float seconds = MathF.Max(MinSeconds, length / Speed);
        for (float t = 0; t < seconds;)
        {
            t = MathF.Min(seconds, t + frameTime());
            float s = Math.Clamp(t / seconds, 0f, 1f);
            yield return PointAt(route, length * s * s * (3 - 2 * s));
        }
    }

    static Vector3 PointAt(IReadOnlyList<Vector3> route, float distance)
    {
        for (int i = 1; i < route.Count; i++)
        {
            float leg = Flat(route[i] - route[i - 1]).Length();
            if (distance <= leg && leg > 0) return Vector3.Lerp(route[i - 1], route[i], distance / leg);
            distance -= leg;
        }
        return route[^1];
    }

    /// <summary>A rope whose pins' straight line passes closer than this to a column's centre lies against it.</summary>
    const float LandingTouch = 0.5f;

    /// <summary>How far beside a column's centre the hand passes when it goes round it.</summary>
    public const float ColumnDetour = 0.75f;

    /// <summary>
    /// The way a hand carries a pin from <paramref name="from"/> to <paramref name="to"/> among the
    /// columns: straight, unless the straight carry would sweep the rope round a column (a column
    /// inside the loop of the rope as it lies now, the carry and the rope's new straight line), as
    /// when the rope lies on the far side of a column the pin is carried past. Then the hand goes
    /// round that column on the rope's side, so the rope ends straight between its pins as the move
    /// means it to. <paramref name="rope"/> is the rope's points from end to end,
    /// <paramref name="partner"/> its other pin. Returns the route from <paramref name="from"/> to
    /// <paramref name="to"/>.
    /// </summary>
    public static List<Vector3> Route(Vector3 from, Vector3 to, Vector3 partner, IReadOnlyList<Vector3> rope, IReadOnlyList<Vector3> columns)
    {
        var straight = new List<Vector3> { from, to };
        // A column the rope lies against where it lands catches it whichever way it went; only the
        // others must stay out of the loop the carry sweeps, or the rope comes to lie round them.
        bool Caught(Vector3 c, List<Vector3> route) =>
            DistanceToSegment(Flat(c), Flat(partner), Flat(to)) >= LandingTouch && Winds(c, partner, rope, route);
        var troubled = columns.Where(c => Flat(c - to).Length() > 1e-3f && Flat(c - from).Length() > 1e-3f && Caught(c, straight))
            .OrderBy(c => Vector2.Dot(Flat(c - from), Flat(to - from))).ToList();
        if (troubled.Count == 0 || troubled.Count > 3) return straight;

        var along = Flat(to - from);
        var side = along.LengthSquared() > 1e-8f ? Vector2.Normalize(new Vector2(-along.Y, along.X)) : Vector2.UnitX;
        List<Vector3>? best = null;
        (int Flips, float Length) bestScore = (int.MaxValue, float.MaxValue);
        for (int mask = 0; mask < 1 << troubled.Count; mask++)
        {
            var route = new List<Vector3> { from };
            for (int k = 0; k < troubled.Count; k++)
            {
                // Tried first: round the column on the side the straight line passes it.
                float pass = Vector2.Dot(Flat(troubled[k] - from), side) > 0 ? -1f : 1f;
                if (((mask >> k) & 1) != 0) pass = -pass;
                var offset = side * (pass * ColumnDetour);
                route.Add(new Vector3(troubled[k].X + offset.X, from.Y, troubled[k].Z + offset.Y));
            }
            route.Add(to);
            if (columns.Any(c => Caught(c, route))) continue;
            float length = 0;
            for (int i = 1; i < route.Count; i++) length += Flat(route[i] - route[i - 1]).Length();
            var score = (System.Numerics.BitOperations.PopCount((uint)mask), length);
            if (score.CompareTo(bestScore) < 0) { best = route; bestScore = score; }
        }
        return best ?? straight;
    }

    /// <summary><see cref="Route"/> for a pin of the placed level: its partner, its rope as it lies
    /// now and the level's columns.</summary>
    public static List<Vector3> RouteFor(RopeController pin, Vector3 to)
    {
        var from = pin.Transform.Position;
        var partner = pin.OtherNode?.Position ?? from;
        IReadOnlyList<Vector3> rope = (pin.Rope != null ? pin.Rope.GetComponent<RopePathSmoother>() : null)?.Path ?? [];
        var columns = new List<Vector3>();
        var root = pin.GetComponentInParent<SetPointManager>();
        if (root != null)
            foreach (var child in root.Transform.Children)
                if (child.SceneObject.CompareTag("Column")) columns.Add(child.Position);
        return Route(from, to, partner, rope, columns);
    }

    /// <summary>Whether a column lies within the loop the rope would sweep: from the partner along the
    /// rope as it lies to the pin, along the route, and straight back to the partner.</summary>
    static bool Winds(Vector3 column, Vector3 partner, IReadOnlyList<Vector3> rope, IReadOnlyList<Vector3> route)
    {
        var loop = new List<Vector2> { Flat(partner) };
        if (rope.Count >= 2)
        {
            // The rope's points run from one end to the other; walk them from the partner's end.
            bool reversed = Flat(rope[0] - partner).LengthSquared() > Flat(rope[^1] - partner).LengthSquared();
            for (int i = 0; i < rope.Count; i++) loop.Add(Flat(rope[reversed ? rope.Count - 1 - i : i]));
        }
        foreach (var p in route) loop.Add(Flat(p));
        return Winding(Flat(column), loop) != 0;
    }

    /// <summary>How many times the closed polygon goes round the point (counter-clockwise positive).</summary>
    static int Winding(Vector2 p, List<Vector2> polygon)
    {
        int w = 0;
        for (int i = 0; i < polygon.Count; i++)
        {
            var a = polygon[i];
            var b = polygon[(i + 1) % polygon.Count];
            float cross = (b.X - a.X) * (p.Y - a.Y) - (p.X - a.X) * (b.Y - a.Y);
            if (a.Y <= p.Y) { if (b.Y > p.Y && cross > 0) w++; }
            else if (b.Y <= p.Y && cross < 0) w--;
        }
        return w;
    }

    static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float len = ab.LengthSquared();
        float t = len > 1e-8f ? Math.Clamp(Vector2.Dot(p - a, ab) / len, 0f, 1f) : 0f;
        return Vector2.Distance(p, a + ab * t);
    }

    static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    /// <summary>The point a fraction <paramref name="s"/> of the way along: a hand speeds up and slows down.</summary>
    public static Vector3 At(Vector3 from, Vector3 to, float s)
    {
        s = Math.Clamp(s, 0f, 1f);
        return Vector3.Lerp(from, to, s * s * (3 - 2 * s));
    }
}
