/*
 * Builds puzzles whose contacts come from the simulated ropes, waits 1.5 s so they settle, then
 * drops a pin with CheckEat and looks at which detectors remain. The wait must come first, because
 * the hit counts depend on where the ropes have come to lie.
 */
using System.Numerics;
using Knotloom.Engine.Ropes;

namespace Knotloom.Game.Tests.Rope;

/// <summary>The same rules over the real rope simulation: nothing pinned.</summary>
public class RealPhysicsTests
{
    [Fact]
    public void A_lone_rope_settles_touching_nothing_that_counts_and_clears_after_a_drop()
    {
        using var p = new Puzzle(Puzzle.Make(Puzzle.Grid(4, 3), [Puzzle.Rope(0, 2)]), pinContacts: false);
        p.Host.Advance(1.5f);
        var handler = p.Handlers[0];
        var smoother = p.Level.GetComponentInChildren<RopePathSmoother>()!;
        Assert.InRange(smoother.SmoothLength, 1.6f, 2.6f);
        Assert.Equal(0, handler.GetRopeHitCount());
        Assert.Equal(0, handler.GetHitColliderCount());
        var tension = p.Level.GetComponentInChildren<RopeTension>()!;
        Assert.Equal(tension.normalColor, tension.CurrentColor);

        p.Pin(0, PinEnd.B).CheckEat();
        p.Host.Advance(1.5f);
        Assert.Empty(p.Detectors);
        // The fallback is false, so a win flag that was not stored fails here too.
        Assert.True(UtilGame.GetBool(UtilGame.IS_WIN, false));
    }

    [Fact]
    public void Two_ropes_lying_across_each_other_touch_and_stay()
    {
        // The four pins form a plus sign, so the ropes have to cross at the origin.
        var level = Puzzle.Make([new(-1, 0), new(1, 0), new(0, -1), new(0, 1)], [Puzzle.Rope(0, 1), Puzzle.Rope(2, 3, 1)]);
        using var p = new Puzzle(level, pinContacts: false);
        p.Host.Advance(1.5f);
        Assert.Equal(1, p.Handlers[0].GetRopeHitCount());
        Assert.Equal(1, p.Handlers[1].GetRopeHitCount());
        p.Pin(0, PinEnd.B).CheckEat();
        p.Host.Advance(2f);
        // Both detectors survive the drop because each rope still counts the other as a hit.
        Assert.Equal(2, p.Detectors.Count);
    }
}
