/*
 * Checks raycasts, trigger and contact messages and pointer input against small scenes in a
 * headless host. The ray tests place colliders and cast straight down, so the expected hit heights
 * follow from the sizes given. The message tests add a Touches component, which writes each
 * callback down as a string, then step the host and read the list. The engine's Physics class is
 * written with its full name because the short one would mean this namespace.
 */
using System.Numerics;

namespace Knotloom.Engine.Tests.Physics;

public class PhysicsTests
{
    /// <summary>
    /// Puts the camera 10 above the origin, so the pointer test's pin at (1, 0, 1) lies in front of
    /// it.
    /// </summary>
    static Camera TopCamera()
    {
        var camObj = new SceneObject("cam") { Tag = "MainCamera" };
        camObj.Transform.Position = new Vector3(0, 10, 0);
        camObj.Transform.EulerAngles = new Vector3(90, 0, 0);   // looking straight down
        return camObj.AddComponent<Camera>();
    }

    [Fact]
    public void Ray_finds_the_nearest_shape_and_honours_layers_and_triggers()
    {
        using var host = new HeadlessHost();
        var board = new SceneObject("board");
        board.AddComponent(new BoxCollider { Size = new Vector3(10, 0.2f, 10) });
        var pin = new SceneObject("pin");
        pin.Transform.Position = new Vector3(1, 0.5f, 0);
        pin.AddComponent(new CapsuleCollider { Radius = 0.2f, Height = 1f });
        var zone = new SceneObject("zone");
        zone.Transform.Position = new Vector3(1, 2f, 0);
        zone.AddComponent(new SphereCollider { Radius = 0.3f, IsTrigger = true });

        // At x 1 the ray passes the trigger's top at 2.3, then the pin's at 1.0, then the board's
        // at 0.1. The checks below leave out the nearer shapes by flag or by layer and expect the
        // next one down.
        var down = new Ray(new Vector3(1, 5, 0), -Vector3.UnitY);
        Assert.True(Knotloom.Engine.Physics.Raycast(down, out var hit, includeTriggers: false));
        Assert.Equal("pin", hit.Collider.Name);
        Assert.Equal(1f, hit.Point.Y, 2);

        // Without the argument triggers count, so the zone now comes before the pin.
        Assert.True(Knotloom.Engine.Physics.Raycast(down, out hit));
        Assert.Equal("zone", hit.Collider.Name);

        // The layer changes after the pin has been hit once, so the cast must go by the current
        // layer and not by one noted earlier.
        pin.Layer = Knotloom.Engine.Physics.IgnoreRaycastLayer;
        Assert.True(Knotloom.Engine.Physics.Raycast(down, out hit, includeTriggers: false));
        Assert.Equal("board", hit.Collider.Name);
        Assert.Equal(0.1f, hit.Point.Y, 3);

        // The board reaches only to x 5, so nothing lies under x 20.
        Assert.False(Knotloom.Engine.Physics.Raycast(new Ray(new Vector3(20, 5, 0), -Vector3.UnitY), out _));
    }

    [Fact]
    public void Rotated_box_is_hit_by_its_true_shape()
    {
        using var host = new HeadlessHost();
        var bar = new SceneObject("bar");
        bar.Transform.EulerAngles = new Vector3(0, 45, 0);
        // Both test points are about 1.41 from the centre, one along the bar (half length 2) and
        // one across it (half width 0.1). A box left unturned would miss both, and its turned
        // bounds, about 1.48 each way, would take in both. Exactly one hit therefore shows that
        // the true shape was used.
        bar.AddComponent(new BoxCollider { Size = new Vector3(4, 1, 0.2f) });
        // (1,?,1) lies on the bar's long axis after a 45 degree turn; (1,?,-1) does not.
        Assert.True(Knotloom.Engine.Physics.Raycast(new Ray(new Vector3(1, 5, -1), -Vector3.UnitY), out _) ^
                    Knotloom.Engine.Physics.Raycast(new Ray(new Vector3(1, 5, 1), -Vector3.UnitY), out _));
    }

    sealed class Touches : Component
    {
        /// <summary>
        /// Kept in order of arrival. Trigger and contact messages have different prefixes, so a
        /// test can tell which kind it got.
        /// </summary>
        public readonly List<string> Events = new();
        protected override void OnTriggerEnter(Collider other) => Events.Add("enter " + other.Name);
        protected override void OnTriggerExit(Collider other) => Events.Add("exit " + other.Name);
        protected override void OnContactEnter(Collider other) => Events.Add("contact enter " + other.Name);
        protected override void OnPointerDown(PointerEvent e) => Events.Add("down");
        protected override void OnPointerDrag(PointerEvent e) => Events.Add("drag");
        protected override void OnPointerUp(PointerEvent e) => Events.Add("up");
    }

    [Fact]
    public void Body_entering_and_leaving_a_trigger_is_told_once_each()
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        var zone = new SceneObject("zone");
        // The cube reaches 0.5 from its centre and the sphere has radius 0.2, so they overlap
        // while x is within 0.7 of zero; the stops at -3 and 3 are well clear.
        zone.AddComponent(new BoxCollider { Size = Vector3.One, IsTrigger = true });
        var mover = new SceneObject("mover");
        mover.Transform.Position = new Vector3(-3, 0, 0);
        mover.AddComponent(new SphereCollider { Radius = 0.2f });
        mover.AddComponent<Rigidbody>();
        var seen = mover.AddComponent<Touches>();
        host.Step(2);
        mover.Transform.Position = Vector3.Zero;
        // Several steps inside, so an enter message repeated on each pass would show up as extra
        // entries.
        host.Step(5);
        mover.Transform.Position = new Vector3(3, 0, 0);
        host.Step(2);
        Assert.Equal(new[] { "enter zone", "exit zone" }, seen.Events);
    }

    // A sphere just touching, or just missing, a shape where it reaches farthest out: a rotated,
    // scaled box's corner, a tilted capsule's end. The pass looks at bounds first; they must never
    // turn away a pair that touches.
    public static TheoryData<string, float, bool> Touching => new()
    {
        { "box", -0.003f, true }, { "box", 0.003f, false },
        { "capsule", -0.003f, true }, { "capsule", 0.003f, false },
    };

    /// <summary>
    /// The sphere's centre goes on the line from the shape's centre through its farthest point, one
    /// radius plus the gap beyond it. A gap of -0.003 makes the surfaces overlap slightly and 0.003
    /// leaves them just apart, so bounds that are too tight fail the first case and a test by
    /// bounds alone fails the second.
    /// </summary>
    [Theory]
    [MemberData(nameof(Touching))]
    public void A_sphere_at_the_far_corner_of_a_turned_shape_is_told_exactly_when_it_touches(string kind, float gap, bool touches)
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        var shape = new SceneObject("shape");
        shape.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.6f, 0.4f, 0.3f);
        shape.Transform.LocalScale = new Vector3(1.5f, 1f, 2f);
        Vector3 far;
        if (kind == "box")
        {
            shape.AddComponent(new BoxCollider { Size = new Vector3(1, 0.4f, 0.6f) });
            // Scaled, this corner is (0.75, 0.2, 0.6) before the turn, about 0.98 from the centre.
            far = shape.Transform.TransformPoint(new Vector3(0.5f, 0.2f, 0.3f));
        }
        else
        {
            // The expected world radius uses the larger of the two sideways scales, 2 and not 1.5,
            // which gives 0.2. The height follows the y scale of 1, so the line reaches 0.4 and
            // the tip 0.6 from the centre.
            shape.AddComponent(new CapsuleCollider { Radius = 0.1f, Height = 1.2f });
            // The end of the capsule's line, then out along its axis by the capsule's world radius.
            float r = 0.1f * 2f, halfLine = 1.2f * 0.5f - r;
            far = shape.Transform.Position + shape.Transform.Up * (halfLine + r);
        }
        // For the box this direction leaves the corner between its three faces, so the corner is
        // the nearest point and the distance to the sphere's surface is exactly the gap.
        var outward = Vector3.Normalize(far - shape.Transform.Position);
        const float radius = 0.05f;
        var sphere = new SceneObject("sphere");
        sphere.Transform.Position = far + outward * (radius + gap);
        sphere.AddComponent(new SphereCollider { Radius = radius });
        sphere.AddComponent<Rigidbody>();
        var seen = sphere.AddComponent<Touches>();
        host.Step(2);
        // Compared with the flag and not just asserted, so the near misses are checked as well.
        Assert.Equal(touches, seen.Events.Contains("contact enter shape"));
    }

    /// <summary>
    /// Kind and change must fit together: radius needs a capsule or sphere, height a capsule and
    /// size a box, because the switch casts to those types and would throw on another.
    /// </summary>
    public static TheoryData<string, string> ShapeChanges => new()
    {
        { "capsule", "own move" }, { "capsule", "parent move" }, { "capsule", "parent scale" }, { "capsule", "radius" }, { "capsule", "height" }, { "capsule", "centre" }, { "capsule", "copy" },
        { "sphere", "own move" }, { "sphere", "parent move" }, { "sphere", "radius" }, { "sphere", "copy" },
        { "box", "parent move" }, { "box", "size" }, { "box", "copy" },
    };

    /// <summary>
    /// Casts first, then changes one thing, then casts again. The first cast matters: it gives the
    /// engine the chance to keep world values for the shape, which the change must then make it
    /// drop.
    /// </summary>
    [Theory]
    [MemberData(nameof(ShapeChanges))]
    public void A_shape_cast_against_once_is_found_where_it_is_after_it_or_its_parent_changes(string kind, string change)
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        var parent = new SceneObject("parent");
        var o = new SceneObject("shape", parent.Transform);
        Collider collider = kind switch
        {
            "capsule" => new CapsuleCollider { Radius = 0.2f, Height = 1f },
            "sphere" => new SphereCollider { Radius = 0.2f },
            _ => new BoxCollider { Size = new Vector3(0.4f, 1f, 0.4f) },
        };
        o.AddComponent(collider);
        // Casts down onto the shape's top at x, from far above.
        bool HitsAt(float x, out float top)
        {
            // Starts at y 10 and reaches down to -10, so shapes around y 0 are well within range.
            // A miss gives NaN, which cannot pass for a real height.
            bool hit = Knotloom.Engine.Physics.Raycast(new Ray(new Vector3(x, 10, 0), -Vector3.UnitY), out var h, 20f);
            top = hit ? h.Point.Y : float.NaN;
            return hit;
        }
        // These three casts fix the starting state: something at x 0, nothing at 3 where moved
        // shapes will go, and nothing at 0.3, just outside the 0.2 half width.
        Assert.True(HitsAt(0, out float before));
        Assert.False(HitsAt(3, out _));
        Assert.False(HitsAt(0.3f, out _));

        // Picks the check made after the switch: a non-zero value means the shape should have
        // moved there at its old height, while 0 means it stayed and should have grown.
        float expectX = 0;
        switch (change)
        {
            case "own move": o.Transform.LocalPosition = new Vector3(3, 0, 0); expectX = 3; break;
            case "parent move": parent.Transform.Position = new Vector3(3, 0, 0); expectX = 3; break;
            // The top goes from 0.5 to 1.5; the height and size cases give the same rise by way of
            // the collider itself.
            case "parent scale": parent.Transform.LocalScale = new Vector3(1, 3, 1); break;
            // Growing from 0.2 to 0.4 brings x 0.3 inside. The top says nothing here, since a
            // capsule's height includes its round ends and stays the same.
            case "radius": if (collider is CapsuleCollider c) c.Radius = 0.4f; else ((SphereCollider)collider).Radius = 0.4f; break;
            case "height": ((CapsuleCollider)collider).Height = 3f; break;
            case "centre": collider.Center = new Vector3(3, 0, 0); expectX = 3; break;
            case "size": ((BoxCollider)collider).Size = new Vector3(0.4f, 3f, 0.4f); break;
            case "copy":
                // The copy is taken from a shape that has already been cast against. The source is
                // then destroyed and a frame stepped, so x 0 is empty only if the source is gone,
                // and x 3 is hit only if the copy follows its own transform.
                var copy = SceneObject.Instantiate(o, parent.Transform);
                SceneObject.Destroy(o);
                host.Step();
                copy.Transform.LocalPosition = new Vector3(3, 0, 0);
                expectX = 3;
                break;
        }
        if (change == "radius") Assert.True(HitsAt(0.3f, out _));
        else if (expectX != 0)
        {
            Assert.False(HitsAt(0, out _));
            Assert.True(HitsAt(expectX, out float moved));
            Assert.Equal(before, moved, 4);
        }
        else
        {
            Assert.True(HitsAt(0, out float after));
            Assert.True(after > before + 0.1f, $"the top stayed at {before} (now {after})");
        }
    }

    [Fact]
    public void Pointer_press_drag_and_release_reach_the_object_under_the_pointer()
    {
        using var host = new HeadlessHost(540, 960);
        TopCamera();
        var pin = new SceneObject("pin");
        pin.Transform.Position = new Vector3(1, 0, 1);
        pin.AddComponent(new SphereCollider { Radius = 0.4f });
        var seen = pin.AddComponent<Touches>();
        var screen = HeadlessHost.ScreenOf(pin.Transform.Position);

        host.PointerDown(screen);
        // Three moves must give three drags. The pointer ends 100 pixels from where it was
        // pressed, and the pressed object must still get the drags and the release.
        host.PointerMove(screen + new Vector2(100, 0), 3);
        host.PointerUp();
        Assert.Equal("down", seen.Events[0]);
        Assert.Equal(3, seen.Events.Count(e => e == "drag"));
        Assert.Equal("up", seen.Events[^1]);

        seen.Events.Clear();
        // Far enough from the pin to miss it; the list was cleared first, so any entry now would
        // come from this click.
        host.Click(screen + new Vector2(200, 200));
        Assert.Empty(seen.Events);
    }
}

public class RayOriginTests
{
    [Theory]
    [InlineData("box")]
    [InlineData("sphere")]
    [InlineData("capsule")]
    public void A_ray_starting_inside_a_shape_sees_past_it(string kind)
    {
        using var host = new HeadlessHost();
        var floor = new SceneObject("floor");
        floor.Transform.Position = new System.Numerics.Vector3(0, -2, 0);
        floor.AddComponent(new BoxCollider { Size = new System.Numerics.Vector3(10, 0.2f, 10) });
        // Stands at the origin with its default size, so the ray starts at its very centre. The
        // floor's top is at -1.9, farther off than the shell's own wall, so a hit on the wall from
        // inside would be reported first and fail the test.
        var shell = new SceneObject("shell");
        // The cast on one arm gives the switch Collider as its common type.
        shell.AddComponent(kind switch
        {
            "box" => new BoxCollider(),
            "sphere" => (Collider)new SphereCollider(),
            _ => new CapsuleCollider(),
        });
        Assert.True(Knotloom.Engine.Physics.Raycast(new Ray(System.Numerics.Vector3.Zero, -System.Numerics.Vector3.UnitY), out var hit));
        Assert.Equal("floor", hit.Collider.Name);
    }
}
