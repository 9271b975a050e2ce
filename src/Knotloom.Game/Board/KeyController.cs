using System.Numerics;
using Knotloom.Engine;
using Knotloom.Engine.Rendering;
using Knotloom.Engine.Tweening;
using Knotloom.Game.Foundation;

namespace Knotloom.Game.Board;

/// <summary>A lock on the board: a clamp on one pin (or over one hole) with its key chained beside
/// it. The frame the key rope starts to clear, the lock opens for good: the chain drops, the key
/// jumps onto the clamp turning as it goes, sparks fly when it lands, and shortly after the whole
/// lock goes. Until then the clamped pin refuses every press and the clamped hole takes no pin.</summary>
public sealed class KeyController : Component
{
    public SceneObject? Key;
    public SceneObject? KeyChain;
    public SceneObject? Clamp;
    /// <summary>The detector of the rope whose clearing opens the lock.</summary>
    public ClearingDetector? KeyRope;
    public ParticleEffect? OpenClampEffect;
    public bool IsOpen;

    /// <summary>What the lock holds: a pin, or a hole.</summary>
    public RopeController? LockedPin;
    public ContactTest? LockedHole;

    public const float JumpHeight = 1f, JumpTime = 0.5f, TurnTime = 0.5f, GoneAfter = 0.8f;
    static readonly Vector3 s_overClamp = new(0, 1, 0);
    static readonly Vector3 s_keyTurned = new(90, 0, 0);

    Tweener? _jumpTween, _turnTween, _goneTween;

    protected override void Awake() => Hold(true);

    protected override void Update()
    {
        if (IsOpen) return;
        // The clamped pin's own rope going takes the clamp with it: the lock is not opened.
        if (LockedPin != null && (!LockedPin.IsAlive() || LockedPin.IsClearing))
        {
            IsOpen = true;
            SceneObject.SetActive(false);
            return;
        }
        // A key rope already gone (its detector with it) counts as cleared.
        IsOpen = KeyRope == null || !KeyRope.IsAlive() || KeyRope.IsCleared;
        if (!IsOpen) return;
        Open();
    }

    void Open()
    {
        Hold(false);
        KeyChain?.SetActive(false);
        SoundManager.Instance?.PlaySoundUnlock();
        if (Key != null && Clamp != null)
        {
            _jumpTween = Tween.Jump(Key.Transform, Clamp.Transform.Position + s_overClamp, JumpHeight, 1, JumpTime).OnComplete(() =>
            {
                OpenClampEffect?.Play();
                Log.Info("Lock: opened, sparks played");
            });
            _turnTween = Tween.RotateLocal(Key.Transform, s_keyTurned, TurnTime);
        }
        _goneTween = Tween.DelayedCall(GoneAfter, () => SceneObject.SetActive(false));
    }

    void Hold(bool on)
    {
        if (LockedPin != null) LockedPin.IsLocked = on;
        if (LockedHole != null) LockedHole.IsLocked = on;
    }

    protected override void OnDestroy()
    {
        _jumpTween?.Kill();
        _turnTween?.Kill();
        _goneTween?.Kill();
    }
}
