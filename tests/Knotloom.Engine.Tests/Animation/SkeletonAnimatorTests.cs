/*
 * Exercises animation playback by stepping a headless engine and reading back the transforms that
 * the clips drive. Rig builds one scene with two clips. Each playback test starts clips by name on
 * numbered tracks, steps the host by whole 0.1 s frames, then compares poses, completion events
 * and the current entry. The last test needs no clips and checks how a transform resolves a
 * slash-separated path.
 */
using System.Numerics;
using Knotloom.Engine.Animation;

namespace Knotloom.Engine.Tests.Animation;

public class SkeletonAnimatorTests
{
    /// <summary>
    /// The caller owns the returned host and must dispose it. The open clip moves Lid from Y 0 to
    /// 10 over one second, while idle scales from 1 up to 2 at 0.5 s and back to 1.
    /// </summary>
    static (HeadlessHost Host, SkeletonAnimator Anim, SceneObject Lid) Rig()
    {
        var host = new HeadlessHost(frameTime: 0.1f);
        var box = new SceneObject("box");
        var lid = new SceneObject("Lid", box.Transform);
        var anim = box.AddComponent<SkeletonAnimator>();
        var open = new AnimationClip("open");
        open.Curve("Lid", AnimatedProperty.Position).Key(0f, Vector3.Zero).Key(1f, new Vector3(0, 10, 0));
        anim.AddClip(open);
        var idle = new AnimationClip("idle");
        idle.Curve("", AnimatedProperty.Scale).Key(0f, 1f).Key(0.5f, 2f).Key(1f, 1f);
        anim.AddClip(idle);
        return (host, anim, lid);
    }

    [Fact]
    public void A_single_play_ends_on_its_last_pose_and_completes_once()
    {
        var (host, anim, lid) = Rig();
        using var _ = host;
        var completed = new List<string>();
        anim.AnimationState.Complete += e => completed.Add(e.Name);
        anim.SetAnimation(0, "open", false);
        host.Step(5);
        // Five frames of 0.1 s reach 0.5 s, halfway between the keys at 0 and 10.
        Assert.Equal(5f, lid.Transform.LocalPosition.Y, 3);
        // These frames run to 1.5 s, past the one-second clip, so the pose must hold at the last
        // key without a second Complete.
        host.Step(10);
        Assert.Equal(10f, lid.Transform.LocalPosition.Y, 3);
        Assert.Equal(new[] { "open" }, completed);
        Assert.Equal("open", anim.AnimationState.CurrentName);
    }

    [Fact]
    public void A_looping_play_wraps_and_completes_every_loop_and_an_unknown_name_changes_nothing()
    {
        var (host, anim, _) = Rig();
        using var __ = host;
        int loops = 0;
        anim.AnimationState.Complete += _ => loops++;
        anim.SetAnimation(0, "idle", true);
        host.Step(25); // 2.5 s
        // 2.5 s over a one-second clip wraps twice and stops 0.5 s into the third pass, where the
        // scale peaks at 2.
        Assert.Equal(2, loops);
        Assert.Equal(2f, anim.Transform.LocalScale.X, 3);
        Assert.Null(anim.SetAnimation(0, "missing", true));
        Assert.Equal("idle", anim.AnimationState.CurrentName);
    }

    [Fact]
    public void A_track_replaced_by_a_listener_during_a_step_no_longer_poses_the_parts_that_frame()
    {
        var (host, anim, lid) = Rig();
        using var _ = host;
        var low = new AnimationClip("low");
        low.Curve("Lid", AnimatedProperty.Position).Key(0f, new Vector3(1, 0, 0)).Key(5f, new Vector3(1, 0, 0));
        var high = new AnimationClip("high");
        high.Curve("Lid", AnimatedProperty.Position).Key(0f, new Vector3(2, 0, 0)).Key(5f, new Vector3(2, 0, 0));
        var blink = new AnimationClip("blink");
        // With 0.1 s frames, 0.15 s is still running after the first frame and has passed after
        // the second.
        blink.Curve("", AnimatedProperty.Scale).Key(0f, 1f).Key(0.15f, 1f);
        anim.AddClip(low).AddClip(high).AddClip(blink);
        var ended = new List<string>();
        anim.AnimationState.Complete += e =>
        {
            ended.Add(e.Name);
            // Runs inside the step, while track 1 still holds low. X tells the two clips apart:
            // low poses Lid at 1, high at 2.
            if (e.Name == "blink") anim.SetAnimation(1, "high", false);
        };
        anim.SetAnimation(1, "low", false);
        anim.SetAnimation(0, "blink", false);
        host.Step(2);                                   // blink ends in the second frame
        Assert.Equal(new[] { "blink" }, ended);
        Assert.Equal(2f, lid.Transform.LocalPosition.X, 3);
        Assert.Equal("high", anim.AnimationState.GetCurrent(1)!.Name);
        anim.AnimationState.ClearTrack(1);
        Assert.Null(anim.AnimationState.GetCurrent(1));
        // Clearing track 1 leaves track 0 alone, and its finished, non-looping entry still counts
        // as current.
        Assert.Equal("blink", anim.AnimationState.CurrentName);
    }

    /// <summary>
    /// Paths start below the searched transform, so root is not part of them. An empty segment,
    /// doubled or trailing, makes the lookup return null instead of being skipped.
    /// </summary>
    [Theory]
    [InlineData("Box/Lid", "Lid")]
    [InlineData("Box", "Box")]
    [InlineData("Box/Nope", null)]
    [InlineData("Box//Lid", null)]
    [InlineData("Box/Lid/", null)]
    public void Find_follows_a_path_of_names(string path, string? found)
    {
        using var host = new HeadlessHost();
        var root = new SceneObject("root");
        var box = new SceneObject("Box", root.Transform);
        new SceneObject("Lid", box.Transform);
        Assert.Equal(found, root.Transform.Find(path)?.SceneObject.Name);
    }
}
