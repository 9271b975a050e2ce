using System.Numerics;

namespace Knotloom.Engine.UI;

/// <summary>Feeds a <see cref="RecyclingScrollList"/>: how many cells, how tall each is, and the view
/// of a cell (taken from <see cref="RecyclingScrollList.GetCellView"/> and filled in).</summary>
public interface IScrollListDataSource
{
    int GetNumberOfCells(RecyclingScrollList scroller);
    float GetCellViewSize(RecyclingScrollList scroller, int dataIndex);
    ScrollCellView GetCellView(RecyclingScrollList scroller, int dataIndex, int cellIndex);
}

/// <summary>The view of one cell of a scroll list; game cell classes derive from it. Views are reused:
/// a view scrolled out of sight is deactivated and handed out again for another index.</summary>
public class ScrollCellView : Component
{
    /// <summary>Views are reused only for the template with the same identifier (the template's name when empty).</summary>
    public string CellIdentifier = "";
    public int DataIndex = -1;
    public int CellIndex = -1;
    internal string PoolKey = "";

    /// <summary>Called by <see cref="RecyclingScrollList.RefreshActiveCellViews"/>; redraw from the data.</summary>
    public virtual void RefreshCellView() { }
}

/// <summary>A vertical list that keeps views only for the cells in sight. Its element is the viewport
/// (clipped by a <see cref="Mask"/>); the cells sit under <see cref="Content"/>, the first at the top.
/// The mouse wheel and a drag scroll it; a released drag coasts and slows down; the position is held
/// between the top and the bottom. A drag that starts on a cell's button takes the press from it.</summary>
public sealed class RecyclingScrollList : Component
{
    public IScrollListDataSource? Delegate;
    public UiRect? Content;
    public float Spacing;
    public float PaddingTop;
    public float PaddingBottom;
    /// <summary>Canvas units per wheel step.</summary>
    public float ScrollSensitivity = 120f;
    public bool Inertia = true;
    /// <summary>Share of the coasting speed kept after one second.</summary>
    public float DecelerationRate = 0.135f;
    /// <summary>Screen pixels the pointer must travel before a press becomes a drag.</summary>
    public float DragThreshold = 12f;

    readonly List<float> _offsets = new();
    readonly List<float> _sizes = new();
    readonly Dictionary<int, ScrollCellView> _active = new();
    readonly List<ScrollCellView> _pool = new();
    readonly List<int> _scratch = new();
    float _position, _velocity, _contentHeight;
    bool _tracking, _dragging;
    Vector2 _pressScreen;
    float _pressPosition;

    public int NumberOfCells => _sizes.Count;

    /// <summary>Distance scrolled from the top, in canvas units.</summary>
    public float ScrollPosition
    {
        get => _position;
        set
        {
            _position = Math.Clamp(value, 0f, MaxScrollPosition);
            Apply();
        }
    }

    public float ScrollSize => MaxScrollPosition;
    public float MaxScrollPosition => MathF.Max(0f, _contentHeight - ViewportHeight);
    public float Velocity => _velocity;
    public bool IsDragging => _dragging;

    /// <summary>The views now in sight, by data index.</summary>
    public IReadOnlyDictionary<int, ScrollCellView> ActiveCellViews => _active;

    float ViewportHeight => GetComponent<UiRect>()?.Rect.Height ?? 0f;

    protected internal override void Awake()
    {
        if (SceneObject.Layer == 0) SceneObject.Layer = UiSystem.UiLayer;
        if (GetComponent<UiRect>() == null) SceneObject.AddComponent<UiRect>();
        if (GetComponent<Mask>() == null) SceneObject.AddComponent<Mask>();
        if (Content == null)
        {
            var o = new SceneObject("Content", Transform) { Layer = SceneObject.Layer };
            Content = o.AddComponent<UiRect>();
            Content.AnchorMin = new Vector2(0, 1);
            Content.AnchorMax = new Vector2(1, 1);
            Content.Pivot = new Vector2(0.5f, 1);
            Content.SizeDelta = Vector2.Zero;
        }
    }

    /// <summary>A view for <paramref name="template"/>: a recycled one when there is one, else a new copy.</summary>
    public ScrollCellView GetCellView(ScrollCellView template)
    {
        var key = string.IsNullOrEmpty(template.CellIdentifier) ? template.Name : template.CellIdentifier;
        for (int i = _pool.Count - 1; i >= 0; i--)
        {
            var v = _pool[i];
            if (!v.IsAlive()) { _pool.RemoveAt(i); continue; }
            if (v.PoolKey != key) continue;
            _pool.RemoveAt(i);
            return v;
        }
        var copy = SceneObject.Instantiate(template, Content!.Transform);
        copy.PoolKey = key;
        return copy;
    }

    /// <summary>Reads the cell count and sizes again, drops every view and scrolls to
    /// <paramref name="scrollPositionFactor"/> (0 top, 1 bottom).</summary>
    public void Reload(float scrollPositionFactor = 0f)
    {
        if (ViewportHeight <= 0f) UiSystem.Rebuild();
        foreach (var v in _active.Values) Recycle(v);
        _active.Clear();
        _offsets.Clear();
        _sizes.Clear();
        int n = Delegate == null ? 0 : Math.Max(0, Delegate.GetNumberOfCells(this));
        float y = PaddingTop;
        for (int i = 0; i < n; i++)
        {
            float s = MathF.Max(0f, Delegate!.GetCellViewSize(this, i));
            _offsets.Add(y);
            _sizes.Add(s);
            y += s + (i < n - 1 ? Spacing : 0f);
        }
        _contentHeight = y + PaddingBottom;
        _velocity = 0;
        _position = Math.Clamp(scrollPositionFactor, 0f, 1f) * MaxScrollPosition;
        Apply();
    }

    /// <summary>Scrolls at once so that cell <paramref name="dataIndex"/> starts at the top, moved down by
    /// <paramref name="scrollerOffset"/> (share of the viewport) and up by <paramref name="cellOffset"/>
    /// (share of the cell).</summary>
    public void JumpTo(int dataIndex, float scrollerOffset = 0f, float cellOffset = 0f)
    {
        _velocity = 0;
        if (_sizes.Count == 0) { ScrollPosition = 0; return; }
        int i = Math.Clamp(dataIndex, 0, _sizes.Count - 1);
        ScrollPosition = _offsets[i] - scrollerOffset * ViewportHeight + cellOffset * _sizes[i];
    }

    /// <summary>Asks every view in sight to redraw itself.</summary>
    public void RefreshActiveCellViews()
    {
        foreach (var v in _active.Values) v.RefreshCellView();
    }

    protected internal override void OnDisable()
    {
        _tracking = _dragging = false;
        _velocity = 0;
    }

    protected internal override void Update()
    {
        float dt = Time.UnscaledDeltaTime;
        var pointer = Input.PointerPosition;

        if (Input.ScrollDelta != 0f && IsUnderPointer(pointer))
        {
            _velocity = 0;
            ScrollPosition = _position - Input.ScrollDelta * ScrollSensitivity;
        }

        if (Input.PointerPressedThisFrame && IsUnderPointer(pointer))
        {
            _tracking = true;
            _dragging = false;
            _pressScreen = pointer;
            _pressPosition = _position;
            _velocity = 0;
        }

        if (_tracking && Input.PointerHeld)
        {
            float dy = pointer.Y - _pressScreen.Y;
            if (!_dragging && MathF.Abs(dy) >= DragThreshold)
            {
                _dragging = true;
                var pressed = UiRaycaster.PressedObject;
                if (pressed != null && IsInSubtree(pressed)) UiRaycaster.CancelPress();
                _pressScreen = pointer;
                _pressPosition = _position;
                dy = 0;
            }
            if (_dragging)
            {
                float scale = GetComponentInParent<Canvas>()?.ScaleFactor ?? 1f;
                float before = _position;
                // Screen y runs down: moving the finger up shows cells further down the list.
                ScrollPosition = _pressPosition - dy / scale;
                if (dt > 0) _velocity = Lerp(_velocity, (_position - before) / dt, MathF.Min(1f, dt * 10f));
            }
        }
        else if (_tracking)
        {
            _tracking = false;
            if (!_dragging || !Inertia) _velocity = 0;
            _dragging = false;
        }
        else if (_velocity != 0f && dt > 0)
        {
            _velocity *= MathF.Pow(DecelerationRate, dt);
            if (MathF.Abs(_velocity) < 1f) _velocity = 0;
            float target = _position + _velocity * dt;
            if (target <= 0f || target >= MaxScrollPosition) _velocity = 0;
            ScrollPosition = target;
        }
    }

    static float Lerp(float a, float b, float t) => a + (b - a) * t;

    bool IsUnderPointer(Vector2 screen)
    {
        var canvas = GetComponentInParent<Canvas>();
        var rect = GetComponent<UiRect>();
        if (canvas == null || rect == null) return false;
        // Something drawn above the list (a popup) keeps the pointer for itself.
        if (UiSystem.Raycast(screen, out var hit) && !IsInSubtree(hit.SceneObject)) return false;
        var local = rect.CanvasToLocal(canvas.ScreenToCanvas(screen));
        return local != null && rect.Rect.Contains(local.Value);
    }

    bool IsInSubtree(SceneObject o)
    {
        for (var t = o.Transform; t != null; t = t.Parent)
            if (t == Transform) return true;
        return false;
    }

    void Apply()
    {
        if (Content == null) return;
        Content.SizeDelta = new Vector2(0, _contentHeight);
        Content.AnchoredPosition = new Vector2(0, _position);
        float top = _position, bottom = _position + ViewportHeight;

        _scratch.Clear();
        foreach (var pair in _active)
            if (pair.Key >= _sizes.Count || _offsets[pair.Key] + _sizes[pair.Key] <= top || _offsets[pair.Key] >= bottom)
                _scratch.Add(pair.Key);
        foreach (var k in _scratch)
        {
            Recycle(_active[k]);
            _active.Remove(k);
        }

        if (Delegate == null || _sizes.Count == 0 || ViewportHeight <= 0) return;
        int first = FirstVisible(top);
        for (int i = first; i < _sizes.Count && _offsets[i] < bottom; i++)
        {
            if (_active.ContainsKey(i) || _offsets[i] + _sizes[i] <= top) continue;
            var view = Delegate.GetCellView(this, i, i);
            view.DataIndex = i;
            view.CellIndex = i;
            var r = view.GetComponent<UiRect>() ?? view.SceneObject.AddComponent<UiRect>();
            if (view.Transform.Parent != Content.Transform) view.Transform.SetParent(Content.Transform, false);
            r.AnchorMin = new Vector2(0, 1);
            r.AnchorMax = new Vector2(1, 1);
            r.Pivot = new Vector2(0.5f, 1);
            r.SizeDelta = new Vector2(0, _sizes[i]);
            r.AnchoredPosition = new Vector2(0, -_offsets[i]);
            view.SceneObject.SetActive(true);
            _active[i] = view;
        }
    }

    int FirstVisible(float top)
    {
        int lo = 0, hi = _sizes.Count - 1;
        while (lo < hi)
        {
            int mid = (lo + hi) / 2;
            if (_offsets[mid] + _sizes[mid] <= top) lo = mid + 1; else hi = mid;
        }
        return lo;
    }

    void Recycle(ScrollCellView v)
    {
        if (!v.IsAlive()) return;
        v.DataIndex = -1;
        v.SceneObject.SetActive(false);
        if (!_pool.Contains(v)) _pool.Add(v);
    }
}
