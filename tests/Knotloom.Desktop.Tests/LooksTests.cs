using System.Numerics;
using Knotloom.Desktop.Render;

namespace Knotloom.Desktop.Tests;

/// <summary>The still layer is copied in instead of drawing what rests; it must be redrawn whenever
/// what it holds is no longer what is on the board.</summary>
public class LooksTests
{
    static SolidLook At(float x) => new(Matrix4x4.CreateTranslation(x, 0, 0), null, 0, default, true);

    /// <summary>Observes each thing at its look for one frame, as the renderer does; returns which are still.</summary>
    static bool[] Frame(Looks looks, ref int frame, params (object Thing, SolidLook Look)[] things)
    {
        looks.Begin(++frame);
        var still = things.Select(t => looks.Observe(t.Thing, t.Look)).ToArray();
        looks.End();
        return still;
    }

    [Fact]
    public void A_thing_joins_after_resting_and_a_move_or_a_disappearance_makes_the_layer_stale()
    {
        var looks = new Looks();
        object pin = new(), rope = new();
        int frame = 0;
        for (int i = 0; i < Looks.StillAfter; i++) Assert.False(Frame(looks, ref frame, (pin, At(0)), (rope, At(1)))[0]);
        Assert.Equal([true, true], Frame(looks, ref frame, (pin, At(0)), (rope, At(1))));
        Assert.True(looks.Dirty);
        looks.Commit();
        Frame(looks, ref frame, (pin, At(0)), (rope, At(1)));
        Assert.False(looks.Dirty);

        // The pin moves: it leaves at once.
        Assert.False(Frame(looks, ref frame, (pin, At(2)), (rope, At(1)))[0]);
        Assert.True(looks.Dirty);
        looks.Commit();

        // The rope is no longer drawn at all.
        Frame(looks, ref frame, (pin, At(2)));
        Assert.True(looks.Dirty);
    }

    [Fact]
    public void A_thing_that_moved_and_rested_again_before_the_layer_was_redrawn_still_makes_it_stale()
    {
        var looks = new Looks();
        object pin = new();
        int frame = 0;
        for (int i = 0; i <= Looks.StillAfter; i++) Frame(looks, ref frame, (pin, At(0)));
        looks.Commit();
        // While the layer is not in use (a shaking camera), the pin moves and comes to rest elsewhere.
        for (int i = 0; i < 200; i++) Frame(looks, ref frame, (pin, At(3)));
        Assert.True(Frame(looks, ref frame, (pin, At(3)))[0]);
        Assert.True(looks.Dirty, "the layer still shows the pin where it was");
    }

    [Fact]
    public void Something_that_keeps_stirring_waits_longer_each_time_before_it_rejoins()
    {
        var looks = new Looks();
        object rope = new();
        int frame = 0;
        int FramesToRest(float x)
        {
            int n = 0;
            while (!Frame(looks, ref frame, (rope, At(x)))[0]) n++;
            return n;
        }
        int first = FramesToRest(0), second = FramesToRest(1), third = FramesToRest(2);
        Assert.Equal(Looks.StillAfter, first);
        Assert.True(second > first && third > second, $"waits {first}, {second}, {third}");
    }
}
