using System.Numerics;
using Knotloom.Engine;
using Knotloom.Game.Board;
using Knotloom.Game.Foundation;
using Knotloom.Puzzle;

namespace Knotloom.Game.Tests.Ropes;

public class PinDragTests
{
    // Rope 0: pin A in hole 0 at (0,0), pin B in hole 3 at (1,0); more holes as each test needs.
    static PuzzleRig Board(params HoleData[] extra)
    {
        // Extra holes take indexes 1 and 2, and unused places are filled far off at (-2, -2) and
        // (-2, -1). The insert at index 3 then works for any number of extras, though a third
        // extra would move to index 4.
        var holes = new List<HoleData> { new(0, 0) };
        holes.AddRange(extra);
        while (holes.Count < 3) holes.Add(new(-2, -3 + holes.Count));
        holes.Insert(3, new(1, 0));
        var p = new PuzzleRig(PuzzleRig.Make(holes.ToArray(), [PuzzleRig.Rope(0, 3)]));
        // One reported contact keeps the rope from being cleared when a check pass runs, so the
        // pin survives the whole test.
        p.SetRopeHits(0, 1);      // never cleared here
        // A length of 2 is below every limit used here; tests raise it to 4.05 to have a drop
        // refused, or above 4.3 to end a drag.
        p.SetLength(0, 2f);
        return p;
    }

    [Fact]
    public void A_pin_dragged_far_stops_on_the_circle_around_its_partner_lifted()
    {
        using var p = Board();
        var pin = p.Pin(0, PinEnd.B);
        var partner = p.Pin(0, PinEnd.A).Transform.Position;
        p.Press(pin);
        Assert.True(pin.IsDrag);
        Assert.Equal(pin.ScaleUp, pin.Transform.LocalScale);
        var far = new Vector3(2.5f, 0, 2.5f);
        p.MoveTo(far);
        p.Host.Advance(0.5f);
        var at = pin.Transform.Position;
        // The pointer is about 3.54 away on the flat (2.5 each way), so the pin must stop at 3.1,
        // measured in three dimensions with the lift included.
        Assert.Equal(3.1f, Vector3.Distance(at, partner), 2);
        Assert.Equal(0.7f, pin.MousePosition.Y, 3);
        // The direction is taken to the pointer at the lifted height of 0.7, not to the board
        // point, because the clamped pin lies on that slanted line.
        var dir = Vector3.Normalize(new Vector3(far.X, 0.7f, far.Z) - partner);
        Assert.True(Vector3.Dot(Vector3.Normalize(at - partner), dir) > 0.999f);
        // Within reach it follows the pointer itself.
        p.MoveTo(new Vector3(1.5f, 0, 1f));
        p.Host.Advance(0.5f);
        // This point is about 1.8 from the partner on the flat, well inside the circle, so only
        // the lift is added to it.
        Assert.True(Vector3.Distance(new Vector3(1.5f, 0.7f, 1f), pin.Transform.Position) < 0.05f);
    }

    [Theory]
    // A free hole within reach replaces the target only if the partner is less than 3.2 from it.
    [InlineData(3.1f, 1)]
    [InlineData(3.3f, 2)]
    public void The_nearer_hole_takes_over_only_within_3_2_of_the_partner(float nearX, int expectedHole)
    {
        using var p = Board(new HoleData(nearX, 0), new HoleData(2.5f, 0.6f));
        var pin = p.Pin(0, PinEnd.B);
        p.Press(pin);
        p.MoveTo(new Vector3(2.5f, 0, 0.6f));
        p.Host.Advance(0.4f);
        // Hole 2 is about 2.57 from the partner and becomes the target first, so there is
        // something for hole 1 to replace.
        Assert.Same(p.Holes[2], pin.SetPointNext);
        Assert.True(p.Holes[2].OutLine!.ActiveSelf);
        // The pointer is now 0.3 or 0.1 from hole 1 but about 1.08 from hole 2. Hole 1 is nearer
        // in both cases, so only its distance to the partner, 3.1 or 3.3, decides the result.
        p.MoveTo(new Vector3(3.4f, 0, 0f));
        p.Host.Advance(0.4f);
        Assert.Same(p.Holes[expectedHole], pin.SetPointNext);
        Assert.Equal(expectedHole == 1, p.Holes[1].OutLine!.ActiveSelf);
        p.Release();
        p.Host.Advance(0.5f);
        // An accepted drop also moves the pin's home, so a later refusal would return it to this
        // hole.
        Assert.Equal(p.HolePos(expectedHole), pin.StartPosition);
        Assert.True(Vector3.Distance(p.HolePos(expectedHole), pin.Transform.Position) < 1e-3f);
        Assert.Same(p.Holes[expectedHole].SceneObject, pin.OldSetPoint);
        Assert.All(p.Holes, h => Assert.False(h.OutLine!.ActiveSelf || h.Inside!.ActiveSelf));
        Assert.Equal(pin.ScaleDown, pin.Transform.LocalScale);
    }

    // The partner stands at the origin. The drag and the puzzle rules must agree to the last
    // hundredth: the rules once stopped at 3.1 while the drag took holes up to 3.2.
    [Theory]
    [InlineData(1f, 3f, true)]          // one across, three along: 3.162
    [InlineData(2.2f, 2.2f, true)]      // 3.111
    [InlineData(0f, 3.2f, false)]
    [InlineData(-1.5f, 2.9f, false)]    // 3.265
    public void A_drop_is_taken_exactly_where_the_puzzle_rules_list_the_move(float x, float z, bool listed)
    {
        using var p = Board(new HoleData(x, z));
        var pin = p.Pin(0, PinEnd.B);
        var home = pin.StartPosition;
        var board = new PuzzleBoard(p.Level.GetComponent<PlacedPuzzle>()!.Level!);
        Assert.Equal(listed, board.Judge(board.Start(), new MoveData(new PinRef(0, PinEnd.B), 1)) == MoveOutcome.Accepted);

        p.Drag(pin, new Vector3(x, 0, z));
        p.Host.Advance(0.5f);
        Assert.Equal(listed ? p.HolePos(1) : home, pin.StartPosition);
    }

    [Fact]
    public void Released_with_no_free_hole_in_reach_it_slides_home_and_the_loop_runs()
    {
        using var p = Board();
        var pin = p.Pin(0, PinEnd.B);
        var home = pin.Transform.Position;
        // The free holes are the two fillers at x = -2, out of reach from here, so the release has
        // no new target.
        p.Drag(pin, new Vector3(1.5f, 0, 1.5f));
        p.Host.Advance(0.3f);
        Assert.True(Vector3.Distance(home, pin.Transform.Position) < 1e-3f);
        Assert.True(p.Ropes.PassCount >= 1);
    }

    // A flick: pressed, three moves 25 ms apart, let go at once over a free hole in reach. The pin,
    // which follows the pointer over 0.15 s, is still short of the hole when the press ends; it went
    // home, where the same path held a moment longer dropped it in.
    [Theory]
    [InlineData("flicked and let go at once", 0)]
    [InlineData("held over the hole a moment", 12)]
    public void A_pin_flicked_over_a_free_hole_in_reach_drops_into_it(string what, int heldFrames)
    {
        using var p = Board(new HoleData(2, 1.5f));
        p.Host.FrameTime = 0.025f;
        var pin = p.Pin(0, PinEnd.B);
        var home = pin.StartPosition;
        p.Press(pin);
        p.MoveTo(p.HolePos(1), frames: 3);
        for (int f = 0; f < heldFrames; f++) p.Host.Step();
        p.Release();
        p.Host.Advance(0.6f);
        Assert.True(Vector3.Distance(p.HolePos(1), pin.Transform.Position) < 1e-3f, $"{what}: the pin is at {pin.Transform.Position}, home was {home}");
        Assert.Equal(p.HolePos(1), pin.StartPosition);
    }

    // A pin that slid home, or into a kept target far from where it was let go, along a diagonal
    // down to the board swept the ropes near its hole round itself on the way.
    [Theory]
    [InlineData("let go away from every hole", 1.5f, 1.5f, false)]
    [InlineData("let go over a hole out of reach, its kept target a hole back", 3.5f, 0f, true)]
    public void A_pin_let_go_is_carried_at_its_lifted_height_and_set_straight_down(string what, float x, float z, bool viaTarget)
    {
        using var p = Board(new HoleData(2, 0), new HoleData(3.5f, 0));
        p.Host.FrameTime = 0.01f;
        var pin = p.Pin(0, PinEnd.B);
        var board = pin.Transform.Position.Y;
        p.Press(pin);
        if (viaTarget)
        {
            p.MoveTo(new Vector3(2, 0, 0));
            p.Host.Advance(0.4f);
            Assert.Same(p.Holes[1], pin.SetPointNext);
        }
        p.MoveTo(new Vector3(x, 0, z));
        p.Host.Advance(0.4f);
        var to = viaTarget ? p.HolePos(1) : pin.StartPosition;
        Assert.True(Vector2.Distance(new(pin.Transform.Position.X, pin.Transform.Position.Z), new(to.X, to.Z)) > 1f, what);
        p.Release();
        float lowest = float.MaxValue;
        for (int f = 0; f < 40; f++)
        {
            p.Host.Step();
            var at = pin.Transform.Position;
            if (Vector2.Distance(new(at.X, at.Z), new(to.X, to.Z)) > 0.05f) lowest = MathF.Min(lowest, at.Y);
        }
        Assert.True(lowest > board + PuzzleRules.Default.LiftHeight - 0.05f, $"{what}: down to {lowest - board:0.00} above the board before it was over its hole");
        Assert.True(Vector3.Distance(to, pin.Transform.Position) < 1e-3f, what);
    }

    [Fact]
    public void A_drop_that_leaves_the_rope_too_long_slides_back_before_the_check_loop_starts()
    {
        using var p = Board(new HoleData(2, 0));
        p.Host.FrameTime = 0.01f;
        var pin = p.Pin(0, PinEnd.B);
        var home = pin.Transform.Position;
        p.Press(pin);
        p.MoveTo(new Vector3(2, 0, 0));
        p.Host.Advance(0.4f);
        Assert.Same(p.Holes[1], pin.SetPointNext);
        p.SetLength(0, 4.05f);
        p.Release();
        float t0 = Time.RealtimeSinceStartup;
        float nearest = float.MaxValue;
        while (Time.RealtimeSinceStartup - t0 < 0.2f)
        {
            p.Host.Step();
            nearest = MathF.Min(nearest, Vector3.Distance(p.HolePos(1), pin.Transform.Position));
        }
        Assert.True(nearest < 0.05f);                                                 // in, then...
        while (Time.RealtimeSinceStartup - t0 < 0.55f) p.Host.Step();
        Assert.Equal(0, p.Ropes.PassCount);                                           // ...not checked yet
        Assert.True(Vector3.Distance(home, pin.Transform.Position) > 0.01f);
        while (Time.RealtimeSinceStartup - t0 < 0.7f) p.Host.Step();
        Assert.True(Vector3.Distance(home, pin.Transform.Position) < 1e-3f);
        Assert.Equal(1, p.Ropes.PassCount);
        Assert.Equal(home, pin.StartPosition);
    }

    [Fact]
    public void A_pin_picked_up_again_while_it_slides_back_keeps_its_rope_over_the_others()
    {
        using var p = Board(new HoleData(2, 0));
        p.Host.FrameTime = 0.01f;
        var pin = p.Pin(0, PinEnd.B);
        var actor = pin.Rope!.GetComponent<Knotloom.Engine.Ropes.RopeActor>()!;
        p.Press(pin);
        p.MoveTo(new Vector3(2, 0, 0));
        p.Host.Advance(0.4f);
        p.SetLength(0, 4.05f);
        p.Release();
        p.Host.Advance(0.3f);                                   // refused, on its way back
        // The short length returns before the second press, so neither the new hold nor its drop
        // is affected by the limits.
        p.SetLength(0, 2f);
        p.Press(pin);
        Assert.True(pin.IsDrag);
        // If the end of the old slide put the rope down regardless of the new hold, PassThrough
        // would already be false here.
        p.Host.Advance(0.6f);                                   // the slide back has ended meanwhile
        Assert.True(pin.IsDrag);
        Assert.True(actor.PassThrough);                         // still carried over the other ropes
        p.Release();
        p.Host.Advance(0.5f);
        Assert.False(actor.PassThrough);                        // and back on the board once dropped
    }

    [Fact]
    public void Stretching_past_4_3_and_growing_ends_the_drag_and_sends_the_pin_home()
    {
        using var p = Board();
        var pin = p.Pin(0, PinEnd.B);
        var home = pin.Transform.Position;
        p.Press(pin);
        p.MoveTo(new Vector3(2.5f, 0, 1.5f));
        p.Host.Advance(0.3f);
        p.SetLength(0, 4.4f);
        p.Host.Step(2);
        // The first reading above 4.3 becomes the baseline and does not end the drag by itself.
        Assert.Equal(4.4f, pin.OldLength);
        p.SetLength(0, 4.45f);                 // growing, but not by more than 0.1
        p.Host.Step(2);
        Assert.True(pin.IsDrag);
        // The rise is 0.15 from the last reading and 0.2 from the baseline, over the 0.1 allowance
        // either way.
        p.SetLength(0, 4.6f);
        p.Host.Step();
        p.Host.Advance(0.35f);
        Assert.False(pin.IsDrag);
        Assert.True(Vector3.Distance(home, pin.Transform.Position) < 1e-3f);
        p.MoveTo(new Vector3(-1, 0, 1));       // still held: it no longer follows
        Assert.True(Vector3.Distance(home, pin.Transform.Position) < 1e-3f);
        // Length is no longer a reason to refuse, so the late release shows that an ended drag
        // cannot still drop the pin elsewhere.
        p.SetLength(0, 2f);
        p.Release();
        p.Host.Advance(0.5f);
        Assert.Equal(home, pin.StartPosition);
        Assert.True(p.Ropes.PassCount >= 1);
    }

    [Fact]
    public void Every_accepted_press_counts_under_the_level_key()
    {
        using var p = new PuzzleRig(PuzzleRig.Make(PuzzleRig.Grid(4, 3), [PuzzleRig.Rope(0, 2)], statics: [new PinRef(0, PinEnd.A)]));
        UtilGame.SetInt(UtilGame.LevelKey, 7);
        // The count starts at 3, so two accepted presses must give 5 both in storage and on the
        // pin.
        UtilGame.SetKeyLevelToCountMove(7, 3);
        var moving = p.Pin(0, PinEnd.B);
        p.SetRopeHits(0, 1);
        p.Press(moving); p.Release(); p.Host.Advance(0.3f);
        p.Press(moving); p.Release(); p.Host.Advance(0.3f);
        p.Press(p.Pin(0, PinEnd.A)); p.Release();     // static: not counted
        Assert.Equal(5, UtilGame.GetInt("LEVEL7", 0));
        Assert.Equal(5, moving.IndexMoveInOneLevel);
        Assert.Equal(0, UtilGame.GetInt("LEVEL1", 0));
    }
}
