using System.Numerics;
using System.Reflection;

namespace Knotloom.Engine.UI;

/// <summary>One graphic as laid out this frame, in drawing order.</summary>
public readonly struct UiElement
{
    public readonly Graphic Graphic;
    public readonly Canvas Canvas;
    /// <summary>The graphic's rectangle in its own units (origin at its pivot).</summary>
    public readonly Rect LocalRect;
    public readonly Matrix3x2 LocalToCanvas;
    /// <summary>Product of the canvas groups' alpha above (and on) the graphic.</summary>
    public readonly float Alpha;
    public readonly bool Interactable;
    public readonly bool BlocksRaycasts;
    public readonly bool HasClip;
    /// <summary>The mask rectangle in canvas units, when <see cref="HasClip"/>.</summary>
    public readonly Rect Clip;

    internal UiElement(Graphic g, Canvas c, Rect rect, Matrix3x2 m, float alpha, bool interactable, bool blocks, bool hasClip, Rect clip)
    {
        Graphic = g; Canvas = c; LocalRect = rect; LocalToCanvas = m; Alpha = alpha;
        Interactable = interactable; BlocksRaycasts = blocks; HasClip = hasClip; Clip = clip;
    }

    /// <summary>Local units to screen pixels (origin top-left, y down).</summary>
    public Matrix3x2 LocalToScreen => LocalToCanvas * Canvas.CanvasToScreenMatrix;

    /// <summary>The mask rectangle in screen pixels, when <see cref="HasClip"/>.</summary>
    public Rect ScreenClip => Clip.TransformBounds(Canvas.CanvasToScreenMatrix);

    /// <summary>True when the canvas point lies on the graphic and inside its mask.</summary>
    public bool Contains(Vector2 canvasPoint)
    {
        if (HasClip && !Clip.Contains(canvasPoint)) return false;
        if (!Matrix3x2.Invert(LocalToCanvas, out var inv)) return false;
        return LocalRect.Contains(Vector2.Transform(canvasPoint, inv));
    }
}

/// <summary>What the interface ray cast found under a point.</summary>
public readonly record struct UiRaycastResult(Graphic Graphic, Vector2 CanvasPoint)
{
    public SceneObject SceneObject => Graphic.SceneObject;
}

/// <summary>The live canvases, their layout pass, the drawing list and the interface ray cast.
/// Layout is recomputed whenever it is asked for (pointer dispatch, ray casts, drawing), so a
/// widget moved or shown during the frame is where it looks.</summary>
public sealed class UiLayout
{
    public const int UiLayer = UiSystem.UiLayer;

    readonly World _world;

    internal UiLayout(World world) => _world = world;

    readonly List<Canvas> _canvases = new();
    readonly List<UiElement> _elements = new();
    int _registrations;

    /// <summary>The canvases that are up, in drawing order.</summary>
    public IReadOnlyList<Canvas> Canvases
    {
        get
        {
            _canvases.RemoveAll(static c => !c.IsActiveAndEnabled);
            return _canvases;
        }
    }

    internal void Register(Canvas c)
    {
        if (!_canvases.Contains(c))
        {
            c.RegistrationIndex = _registrations++;
            _canvases.Add(c);
        }
        // A fresh run (hosts reset the pointer system) gets the interface layer back with its first canvas.
        if (_world.Pointer.UiHandler is not UiRaycaster) _world.Pointer.UiHandler = _world.UiRaycaster;
    }

    internal void Unregister(Canvas c) => _canvases.Remove(c);

    /// <summary>Lays out every canvas and lists its graphics in drawing order (bottom first).</summary>
    public IReadOnlyList<UiElement> Elements
    {
        get
        {
            Rebuild();
            return _elements;
        }
    }

    /// <summary>Lays out every canvas now (the elements' rectangles and transforms are then current).</summary>
    public void Rebuild()
    {
        _elements.Clear();
        var canvases = Canvases;
        if (canvases.Count > 1)
            _canvases.Sort(static (a, b) => a.SortOrder != b.SortOrder ? a.SortOrder.CompareTo(b.SortOrder) : a.RegistrationIndex.CompareTo(b.RegistrationIndex));
        for (int i = 0; i < _canvases.Count; i++)
        {
            var canvas = _canvases[i];
            // A canvas inside another canvas is laid out as an ordinary element of the outer one.
            if (canvas.Transform.Parent?.SceneObject.GetComponentInParent<Canvas>() != null) continue;
            var root = canvas.RectTransform;
            root.LayoutAsRoot(canvas.Size);
            var state = new State(1f, true, true, false, default);
            VisitObject(canvas.SceneObject, canvas, root.Rect, Matrix3x2.Identity, state);
        }
    }

    readonly record struct State(float Alpha, bool Interactable, bool Blocks, bool HasClip, Rect Clip);

    // Indexed walks over the lists themselves: this runs for every interface object in every layout
    // pass, several times a frame, and enumerating the read-only views would box an enumerator each time.
    void VisitObject(SceneObject o, Canvas canvas, Rect rect, Matrix3x2 toCanvas, State state)
    {
        var components = o._components;
        for (int k = 0; k < components.Count; k++)
        {
            var c = components[k];
            if (c is CanvasGroup g && c.IsActiveAndEnabled)
            {
                state = g.IgnoreParentGroups
                    ? state with { Alpha = g.Alpha, Interactable = g.Interactable, Blocks = g.BlocksRaycasts }
                    : state with { Alpha = state.Alpha * g.Alpha, Interactable = state.Interactable && g.Interactable, Blocks = state.Blocks && g.BlocksRaycasts };
            }
            else if (c is Mask && c.IsActiveAndEnabled)
            {
                var bounds = rect.TransformBounds(toCanvas);
                state = state with { HasClip = true, Clip = state.HasClip ? state.Clip.Intersect(bounds) : bounds };
            }
        }
        for (int k = 0; k < components.Count; k++)
        {
            var c = components[k];
            if (c is Graphic gr && c.IsActiveAndEnabled)
                _elements.Add(new UiElement(gr, canvas, rect, toCanvas, state.Alpha, state.Interactable, state.Blocks, state.HasClip, state.Clip));
            else if (c is LayoutGroup lg && c.IsActiveAndEnabled)
                lg.Arrange(rect);
        }
        var t = o.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).SceneObject;
            if (!child.ActiveSelf || child.IsDestroyed) continue;
            var ui = child.GetComponent<UiRect>();
            if (ui != null)
            {
                ui.Layout(rect, toCanvas);
                VisitObject(child, canvas, ui.Rect, ui.LocalToCanvas, state);
            }
            else
            {
                // A plain object inside an interface tree: it fills its parent and passes its transform on.
                VisitObject(child, canvas, rect, UiRect.LocalMatrix(child.Transform) * toCanvas, state);
            }
        }
    }

    // ---- ray casts ----------------------------------------------------------------------

    /// <summary>Every raycast-target graphic on layer 5 under a screen point, top first.</summary>
    public List<UiRaycastResult> RaycastAll(Vector2 screenPoint)
    {
        var list = new List<UiRaycastResult>();
        RaycastAll(screenPoint, list);
        return list;
    }

    public void RaycastAll(Vector2 screenPoint, List<UiRaycastResult> into)
    {
        Rebuild();
        for (int i = _elements.Count - 1; i >= 0; i--)
        {
            var e = _elements[i];
            var p = e.Canvas.ScreenToCanvas(screenPoint);
            if (IsHittable(e) && e.Contains(p)) into.Add(new UiRaycastResult(e.Graphic, p));
        }
    }

    /// <summary>The top-most raycast-target graphic under a screen point.</summary>
    public bool Raycast(Vector2 screenPoint, out UiRaycastResult hit)
    {
        Rebuild();
        return RaycastBuilt(screenPoint, out hit);
    }

    internal bool RaycastBuilt(Vector2 screenPoint, out UiRaycastResult hit)
    {
        for (int i = _elements.Count - 1; i >= 0; i--)
        {
            var e = _elements[i];
            var p = e.Canvas.ScreenToCanvas(screenPoint);
            if (IsHittable(e) && e.Contains(p)) { hit = new UiRaycastResult(e.Graphic, p); return true; }
        }
        hit = default;
        return false;
    }

    static bool IsHittable(in UiElement e) =>
        e.BlocksRaycasts && e.Graphic.RaycastTarget && e.Graphic.SceneObject.Layer == UiLayer;

    /// <summary>True when the element's group chain lets it take presses (canvas groups' interactable).</summary>
    public static bool GroupsAllowInteraction(SceneObject o)
    {
        for (var t = o.Transform; t != null; t = t.Parent)
        {
            var g = t.SceneObject.GetComponent<CanvasGroup>();
            if (g != null && g.IsActiveAndEnabled)
            {
                if (!g.Interactable) return false;
                if (g.IgnoreParentGroups) return true;
            }
        }
        return true;
    }

    // ---- pointer handlers -------------------------------------------------------------

    static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, bool> s_handles = new();

    /// <summary>The object that takes pointer events for a hit: the nearest one, from the hit graphic
    /// up to its canvas, with a component that handles the pointer; the hit object when none does.</summary>
    internal static SceneObject HandlerFor(SceneObject hit)
    {
        for (var t = hit.Transform; t != null; t = t.Parent)
        {
            foreach (var c in t.SceneObject.Components)
                if (c.IsActiveAndEnabled && HandlesPointer(c.GetType())) return t.SceneObject;
            if (t.SceneObject.GetComponent<Canvas>() != null) break;
        }
        return hit;
    }

    static bool HandlesPointer(Type type)
    {
        if (s_handles.TryGetValue(type, out var yes)) return yes;
        yes = typeof(IPointerClickHandler).IsAssignableFrom(type) || Overrides(type, "OnPointerDown") ||
              Overrides(type, "OnPointerUp") || Overrides(type, "OnPointerDrag");
        s_handles[type] = yes;
        return yes;
    }

    static bool Overrides(Type type, string name)
    {
        var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, [typeof(PointerEvent)]);
        return m != null && m.DeclaringType != typeof(Component);
    }
}

/// <summary>The current world's interface layout, for the classes that reach it by name.</summary>
public static class UiSystem
{
    /// <summary>The layer every interface element lives on.</summary>
    public const int UiLayer = 5;

    static UiLayout Layout => World.Current.Ui;
    public static IReadOnlyList<Canvas> Canvases => Layout.Canvases;
    internal static void Register(Canvas c) => Layout.Register(c);
    internal static void Unregister(Canvas c) => Layout.Unregister(c);
    public static IReadOnlyList<UiElement> Elements => Layout.Elements;
    public static void Rebuild() => Layout.Rebuild();
    public static List<UiRaycastResult> RaycastAll(Vector2 screenPoint) => Layout.RaycastAll(screenPoint);
    public static void RaycastAll(Vector2 screenPoint, List<UiRaycastResult> into) => Layout.RaycastAll(screenPoint, into);
    public static bool Raycast(Vector2 screenPoint, out UiRaycastResult hit) => Layout.Raycast(screenPoint, out hit);
    internal static bool RaycastBuilt(Vector2 screenPoint, out UiRaycastResult hit) => Layout.RaycastBuilt(screenPoint, out hit);
    public static bool GroupsAllowInteraction(SceneObject o) => UiLayout.GroupsAllowInteraction(o);
    internal static SceneObject HandlerFor(SceneObject hit) => UiLayout.HandlerFor(hit);
}
