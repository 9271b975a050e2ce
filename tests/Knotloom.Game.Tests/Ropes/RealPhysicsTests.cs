/*
 * Repeats the clearing, contact and tension checks with the rope simulation supplying lengths and
 * contacts. Each test builds its rig with pinContacts false, which leaves the collision handlers
 * enabled, and lets the ropes settle before reading anything. A clear check or a pointer drag then
 * acts on the board, and the remaining detectors, the win state or the tension colour show the
 * outcome.
 */
using System.Numerics;
using Knotloom.Engine.Ropes;
using Knotloom.Game.Board;
using Knotloom.Game.Foundation;
using Knotloom.Puzzle;

namespace Knotloom.Game.Tests.Ropes;

/// <summary>The same rules over the real rope simulation: nothing pinned.</summary>
public class RealPhysicsTests
{
    [Fact]
    public void A_lone_rope_settles_touching_nothing_that_counts_and_clears_after_a_drop()
    {
        using var p = new PuzzleRig(PuzzleRig.Make(PuzzleRig.Grid(4, 3), [PuzzleRig.Rope(0, 2)]), pinContacts: false);
        p.Host.Advance(1.5f);
        var handler = p.Handlers[0];
        var smoother = p.Level.GetComponentInChildren<RopePathSmoother>()!;
        // Holes 0 and 2 of the grid are 2 units apart, so the settled length is expected around 2,
        // with room for sag and smoothing.
        Assert.InRange(smoother.SmoothLength, 1.6f, 2.6f);
        Assert.Equal(0, handler.GetRopeHitCount());
        Assert.Equal(0, handler.GetHitColliderCount());
        var tension = p.Level.GetComponentInChildren<RopeTension>()!;
        Assert.Equal(tension.NormalColor, tension.CurrentColor);

        // The check is asked for directly, without a drag. As this is the only rope, clearing it
        // leaves no detectors and wins the level.
        p.Pin(0, PinEnd.B).RequestClearCheck();
        p.Host.Advance(1.5f);
        Assert.Empty(p.Detectors);
        Assert.True(PlayState.IsWin);
    }

    [Fact]
    public void Two_ropes_lying_across_each_other_touch_and_stay()
    {
        // One rope runs along X and the other along Z, both through the origin, so they cross in
        // the middle and each should count the other once.
        var level = PuzzleRig.Make([new(-1, 0), new(1, 0), new(0, -1), new(0, 1)], [PuzzleRig.Rope(0, 1), PuzzleRig.Rope(2, 3, 1)]);
        using var p = new PuzzleRig(level, pinContacts: false);
        p.Host.Advance(1.5f);
        Assert.Equal(1, p.Handlers[0].GetRopeHitCount());
        Assert.Equal(1, p.Handlers[1].GetRopeHitCount());
        p.Pin(0, PinEnd.B).RequestClearCheck();
        p.Host.Advance(2f);
        // Both detectors are still there, since a rope that touches another does not clear.
        Assert.Equal(2, p.Detectors.Count);
    }

    [Fact]
    public void A_contact_tracker_disabled_and_enabled_again_keeps_following_its_rope()
    {
        var level = PuzzleRig.Make([new(-1, 0), new(1, 0), new(0, -1), new(0, 1)], [PuzzleRig.Rope(0, 1), PuzzleRig.Rope(2, 3, 1)]);
        using var p = new PuzzleRig(level, pinContacts: false);
        p.Host.Advance(1.5f);
        var handler = p.Handlers[0];
        Assert.Equal(1, handler.GetRopeHitCount());
        handler.Enabled = false;
        // Emptied by hand after disabling, so a count of 0 half a second later proves that no new
        // contact was recorded, though the ropes still cross.
        handler.HitRopes.Clear();
        p.Host.Advance(0.5f);
        Assert.Equal(0, handler.GetRopeHitCount());              // reports are ignored while disabled
        handler.Enabled = true;
        p.Host.Advance(0.5f);
        Assert.Equal(1, handler.GetRopeHitCount());
        handler.Enabled = false;                                 // and a second enable adds no second listener
        handler.Enabled = true;
        p.Host.Advance(0.5f);
        Assert.Equal(1, handler.GetRopeHitCount());
    }

    [Fact]
    public void A_held_rope_caught_round_a_column_turns_the_tension_colour_and_back()
    {
        // Holes: a 5 x 4 grid; rope from (-2, 0.5) to (0, 1.5), a column at (0, 0.5) in its way.
        var level = PuzzleRig.Make(PuzzleRig.Grid(5, 4), [PuzzleRig.Rope(5, 2)], columns: [7]);
        using var p = new PuzzleRig(level, pinContacts: false);
        p.Host.Advance(1f);
        var tension = p.Level.GetComponentInChildren<RopeTension>()!;
        Assert.Equal(tension.NormalColor, tension.CurrentColor);

        // Swing pin B round the column, so the rope is caught on it and grows past the tension length.
        var pin = p.Pin(0, PinEnd.B);
        p.Press(pin);
        bool tense = false;
        // The pin starts above the column at (0, 1.5) and goes down its right side, underneath and
        // out to the left, which wraps the rope round it.
        foreach (var waypoint in new[] { new Vector3(1.2f, 0, 0.5f), new Vector3(0.6f, 0, -0.6f), new Vector3(-0.6f, 0, -0.6f) })
        {
            // Each leg starts where the pointer now is, so the path has no jump that could carry
            // the rope past the column.
            var from = HeadlessHostPointer(p);
            for (int f = 1; f <= 40; f++)
            {
                p.Host.PointerMove(p.Screen(Vector3.Lerp(from, waypoint, f / 40f)));
                // Sampled after every move and accumulated, because the colour may show for only
                // part of the swing.
                tense |= tension.CurrentColor == tension.TensionColor;
            }
        }
        Assert.True(tense, $"longest path {tension.Length}");
        p.Release();
        p.Host.Advance(2f);
        Assert.Equal(tension.NormalColor, tension.CurrentColor);
    }

    [Theory]
    [InlineData(1f / 120f)]
    [InlineData(1f / 60f)]
    [InlineData(1f / 20f)]
    public void A_rope_let_go_across_a_prop_is_judged_once_it_has_come_down_onto_it(float frameTime)
    {
        // One rope, carried to lie across a low cylinder. Until it has come down from its carried
        // height it touches nothing; on a fast display the first pass used to come in that time.
        HoleData[] holes = [new(0, -1.5f), new(0, 1.5f), new(1, -1.5f)];
        // The prop stands at the origin. The rope first runs from (1, -1.5) to (0, 1.5) and passes
        // z = 0 at x = 0.5, beside the prop; moving pin A to (0, -1.5) lays it along x = 0,
        // straight across.
        var prop = new ObstacleData(ObstacleShape.Cylinder, 0, 0, 0.36f, 0.45f, 0.36f, 0);
        var level = PuzzleRig.Make(holes, [PuzzleRig.Rope(2, 1)]) with { Obstacles = [prop] };
        using var p = new PuzzleRig(level, pinContacts: false);
        p.Host.FrameTime = frameTime;
        p.Host.Advance(1f);
        Assert.Equal(0, p.Handlers[0].GetHitColliderCount());

        p.Drag(p.Pin(0, PinEnd.A), p.HolePos(0));
        p.Host.Advance(2f);
        // The rope is still on the board and counts the prop as its one collider, so the check
        // must have waited for that contact at each of the three frame times.
        Assert.Single(p.Detectors);
        Assert.False(PlayState.IsWin);
        Assert.Equal(1, p.Handlers[0].GetHitColliderCount());
    }

    /// <summary>
    /// Projects the pointer through the main camera onto the board plane at height 0, the same
    /// height the waypoints use, so the two can be interpolated.
    /// </summary>
    static Vector3 HeadlessHostPointer(PuzzleRig p)
    {
        var cam = Knotloom.Engine.Camera.Main!;
        cam.ScreenToPlane(p.Host.PointerPosition, 0f, out var point);
        return point;
    }
}
