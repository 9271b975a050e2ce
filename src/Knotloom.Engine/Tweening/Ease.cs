namespace Knotloom.Engine.Tweening;

/// <summary>The shape of a tween's progress over one play. "In" curves start slow, "Out" curves
/// end slow, "InOut" do both; the Back curves pull past their ends (OutBack overshoots the target
/// and settles back, which is what the game's pops and lands use).</summary>
public enum Ease
{
    Linear,
    InSine, OutSine, InOutSine,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    OutBack, InBack, InOutBack,
}

/// <summary>Evaluates an <see cref="Ease"/> at a linear progress in [0, 1].</summary>
internal static class Easing
{
    /// <summary>How far the Back curves pull past their ends.</summary>
    const float Overshoot = 1.70158f;

    /// <summary>Eased progress; exactly 0 at the start and 1 at the end, so a finished tween lands on its target.</summary>
    public static float Evaluate(Ease ease, float t)
    {
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        const float s = Overshoot, s1 = s + 1f, s2 = s * 1.525f;
        switch (ease)
        {
            case Ease.InSine: return 1f - MathF.Cos(t * MathF.PI / 2f);
            case Ease.OutSine: return MathF.Sin(t * MathF.PI / 2f);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1f) / 2f;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return t * (2f - t);
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - Sq(-2f * t + 2f) / 2f;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: return 1f - Cube(1f - t);
            case Ease.InOutCubic: return t < 0.5f ? 4f * t * t * t : 1f - Cube(-2f * t + 2f) / 2f;
            case Ease.InBack: return s1 * t * t * t - s * t * t;
            case Ease.OutBack: return 1f + s1 * Cube(t - 1f) + s * Sq(t - 1f);
            case Ease.InOutBack:
                return t < 0.5f
                    ? Sq(2f * t) * ((s2 + 1f) * 2f * t - s2) / 2f
                    : (Sq(2f * t - 2f) * ((s2 + 1f) * (2f * t - 2f) + s2) + 2f) / 2f;
            default: return t;
        }
    }

    static float Sq(float x) => x * x;
    static float Cube(float x) => x * x * x;
}
