using System.Numerics;

namespace Knotloom.Engine.UI;

/// <summary>The interface side of the pointer. A press over a raycast-target widget goes to the widget's
/// handling object (press, then a drag every held frame, then the release, as the pointer system does
/// for colliders), and a release over the same handler is also a click. While a press is over the
/// interface, <see cref="HitsInterface"/> is true, so the board never sees it.</summary>
public sealed class UiRaycaster : IPointerHandler
{
    /// <summary>The current world's interface pointer.</summary>
    public static UiRaycaster Instance => World.Current.UiRaycaster;

    SceneObject? _pressed;
    InputField? _focused;

    internal UiRaycaster() { }

    /// <summary>The object that took the current press, if any.</summary>
    public static SceneObject? PressedObject => Instance._pressed.IsAlive() ? Instance._pressed : null;

    /// <summary>The focused input field, if any (a press elsewhere ends its editing).</summary>
    public static InputField? Focused { get => Instance._focused; internal set => Instance._focused = value; }

    public bool HitsInterface(Vector2 screenPoint) => UiSystem.Raycast(screenPoint, out _);

    /// <summary>Drops the current press without a release or click (a scroll list taking over a drag).</summary>
    public static void CancelPress() => Instance._pressed = null;

    public void Dispatch()
    {
        var pos = Input.PointerPosition;
        if (Input.PointerPressedThisFrame)
        {
            _pressed = null;
            SceneObject? target = null;
            if (UiSystem.Raycast(pos, out var hit))
            {
                target = UiSystem.HandlerFor(hit.SceneObject);
                _pressed = target;
                PointerSystem.Send(target, static (c, e) => c.OnPointerDown(e), Event(pos, hit.CanvasPoint));
            }
            if (Focused != null && (!Focused.IsAlive() || Focused.SceneObject != target)) Focused.Blur();
        }
        else if (Input.PointerHeld && _pressed.IsAlive())
        {
            PointerSystem.Send(_pressed!, static (c, e) => c.OnPointerDrag(e), Event(pos, CanvasPointOf(_pressed!, pos)));
        }

        if (Input.PointerReleasedThisFrame && _pressed.IsAlive())
        {
            var target = _pressed!;
            _pressed = null;
            var e = Event(pos, CanvasPointOf(target, pos));
            PointerSystem.Send(target, static (c, ev) => c.OnPointerUp(ev), e);
            if (UiSystem.Raycast(pos, out var hit) && UiSystem.HandlerFor(hit.SceneObject) == target)
                PointerSystem.Send(target, static (c, ev) => (c as IPointerClickHandler)?.OnPointerClick(ev), e);
        }
    }

    static PointerEvent Event(Vector2 screen, Vector2 canvas) => new(screen, new Vector3(canvas, 0));

    static Vector2 CanvasPointOf(SceneObject o, Vector2 screen)
    {
        var canvas = o.GetComponentInParent<Canvas>(true);
        return canvas != null ? canvas.ScreenToCanvas(screen) : screen;
    }
}
