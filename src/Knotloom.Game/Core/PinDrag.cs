using System.Numerics;

namespace Knotloom.Game.Core;

/// <summary>
/// How a scripted hand carries a pin: pressed a little above the pin, moved over the board at
/// <see cref="Speed"/> with a hand's ease in and out, held over the hole for
/// <see cref="HoldSeconds"/>, then let go. The desktop autoplay and the level checker's replay
/// both drag through this, frame by frame at whatever frame time they run, so a level the checker
/// passes is one the pointer wins too.
/// </summary>
public static class PinDrag
{
    /// <summary>Average travel speed over the board (units per second).</summary>
    public const float Speed = 4f;

    /// <summary>Even a short drag takes this long.</summary>
    public const float MinSeconds = 0.15f;

    /// <summary>How long the pin is kept over the hole before it is let go.</summary>
    public const float HoldSeconds = 0.25f;

    /// <summary>Frames between moving over the pin and pressing, and between the press and the first move.</summary>
    public const int HoverFrames = 1, PressFrames = 2;

    /// <summary>The press lands this far above the pin's centre, on its head, as a finger would.</summary>
    public static readonly Vector3 PressLift = new(0, 0.4f, 0);

    /// <summary>How long a drag from one board point to another lasts.</summary>
    public static float Seconds(Vector3 from, Vector3 to) =>
        MathF.Max(MinSeconds, Vector2.Distance(new Vector2(from.X, from.Z), new Vector2(to.X, to.Z)) / Speed);

    /// <summary>The world points the pointer passes over, one per frame of <paramref name="frameTime"/>
    /// seconds, ending exactly on <paramref name="to"/>. The frame time is asked each frame, so a
    /// real window's varying frames can feed it.</summary>
    public static IEnumerable<Vector3> Path(Vector3 from, Vector3 to, Func<float> frameTime)
    {
        float seconds = Seconds(from, to);
        for (float t = 0; t < seconds;)
        {
            t = MathF.Min(seconds, t + frameTime());
            yield return At(from, to, t / seconds);
        }
    }

    /// <summary>The point a fraction <paramref name="s"/> of the way along: a hand speeds up and slows down.</summary>
    public static Vector3 At(Vector3 from, Vector3 to, float s)
    {
        s = Math.Clamp(s, 0f, 1f);
        return Vector3.Lerp(from, to, s * s * (3 - 2 * s));
    }
}
