using System.Numerics;

namespace Knotloom.Engine;

/// <summary>Turns the pointer into events on objects: a press finds the collider under the pointer
/// (main camera ray), its object's components get the press, every held frame a drag, and the
/// release goes to the same object. Interface widgets get their own events through <see cref="UiHandler"/>.</summary>
public static class PointerSystem
{
    static SceneObject? s_pressed;
    static Vector3 s_pressPoint;

    /// <summary>The interface layer: called first with each pointer change; hosts the widgets' events.</summary>
    public static IPointerHandler? UiHandler { get; set; }

    /// <summary>True when an interface element on layer 5 lies under the screen point.</summary>
    public static bool IsOverInterface(Vector2 screenPoint) => UiHandler?.HitsInterface(screenPoint) ?? false;

    /// <summary>The object that took the current press, if any.</summary>
    public static SceneObject? PressedObject => s_pressed;

    internal static void Dispatch()
    {
        var pos = Input.PointerPosition;
        UiHandler?.Dispatch();

        if (Input.PointerPressedThisFrame)
        {
            s_pressed = null;
            var cam = Camera.Main;
            // A press over the interface belongs to the interface, never to the board behind it.
            if (cam != null && !IsOverInterface(pos) && Physics.Raycast(cam.ScreenPointToRay(pos), out var hit, cam.FarClip, Physics.DefaultRaycastLayers, includeTriggers: false))
            {
                s_pressed = hit.Collider.SceneObject;
                s_pressPoint = hit.Point;
                Send(s_pressed, static (c, e) => c.OnPointerDown(e), new PointerEvent(pos, hit.Point));
            }
        }
        else if (Input.PointerHeld && s_pressed != null)
        {
            Send(s_pressed, static (c, e) => c.OnPointerDrag(e), new PointerEvent(pos, s_pressPoint));
        }

        if (Input.PointerReleasedThisFrame && s_pressed != null)
        {
            var target = s_pressed;
            s_pressed = null;
            Send(target, static (c, e) => c.OnPointerUp(e), new PointerEvent(pos, s_pressPoint));
        }
    }

    // Reused snapshot of the receiving object's components: a handler may add or remove some, or
    // send to another object, whose snapshot then goes on top of this one.
    static readonly List<Component> s_receivers = new();

    /// <summary>Hands a pointer event to every enabled component of a live, active object (the
    /// board's colliders here, the interface's widgets through <see cref="UI.UiRaycaster"/>).</summary>
    internal static void Send(SceneObject target, Action<Component, PointerEvent> step, PointerEvent e)
    {
        if (!target.IsAlive() || !target.ActiveInHierarchy) return;
        int first = s_receivers.Count;
        s_receivers.AddRange(target._components);
        try
        {
            for (int i = first; i < s_receivers.Count; i++)
            {
                var c = s_receivers[i];
                if (!c.IsActiveAndEnabled) continue;
                try { step(c, e); }
                catch (Exception ex) { Runtime.ReportException(c, ex); }
            }
        }
        finally { s_receivers.RemoveRange(first, s_receivers.Count - first); }
    }

    internal static void Reset()
    {
        s_pressed = null;
        UiHandler = null;
    }
}

/// <summary>The interface layer's side of the pointer.</summary>
public interface IPointerHandler
{
    bool HitsInterface(Vector2 screenPoint);
    void Dispatch();
}
