using System.Numerics;
using Knotloom.Hand;

namespace Knotloom.Game.Tests.Levels;

/// <summary>The one drag both the autoplay and the checker's replay move pins with.</summary>
public class PinDragTests
{
    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(1f / 20f)]
    [InlineData(0.1f)]
    public void The_drag_ends_on_the_hole_at_a_hands_pace_whatever_the_frame_time(float frameTime)
    {
        var from = new Vector3(-1.5f, 0, 0.5f);
        var to = new Vector3(1.5f, 0, -1.5f);
        var points = PinDrag.Path(from, to, () => frameTime).ToList();

        Assert.Equal(to, points[^1]);
        float seconds = Vector2.Distance(new Vector2(from.X, from.Z), new Vector2(to.X, to.Z)) / PinDrag.Speed;
        Assert.Equal((int)MathF.Ceiling(seconds / frameTime - 1e-4f), points.Count);
        // Eased: slow off the pin, fastest midway.
        var steps = points.Prepend(from).Zip(points, Vector3.Distance).ToList();
        Assert.True(steps[0] < steps[steps.Count / 2], "the first step is as fast as the middle one");
        Assert.True(steps.Max() <= PinDrag.Speed * 1.5f * frameTime + 1e-3f, "a step outruns the hand");
    }

    [Theory]
    [InlineData(0.85f, true)]     // the rope lies on the column's far side: straight on would wrap it round
    [InlineData(0.15f, false)]    // on the side the pin passes: it comes along
    public void A_carry_past_a_column_goes_round_it_on_the_side_the_rope_lies(float ropeAtColumnX, bool detour)
    {
        // The rope runs from its partner up past a column to the pin; the pin is carried down past
        // the column's left, to a hole whose straight line from the partner is clear of it.
        var partner = new Vector3(0.5f, 0, 0.5f);
        var from = new Vector3(0.5f, 0, 3.5f);
        var to = new Vector3(-0.5f, 0, -1.5f);
        var column = new Vector3(0.5f, 0, 2.5f);
        Vector3[] rope = [partner, new(ropeAtColumnX, 0, 2.5f), from];

        var route = PinDrag.Route(from, to, partner, rope, [column]);

        Assert.Equal(from, route[0]);
        Assert.Equal(to, route[^1]);
        if (!detour) { Assert.Equal(2, route.Count); return; }
        var round = Assert.Single(route.Skip(1).SkipLast(1));
        Assert.True(round.X > column.X + 0.5f, $"the hand passes the column at {round}");
        // Carried along the route, the pointer ends on the hole at a hand's pace.
        var points = PinDrag.Along(route, () => 1f / 60f).ToList();
        Assert.Equal(to, points[^1]);
        Assert.Contains(points, p => Vector3.Distance(p, round) < 0.1f);
        Assert.True(points.Prepend(from).Zip(points, Vector3.Distance).Max() <= PinDrag.Speed * 1.5f / 60f + 1e-3f);
    }

    [Fact]
    public void A_column_the_rope_lands_against_is_left_to_the_straight_carry()
    {
        // The new line from the partner brushes the column: the rope lies against it either way.
        var partner = new Vector3(1.5f, 0, 0);
        var from = new Vector3(-0.5f, 0, 2.5f);
        var to = new Vector3(2f, 0, -2.5f);
        Vector3[] rope = [partner, from];
        Assert.Equal([from, to], PinDrag.Route(from, to, partner, rope, [new Vector3(1.5f, 0, -1f)]));
        Assert.Equal([from, to], PinDrag.Route(from, to, partner, rope, []));
    }

    [Fact]
    public void A_short_drag_still_takes_its_least_time()
    {
        var points = PinDrag.Path(Vector3.Zero, new Vector3(0.1f, 0, 0), () => 1f / 60f).ToList();
        Assert.Equal((int)MathF.Ceiling(PinDrag.MinSeconds * 60f - 1e-3f), points.Count);
    }
}
