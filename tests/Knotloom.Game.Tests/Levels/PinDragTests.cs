using System.Numerics;
using Knotloom.Game.Core;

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

    [Fact]
    public void A_short_drag_still_takes_its_least_time()
    {
        var points = PinDrag.Path(Vector3.Zero, new Vector3(0.1f, 0, 0), () => 1f / 60f).ToList();
        Assert.Equal((int)MathF.Ceiling(PinDrag.MinSeconds * 60f - 1e-3f), points.Count);
    }
}
