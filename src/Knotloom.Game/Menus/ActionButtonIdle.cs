using System.Numerics;
using Knotloom.Engine;

namespace Knotloom.Game.Menus;

/// <summary>A main button's gentle pulse while it is shown: from scale 1 up to 1.1 and back, 0.5 s
/// each way with in-out-sine easing, for as long as it is enabled. Any other animation of the
/// button's scale (its press, its grow-in) takes precedence: the pulse holds while the scale moves
/// under another hand and goes on from wherever that left it. A button shown at scale 0 (about to
/// grow in) starts pulsing once it has grown, and one its screen shrinks to 0 stays at 0.</summary>
public sealed class ActionButtonIdle : Component
{
    public const float PeakScale = 1.1f, HalfPeriod = 0.5f;

    /// <summary>Seconds into the up-and-down cycle of 2 × <see cref="HalfPeriod"/>.</summary>
    public float Phase;
    /// <summary>True while the pulse sets the scale; false while something else moves it.</summary>
    public bool IsPulsing { get; private set; }

    float _written, _lastSeen;

    protected override void OnEnable()
    {
        if (Transform.LocalScale == Vector3.Zero)
        {
            // Waiting for its screen to grow it in.
            IsPulsing = false;
            _lastSeen = 0;
            return;
        }
        Transform.LocalScale = Vector3.One;
        Phase = 0;
        _written = 1;
        IsPulsing = true;
    }

    // After the frame's animations, so a press or a grow-in is seen the frame it moves the scale.
    protected override void LateUpdate()
    {
        float s = Transform.LocalScale.X;
        if (IsPulsing && s != _written) IsPulsing = false;   // someone else has the scale now
        if (!IsPulsing)
        {
            bool settled = s == _lastSeen && s != 0;
            _lastSeen = s;
            if (!settled) return;
            Phase = PhaseAt(s, rising: Phase < HalfPeriod);
            IsPulsing = true;
        }
        Phase = (Phase + Time.DeltaTime) % (2 * HalfPeriod);
        _written = ScaleAt(Phase);
        Transform.LocalScale = new Vector3(_written);
    }

    protected override void OnDisable()
    {
        IsPulsing = false;
        if (Transform.LocalScale != Vector3.Zero) Transform.LocalScale = Vector3.One;
    }

    /// <summary>The pulse's scale at a point of its cycle.</summary>
    public static float ScaleAt(float phase)
    {
        float x = phase < HalfPeriod ? phase / HalfPeriod : 2 - phase / HalfPeriod;
        float eased = -(MathF.Cos(MathF.PI * x) - 1) / 2;
        return 1 + (PeakScale - 1) * eased;
    }

    /// <summary>The point of the cycle where the pulse has the given scale, on its way up or down;
    /// scales outside the pulse's range take its nearest end.</summary>
    static float PhaseAt(float scale, bool rising)
    {
        float y = Math.Clamp((scale - 1) / (PeakScale - 1), 0f, 1f);
        float x = MathF.Acos(1 - 2 * y) / MathF.PI;
        return rising ? x * HalfPeriod : (2 - x) * HalfPeriod % (2 * HalfPeriod);
    }
}
