/*
 * Turns a pointer position into a number in a range and shows it by moving anchors. Pointer
 * presses and drags, Value and NormalizedValue all end in Set, which limits the number, stores it,
 * refreshes the visuals and then tells the listeners. The range fields are plain, so after
 * changing them call UpdateVisuals or set the value again.
 */
using System.Numerics;

namespace Knotloom.Engine.UI;

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>A value between <see cref="MinValue"/> and <see cref="MaxValue"/>, shown by a fill (its anchors
/// follow the value) and a handle; pressing or dragging along the slider sets the value.</summary>
public sealed class Slider : Selectable
{
    public UiRect? FillRect;
    public UiRect? HandleRect;
    public SliderDirection Direction = SliderDirection.LeftToRight;
    public float MinValue;
    public float MaxValue = 1f;
    public bool WholeNumbers;
    float _value;
    UiEvent<float>? _onValueChanged;

    public UiEvent<float> OnValueChanged
    {
        get
        {
            if (_onValueChanged == null || !_onValueChanged.BelongsTo(this)) _onValueChanged = new UiEvent<float>(this);
            return _onValueChanged;
        }
    }

    /// <summary>The value, clamped to the range (and rounded with <see cref="WholeNumbers"/>).</summary>
    public float Value
    {
        get => _value;
        set => Set(value, true);
    }

    public float NormalizedValue
    {
        // A reversed range works too: from 10 to 0, the value 2.5 gives (2.5 - 10) / (0 - 10) =
        // 0.75. An empty range gives 0 rather than dividing by zero.
        get => MaxValue == MinValue ? 0f : (_value - MinValue) / (MaxValue - MinValue);
        set => this.Value = MinValue + (MaxValue - MinValue) * value;
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    void Set(float v, bool notify)
    {
        // NaN would pass through the clamp and differ from itself, so it would count as a change
        // on every call.
        if (float.IsNaN(v)) v = MinValue;
        // Math.Clamp throws when its minimum exceeds its maximum, so the bounds are ordered first.
        float lo = MathF.Min(MinValue, MaxValue), hi = MathF.Max(MinValue, MaxValue);
        v = Math.Clamp(v, lo, hi);
        if (WholeNumbers) v = MathF.Round(v);
        // Compared after limiting, so dragging on past an end raises no further events.
        bool changed = v != _value;
        _value = v;
        UpdateVisuals();
        if (changed && notify) OnValueChanged.Invoke(v);
    }

    protected internal override void Awake()
    {
        base.Awake();
        UpdateVisuals();
    }

    bool Horizontal => Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
    bool Reversed => Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    /// <summary>Moves the fill's anchors and the handle to the value.</summary>
    public void UpdateVisuals()
    {
        // The stored value can lie outside the range, for example the initial 0 with a range of 5
        // to 10.
        float t = Math.Clamp(NormalizedValue, 0f, 1f);
        int axis = Horizontal ? 0 : 1;
        if (FillRect != null)
        {
            Vector2 min = Vector2.Zero, max = Vector2.One;
            // At t = 0.3 a reversed fill spans 0.7 to 1, a normal one 0 to 0.3.
            if (Reversed) Component(ref min, axis) = 1f - t; else Component(ref max, axis) = t;
            FillRect.AnchorMin = min;
            FillRect.AnchorMax = max;
        }
        if (HandleRect != null)
        {
            Vector2 a = new(0.5f, 0.5f);
            Component(ref a, axis) = Reversed ? 1f - t : t;
            HandleRect.AnchorMin = HandleRect.AnchorMax = a;
        }
    }

    static ref float Component(ref Vector2 v, int axis)
    {
        if (axis == 0) return ref v.X;
        return ref v.Y;
    }

    protected internal override void OnPointerDown(PointerEvent e)
    {
        base.OnPointerDown(e);
        if (IsInteractable()) SetFromPointer(e);
    }

    protected internal override void OnPointerDrag(PointerEvent e)
    {
        if (IsInteractable()) SetFromPointer(e);
    }

    void SetFromPointer(PointerEvent e)
    {
        // The track is the fill's parent when there is one, else the slider itself.
        var track = FillRect?.Transform.Parent?.SceneObject.GetComponent<UiRect>() ?? GetComponent<UiRect>();
        if (track == null) return;
        var local = track.CanvasToLocal(new Vector2(e.WorldPoint.X, e.WorldPoint.Y));
        if (local == null) return;
        var r = track.Rect;
        // The rectangle's origin is its pivot: with width 200 and a centred pivot, X is -100, so
        // local 50 gives 0.75.
        float t = Horizontal
            ? (r.Width <= 0 ? 0 : (local.Value.X - r.X) / r.Width)
            : (r.Height <= 0 ? 0 : (local.Value.Y - r.Y) / r.Height);
        t = Math.Clamp(t, 0f, 1f);
        NormalizedValue = Reversed ? 1f - t : t;
    }
}
