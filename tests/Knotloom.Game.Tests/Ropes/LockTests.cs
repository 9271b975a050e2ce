using System.Numerics;
using Knotloom.Game.Board;
using Knotloom.Puzzle;

namespace Knotloom.Game.Tests.Ropes;

/// <summary>The lock on the board: built from level data, holding its pin or hole, opening once.</summary>
public class LockTests
{
    // Rope 0 (the key) from hole 0 to 1 along the top; rope 1 from hole 4 to 5 below it, far
    // enough that neither touches the other. Holes 2, 3, 6 and 7 are free.
    static readonly HoleData[] s_holes = [new(-1.5f, 1), new(-0.5f, 1), new(0.5f, 1), new(1.5f, 1), new(-1.5f, -1), new(-0.5f, -1), new(0.5f, -1), new(1.5f, -1)];

    static PuzzleRig Board(params LockData[] locks)
    {
        var level = PuzzleRig.Make(s_holes, [PuzzleRig.Rope(0, 1, 1), PuzzleRig.Rope(4, 5, 5)]) with { Locks = locks };
        var p = new PuzzleRig(level);
        // Both ropes touch something, so nothing clears unless a test says so.
        p.SetRopeHits(0, 1);
        p.SetRopeHits(1, 1);
        p.SetLength(0, 1f);
        p.SetLength(1, 1f);
        return p;
    }

    [Fact]
    public void A_lock_opens_once_when_its_key_rope_starts_to_clear_and_later_changes_do_nothing()
    {
        using var p = Board(LockData.OnPin(new PinRef(1, PinEnd.B), key: 0));
        var lockControl = p.Level.GetComponentInChildren<KeyController>()!;
        var pin = p.Pin(1, PinEnd.B);
        var key = lockControl.Key!;
        var keyStart = key.Transform.Position;
        p.Host.Advance(0.5f);
        Assert.False(lockControl.IsOpen);
        Assert.True(pin.IsLocked);
        Assert.True(lockControl.KeyChain!.ActiveSelf);
        Assert.Equal(keyStart, key.Transform.Position);

        p.Detectors[0].IsCleared = true;   // the key rope starts to clear
        p.Host.Step(1);
        Assert.True(lockControl.IsOpen);
        Assert.False(pin.IsLocked);
        Assert.False(lockControl.KeyChain.ActiveSelf);

        // The key lands over the clamp, turned upright, and the sparks fly.
        p.Host.Advance(0.55f);
        var over = lockControl.Clamp!.Transform.Position + new Vector3(0, 1, 0);
        Assert.True(Vector3.Distance(over, key.Transform.Position) < 0.01f, $"key at {key.Transform.Position}, clamp top {over}");
        Assert.Equal(90f, key.Transform.LocalEulerAngles.X, 1);
        Assert.True(lockControl.OpenClampEffect!.IsPlaying || lockControl.OpenClampEffect.AliveCount > 0);
        p.Host.Advance(0.3f);
        Assert.False(lockControl.SceneObject.ActiveSelf);

        // The key rope's detector flips back and the rope goes: the lock stays open, the pin free.
        p.Host.Advance(1f);
        Assert.True(lockControl.IsOpen);
        Assert.False(pin.IsLocked);
    }

    [Fact]
    public void A_locked_pin_refuses_the_pointer_until_its_lock_opens()
    {
        using var p = Board(LockData.OnPin(new PinRef(1, PinEnd.B), key: 0));
        var pin = p.Pin(1, PinEnd.B);
        var start = pin.Transform.Position;
        p.Press(pin);
        p.MoveTo(p.HolePos(6));
        p.Host.Advance(0.3f);
        Assert.False(pin.IsDrag);
        Assert.Equal(start, pin.Transform.Position);
        p.Release();
        p.Host.Advance(0.5f);
        Assert.Equal(start, pin.Transform.Position);

        p.Detectors[0].IsCleared = true;
        p.Host.Advance(1f);
        p.Drag(pin, p.HolePos(6));
        p.Host.Advance(0.5f);
        Assert.True(Vector3.Distance(p.HolePos(6), pin.Transform.Position) < 0.01f);
    }

    [Fact]
    public void A_locked_hole_is_never_the_drop_target_until_its_lock_opens()
    {
        using var p = Board(LockData.OnHole(6, key: 0));
        var pin = p.Pin(1, PinEnd.B);
        var hole = p.Holes[6];
        Assert.True(hole.IsLocked);
        p.Press(pin);
        p.MoveTo(p.HolePos(6));
        p.Host.Advance(0.4f);
        Assert.NotSame(hole, pin.SetPointNext);
        Assert.False(hole.OutLine!.ActiveSelf);
        p.Release();
        p.Host.Advance(0.8f);
        Assert.True(Vector3.Distance(p.HolePos(5), pin.Transform.Position) < 0.01f);

        p.Detectors[0].IsCleared = true;
        p.Host.Advance(1f);
        Assert.False(hole.IsLocked);
        p.Drag(pin, p.HolePos(6));
        p.Host.Advance(0.5f);
        Assert.True(Vector3.Distance(p.HolePos(6), pin.Transform.Position) < 0.01f);
    }

    [Fact]
    public void The_lock_shows_a_clamp_a_chained_key_in_its_rope_colour_and_goes_with_its_own_pin()
    {
        using var p = Board(LockData.OnPin(new PinRef(1, PinEnd.B), key: 0));
        var lockControl = p.Level.GetComponentInChildren<KeyController>()!;
        Assert.True(Vector3.Distance(p.HolePos(5) with { Y = 0 }, lockControl.Clamp!.Transform.Position with { Y = 0 }) < 0.01f);
        Assert.True(lockControl.KeyChain!.Transform.ChildCount > 1);
        var keyColour = lockControl.Key!.GetComponentsInChildren<Knotloom.Engine.Rendering.MeshRenderer>()[0].Material!.Color;
        Assert.Equal(Knotloom.Game.Board.LevelBuilder.ColorOf(LevelData.RopeColorNames[1]), keyColour);

        // The clamped pin's own rope clearing takes the lock away without opening it.
        p.Detectors[1].IsCleared = true;
        p.Host.Step(2);
        Assert.False(lockControl.SceneObject.ActiveSelf);
    }
}
