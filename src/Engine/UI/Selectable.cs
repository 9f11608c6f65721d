using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// Base of the widgets a finger operates: an interactable switch (also governed by the opacity
/// groups above), and a target graphic tinted by the state (normal, pressed, disabled).
/// </summary>
public abstract class Selectable : Component, IPointerDownHandler, IPointerUpHandler
{
    public bool interactable = true;
    /// <summary>The graphic tinted by the state (usually the widget's background).</summary>
    public Graphic? targetGraphic;
    public Color normalColor = Color.White;
    public Color pressedColor = new(0.78f, 0.78f, 0.78f, 1f);
    public Color disabledColor = new(0.7f, 0.7f, 0.7f, 0.5f);

    protected bool IsPressed { get; private set; }

    /// <summary>Whether the widget reacts now: its own switch and every opacity group above it allow it.</summary>
    public bool IsInteractable()
    {
        if (!interactable) return false;
        for (var t = Transform; t != null; t = t.Parent)
        {
            var g = t.SceneObject.GetComponent<CanvasGroup>();
            if (g != null && g.enabled && !g.interactable) return false;
        }
        return true;
    }

    public virtual void OnPointerDown(PointerEventData e) { if (IsInteractable()) IsPressed = true; ApplyTint(); }
    public virtual void OnPointerUp(PointerEventData e) { IsPressed = false; ApplyTint(); }

    protected internal override void OnDisable() { IsPressed = false; ApplyTint(); }

    protected internal override void LateUpdate() => ApplyTint();

    void ApplyTint()
    {
        if (targetGraphic == null) return;
        targetGraphic.StateTint = !IsInteractable() ? disabledColor : IsPressed ? pressedColor : normalColor;
    }
}

/// <summary>A button: a tap (press and release over it) while interactable calls the click listeners.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public readonly UIEvent onClick = new();

    public void OnPointerClick(PointerEventData e)
    {
        if (IsInteractable()) onClick.Invoke();
    }
}

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A slider between <see cref="minValue"/> and <see cref="maxValue"/>, optionally in whole numbers.
/// A press sets the value at the finger and dragging follows it. Every change of the value fires
/// <see cref="onValueChanged"/>, whether it comes from a finger or from code (use
/// <see cref="SetValueWithoutNotify"/> to change it quietly). Fill and handle rectangles follow the value.
/// </summary>
public sealed class Slider : Selectable, IDragHandler
{
    float _min, _max = 1f, _value;
    bool _whole;

    public RectTransform? fillRect;
    public RectTransform? handleRect;
    public SliderDirection direction = SliderDirection.LeftToRight;
    public readonly UIEvent<float> onValueChanged = new();

    public float minValue { get => _min; set { if (_min == value) return; _min = value; Set(_value, true); } }
    public float maxValue { get => _max; set { if (_max == value) return; _max = value; Set(_value, true); } }
    public bool wholeNumbers { get => _whole; set { if (_whole == value) return; _whole = value; Set(_value, true); } }

    public float value { get => _value; set => Set(value, true); }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    /// <summary>The value as a fraction 0..1 of the range.</summary>
    public float normalizedValue
    {
        get => _max == _min ? 0f : Math.Clamp((_value - _min) / (_max - _min), 0f, 1f);
        set => this.value = _min + (_max - _min) * Math.Clamp(value, 0f, 1f);
    }

    float Clamp(float v)
    {
        float lo = MathF.Min(_min, _max), hi = MathF.Max(_min, _max);
        v = Math.Clamp(v, lo, hi);
        return _whole ? MathF.Round(v) : v;
    }

    void Set(float v, bool notify)
    {
        v = Clamp(v);
        if (v == _value) { UpdateVisuals(); return; }
        _value = v;
        UpdateVisuals();
        if (notify) onValueChanged.Invoke(v);
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (IsInteractable()) SetFromPointer(e);
    }

    public void OnDrag(PointerEventData e)
    {
        if (IsInteractable()) SetFromPointer(e);
    }

    /// <summary>The rectangle along which the value runs: the fill's or handle's parent, else the slider's own.</summary>
    RectTransform Track => fillRect?.ParentRect ?? handleRect?.ParentRect ?? GetComponent<RectTransform>()!;

    void SetFromPointer(PointerEventData e)
    {
        var track = Track;
        if (!track.ScreenToLocal(e.position, out var local)) return;
        var r = track.rect;
        float t = direction switch
        {
            SliderDirection.LeftToRight => (local.X - r.xMin) / r.width,
            SliderDirection.RightToLeft => (r.xMax - local.X) / r.width,
            SliderDirection.BottomToTop => (local.Y - r.yMin) / r.height,
            _ => (r.yMax - local.Y) / r.height,
        };
        if (float.IsFinite(t)) normalizedValue = t;
    }

    void UpdateVisuals()
    {
        float t = normalizedValue;
        bool horizontal = direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
        bool reverse = direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
        if (fillRect != null)
        {
            if (horizontal)
            {
                fillRect.anchorMin = new(reverse ? 1f - t : 0f, 0f);
                fillRect.anchorMax = new(reverse ? 1f : t, 1f);
            }
            else
            {
                fillRect.anchorMin = new(0f, reverse ? 1f - t : 0f);
                fillRect.anchorMax = new(1f, reverse ? 1f : t);
            }
        }
        if (handleRect != null)
        {
            float p = reverse ? 1f - t : t;
            handleRect.anchorMin = horizontal ? new(p, 0f) : new(0f, p);
            handleRect.anchorMax = horizontal ? new(p, 1f) : new(1f, p);
        }
    }

    protected internal override void Awake() => UpdateVisuals();
}

/// <summary>
/// An on/off switch: a tap while interactable flips <see cref="isOn"/>; each change (tap or code)
/// fires <see cref="onValueChanged"/>. <see cref="graphic"/> shows the on state; an optional knob
/// slides between two anchored positions.
/// </summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    bool _isOn = true;
    float _shown = -1f;

    public Graphic? graphic;
    public RectTransform? knob;
    public System.Numerics.Vector2 knobOffPosition, knobOnPosition;
    /// <summary>Seconds the on/off look takes to change (real time); 0 switches at once.</summary>
    public float transitionTime = 0.1f;
    public readonly UIEvent<bool> onValueChanged = new();

    public bool isOn { get => _isOn; set => Set(value, true); }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    void Set(bool value, bool notify)
    {
        if (_isOn == value) return;
        _isOn = value;
        if (!IsActiveAndEnabled || transitionTime <= 0f) _shown = value ? 1f : 0f;
        if (notify) onValueChanged.Invoke(value);
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (IsInteractable()) isOn = !isOn;
    }

    protected internal override void OnEnable() { _shown = _isOn ? 1f : 0f; ShowState(); }

    protected internal override void LateUpdate()
    {
        base.LateUpdate();
        float target = _isOn ? 1f : 0f;
        if (_shown != target)
        {
            float step = transitionTime <= 0f ? 1f : Time.UnscaledDeltaTime / transitionTime;
            _shown = _shown < target ? MathF.Min(target, _shown + step) : MathF.Max(target, _shown - step);
            Hosting.Rest.Hold();
        }
        ShowState();
    }

    void ShowState()
    {
        float s = Math.Clamp(_shown, 0f, 1f);
        if (graphic != null) graphic.WidgetAlpha = s;
        if (knob != null) knob.anchoredPosition = System.Numerics.Vector2.Lerp(knobOffPosition, knobOnPosition, s);
    }
}
