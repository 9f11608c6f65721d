using System.Globalization;
using Engine.Input;

namespace Engine.UI;

public enum InputContentType { Standard, IntegerNumber, DecimalNumber }

/// <summary>
/// A single-line text field. A press focuses it (the OS text input is switched on) and puts the
/// caret at the finger; typed text arrives through the engine's input. Enter, Escape, a press
/// elsewhere, focusing another field or hiding this one end the edit: <see cref="onEndEdit"/> fires
/// once per edit with the text. Text set by code fires <see cref="onValueChanged"/> when it differs.
/// </summary>
public sealed class InputField : Selectable
{
    const float BlinkPeriod = 1.0f;

    string _text = "";
    int _caret;
    double _blinkStart;

    public Text? textComponent;
    /// <summary>Shown while the text is empty and the field is not being edited.</summary>
    public Graphic? placeholder;
    /// <summary>Largest number of characters; 0 = no limit.</summary>
    public int characterLimit;
    public InputContentType contentType = InputContentType.Standard;
    public Color caretColor = Color.White;
    /// <summary>Caret width in canvas units.</summary>
    public float caretWidth = 3f;
    public readonly UIEvent<string> onValueChanged = new();
    public readonly UIEvent<string> onEndEdit = new();

    public bool isFocused => UISystem.Focused == this;

    public string text { get => _text; set => SetText(value ?? "", true); }

    public void SetTextWithoutNotify(string value) => SetText(value ?? "", false);

    /// <summary>Caret position as a character index.</summary>
    public int caretPosition { get => _caret; set => _caret = Math.Clamp(value, 0, _text.Length); }

    void SetText(string value, bool notify)
    {
        if (characterLimit > 0 && value.Length > characterLimit) value = value[..characterLimit];
        if (value == _text) return;
        _text = value;
        _caret = Math.Clamp(_caret, 0, _text.Length);
        ShowText();
        if (notify) onValueChanged.Invoke(_text);
    }

    public void ActivateInputField()
    {
        if (isFocused || !IsInteractable()) return;
        if (UISystem.Focused is { } other) other.DeactivateInputField();
        UISystem.SetFocus(this);
        _caret = _text.Length;
        _blinkStart = Time.RealtimeAsDouble;
        ShowText();
    }

    /// <summary>Ends the edit if the field is being edited: focus goes, then <see cref="onEndEdit"/> fires.</summary>
    public void DeactivateInputField()
    {
        if (!isFocused) return;
        UISystem.SetFocus(null);
        ShowText();
        onEndEdit.Invoke(_text);
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (!IsInteractable()) return;
        ActivateInputField();
        if (textComponent != null && textComponent.EnsureLayoutNow() && textComponent.RectTransform.ScreenToLocal(e.position, out var local))
        {
            var p = textComponent.ToLayout(local, textComponent.RectTransform.rect);
            _caret = Math.Clamp(textComponent.Layout.CaretAt(p.X, p.Y), 0, _text.Length);
        }
        _blinkStart = Time.RealtimeAsDouble;
    }

    protected internal override void Awake() => ShowText();

    protected internal override void OnDisable()
    {
        DeactivateInputField();
        base.OnDisable();
    }

    protected internal override void Update()
    {
        if (!isFocused) return;
        if (!IsInteractable()) { DeactivateInputField(); return; }
        Hosting.Rest.Hold();   // the caret blinks
        string typed = Input.Input.TextThisFrame;
        if (typed.Length > 0) Insert(typed);
        if (Input.Input.GetKeyDown(Key.Return) || Input.Input.GetKeyDown(Key.KeypadEnter) || Input.Input.GetKeyDown(Key.Escape))
        {
            DeactivateInputField();
            return;
        }
        EditKey(Key.Backspace); EditKey(Key.Delete); EditKey(Key.Left); EditKey(Key.Right);
        if (Input.Input.GetKeyDown(Key.Home)) Move(0);
        if (Input.Input.GetKeyDown(Key.End)) Move(_text.Length);
    }

    /// <summary>Edits once for every press of the key this frame and every repeat the system sent for it.</summary>
    void EditKey(Key key)
    {
        int times = Input.Input.GetKeyDownCount(key) + Input.Input.GetKeyRepeatCount(key);
        for (int i = 0; i < times; i++) Edit(key);
    }

    void Edit(Key key)
    {
        switch (key)
        {
            case Key.Backspace:
                if (_caret > 0)
                {
                    int len = _caret >= 2 && char.IsSurrogatePair(_text[_caret - 2], _text[_caret - 1]) ? 2 : 1;
                    _caret -= len;
                    SetText(_text.Remove(_caret, len), true);
                }
                break;
            case Key.Delete:
                if (_caret < _text.Length)
                {
                    int len = _caret + 1 < _text.Length && char.IsSurrogatePair(_text[_caret], _text[_caret + 1]) ? 2 : 1;
                    SetText(_text.Remove(_caret, len), true);
                }
                break;
            case Key.Left: Move(_caret - 1); break;
            case Key.Right: Move(_caret + 1); break;
        }
        _blinkStart = Time.RealtimeAsDouble;
    }

    void Move(int to) { _caret = Math.Clamp(to, 0, _text.Length); _blinkStart = Time.RealtimeAsDouble; }

    void Insert(string typed)
    {
        var sb = new System.Text.StringBuilder(typed.Length);
        foreach (char c in typed)
        {
            if (char.IsControl(c)) continue;
            if (!Accepts(c, sb)) continue;
            sb.Append(c);
        }
        if (sb.Length == 0) return;
        string add = sb.ToString();
        if (characterLimit > 0) add = add[..Math.Min(add.Length, Math.Max(0, characterLimit - _text.Length))];
        if (add.Length == 0) return;
        string next = _text.Insert(_caret, add);
        _caret += add.Length;
        SetText(next, true);
        _blinkStart = Time.RealtimeAsDouble;
    }

    bool Accepts(char c, System.Text.StringBuilder pending)
    {
        if (contentType == InputContentType.Standard) return true;
        if (char.IsAsciiDigit(c)) return true;
        if (c == '-' || c == '+') return _caret == 0 && pending.Length == 0 && !_text.StartsWith('-') && !_text.StartsWith('+');
        if (contentType == InputContentType.DecimalNumber)
        {
            var nf = CultureInfo.CurrentCulture.NumberFormat;
            string sep = nf.NumberDecimalSeparator;
            if (sep.Length == 1 && c == sep[0] || c == '.' || c == ',' || c == 'e' || c == 'E') return true;
        }
        return false;
    }

    void ShowText()
    {
        if (textComponent != null)
        {
            textComponent.text = _text;
            textComponent.CaretOwner = this;
        }
        if (placeholder != null) placeholder.enabled = _text.Length == 0 && !isFocused;
    }

    /// <summary>Whether the caret is drawn this frame (blinking on real time while focused).</summary>
    internal bool CaretVisible =>
        isFocused && ((Time.RealtimeAsDouble - _blinkStart) % BlinkPeriod) < BlinkPeriod * 0.5f;
}
