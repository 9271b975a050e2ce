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

/// <summary>An on/off switch: a click flips <see cref="IsOn"/>; <see cref="Graphic"/> shows while on.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    public Graphic? Graphic;
    bool _isOn = true;
    UiEvent<bool>? _onValueChanged;

    public UiEvent<bool> OnValueChanged
    {
        get
        {
            if (_onValueChanged == null || !_onValueChanged.BelongsTo(this)) _onValueChanged = new UiEvent<bool>(this);
            return _onValueChanged;
        }
    }

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, true);
    }

    /// <summary>Changes the state without telling the listeners.</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    void Set(bool value, bool notify)
    {
        bool changed = _isOn != value;
        _isOn = value;
        if (Graphic != null) Graphic.SceneObject.SetActive(value);
        if (changed && notify) OnValueChanged.Invoke(value);
    }

    protected internal override void Start()
    {
        if (Graphic != null) Graphic.SceneObject.SetActive(_isOn);
    }

    public void OnPointerClick(PointerEvent e)
    {
        if (IsInteractable()) IsOn = !IsOn;
    }
}
