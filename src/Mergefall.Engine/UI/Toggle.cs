using System.Numerics;

namespace Mergefall.Engine;

/// <summary>
/// An on/off switch: a click flips it. The knob slides between its off and on positions and the
/// background blends between its off and on colours.
/// </summary>
public sealed class Toggle : Component, IPointerClickHandler
{
    private bool _isOn;
    private float _shown = -1; // 0 = off, 1 = on; -1 = not placed yet

    public event Action<bool>? OnValueChanged;

    public bool Interactable { get; set; } = true;
    /// <summary>Tinted between <see cref="OffColor"/> and <see cref="OnColor"/>.</summary>
    public Graphic? Background { get; set; }
    /// <summary>Slides along x between <see cref="KnobOffX"/> and <see cref="KnobOnX"/> (anchored positions).</summary>
    public RectTransform? Knob { get; set; }
    public float KnobOffX { get; set; } = -30;
    public float KnobOnX { get; set; } = 30;
    public Color OnColor { get; set; } = new(0.25f, 0.8f, 0.45f);
    public Color OffColor { get; set; } = new(0.4f, 0.43f, 0.55f);
    /// <summary>Seconds the knob takes to cross; 0 jumps.</summary>
    public float SlideTime { get; set; } = 0.12f;

    public bool IsOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value) return;
            _isOn = value;
            OnValueChanged?.Invoke(value);
        }
    }

    /// <summary>Sets the state without raising <see cref="OnValueChanged"/>; the knob jumps.</summary>
    public void SetIsOnWithoutNotify(bool value)
    {
        _isOn = value;
        _shown = -1;
    }

    public void OnPointerClick(PointerEvent e)
    {
        if (Interactable) IsOn = !IsOn;
    }

    protected override void LateUpdate()
    {
        float target = _isOn ? 1 : 0;
        if (_shown == target) return;
        if (_shown < 0 || SlideTime <= 0) _shown = target;
        else
        {
            float step = (float)Runtime.TimeState.UnscaledDeltaTime / SlideTime;
            _shown = _shown < target ? MathF.Min(target, _shown + step) : MathF.Max(target, _shown - step);
        }
        float t = Easing.Evaluate(Ease.OutQuad, _shown);
        if (Knob != null) Knob.AnchoredPosition = new Vector2(KnobOffX + (KnobOnX - KnobOffX) * t, Knob.AnchoredPosition.Y);
        if (Background != null) Background.Color = Color.Lerp(OffColor, OnColor, t);
    }
}
