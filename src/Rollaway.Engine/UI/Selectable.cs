using System.Numerics;

namespace Rollaway.Engine.UI;

/// <summary>
/// Base of pressable controls: tints its target graphic by state and squashes while pressed. A control that is
/// not interactable (itself or through a canvas group) gets no events, though its picture still blocks presses.
/// </summary>
public abstract class Selectable : Component, IPointerDownHandler, IPointerUpHandler
{
    float _squash = 1f;

    public bool Interactable { get; set; } = true;
    /// <summary>The graphic tinted by state; the object's own image or label when not set.</summary>
    public Graphic? TargetGraphic { get; set; }
    public Color NormalColor { get; set; } = Color.White;
    public Color PressedColor { get; set; } = new(0.85f, 0.85f, 0.85f);
    public Color DisabledColor { get; set; } = new(0.6f, 0.6f, 0.6f, 0.6f);
    /// <summary>Scale while pressed (1 for no squash).</summary>
    public float PressScale { get; set; } = 0.92f;
    /// <summary>Scale change per second of the squash (unscaled time, so it works while paused).</summary>
    public float SquashSpeed { get; set; } = 8f;

    /// <summary>Interactable here and not switched off by a canvas group above.</summary>
    public bool IsInteractable => Interactable && IsActiveAndEnabled && CanvasGroup.EffectiveInteractable(SceneObject);
    public bool IsPressed { get; private set; }

    Graphic? Target => TargetGraphic.IsAlive() ? TargetGraphic : GetComponent<Graphic>();

    /// <summary>Pressed from the keyboard (Enter, Space, Esc on a screen's cancel button): acts as a click.</summary>
    public virtual void Submit() { }

    /// <summary>A short squash, so a key press shows on the control as a click does.</summary>
    protected void Pulse()
    {
        _squash = PressScale;
        if (GetComponent<RectTransform>() is { } rt) rt.VisualScale = _squash;
    }

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (!IsInteractable || e.Button != 0) return;
        IsPressed = true;
    }

    public virtual void OnPointerUp(PointerEventData e)
    {
        if (e.Button != 0) return;
        IsPressed = false;
    }

    protected internal override void OnDisable()
    {
        IsPressed = false;
        _squash = 1f;
        var rt = GetComponent<RectTransform>();
        if (rt != null) rt.VisualScale = 1f;
        if (Target is { } g) g.Tint = Color.White;
    }

    protected internal override void Update()
    {
        bool interactable = IsInteractable;
        if (!interactable) IsPressed = false;
        if (Target is { } g) g.Tint = !interactable ? DisabledColor : IsPressed ? PressedColor : NormalColor;
        float target = IsPressed ? PressScale : 1f;
        if (_squash != target)
        {
            _squash = MathX.MoveTowards(_squash, target, SquashSpeed * Runtime.Time.UnscaledDeltaTime);
            var rt = GetComponent<RectTransform>();
            if (rt != null) rt.VisualScale = _squash;
        }
    }
}

/// <summary>A push button: <see cref="OnClick"/> runs when a press and its release both land on it.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public Hook OnClick { get; } = new();

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable || e.Button != 0) return;
        OnClick.Invoke();
    }

    public override void Submit()
    {
        if (!IsInteractable) return;
        Pulse();
        OnClick.Invoke();
    }
}

/// <summary>An on/off switch; a click flips it. <see cref="Graphic"/> (a check mark) shows only when on.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    bool _isOn = true;

    public Graphic? Graphic { get; set; }
    public Hook<bool> OnValueChanged { get; } = new();

    public bool IsOn
    {
        get => _isOn;
        set { if (_isOn == value) return; _isOn = value; Apply(); OnValueChanged.Invoke(value); }
    }

    public void SetIsOnWithoutNotify(bool value) { _isOn = value; Apply(); }

    void Apply() { if (Graphic.IsAlive()) Graphic!.Enabled = _isOn; }

    protected internal override void Start() => Apply();

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable || e.Button != 0) return;
        IsOn = !IsOn;
    }

    public override void Submit()
    {
        if (!IsInteractable) return;
        Pulse();
        IsOn = !IsOn;
    }
}

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/>, set by pressing or dragging along the
/// slider. <see cref="FillRect"/> stretches up to the value and <see cref="HandleRect"/> sits at it.
/// </summary>
public sealed class Slider : Selectable, IDragHandler, IBeginDragHandler
{
    float _value, _min, _max = 1f;
    // The last value asked for, so scene data may set the value before the range it lies in.
    float _requested;

    public Slider() { PressScale = 1f; }

    public RectTransform? FillRect { get; set; }
    public RectTransform? HandleRect { get; set; }
    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;
    public bool WholeNumbers { get; set; }
    public Hook<float> OnValueChanged { get; } = new();

    public float MinValue { get => _min; set { if (!float.IsFinite(value)) return; _min = value; Set(_requested, false); } }
    public float MaxValue { get => _max; set { if (!float.IsFinite(value)) return; _max = value; Set(_requested, false); } }
    public float Value { get => _value; set => Set(value, true); }

    public float NormalizedValue
    {
        get => _max == _min ? 0f : MathX.InverseLerp(_min, _max, _value);
        set => Value = MathX.LerpUnclamped(_min, _max, MathX.Clamp01(value));
    }

    public void SetValueWithoutNotify(float value) => Set(value, false);

    void Set(float v, bool notify)
    {
        if (!float.IsFinite(v)) return;
        _requested = v;
        float lo = MathF.Min(_min, _max), hi = MathF.Max(_min, _max);
        v = Math.Clamp(v, lo, hi);
        if (WholeNumbers) v = MathF.Round(v);
        bool changed = v != _value;
        _value = v;
        UpdateVisuals();
        if (changed && notify) OnValueChanged.Invoke(v);
    }

    protected internal override void Start() => UpdateVisuals();

    public void UpdateVisuals()
    {
        float t = NormalizedValue;
        bool vertical = Direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
        bool reverse = Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
        int axis = vertical ? 1 : 0;
        if (FillRect.IsAlive())
        {
            var min = Vector2.Zero; var max = Vector2.One;
            if (reverse) Set(ref min, axis, 1 - t); else Set(ref max, axis, t);
            FillRect!.AnchorMin = min; FillRect.AnchorMax = max;
        }
        if (HandleRect.IsAlive())
        {
            var min = HandleRect!.AnchorMin; var max = HandleRect.AnchorMax;
            float at = reverse ? 1 - t : t;
            Set(ref min, axis, at); Set(ref max, axis, at);
            Set(ref min, 1 - axis, 0); Set(ref max, 1 - axis, 1);
            HandleRect.AnchorMin = min; HandleRect.AnchorMax = max;
        }
        static void Set(ref Vector2 v, int axis, float x) { if (axis == 0) v.X = x; else v.Y = x; }
    }

    void SetFromPointer(Vector2 pixels)
    {
        var rt = GetComponent<RectTransform>();
        if (rt == null) return;
        var n = rt.ScreenToNormalized(pixels);
        float t = Direction switch
        {
            SliderDirection.LeftToRight => n.X,
            SliderDirection.RightToLeft => 1 - n.X,
            SliderDirection.BottomToTop => n.Y,
            _ => 1 - n.Y,
        };
        NormalizedValue = t;
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (IsInteractable && e.Button == 0) SetFromPointer(e.Position);
    }

    public void OnBeginDrag(PointerEventData e) { }

    public void OnDrag(PointerEventData e)
    {
        if (IsInteractable && e.Button == 0) SetFromPointer(e.Position);
    }
}
