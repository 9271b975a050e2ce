using System.Numerics;
using Knotloom.Engine;

namespace Knotloom.Desktop;

/// <summary>Vibration on a desktop: a short shake of the board camera. The game asks for a vibration
/// only when its switch is on, so every request shakes.</summary>
sealed class CameraShake : IDisposable
{
    const float Duration = 0.25f;
    const float Amplitude = 0.06f;

    float _left;
    Camera? _shaken;
    readonly Random _random = new(5);
    readonly Action _onVibrate;

    public CameraShake()
    {
        _onVibrate = () => _left = Duration;
        Device.Vibrated += _onVibrate;
    }

    /// <summary>Sets the main camera's shake offset for this frame; it decays to rest over a quarter second.</summary>
    public void Update(float dt)
    {
        var cam = Camera.Main;
        if (_shaken != null && _shaken != cam) _shaken.ShakeOffset = Vector3.Zero;
        _shaken = cam;
        if (cam == null) return;
        if (_left <= 0) { cam.ShakeOffset = Vector3.Zero; return; }
        _left = MathF.Max(0, _left - dt);
        float k = _left / Duration;
        float a = Amplitude * k * k;
        var t = cam.Transform;
        cam.ShakeOffset = (t.Right * Signed() + t.Up * Signed()) * a;
    }

    float Signed() => (float)_random.NextDouble() * 2 - 1;

    public void Dispose() => Device.Vibrated -= _onVibrate;
}
