/*
 * Holds the text and caret of a one-line entry and keeps both in step with the components that
 * display them. Characters come in by two paths, the Text setter and Update, and both test the
 * whole resulting string with Accepts. UiRaycaster.Focused is shared between fields, so Focus ends
 * another field's edit before taking its place. State is stored before an event is raised, so
 * listeners read the new text.
 */
namespace Knotloom.Engine.UI;

public enum InputContentType { Standard, IntegerNumber, DecimalNumber }

/// <summary>A one-line text entry. A click focuses it; while focused it takes the typed characters,
/// Backspace and Delete, Left/Right/Home/End move the caret, Enter (or a press elsewhere) ends the
/// edit and raises <see cref="OnEndEdit"/>. <see cref="TextComponent"/> shows the text and
/// <see cref="Placeholder"/> shows while the text is empty.</summary>
public sealed class InputField : Selectable, IPointerClickHandler
{
    public Text? TextComponent;
    public Graphic? Placeholder;
    /// <summary>The most characters the field holds; 0 for no limit.</summary>
    public int CharacterLimit;
    /// <summary>
    /// Checked only as characters enter; changing it leaves the present text as it is.
    /// </summary>
    public InputContentType ContentType = InputContentType.Standard;

    string _text = "";
    /// <summary>
    /// Index into _text where the next character goes, kept from 0 to _text.Length; every change to
    /// the text must keep it in that range.
    /// </summary>
    int _caret;
    bool _focused;
    /// <summary>
    /// Start of the blink cycle; focusing and editing reset it, so the caret shows right
    /// afterwards.
    /// </summary>
    float _focusTime;
    UiEvent<string>? _onValueChanged, _onEndEdit;

    public UiEvent<string> OnValueChanged
    {
        get
        {
            // An event that does not belong to this field is replaced by a new one, so listeners
            // on the old one are not called from here.
            if (_onValueChanged == null || !_onValueChanged.BelongsTo(this)) _onValueChanged = new UiEvent<string>(this);
            return _onValueChanged;
        }
    }

    public UiEvent<string> OnEndEdit
    {
        get
        {
            if (_onEndEdit == null || !_onEndEdit.BelongsTo(this)) _onEndEdit = new UiEvent<string>(this);
            return _onEndEdit;
        }
    }

    public string Text
    {
        get => _text;
        set
        {
            var v = Filter(value ?? "");
            bool changed = v != _text;
            _text = v;
            _caret = Math.Clamp(_caret, 0, _text.Length);
            Refresh();
            if (changed) OnValueChanged.Invoke(_text);
        }
    }

    public bool IsFocused => _focused;

    /// <summary>Characters before the caret.</summary>
    public int CaretPosition
    {
        get => _caret;
        set => _caret = Math.Clamp(value, 0, _text.Length);
    }

    /// <summary>True in the visible half of the caret's blink.</summary>
    public bool CaretVisible => _focused && ((Time.RealtimeSinceStartup - _focusTime) % 1.0f) < 0.55f;

    public void Focus()
    {
        if (!IsInteractable()) return;
        // The other field's OnEndEdit listeners run here, before this field is marked as focused.
        if (UiRaycaster.Focused != null && UiRaycaster.Focused != this) UiRaycaster.Focused.Blur();
        _focused = true;
        _focusTime = (float)Time.RealtimeSinceStartup;
        _caret = _text.Length;
        UiRaycaster.Focused = this;
        Refresh();
    }

    /// <summary>Ends the edit: drops the focus and tells the <see cref="OnEndEdit"/> listeners.</summary>
    public void Blur()
    {
        if (UiRaycaster.Focused == this) UiRaycaster.Focused = null;
        if (!_focused) return;
        // Cleared before the listeners run, so a Blur called from one of them returns early and
        // the edit ends only once.
        _focused = false;
        Refresh();
        OnEndEdit.Invoke(_text);
    }

    public void OnPointerClick(PointerEvent e) => Focus();

    protected internal override void Start() => Refresh();

    protected internal override void OnDisable()
    {
        base.OnDisable();
        // Disabling a focused field ends its edit, and OnEndEdit is raised.
        Blur();
    }

    protected internal override void Update()
    {
        if (!_focused) return;
        var typed = Input.TypedText;
        if (typed.Length > 0)
        {
            var before = _text;
            foreach (var ch in typed)
            {
                if (char.IsControl(ch)) continue;
                if (CharacterLimit > 0 && _text.Length >= CharacterLimit) break;
                var candidate = _text.Insert(_caret, ch.ToString());
                // A refused character is skipped and the rest are still tried: typing "a3" after
                // "12" in an integer field gives "123".
                if (!Accepts(candidate)) continue;
                _text = candidate;
                _caret++;
            }
            // Typing that the field turned away (full, or not a number) changes nothing to report.
            if (!ReferenceEquals(_text, before)) Changed();
        }
        if (Input.GetKeyDown(Key.Backspace) && _caret > 0)
        {
            // No Accepts check is needed, since removing a character from an accepted number
            // leaves an accepted one.
            _text = _text.Remove(_caret - 1, 1);
            _caret--;
            Changed();
        }
        if (Input.GetKeyDown(Key.Delete) && _caret < _text.Length)
        {
            _text = _text.Remove(_caret, 1);
            Changed();
        }
        if (Input.GetKeyDown(Key.Left)) _caret = Math.Max(0, _caret - 1);
        if (Input.GetKeyDown(Key.Right)) _caret = Math.Min(_text.Length, _caret + 1);
        if (Input.GetKeyDown(Key.Home)) _caret = 0;
        if (Input.GetKeyDown(Key.End)) _caret = _text.Length;
        // Handled last, so OnEndEdit receives the characters typed in the same frame.
        if (Input.GetKeyDown(Key.Enter)) Blur();
    }

    void Changed()
    {
        _focusTime = (float)Time.RealtimeSinceStartup;
        Refresh();
        OnValueChanged.Invoke(_text);
    }

    bool Accepts(string candidate) => ContentType switch
    {
        InputContentType.IntegerNumber => IsNumber(candidate, false),
        InputContentType.DecimalNumber => IsNumber(candidate, true),
        _ => true,
    };

    /// <summary>
    /// Accepts unfinished numbers such as "", "-" and "-." so that they can be typed step by step;
    /// listeners must expect text that does not parse. Inserting "3" before "-5" is refused, as the
    /// minus would no longer come first.
    /// </summary>
    static bool IsNumber(string s, bool allowPoint)
    {
        bool point = false;
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            if (char.IsAsciiDigit(c)) continue;
            if (c == '-' && i == 0) continue;
            if (c == '.' && allowPoint && !point) { point = true; continue; }
            return false;
        }
        return true;
    }

    /// <summary>
    /// Builds the result one character at a time, and only kept characters count towards the limit:
    /// "1a2.5" in an integer field with limit 2 becomes "12".
    /// </summary>
    string Filter(string s)
    {
        var sb = new System.Text.StringBuilder();
        foreach (var ch in s)
        {
            if (char.IsControl(ch)) continue;
            if (CharacterLimit > 0 && sb.Length >= CharacterLimit) break;
            if (!Accepts(sb.ToString() + ch)) continue;
            sb.Append(ch);
        }
        return sb.ToString();
    }

    void Refresh()
    {
        if (TextComponent != null) TextComponent.Value = _text;
        // A placeholder on the field's own object is left alone, because deactivating it would
        // deactivate the field too.
        if (Placeholder != null && Placeholder.SceneObject != SceneObject)
            Placeholder.SceneObject.SetActive(_text.Length == 0);
    }
}
