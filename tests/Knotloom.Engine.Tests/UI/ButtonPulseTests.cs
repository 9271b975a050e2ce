/*
 * Plays the button pulse frame by frame at 0.01 s and checks its peak, its return to the resting
 * scale and the action run at its end. One transform serves all three parts, so each relies on the
 * scale the last one left.
 */
using System.Numerics;
using Knotloom.Engine.UI;

namespace Knotloom.Engine.Tests.UI;

public class ButtonPulseTests
{
    [Fact]
    public void Pulse_grows_and_returns_then_runs_the_action_and_kill_drops_it()
    {
        using var host = new HeadlessHost(frameTime: 0.01f);
        var t = new SceneObject("Button").Transform;
        int done = 0;
        ButtonPulse.Play(t, () => done++);
        host.Step(10);
        Assert.True(t.LocalScale.X > 1.15f, $"peak {t.LocalScale.X}");
        Assert.Equal(0, done);
        host.Step(12);
        Assert.Equal(1, done);
        Assert.True(Vector3.Distance(Vector3.One, t.LocalScale) < 1e-4f);

        // A second press mid-pulse peaks at 1.2 of the resting size, not of the grown one.
        ButtonPulse.Play(t);
        host.Step(5);
        // Replaces the pulse begun 5 frames earlier, while the scale is still changing.
        var h = ButtonPulse.Play(t, () => done++);
        float peak = 0;
        for (int i = 0; i < 25; i++) { host.Step(); peak = MathF.Max(peak, t.LocalScale.X); }
        Assert.True(peak < 1.3f, $"peak {peak}");
        Assert.Equal(2, done);

        h = ButtonPulse.Play(t, () => done++);
        host.Step(3);
        // Killed in mid-pulse, so the scale has to be put back at once; the 30 frames after it
        // would be enough for the action to run.
        h.Kill(restoreScale: true);
        host.Step(30);
        Assert.Equal(2, done);
        Assert.Equal(Vector3.One, t.LocalScale);
    }
}
