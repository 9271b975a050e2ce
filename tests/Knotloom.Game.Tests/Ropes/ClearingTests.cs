using System.Numerics;
using Knotloom.Engine;
using Knotloom.Engine.Rendering;
using Knotloom.Engine.Ropes;
using Knotloom.Game.Board;
using Knotloom.Game.Foundation;
using Knotloom.Puzzle;

namespace Knotloom.Game.Tests.Ropes;

public class ClearingTests
{
    [Fact]
    public void A_clearing_rope_does_not_rewrite_the_store_every_frame()
    {
        using var p = new PuzzleRig(PuzzleRig.Make(PuzzleRig.Grid(4, 3), [PuzzleRig.Rope(0, 2)]));
        p.Host.FrameTime = 0.01f;
        var pinA = p.Detectors[0].RopeController!;
        pinA.RequestClearCheck();
        Assert.True(p.Host.RunUntil(() => pinA.IsClearing, 1f));
        Assert.True(PlayState.IsClearing);
        // The folder may not even exist yet: the clearing flags never reach the store.
        string Files() => Directory.Exists(p.Env.Folder)
            ? string.Join("|", Directory.GetFiles(p.Env.Folder, "*", SearchOption.AllDirectories).Order().Select(f => f + File.GetLastWriteTimeUtc(f).Ticks))
            : "";
        var before = Files();
        p.Host.Step(15);                                         // still clearing (under 0.25 s)
        Assert.True(p.Detectors[0].IsCleared);
        Assert.Equal(before, Files());
        Assert.True(PlayState.IsClearing);

        PlayState.IsClearing = false;            // another rope's pin going clears it ...
        p.Host.Step();
        Assert.True(PlayState.IsClearing); // ... and the clearing rope sets it again
    }

    [Fact]
    public void Clearing_timeline_and_the_win_flags_after_the_last_rope()
    {
        // Two ropes apart; rope 1 touches something until rope 0 has gone.
        using var p = new PuzzleRig(PuzzleRig.Make(PuzzleRig.Grid(4, 3), [PuzzleRig.Rope(0, 2), PuzzleRig.Rope(8, 10, 1)]));
        p.Host.FrameTime = 0.01f;
        p.SetRopeHits(1, 1);
        var detector = p.Detectors[0];
        var pinA = detector.RopeController!;
        var pinB = pinA.OtherNode!.SceneObject.GetComponent<RopeController>()!;
        var rope = pinA.Rope!;
        var group = rope.Transform.Parent!.SceneObject;
        int vibrations = Device.VibrationCount;

        pinA.RequestClearCheck();
        Assert.True(p.Host.RunUntil(() => pinA.IsClearing, 1f));
        float t0 = Time.RealtimeSinceStartup;
        float Since() => Time.RealtimeSinceStartup - t0;

        // 0 s: vibration, both pins locked, rope pulled together, pins no longer solid, hop begun.
        Assert.Equal(vibrations + 1, Device.VibrationCount);
        Assert.True(pinB.IsClearing);
        Assert.True(PlayState.IsClearing);
        Assert.Equal(0f, rope.GetComponent<RopeActor>()!.DistanceConstraints.StretchingScale);
        Assert.True(pinA.GetComponent<CapsuleCollider>()!.IsTrigger);
        Assert.True(pinB.GetComponent<CapsuleCollider>()!.IsTrigger);
        Assert.False(detector.IsEffectStarted);

        while (Since() < 0.2f) p.Host.Step();
        Assert.True(rope.GetComponent<TubeRenderer>()!.Enabled);
        Assert.True(pinA.Transform.Position.Y > 0.5f);          // in the air

        while (Since() < 0.3f) p.Host.Step();                  // 0.25 s: effect and hiding
        Assert.True(detector.IsEffectStarted);
        Assert.False(detector.IsCleared);
        Assert.False(rope.GetComponent<TubeRenderer>()!.Enabled);

        while (Since() < 0.45f) p.Host.Step();                 // 0.4 s: the hop has landed
        var landing = pinB.Transform.Position + new Vector3(0, 0.35f, 0);
        Assert.True(Vector3.Distance(landing, pinA.Transform.Position) < 1e-3f);
        Assert.False(group.IsDestroyed);
        Assert.False(PlayState.IsWin);

        while (Since() < 0.55f) p.Host.Step();                 // 0.5 s: gone, with both pins
        Assert.True(group.IsDestroyed);
        Assert.True(pinB.IsDestroyed);
        Assert.False(PlayState.IsWin);  // a rope is left
        Assert.Single(p.Manager.Solver!.Actors);

        // The last rope clears on its own, without a crossing test, and wins the level.
        p.SetRopeHits(0, 0);                                   // rope 1 is the only one left
        p.Detectors[0].RopeController!.RequestClearCheck();
        p.Host.Advance(1f);
        Assert.Empty(p.Detectors);
        Assert.True(PlayState.IsWin);
        Assert.True(PlayState.ClicksHeld);
    }

    [Theory]
    [InlineData(1, 0, false)]   // touching another rope
    [InlineData(0, 1, false)]   // touching a counted collider
    [InlineData(0, 0, true)]
    public void Only_a_rope_touching_nothing_is_cleared(int ropeHits, int colliderHits, bool cleared)
    {
        using var p = new PuzzleRig(PuzzleRig.Make(PuzzleRig.Grid(4, 3), [PuzzleRig.Rope(0, 2)]));
        p.SetRopeHits(0, ropeHits);
        p.SetColliderHits(0, colliderHits);
        p.Pin(0, PinEnd.A).RequestClearCheck();
        p.Host.Advance(1.5f);
        Assert.Equal(cleared, p.Manager.PlacedLevel!.GetComponentsInChildren<ClearingDetector>().Count == 0);
    }
}
