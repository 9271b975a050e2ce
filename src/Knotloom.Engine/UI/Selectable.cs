namespace Knotloom.Engine.UI;

/// <summary>The shared part of buttons, toggles, sliders and input fields: the interactable switch
/// and the pressed and disabled looks, tinted onto <see cref="targetGraphic"/>.</summary>
public abstract class Selectable : Component
{
    public bool interactable = true;
    /// <summary>The graphic that shows the state; the graphic on the same object when not set.</summary>
    public Graphic? targetGraphic;
    public Color normalColor = Color.White;
    public Color pressedColor = new(0.8f, 0.8f, 0.8f, 1f);
    public Color disabledColor = new(0.75f, 0.75f, 0.75f, 0.55f);

    bool _held;

    /// <summary>True while a press that began on this widget is held.</summary>
    public bool IsPressed => _held;

    /// <summary>Interactable itself and under no canvas group that says otherwise.</summary>
    public bool IsInteractable() => interactable && IsActiveAndEnabled && UiSystem.GroupsAllowInteraction(SceneObject);

    protected internal override void Awake()
    {
        if (SceneObject.Layer == 0) SceneObject.Layer = UiSystem.UiLayer;
        if (GetComponent<UiRect>() == null) SceneObject.AddComponent<UiRect>();
        targetGraphic ??= GetComponent<Graphic>();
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
        if (targetGraphic == null) return;
        targetGraphic.tint = !IsInteractable() ? disabledColor : _held ? pressedColor : normalColor;
    }
}

/// <summary>A push button: its <see cref="onClick"/> listeners run when a press that began on it is
/// released over it.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    UiEvent? _onClick;

    public UiEvent onClick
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
        if (targetGraphic is Image img && img.sprite == null) img.dropShadow = true;
    }

    public void OnPointerClick(PointerEvent e)
    {
        if (IsInteractable()) onClick.Invoke();
    }
}

/// <summary>An on/off switch: a click flips <see cref="isOn"/>; <see cref="graphic"/> shows while on.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    public Graphic? graphic;
    bool _isOn = true;
    UiEvent<bool>? _onValueChanged;

    public UiEvent<bool> onValueChanged
    {
        get
        {
            if (_onValueChanged == null || !_onValueChanged.BelongsTo(this)) _onValueChanged = new UiEvent<bool>(this);
            return _onValueChanged;
        }
    }

    public bool isOn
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
        if (graphic != null) graphic.SceneObject.SetActive(value);
        if (changed && notify) onValueChanged.Invoke(value);
    }

    protected internal override void Start()
    {
        if (graphic != null) graphic.SceneObject.SetActive(_isOn);
    }

    public void OnPointerClick(PointerEvent e)
    {
        if (IsInteractable()) isOn = !isOn;
    }
}
