using System.Numerics;
using Knotloom.Engine;
using Knotloom.Engine.Tweening;

namespace Knotloom.Game.Board;

/// <summary>One hole of the board. It knows whether a pin stands in it (a short ray up from below
/// finds one on the pins' layers) and owns two markers: <see cref="Inside"/>, shown in the hole a
/// held pin came from, and <see cref="OutLine"/>, shown around the current drop target. A column
/// that has touched the hole keeps it occupied for good.</summary>
public sealed class ContactTest : Component
{
    public bool IsContact;
    public bool IsContactStatic;
    public bool IsCheckContact;
    /// <summary>Clamped by a closed lock: no pin may be dropped here.</summary>
    public bool IsLocked;
    public SceneObject? Inside;
    public SceneObject? OutLine;
    public int NodeLayer;
    Tweener? _pulseTween;
    public Vector3 OldScale;
    public RaycastHit HitInfo;
    public Ray Ray;

    const float ProbeDepth = 1f, ProbeLength = 1.1f;

    protected override void Start()
    {
        if (Inside == null) return;
        _pulseTween = Tween.Scale(Inside.Transform, Inside.Transform.LocalScale * 1.1f, 0.5f)
            .SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
    }

    protected override void FixedUpdate()
    {
        if (_pulseTween != null && Inside != null)
        {
            bool shown = Inside.ActiveInHierarchy;
            if (shown && !_pulseTween.IsPlaying) _pulseTween.Play();
            else if (!shown && _pulseTween.IsPlaying) _pulseTween.Pause();
        }
        if (IsContactStatic) return;
        Ray = new Ray(Transform.Position - new Vector3(0, ProbeDepth, 0), Vector3.UnitY);
        IsContact = Physics.Raycast(Ray, out HitInfo, ProbeLength, NodeLayer);
    }

    protected override void OnContactEnter(Collider other) => Touch(other);
    protected override void OnContactStay(Collider other) => Touch(other);

    void Touch(Collider other)
    {
        IsContact = true;
        if (other.SceneObject.CompareTag("Column")) IsContactStatic = true;
    }

    protected override void OnDestroy() => _pulseTween?.Kill();
}
