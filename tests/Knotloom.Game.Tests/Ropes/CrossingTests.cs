using System.Numerics;
using Knotloom.Engine;
using Knotloom.Game.Board;
using Knotloom.Puzzle;

using Knotloom.Game.Tests.Core;

namespace Knotloom.Game.Tests.Ropes;

public class CrossingTests
{
    [Theory]
    // A-B against C-D on the board plane; true = no crossing (the rope may be free).
    [InlineData(0, 0, 2, 0, 1, -1, 1, 1, false)]   // a plain cross
    [InlineData(0, 0, 2, 0, 2, 0, 3, 1, false)]    // endpoints touching
    [InlineData(0, 0, 2, 0, 1, 0, 1, 2, false)]    // one segment ends on the other
    [InlineData(0, 0, 2, 0, 0, 1, 2, 1, true)]     // parallel
    [InlineData(0, 0, 2, 0, 1, 0, 3, 0, true)]     // collinear and overlapping
    [InlineData(0, 0, 2, 0, 3, -1, 3, 1, true)]    // the line crosses, the segment does not
    [InlineData(0, 0, 2, 2, 0, 2, 0.9, 1.1, true)] // stops just short
    public void Crossing_test_table(float ax, float az, float bx, float bz, float cx, float cz, float dx, float dz, bool free)
    {
        using var env = new GameEnv();
        var comp = new SceneObject("pin").AddComponent<LineProjectionIntersection>();
        Transform At(float x, float z) { var o = new SceneObject("p"); o.Transform.Position = new Vector3(x, 0.3f, z); return o.Transform; }
        Assert.Equal(free, comp.CheckRelativePositionTwoRope(At(ax, az), At(bx, bz), At(cx, cz), At(dx, dz)));
        Assert.Equal(free, comp.IsClear);
        // Agrees with the rules the level checker uses.
        Assert.Equal(!free, PuzzleRules.Crosses(new(ax, az), new(bx, bz), new(cx, cz), new(dx, dz)));
    }

    [Fact]
    public void A_missing_pin_counts_as_crossing()
    {
        using var env = new GameEnv();
        var comp = new SceneObject("pin").AddComponent<LineProjectionIntersection>();
        var t = new SceneObject("p").Transform;
        Assert.False(comp.CheckRelativePositionTwoRope(t, t, null, t));
    }

    // Rope 0 from (0,0) to (2,0); rope 1 across it. Nothing touches; only the crossing decides.
    static PuzzleRig Crossed(float cx, float cz, float dx, float dz) =>
        new(PuzzleRig.Make([new(0, 0), new(2, 0), new(cx, cz), new(dx, dz)], [PuzzleRig.Rope(0, 1), PuzzleRig.Rope(2, 3, 1)]));

    [Fact]
    public void Crossing_ropes_with_pins_off_line_never_clear()
    {
        using var p = Crossed(1, -1, 1, 1);
        p.Pin(0, PinEnd.B).RequestClearCheck();
        p.Host.Advance(6f);
        Assert.All(p.Detectors, d => Assert.False(d.IsCleared));
        Assert.Equal(2, p.Detectors.Count);
    }

    [Fact]
    public void Crossing_with_aligned_pins_is_decided_a_second_later_on_contacts_alone()
    {
        // Rope 1 stands on x = 0 through pin A of rope 0: aligned, and the segments meet at A.
        using var p = Crossed(0, -1, 0, 1);
        p.SetRopeHits(1, 1);                 // rope 1 touches something and stays
        p.Pin(0, PinEnd.B).RequestClearCheck();
        p.Host.Advance(0.1f);
        p.Ropes.DelayCallTween!.Kill();      // one pass only
        var detector = p.Detectors[0];
        Assert.False(detector.IsCleared);
        p.Host.Advance(0.8f);
        Assert.False(detector.RopeController!.IsClearing);
        p.Host.Advance(0.3f);
        Assert.True(detector.RopeController!.IsClearing);   // the recheck found it free
    }

    [Fact]
    public void The_recheck_refuses_a_rope_that_touches_a_counted_collider_by_then()
    {
        using var p = Crossed(0, -1, 0, 1);
        p.SetRopeHits(1, 1);
        p.Pin(0, PinEnd.B).RequestClearCheck();
        p.Host.Advance(0.1f);
        p.Ropes.DelayCallTween!.Kill();
        p.SetColliderHits(0, 1);
        p.Host.Advance(1.5f);
        Assert.False(p.Detectors[0].IsCleared);
        Assert.False(p.Detectors[0].RopeController!.IsClearing);
    }
}
