using System.Numerics;
using Knotloom.Engine;
using Knotloom.Engine.Tweening;

namespace Knotloom.Game;

/// <summary>One hole of the board. It knows whether a pin stands in it (a short ray up from below
/// finds one on the pins' layers) and owns two markers: <see cref="inSide"/>, shown in the hole a
/// held pin came from, and <see cref="outLine"/>, shown around the current drop target. A column
/// that has touched the hole keeps it occupied for good.</summary>
public sealed class ContactTest : Component
{
    public bool isContact;
    public bool isContactStatic;
    public bool isCheckContact;
    public SceneObject? inSide;
    public SceneObject? outLine;
    public int nodeLayer;
    Tweener? pulseTween;
    public Vector3 oldScale;
    public RaycastHit hitInfo;
    public Ray ray;

    const float ProbeDepth = 1f, ProbeLength = 1.1f;

    protected override void Start()
    {
        if (inSide == null) return;
        pulseTween = Tween.Scale(inSide.Transform, inSide.Transform.LocalScale * 1.1f, 0.5f)
            .SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
    }

    protected override void FixedUpdate()
    {
        if (pulseTween != null && inSide != null)
        {
            bool shown = inSide.ActiveInHierarchy;
            if (shown && !pulseTween.IsPlaying) pulseTween.Play();
            else if (!shown && pulseTween.IsPlaying) pulseTween.Pause();
        }
        if (isContactStatic) return;
        ray = new Ray(Transform.Position - new Vector3(0, ProbeDepth, 0), Vector3.UnitY);
        isContact = Physics.Raycast(ray, out hitInfo, ProbeLength, nodeLayer);
    }

    protected override void OnContactEnter(Collider other) => Touch(other);
    protected override void OnContactStay(Collider other) => Touch(other);

    void Touch(Collider other)
    {
        isContact = true;
        if (other.SceneObject.CompareTag("Column")) isContactStatic = true;
    }

    protected override void OnDestroy() => pulseTween?.Kill();
}
