using System.Numerics;

namespace Knotloom.Engine.Tweening;

/// <summary>Makes tweens and finds them again. Every tween starts at once, first advances in the
/// engine's next tween step and reads its start value when it first advances (after its delay),
/// so a tween queued behind another picks up where that one left the object.</summary>
public static class Tween
{
    /// <summary>The curve of a new tween unless it sets its own.</summary>
    public static Ease DefaultEase => Ease.OutQuad;

    /// <summary>Moves a transform's world position.</summary>
    public static Tweener Move(Transform t, Vector3 to, float duration)
    {
        ArgumentNullException.ThrowIfNull(t);
        return Add(new Tweener(duration, default, to, v => t.Position = v, () => t.Position, t));
    }

    /// <summary>Moves a transform's position relative to its parent.</summary>
    public static Tweener MoveLocal(Transform t, Vector3 to, float duration)
    {
        ArgumentNullException.ThrowIfNull(t);
        return Add(new Tweener(duration, default, to, v => t.LocalPosition = v, () => t.LocalPosition, t));
    }

    /// <summary>Moves a transform's world position to <paramref name="to"/> in <paramref name="numJumps"/>
    /// hops that rise <paramref name="jumpPower"/> above the straight path along +y. The hops keep an
    /// even pace; the travel follows the ease.</summary>
    public static Tweener Jump(Transform t, Vector3 to, float jumpPower, int numJumps, float duration)
    {
        ArgumentNullException.ThrowIfNull(t);
        return Add(new Tweener(duration, default, to, v => t.Position = v, () => t.Position, t,
            jumpPower: jumpPower, jumps: Math.Max(1, numJumps)));
    }

    /// <summary>Scales a transform (its local scale).</summary>
    public static Tweener Scale(Transform t, Vector3 to, float duration)
    {
        ArgumentNullException.ThrowIfNull(t);
        return Add(new Tweener(duration, default, to, v => t.LocalScale = v, () => t.LocalScale, t));
    }

    /// <summary>Scales a transform evenly on all three axes (its local scale).</summary>
    public static Tweener Scale(Transform t, float to, float duration) => Scale(t, new Vector3(to), duration);

    /// <summary>Turns a transform to world Euler angles in degrees, each axis the shorter way round.</summary>
    public static Tweener Rotate(Transform t, Vector3 eulerTo, float duration)
    {
        ArgumentNullException.ThrowIfNull(t);
        return Add(new Tweener(duration, default, eulerTo, v => t.EulerAngles = v, () => t.EulerAngles, t, shortestAngles: true));
    }

    /// <summary>Turns a transform to Euler angles in degrees relative to its parent, each axis the shorter way round.</summary>
    public static Tweener RotateLocal(Transform t, Vector3 eulerTo, float duration)
    {
        ArgumentNullException.ThrowIfNull(t);
        return Add(new Tweener(duration, default, eulerTo, v => t.LocalEulerAngles = v, () => t.LocalEulerAngles, t, shortestAngles: true));
    }

    /// <summary>Tweens a number from <paramref name="from"/> to <paramref name="to"/>, handing each value to <paramref name="setter"/>.</summary>
    public static Tweener Value(float from, float to, float duration, Action<float> setter)
    {
        ArgumentNullException.ThrowIfNull(setter);
        return Add(new Tweener(duration, new Vector3(from, 0f, 0f), new Vector3(to, 0f, 0f), v => setter(v.X)));
    }

    /// <summary>Tweens a vector from <paramref name="from"/> to <paramref name="to"/>, handing each value to <paramref name="setter"/>.</summary>
    public static Tweener Value(Vector3 from, Vector3 to, float duration, Action<Vector3> setter)
    {
        ArgumentNullException.ThrowIfNull(setter);
        return Add(new Tweener(duration, from, to, setter));
    }

    /// <summary>Tweens a number read through <paramref name="getter"/> when the tween starts (after its delay).</summary>
    public static Tweener To(Func<float> getter, Action<float> setter, float to, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        return Add(new Tweener(duration, default, new Vector3(to, 0f, 0f), v => setter(v.X), () => new Vector3(getter(), 0f, 0f)));
    }

    /// <summary>Calls <paramref name="callback"/> after <paramref name="seconds"/>; 0 calls it in the next tween step.
    /// The callback is the tween's OnComplete, so killing the handle cancels it.</summary>
    public static Tweener DelayedCall(float seconds, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        return Add(new Tweener(seconds, default, default, null)).OnComplete(callback);
    }

    /// <summary>Kills every running tween whose target or id equals <paramref name="targetOrId"/>
    /// (with <paramref name="complete"/>, each jumps to its end and completes); returns how many.</summary>
    public static int Kill(object targetOrId, bool complete = false) =>
        targetOrId == null ? 0 : TweenEngine.KillMatching(targetOrId, complete);

    /// <summary>Kills every running tween, calling their OnKill (and with <paramref name="complete"/>,
    /// their OnComplete first); returns how many.</summary>
    public static int KillAll(bool complete = false) => TweenEngine.KillMatching(null, complete);

    /// <summary>Whether any running or paused tween has this target or id.</summary>
    public static bool IsTweening(object targetOrId) => targetOrId != null && TweenEngine.AnyMatching(targetOrId);

    static Tweener Add(Tweener t)
    {
        TweenEngine.Add(t);
        return t;
    }
}
