/*
 * Builds named keyframe clips in code and adds them to the animator passed in, where the screens
 * start them by name. An entrance clip hands over to a resting clip: PanelGiftController plays
 * "open", waits 1.4 s and loops "open-idle", while UIGameCompleteController plays "start", waits 1
 * s and loops "idle". Nothing here blends the two, so the last keys of the first clip must match
 * the first keys of the second, or the parts jump. Clip names, part names and key times therefore
 * have to change together with their users.
 */
using System.Numerics;
using Knotloom.Engine.Animation;
using Knotloom.Engine.Tweening;

namespace Knotloom.Game.Screens;

/// <summary>The keyframed animations of the win screens' animated parts: the gift box (closed and
/// bobbing on the HUD, bursting open on the gift panel), the level-complete banner and the light
/// behind a revealed skin. Each works on the child objects the builder names.</summary>
public static class ScreenAnimations
{
    /// <summary>Gift box parts: "Base", "Lid", "Ribbon".</summary>
    public static void AddGiftBox(SkeletonAnimator animator)
    {
        // The lid is pinned at height 42 for the whole clip, the same height at which "idle" picks
        // it up.
        var start = new AnimationClip("start");
        start.Curve("", AnimatedProperty.Scale).Key(0f, 0f).Key(0.35f, 1.15f, Ease.OutBack).Key(0.5f, 1f, Ease.InOutSine);
        start.Curve("Lid", AnimatedProperty.Position).Key(0f, new Vector3(0, 42, 0)).Key(0.5f, new Vector3(0, 42, 0));
        animator.AddClip(start);

        // First and last keys are equal, so a repeat shows no seam. The sway ends at 1 s and the
        // lid's hop at 0.6 s, leaving a still pause until 1.6 s.
        var idle = new AnimationClip("idle");
        idle.Curve("", AnimatedProperty.Rotation)
            .Key(0f, Vector3.Zero).Key(0.25f, new Vector3(0, 0, 8), Ease.InOutSine).Key(0.5f, new Vector3(0, 0, -8), Ease.InOutSine)
            .Key(0.75f, new Vector3(0, 0, 5), Ease.InOutSine).Key(1f, Vector3.Zero, Ease.InOutSine).Key(1.6f, Vector3.Zero);
        idle.Curve("Lid", AnimatedProperty.Position)
            .Key(0f, new Vector3(0, 42, 0)).Key(0.3f, new Vector3(0, 54, 0), Ease.OutQuad).Key(0.6f, new Vector3(0, 42, 0), Ease.InQuad).Key(1.6f, new Vector3(0, 42, 0));
        animator.AddClip(idle);

        var open = new AnimationClip("open");
        open.Curve("", AnimatedProperty.Scale)
            .Key(0f, 0.2f).Key(0.35f, 1.1f, Ease.OutBack).Key(0.6f, new Vector3(1.15f, 0.85f, 1f), Ease.InOutSine)
            .Key(0.85f, new Vector3(0.92f, 1.1f, 1f), Ease.InOutSine).Key(1.05f, 1f, Ease.OutBack);
        open.Curve("", AnimatedProperty.Rotation)
            .Key(0f, Vector3.Zero).Key(0.45f, new Vector3(0, 0, -6), Ease.InOutSine).Key(0.7f, new Vector3(0, 0, 6), Ease.InOutSine).Key(0.9f, Vector3.Zero, Ease.InOutSine);
        // The repeated key at 0.85 holds the lid shut while the box squashes and stretches;
        // without it the lid would start drifting at 0. It lands at 1.4 s, just when AnimateGift
        // switches clips and the prize begins to grow.
        open.Curve("Lid", AnimatedProperty.Position)
            .Key(0f, new Vector3(0, 42, 0)).Key(0.85f, new Vector3(0, 42, 0)).Key(1.2f, new Vector3(-150, 260, 0), Ease.OutQuad).Key(1.4f, new Vector3(-190, 230, 0), Ease.InQuad);
        open.Curve("Lid", AnimatedProperty.Rotation)
            .Key(0f, Vector3.Zero).Key(0.85f, Vector3.Zero).Key(1.4f, new Vector3(0, 0, 38), Ease.OutQuad);
        // The ribbon shrinks away between 0.85 and 1.05 s, as the lid lifts off.
        open.Curve("Ribbon", AnimatedProperty.Scale).Key(0f, 1f).Key(0.85f, 1f).Key(1.05f, 0f, Ease.InBack);
        animator.AddClip(open);

        // Takes over the final pose of "open": lid at (-190, 230) tilted 38 degrees, ribbon at
        // scale 0. Changing that landing pose means changing these keys too.
        var openIdle = new AnimationClip("open-idle");
        openIdle.Curve("", AnimatedProperty.Scale)
            .Key(0f, 1f).Key(0.6f, new Vector3(1.04f, 0.97f, 1f), Ease.InOutSine).Key(1.2f, 1f, Ease.InOutSine);
        openIdle.Curve("Lid", AnimatedProperty.Position)
            .Key(0f, new Vector3(-190, 230, 0)).Key(0.6f, new Vector3(-190, 245, 0), Ease.InOutSine).Key(1.2f, new Vector3(-190, 230, 0), Ease.InOutSine);
        openIdle.Curve("Lid", AnimatedProperty.Rotation).Key(0f, new Vector3(0, 0, 38)).Key(1.2f, new Vector3(0, 0, 38));
        openIdle.Curve("Ribbon", AnimatedProperty.Scale).Key(0f, 0f).Key(1.2f, 0f);
        animator.AddClip(openIdle);
    }

    /// <summary>Banner parts: "Ribbon", "Title", "StarLeft", "StarMiddle", "StarRight".</summary>
    public static void AddBanner(SkeletonAnimator animator)
    {
        var start = new AnimationClip("start");
        start.Curve("Ribbon", AnimatedProperty.Scale).Key(0f, new Vector3(0.2f, 0f, 1f)).Key(0.35f, new Vector3(1.08f, 1.1f, 1f), Ease.OutBack).Key(0.5f, 1f, Ease.InOutSine);
        start.Curve("Title", AnimatedProperty.Scale).Key(0f, 0f).Key(0.2f, 0f).Key(0.5f, 1.15f, Ease.OutBack).Key(0.65f, 1f, Ease.InOutSine);
        // The stars start 0.15 s apart, left to right. Their rest positions and tilts are repeated
        // in the Bob calls below and must stay equal to them.
        Star(start, "StarLeft", 0.35f, new Vector3(-250, 120, 0), -18f);
        Star(start, "StarMiddle", 0.5f, new Vector3(0, 170, 0), 0f);
        Star(start, "StarRight", 0.65f, new Vector3(250, 120, 0), 18f);
        // The right star settles at 0.65 + 0.35 = 1 s, which is also how long AnimateComplete
        // waits before it starts "idle".
        start.Duration = 1f;
        animator.AddClip(start);

        var idle = new AnimationClip("idle");
        idle.Curve("Ribbon", AnimatedProperty.Scale).Key(0f, 1f).Key(0.9f, new Vector3(1.03f, 1.05f, 1f), Ease.InOutSine).Key(1.8f, 1f, Ease.InOutSine);
        idle.Curve("Title", AnimatedProperty.Scale).Key(0f, 1f).Key(1.8f, 1f);
        Bob(idle, "StarLeft", new Vector3(-250, 120, 0), -18f, 0f);
        Bob(idle, "StarMiddle", new Vector3(0, 170, 0), 0f, 0.3f);
        Bob(idle, "StarRight", new Vector3(250, 120, 0), 18f, 0.6f);
        animator.AddClip(idle);

        // The banner also opens and rests like the gift box, for screens that unveil it later.
        var open = new AnimationClip("open");
        open.Curve("", AnimatedProperty.Scale).Key(0f, 0f).Key(0.4f, 1.1f, Ease.OutBack).Key(0.6f, 1f);
        animator.AddClip(open);
        var openIdle = new AnimationClip("open-idle");
        openIdle.Curve("", AnimatedProperty.Scale).Key(0f, 1f).Key(1f, 1.03f, Ease.InOutSine).Key(2f, 1f, Ease.InOutSine);
        animator.AddClip(openIdle);
    }

    /// <summary>
    /// Keeps a star at scale 0 until its start time, then pops it in while it rises 60 units and
    /// turns 120 degrees into its tilt. The left star, starting at 0.35 with tilt -18, turns from
    /// -138, peaks at scale 1.35 at 0.6 s and settles at 0.7 s.
    /// </summary>
    static void Star(AnimationClip clip, string path, float at, Vector3 rest, float tilt)
    {
        clip.Curve(path, AnimatedProperty.Scale).Key(0f, 0f).Key(at, 0f).Key(at + 0.25f, 1.35f, Ease.OutBack).Key(at + 0.35f, 1f, Ease.InOutSine);
        clip.Curve(path, AnimatedProperty.Rotation).Key(0f, new Vector3(0, 0, tilt - 120f)).Key(at, new Vector3(0, 0, tilt - 120f)).Key(at + 0.3f, new Vector3(0, 0, tilt), Ease.OutQuad);
        clip.Curve(path, AnimatedProperty.Position).Key(0f, rest - new Vector3(0, 60, 0)).Key(at, rest - new Vector3(0, 60, 0)).Key(at + 0.25f, rest, Ease.OutBack);
    }

    /// <summary>
    /// Lifts a star by 12 units and lowers it again within the 1.8 s cycle, starting after the
    /// given phase. The move takes 1.2 s, so a phase above 0.6 would put keys past the closing one;
    /// the right star's 0.6 just fits.
    /// </summary>
    static void Bob(AnimationClip clip, string path, Vector3 rest, float tilt, float phase)
    {
        var lift = new Vector3(0, 12, 0);
        clip.Curve(path, AnimatedProperty.Position)
            .Key(0f, rest).Key(phase, rest).Key(phase + 0.6f, rest + lift, Ease.InOutSine).Key(phase + 1.2f, rest, Ease.InOutSine).Key(1.8f, rest);
        clip.Curve(path, AnimatedProperty.Rotation).Key(0f, new Vector3(0, 0, tilt)).Key(1.8f, new Vector3(0, 0, tilt));
        clip.Curve(path, AnimatedProperty.Scale).Key(0f, 1f).Key(1.8f, 1f);
    }

    /// <summary>The light behind a revealed skin: turning rays that breathe.</summary>
    public static void AddLight(SkeletonAnimator animator)
    {
        // The rays turn 120 degrees every 2 s, so they complete a full 360 at 6 s and the loop
        // restarts without a visible jump.
        var idle = new AnimationClip("idle");
        idle.Curve("Rays", AnimatedProperty.Rotation)
            .Key(0f, Vector3.Zero).Key(2f, new Vector3(0, 0, -120)).Key(4f, new Vector3(0, 0, -240)).Key(6f, new Vector3(0, 0, -360));
        idle.Curve("Glow", AnimatedProperty.Scale).Key(0f, 1f).Key(1.5f, 1.12f, Ease.InOutSine).Key(3f, 1f, Ease.InOutSine).Key(6f, 1f);
        animator.AddClip(idle);
    }
}
