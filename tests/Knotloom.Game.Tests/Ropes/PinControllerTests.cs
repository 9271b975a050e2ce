/*
 * Runs a small two-rope board with each development pin controller in turn and drives it through
 * simulated pointer and key input. Board picks the controller through a static switch on
 * LevelBuilder, builds the level, and pins both ropes' contact counts so neither rope clears
 * during a test. Each test then fetches the controller component from one pin and compares
 * positions before, during and after the input.
 */
using System.Numerics;
using Knotloom.Engine;
using Knotloom.Game.Board;
using Knotloom.Game.Foundation;
using Knotloom.Puzzle;

namespace Knotloom.Game.Tests.Ropes;

/// <summary>The development pin controllers, put on the pins by the --pin-controller switch.</summary>
public class PinControllerTests
{
    // Rope 0 from hole 0 (0,0) to hole 1 (1,0); rope 1 from hole 2 (-1.5,-2) to hole 3 (-0.5,-2); holes 4 and 5 free.
    static readonly HoleData[] s_holes = [new(0, 0), new(1, 0), new(-1.5f, -2), new(-0.5f, -2), new(1, 1), new(2, 1)];

    static PuzzleRig Board(PinControllerMode mode)
    {
        // The switch is static, so it has to be set before the rig loads the level, and the
        // finally puts Drag back even if loading throws. Otherwise later tests would build their
        // pins with the wrong controller.
        LevelBuilder.PinControllers = mode;
        try
        {
            var p = new PuzzleRig(PuzzleRig.Make(s_holes, [PuzzleRig.Rope(0, 1), PuzzleRig.Rope(2, 3)]));
            p.SetRopeHits(0, 1);
            p.SetRopeHits(1, 1);
            return p;
        }
        finally { LevelBuilder.PinControllers = PinControllerMode.Drag; }
    }

    /// <summary>
    /// Distance across the board only, leaving out Y, because a held pin is lifted and would
    /// otherwise never count as being over its hole.
    /// </summary>
    static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new(a.X, a.Z), new(b.X, b.Z));

    [Fact]
    public void The_physics_controller_pushes_the_held_pin_and_drops_it_into_the_free_hole_below()
    {
        using var p = Board(PinControllerMode.Physics);
        var pin = p.Pin(0, PinEnd.B);
        var node = pin.GetComponent<NodeController>()!;
        Assert.False(pin.PointerDrags);
        Assert.True(node.Body!.IsKinematic);
        float restY = pin.Transform.Position.Y;

        p.Press(pin);
        // The pin is pushed by physics and trails the pointer, so the move is spread over 60
        // frames and a further second lets it catch up.
        p.MoveTo(p.HolePos(4), frames: 60);
        p.Host.Advance(1f);
        Assert.False(node.Body.IsKinematic);
        Assert.True(Flat(pin.Transform.Position, p.HolePos(4)) < 0.3f, $"pin at {pin.Transform.Position}");
        Assert.True(pin.Transform.Position.Y > restY + 0.3f);   // lifted toward 0.7 above its rest
        p.Release();

        // Time is not advanced by the test after the release, so the body must be kinematic and
        // the pin seated in the hole by the time Release returns.
        Assert.True(node.Body.IsKinematic);
        Assert.True(Flat(pin.Transform.Position, p.HolePos(4)) < 1e-4f);
        Assert.Equal(restY, pin.Transform.Position.Y, 4);
        Assert.Equal(pin.Transform.Position, node.StartPosition);
    }

    [Fact]
    public void The_physics_controller_leaves_a_pin_dropped_on_a_taken_hole_where_its_last_drop_left_it()
    {
        using var p = Board(PinControllerMode.Physics);
        var pin = p.Pin(0, PinEnd.B);
        var start = pin.Transform.Position;
        p.Press(pin);
        p.MoveTo(p.HolePos(0), frames: 60);   // pin A of its own rope stands there
        p.Host.Advance(1f);
        p.Release();
        // Exact equality: the refused pin returns to the very position it started from, not merely
        // near it.
        Assert.Equal(start, pin.Transform.Position);
    }

    [Fact]
    public void The_keyboard_controller_is_switched_by_a_press_and_pushes_only_along_pressed_keys()
    {
        using var p = Board(PinControllerMode.Keyboard);
        var pin = p.Pin(1, PinEnd.A);
        var keys = pin.GetComponent<NodeControllerPhysic>()!;
        var start = pin.Transform.Position;
        p.Host.Click(p.Screen(pin.Transform.Position + new Vector3(0, 0.4f, 0)));
        Assert.True(keys.IsOn);

        // On, but no key yet: a zero direction pushes nowhere.
        p.Host.Advance(0.5f);
        Assert.Equal(start, pin.Transform.Position);

        p.Host.PressKey(Key.W);
        p.Host.Advance(0.5f);
        var moved = pin.Transform.Position - start;
        // W pushes along +Z only, so any sideways drift beyond rounding fails.
        Assert.True(moved.Z > 0.1f && MathF.Abs(moved.X) < 1e-4f, $"moved {moved}");

        // Off again: the body is held still.
        p.Host.Click(p.Screen(pin.Transform.Position + new Vector3(0, 0.4f, 0)));
        Assert.False(keys.IsOn);
        var stopped = pin.Transform.Position;
        p.Host.Advance(0.5f);
        Assert.True(keys.Body!.IsKinematic);
        Assert.Equal(stopped, pin.Transform.Position);
    }

    [Fact]
    public void The_mouse_mover_carries_its_object_with_the_grip_offset_until_release()
    {
        using var p = Board(PinControllerMode.Mouse);
        var pin = p.Pin(1, PinEnd.B);
        var mover = pin.GetComponent<MoveObjectWithMouse>()!;
        var start = pin.Transform.Position;
        var grip = p.Screen(start + new Vector3(0, 0.4f, 0));
        p.Host.PointerDown(grip);
        Assert.True(mover.IsDragging);
        var atGrip = MoveObjectWithMouse.PointerWorldPoint(grip);
        // The offset is the pin's position minus the world point under the pointer at the press,
        // which keeps the pin from jumping to the pointer.
        Assert.Equal(start - atGrip, mover.Offset);

        var to = grip + new Vector2(40, -30);
        p.Host.PointerMove(to, 10);
        Assert.True(Vector3.Distance(MoveObjectWithMouse.PointerWorldPoint(to) + mover.Offset, pin.Transform.Position) < 1e-4f);
        p.Release();
        Assert.False(mover.IsDragging);
        // The pointer goes back to the grip point next, which would carry the pin to its start if
        // the mover were still dragging.
        var left = pin.Transform.Position;
        p.Host.PointerMove(grip, 10);
        Assert.Equal(left, pin.Transform.Position);
    }
}
