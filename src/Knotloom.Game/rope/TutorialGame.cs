/*
 * Starts three endless tweens for the hint and polls four pins each frame until one is dragged.
 * That drag latches _gone and deactivates the object. Disabling or destroying the component kills
 * the tweens, which would not end by themselves.
 */
using System.Numerics;
using Knotloom.Engine;
using Knotloom.Engine.Rendering;
using Knotloom.Engine.Tweening;

namespace Knotloom.Game;

/// <summary>The first level's hint: a hand slides over the board, an outline pulses and a guide
/// line grows. It goes for good as soon as one of its pins is dragged.</summary>
public sealed class TutorialGame : Component
{
    public SceneObject? tutorialObj;
    public SceneObject? outLine;
    public LineRenderer? line;
    public RopeControll? pin1, pin2, pin3, pin4;
    public Tweener? lineTween;
    public float initialValue = -0.5f;
    public float targetValue = 1.5f;
    public float duration = 1.5f;

    Tweener? _handTween, _outlineTween;
    bool _gone;

    protected override void Start()
    {
        if (tutorialObj != null)
        {
            var t = tutorialObj.Transform;
            // Restart makes the hand jump back after sliding 2 units along x, so it points one way
            // only.
            _handTween = Tween.Move(t, t.Position + new Vector3(2, 0, 0), 1.5f)
                .SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Restart);
        }
        if (outLine != null)
        {
            var t = outLine.Transform;
            // Yoyo shrinks the outline back from 1.2 times its size, which gives an even pulse.
            _outlineTween = Tween.Scale(t, t.LocalScale * 1.2f, 0.5f)
                .SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
        }
        lineTween = Tween.Value(initialValue, targetValue, duration, v =>
            {
                // The tween received its start value when it was created, so overwriting the field
                // only exposes the current x, which runs from -0.5 to 1.5.
                initialValue = v;
                // Index 1 exists only when the line has at least two points.
                if (line != null && line.PositionCount > 1) line.SetPosition(1, new Vector3(initialValue, 1, -1.5f));
            })
            .SetEase(Ease.Linear).SetLoops(-1, LoopType.Restart);
    }

    protected override void Update()
    {
        if (_gone) return;
        if (!Dragged(pin1) && !Dragged(pin2) && !Dragged(pin3) && !Dragged(pin4)) return;
        _gone = true;
        lineTween?.Kill();
        SceneObject.SetActive(false);
    }

    /// <summary>
    /// An unassigned pin counts as not dragged, so a hint can use fewer than four.
    /// </summary>
    static bool Dragged(RopeControll? pin) => pin != null && pin.isDrag;

    protected override void OnDisable() => KillAll();

    protected override void OnDestroy() => KillAll();

    void KillAll()
    {
        lineTween?.Kill();
        _handTween?.Kill();
        _outlineTween?.Kill();
    }
}
