using System.Numerics;
using Knotloom.Engine.UI;

namespace Knotloom.Engine.Tests.UI;

/// <summary>Builds small interface trees under a fresh headless host.</summary>
static class Ui
{
    public static Canvas Canvas(int sortOrder = 0)
    {
        var c = new SceneObject("Canvas").AddComponent<Canvas>();
        c.SortOrder = sortOrder;
        return c;
    }

    /// <summary>A child element anchored at the parent's centre.</summary>
    public static T Add<T>(Component parent, Vector2 position, Vector2 size, string name = "Widget") where T : Component, new()
    {
        var o = new SceneObject(name, parent.Transform);
        var r = o.AddComponent<UiRect>();
        r.Set(new Vector2(0.5f, 0.5f), position, size);
        return typeof(T) == typeof(UiRect) ? (T)(Component)r : o.AddComponent<T>();
    }

    /// <summary>Screen point of a canvas point.</summary>
    public static Vector2 Screen(Canvas c, Vector2 canvasPoint) => c.CanvasToScreen(canvasPoint);

    /// <summary>Screen point of the centre of an element laid out at its canvas rectangle.</summary>
    public static Vector2 ScreenOf(Canvas c, Component widget)
    {
        UiSystem.Rebuild();
        return c.CanvasToScreen(widget.GetComponent<UiRect>()!.CanvasRect.Center);
    }
}

/// <summary>Counts the pointer events an object receives.</summary>
sealed class PointerProbe : Component
{
    public int Down, Up, Drag;
    protected override void OnPointerDown(PointerEvent e) => Down++;
    protected override void OnPointerUp(PointerEvent e) => Up++;
    protected override void OnPointerDrag(PointerEvent e) => Drag++;
}
