namespace Knotloom.Engine.UI;

/// <summary>The shared part of buttons, toggles, sliders and input fields: the interactable switch
/// and the pressed and disabled looks, tinted onto <see cref="TargetGraphic"/>.</summary>
public abstract class Selectable : Component
{
    public bool Interactable = true;
    /// <summary>The graphic that shows the state; the graphic on the same object when not set.</summary>
    public Graphic? TargetGraphic;
    public Color NormalColor = Color.White;
    public Color PressedColor = new(0.8f, 0.8f, 0.8f, 1f);
    public Color DisabledColor = new(0.75f, 0.75f, 0.75f, 0.55f);

    bool _held;

    /// <summary>True while a press that began on this widget is held.</summary>
    public bool IsPressed => _held;

    /// <summary>Interactable itself and under no canvas group that says otherwise.</summary>
    public bool IsInteractable() => Interactable && IsActiveAndEnabled && UiSystem.GroupsAllowInteraction(SceneObject);

    protected internal override void Awake()
    {
        if (SceneObject.Layer == 0) SceneObject.Layer = UiSystem.UiLayer;
        if (GetComponent<UiRect>() == null) SceneObject.AddComponent<UiRect>();
        TargetGraphic ??= GetComponent<Graphic>();
    }

    protected internal override void OnDisable()
    {
        _held = false;
        ApplyTint();
    }

    protected internal override void OnPointerDown(PointerEvent e)
    {
        _held = IsInteractable();
        ApplyTint();
    }

    protected internal override void OnPointerUp(PointerEvent e)
    {
        _held = false;
        ApplyTint();
    }

    protected internal override void LateUpdate()
    {
        if (_held && !Input.PointerHeld) _held = false;
        ApplyTint();
    }

    void ApplyTint()
    {
        if (TargetGraphic == null) return;
        TargetGraphic.Tint = !IsInteractable() ? DisabledColor : _held ? PressedColor : NormalColor;
    }
}

/// <summary>A push button: its <see cref="OnClick"/> listeners run when a press that began on it is
/// released over it.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    UiEvent? _onClick;

    public UiEvent OnClick
    {
        get
        {
            if (_onClick == null || !_onClick.BelongsTo(this)) _onClick = new UiEvent(this);
            return _onClick;
        }
    }

    protected internal override void Awake()
    {
        base.Awake();
        if (TargetGraphic is Image img && img.Sprite == null) img.DropShadow = true;
    }

    public void OnPointerClick(PointerEvent e)
    {
        if (IsInteractable()) OnClick.Invoke();
    }
}
