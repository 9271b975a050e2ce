/*
 * Plays particle effects inside a headless host's frame loop and follows the number of live
 * particles from Play to the end. Both tests choose a preset, step once, call Play and then
 * advance time.
 */
using System.Numerics;
using Knotloom.Engine.Rendering;

namespace Knotloom.Engine.Tests.Rendering;

public class ParticleEffectTests
{
    [Fact]
    public void A_burst_lives_in_the_frame_loop_falls_and_dies()
    {
        using var host = new HeadlessHost();
        var o = new SceneObject("fx");
        o.Transform.Position = new Vector3(0, 1, 0);
        var fx = o.AddComponent<ParticleEffect>();
        fx.UseRopeClearPreset(Color.Red);
        fx.Seed(3);
        host.Step();
        fx.Play();
        Assert.Equal(fx.Count, fx.AliveCount);
        Assert.True(fx.IsAlive);
        host.Advance(0.3f);
        Assert.True(fx.AliveCount > 0);
        foreach (var p in fx.Particles) Assert.True(p.Velocity.Y < 6f);
        // Comes on top of the 0.3 seconds already gone, so even the longest-lived particle has run
        // out.
        host.Advance(fx.LifetimeMax + 0.1f);
        Assert.Equal(0, fx.AliveCount);
        Assert.False(fx.IsAlive);
    }

    [Fact]
    public void Fireworks_come_in_several_bursts()
    {
        using var host = new HeadlessHost();
        var fx = new SceneObject("fx").AddComponent<ParticleEffect>();
        fx.UseFireworksPreset();
        host.Step();
        fx.Play();
        int first = fx.AliveCount;
        // Half an interval past the second repeat, so no burst falls right on the moment of the
        // check.
        host.Advance(fx.BurstInterval * 2.5f);
        Assert.True(fx.AliveCount > first, "later shells add particles");
        // Clearing drops the live particles as well, so the effect is over at once, without
        // another step.
        fx.Stop(clear: true);
        Assert.False(fx.IsAlive);
    }
}
