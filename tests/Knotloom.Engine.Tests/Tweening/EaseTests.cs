/*
 * Samples the easing curves through a real tween instead of calling an ease function. ValueAt runs
 * a one-second tween from 0 to 10 with a single engine update and returns what its setter
 * received, so each expected number is ten times the eased fraction.
 */
using Knotloom.Engine.Tweening;

namespace Knotloom.Engine.Tests.Tweening;

public class EaseTests
{
    // A 0 -> 10 float tween over 1 s, stepped straight to t; returns the value written.
    static float ValueAt(Ease? ease, float t)
    {
        new World().MakeCurrent();
        // NaN stays if the setter is never called, and then matches no expected number.
        float v = float.NaN;
        var tw = Tween.Value(0f, 10f, 1f, x => v = x);
        // Null leaves the tween on the engine's default ease.
        if (ease is Ease e) tw.SetEase(e);
        TweenEngine.Update(t, t);
        return v;
    }

    /// <summary>
    /// InOutQuad at 0.25, for example, is 2 * 0.25 * 0.25 = 0.125 of the way, hence 1.25; OutCubic
    /// at 0.5 is 1 - 0.5 cubed = 0.875, hence 8.75.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.25f, 2.5f)]
    [InlineData(Ease.Linear, 0.5f, 5f)]
    [InlineData(Ease.InOutSine, 0.25f, 1.4644661f)]   // (1 - cos(pi/4)) / 2
    [InlineData(Ease.InOutSine, 0.5f, 5f)]
    [InlineData(Ease.InOutSine, 0.75f, 8.535534f)]
    [InlineData(Ease.InOutQuad, 0.25f, 1.25f)]
    [InlineData(Ease.InOutQuad, 0.5f, 5f)]
    [InlineData(Ease.InOutQuad, 0.75f, 8.75f)]
    [InlineData(Ease.OutBack, 0.25f, 8.174097f)]
    [InlineData(Ease.OutBack, 0.5f, 10.876975f)]      // past the target...
    [InlineData(Ease.OutBack, 0.75f, 10.641366f)]     // ...and settling back
    [InlineData(Ease.OutQuad, 0.25f, 4.375f)]
    [InlineData(Ease.InQuad, 0.5f, 2.5f)]
    [InlineData(Ease.OutCubic, 0.5f, 8.75f)]
    [InlineData(Ease.InBack, 0.5f, -0.8769750f)]      // pulls back below the start first
    public void Eased_value_at_sample_times(Ease ease, float t, float expected) =>
        Assert.Equal(expected, ValueAt(ease, t), 3);

    [Theory]
    [InlineData(0.25f, 4.375f)]
    [InlineData(0.5f, 7.5f)]
    [InlineData(0.75f, 9.375f)]
    public void Default_ease_is_out_quad(float t, float expected)
    {
        Assert.Equal(Ease.OutQuad, Tween.DefaultEase);
        Assert.Equal(expected, ValueAt(null, t), 3);
    }

    /// <summary>
    /// Read from the enum, so a newly added ease is tested without a change here.
    /// </summary>
    public static TheoryData<Ease> AllEases()
    {
        var data = new TheoryData<Ease>();
        foreach (var e in Enum.GetValues<Ease>()) data.Add(e);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_ease_starts_at_the_start_and_lands_exactly_on_the_target(Ease ease)
    {
        Assert.Equal(0f, ValueAt(ease, 0f));
        // Compared without a tolerance: the last value must be the target itself, not a rounded
        // neighbour.
        Assert.Equal(10f, ValueAt(ease, 1f));
        Assert.Equal(10f, ValueAt(ease, 5f));   // a long frame does not run past the end
        // Symmetric curves meet in the middle.
        if (ease.ToString().StartsWith("InOut") || ease == Ease.Linear) Assert.Equal(5f, ValueAt(ease, 0.5f), 4);
    }
}
