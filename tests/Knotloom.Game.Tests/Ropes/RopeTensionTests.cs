using Knotloom.Game.Board;

namespace Knotloom.Game.Tests.Ropes;

public class RopeTensionTests
{
    // One rope laid longer than the tension length from the start.
    static PuzzleRig LongRope() =>
        new(PuzzleRig.Make([new(-2.4f, 0), new(2.4f, 0)], [PuzzleRig.Rope(0, 1)]), pinContacts: false);

    [Fact]
    public void A_rope_left_over_long_shows_the_tension_colour_for_one_and_a_half_seconds()
    {
        using var p = LongRope();
        var tension = p.Level.GetComponentInChildren<RopeTension>()!;
        p.Host.Advance(0.3f);
        Assert.True(tension.Length > 3.75f, $"length {tension.Length}");
        Assert.Equal(tension.TensionColor, tension.CurrentColor);
        p.Host.Advance(1.0f);
        Assert.Equal(tension.TensionColor, tension.CurrentColor);
        p.Host.Advance(0.4f);
        Assert.True(tension.IsExcessiveLength);
        Assert.Equal(tension.NormalColor, tension.CurrentColor);
    }

    [Fact]
    public void A_new_stretch_after_a_drag_waits_its_full_time_again()
    {
        using var p = LongRope();
        var tension = p.Level.GetComponentInChildren<RopeTension>()!;
        p.Host.Advance(1.0f);                                    // over-long and waiting for its mark

        // A drag frame, then resting again: the waits of the earlier stretch must not mark this one.
        tension.IsCheckRopeLength = false;
        tension.IsCheckRopeLengthWithMove = true;
        p.Host.Step();
        tension.IsCheckRopeLength = true;
        tension.IsCheckRopeLengthWithMove = false;

        p.Host.Advance(1.0f);
        Assert.False(tension.IsExcessiveLength);
        Assert.Equal(tension.TensionColor, tension.CurrentColor);
        p.Host.Advance(0.6f);
        Assert.True(tension.IsExcessiveLength);
        Assert.Equal(tension.NormalColor, tension.CurrentColor);
    }
}
