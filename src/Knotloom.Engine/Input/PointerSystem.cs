using System.Numerics;

namespace Knotloom.Engine;

/// <summary>A world's pointer router: turns the pointer into events on objects: a press finds the collider under the pointer
/// (main camera ray), its object's components get the press, every held frame a drag, and the
/// release goes to the same object. Interface widgets get their own events through <see cref="UiHandler"/>.</summary>
public sealed class PointerRouter
{
    SceneObject? _pressed;
    Vector3 _pressPoint;

    /// <summary>The interface layer: called first with each pointer change; hosts the widgets' events.</summary>
    public IPointerHandler? UiHandler { get; set; }

    /// <summary>True when an interface element on layer 5 lies under the screen point.</summary>
    public bool IsOverInterface(Vector2 screenPoint) => UiHandler?.HitsInterface(screenPoint) ?? false;

    /// <summary>The object that took the current press, if any.</summary>
    public SceneObject? PressedObject => _pressed;

    internal void Dispatch()
    {
        var pos = Input.PointerPosition;
        UiHandler?.Dispatch();

        if (Input.PointerPressedThisFrame)
        {
            _pressed = null;
            var cam = Camera.Main;
            // A press over the interface belongs to the interface, never to the board behind it.
            if (cam != null && !IsOverInterface(pos) && Physics.Raycast(cam.ScreenPointToRay(pos), out var hit, cam.FarClip, Physics.DefaultRaycastLayers, includeTriggers: false))
            {
                _pressed = hit.Collider.SceneObject;
                _pressPoint = hit.Point;
                Send(_pressed, static (c, e) => c.OnPointerDown(e), new PointerEvent(pos, hit.Point));
            }
        }
        else if (Input.PointerHeld && _pressed != null)
        {
            Send(_pressed, static (c, e) => c.OnPointerDrag(e), new PointerEvent(pos, _pressPoint));
        }

        if (Input.PointerReleasedThisFrame && _pressed != null)
        {
            var target = _pressed;
            _pressed = null;
            Send(target, static (c, e) => c.OnPointerUp(e), new PointerEvent(pos, _pressPoint));
        }
    }

    // Reused snapshot of the receiving object's components: a handler may add or remove some, or
    // send to another object, whose snapshot then goes on top of this one.
    readonly List<Component> _receivers = new();

    /// <summary>Hands a pointer event to every enabled component of a live, active object (the
    /// board's colliders here, the interface's widgets through <see cref="UI.UiRaycaster"/>).</summary>
    internal void Send(SceneObject target, Action<Component, PointerEvent> step, PointerEvent e)
    {
        if (!target.IsAlive() || !target.ActiveInHierarchy) return;
        int first = _receivers.Count;
        _receivers.AddRange(target._components);
        try
        {
            for (int i = first; i < _receivers.Count; i++)
            {
                var c = _receivers[i];
                if (!c.IsActiveAndEnabled) continue;
                try { step(c, e); }
                catch (Exception ex) { Runtime.ReportException(c, ex); }
            }
        }
        finally { _receivers.RemoveRange(first, _receivers.Count - first); }
    }
}

/// <summary>The current world's pointer router, for the classes that reach it by name.</summary>
public static class PointerSystem
{
    static PointerRouter Router => World.Current.Pointer;
    public static IPointerHandler? UiHandler { get => Router.UiHandler; set => Router.UiHandler = value; }
    public static bool IsOverInterface(Vector2 screenPoint) => Router.IsOverInterface(screenPoint);
    public static SceneObject? PressedObject => Router.PressedObject;
    internal static void Send(SceneObject target, Action<Component, PointerEvent> step, PointerEvent e) => Router.Send(target, step, e);
}

/// <summary>The interface layer's side of the pointer.</summary>
public interface IPointerHandler
{
    bool HitsInterface(Vector2 screenPoint);
    void Dispatch();
}
