/*
 * Starts three endless tweens, for the hand, the outline and the guide line, while Update polls
 * four pins. The first drag seen sets a flag, kills the line tween and deactivates the object; the
 * disable and destroy hooks kill all three tweens, since endless loops never finish by themselves.
 */
using System.Numerics;
using Knotloom.Engine;
using Knotloom.Engine.Rendering;
using Knotloom.Engine.Tweening;

namespace Knotloom.Game.Board;

/// <summary>The first level's hint: a hand slides over the board, an outline pulses and a guide
/// line grows. It goes for good as soon as one of its pins is dragged.</summary>
public sealed class TutorialGame : Component
{
    public SceneObject? TutorialObj;
    public SceneObject? OutLine;
    public LineRenderer? Line;
    public RopeController? Pin1, Pin2, Pin3, Pin4;
    public Tweener? LineTween;
    public float InitialValue = -0.5f;
    public float TargetValue = 1.5f;
    public float Duration = 1.5f;

    Tweener? _handTween, _outlineTween;
    bool _gone;

    protected override void Start()
    {
        if (TutorialObj != null)
        {
            var t = TutorialObj.Transform;
            _handTween = Tween.Move(t, t.Position + new Vector3(2, 0, 0), 1.5f)
                .SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Restart);
        }
        if (OutLine != null)
        {
            var t = OutLine.Transform;
            _outlineTween = Tween.Scale(t, t.LocalScale * 1.2f, 0.5f)
                .SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
        }
        LineTween = Tween.Value(InitialValue, TargetValue, Duration, v =>
            {
                // The tween got its start by value, so overwriting the field does not shift the
                // loop; from then on InitialValue holds the line end's current x, by default
                // between -0.5 and 1.5.
                InitialValue = v;
                if (Line != null && Line.PositionCount > 1) Line.SetPosition(1, new Vector3(InitialValue, 1, -1.5f));
            })
            .SetEase(Ease.Linear).SetLoops(-1, LoopType.Restart);
    }

    protected override void Update()
    {
        if (_gone) return;
        if (!Dragged(Pin1) && !Dragged(Pin2) && !Dragged(Pin3) && !Dragged(Pin4)) return;
        _gone = true;
        LineTween?.Kill();
        SceneObject.SetActive(false);
    }

    /// <summary>
    /// An unassigned pin counts as not dragged, so fewer than four may be set.
    /// </summary>
    static bool Dragged(RopeController? pin) => pin != null && pin.IsDrag;

    protected override void OnDisable() => KillAll();

    protected override void OnDestroy() => KillAll();

    void KillAll()
    {
        LineTween?.Kill();
        _handTween?.Kill();
        _outlineTween?.Kill();
    }
}
