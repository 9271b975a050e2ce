using Knotloom.Engine;
using Knotloom.Game.Foundation;
using Knotloom.Puzzle;

namespace Knotloom.Game.Tests.Ropes;

public class CheckLoopTests
{
    // Two ropes that touch each other: checks run, nothing clears.
    static PuzzleRig TwoTouchingRopes(PinRef[]? statics = null)
    {
        var p = new PuzzleRig(PuzzleRig.Make(PuzzleRig.Grid(4, 3), [PuzzleRig.Rope(0, 2), PuzzleRig.Rope(8, 10, 1)], statics: statics));
        p.SetRopeHits(0, 1);
        p.SetRopeHits(1, 1);
        return p;
    }

    [Fact]
    public void A_drop_followed_by_nothing_makes_26_passes_over_five_seconds_then_idles()
    {
        using var p = TwoTouchingRopes();
        p.Pin(0, PinEnd.B).RequestClearCheck();
        p.Host.Advance(0.1f);
        Assert.Equal(1, p.Ropes.PassCount);          // the first pass comes at once
        p.Host.Advance(4.0f);
        Assert.InRange(p.Ropes.PassCount, 20, 22);   // one every 0.2 s
        p.Host.Advance(1.6f);
        Assert.Equal(26, p.Ropes.PassCount);
        Assert.False(p.Ropes.IsLooping);
        p.Host.Advance(3f);
        Assert.Equal(26, p.Ropes.PassCount);
    }

    [Fact]
    public void The_check_loop_ends_with_its_rope_manager()
    {
        using var p = TwoTouchingRopes();
        p.Pin(0, PinEnd.B).RequestClearCheck();
        p.Host.Advance(1f);
        Assert.True(p.Ropes.IsLooping);
        Knotloom.Engine.SceneObject.Destroy(p.Ropes.SceneObject);   // the scene is left mid-loop
        p.Host.Step();                                               // gone at the end of this frame
        int passes = p.Ropes.PassCount;
        p.Host.Advance(2f);
        Assert.Equal(passes, p.Ropes.PassCount);
        Assert.False(p.Ropes.IsLooping);
    }

    [Theory]
    [InlineData("next level")]
    [InlineData("restart")]
    public void A_loop_still_running_when_its_level_goes_makes_no_pass_on_the_new_one(string how)
    {
        // The next level's ropes lie free: any pass that reached them would clear them.
        using var p = new PuzzleRig(PuzzleRig.Make(PuzzleRig.Grid(4, 3), [PuzzleRig.Rope(0, 2), PuzzleRig.Rope(8, 10, 1)]), listSize: 2);
        p.SetRopeHits(0, 1);
        p.SetRopeHits(1, 1);
        p.Pin(0, PinEnd.B).RequestClearCheck();
        p.Host.Advance(0.5f);
        Assert.True(p.Ropes.IsLooping);
        var first = p.Level;

        if (how == "restart") p.Manager.RestartLevelNew();
        else p.Manager.LoadLevelRef(1);
        Assert.False(p.Ropes.IsLooping);                         // stopped as the level goes
        int passes = p.Ropes.PassCount;
        Assert.True(p.Host.RunUntil(() => p.Manager.PlacedLevel.IsAlive() && p.Level != first, 1f));

        p.Host.Advance(5f);                                      // no pin of the new level has moved
        Assert.Equal(passes, p.Ropes.PassCount);
        Assert.Equal(2, p.Detectors.Count);
        Assert.All(p.Detectors, d => Assert.False(d.IsCleared));
        Assert.False(PlayState.IsWin);

        // Its own first drop starts its checks, and its free ropes clear.
        p.Pin(0, PinEnd.B).RequestClearCheck();
        Assert.True(p.Host.RunUntil(() => PlayState.IsWin, 3f));
    }

    [Fact]
    public void A_second_drop_drops_the_pending_pass_and_restarts_the_five_seconds()
    {
        using var p = TwoTouchingRopes();
        p.Pin(0, PinEnd.B).RequestClearCheck();
        p.Host.Advance(2f);
        int before = p.Ropes.PassCount;
        p.Pin(1, PinEnd.A).RequestClearCheck();
        p.Host.Advance(8f);
        Assert.Equal(before + 26, p.Ropes.PassCount);
        Assert.Same(p.Pin(1, PinEnd.A), p.Ropes.CurrentRopeController);
    }

    [Theory]
    [InlineData("moving pin")]
    [InlineData("static pin")]
    [InlineData("clearing pin")]
    public void A_press_on_any_pin_stops_the_loop_at_once(string which)
    {
        using var p = TwoTouchingRopes(statics: [new PinRef(1, PinEnd.B)]);
        var pin = which switch
        {
            "static pin" => p.Pin(1, PinEnd.B),
            "clearing pin" => p.Pin(1, PinEnd.A),
            _ => p.Pin(0, PinEnd.A),
        };
        if (which == "clearing pin") pin.IsClearing = true;
        p.Pin(0, PinEnd.B).RequestClearCheck();
        p.Host.Advance(1f);
        Assert.True(p.Ropes.IsLooping);
        p.Press(pin);
        Assert.False(p.Ropes.IsLooping);
        int passes = p.Ropes.PassCount;
        p.Host.Advance(2f);
        Assert.Equal(passes, p.Ropes.PassCount);
        // Only a pin that can move is picked up.
        Assert.Equal(which == "moving pin", pin.IsDrag);
    }

    [Fact]
    public void A_recheck_left_pending_when_a_pin_is_picked_up_never_judges_the_board_the_move_made()
    {
        // Rope 1's pin stands on rope 0's line: a pass leaves the crossing to a recheck a second
        // later, on contacts alone (none here). The move carries that pin across, so the ropes
        // cross squarely and stay; the recheck judged the board before the move.
        var level = PuzzleRig.Make(PuzzleRig.Grid(4, 3), [PuzzleRig.Rope(4, 7), PuzzleRig.Rope(5, 1, 1)]);
        using var p = new PuzzleRig(level);
        var pin = p.Pin(1, PinEnd.A);
        pin.RequestClearCheck();
        p.Host.Step();
        Assert.Equal(1, p.Ropes.PassCount);

        p.Press(pin);
        p.MoveTo(p.HolePos(9), frames: 10);
        p.Host.Advance(0.1f);
        p.Release();
        p.Host.Advance(3f);
        Assert.Equal(p.HolePos(9), pin.StartPosition);
        Assert.Equal(2, p.Detectors.Count);
        Assert.All(p.Detectors, d => Assert.False(d.IsCleared));
    }

    [Fact]
    public void A_pass_that_finds_a_pin_dragged_ends_the_loop()
    {
        using var p = TwoTouchingRopes();
        p.Pin(0, PinEnd.B).RequestClearCheck();
        p.Host.Advance(0.5f);
        p.Pin(1, PinEnd.A).IsDrag = true;
        p.Host.Advance(0.5f);
        Assert.False(p.Ropes.IsLooping);
        Assert.Equal(0f, p.Ropes.CountDownCheckTime);
    }

    [Fact]
    public void Lists_hold_every_pin_in_rope_pairs_and_every_detector()
    {
        using var p = TwoTouchingRopes();
        Assert.Equal(4, p.Ropes.RopeList.Count);
        Assert.Equal(2, p.Ropes.ClearingDetectors.Count);
        for (int i = 0; i < 4; i += 2)
            Assert.Same(p.Ropes.RopeList[i + 1].Transform, p.Ropes.RopeList[i].OtherNode);
        p.Ropes.InitData();
        Assert.Equal(4, p.Ropes.RopeList.Count);
    }
}
