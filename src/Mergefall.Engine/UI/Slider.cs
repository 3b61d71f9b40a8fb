using System.Numerics;

namespace Mergefall.Engine;

/// <summary>
/// A horizontal value picker: pressing on the track jumps the value there, dragging follows the pointer.
/// The fill image shows the value from the left; the handle sits at the value along the track.
/// </summary>
public sealed class Slider : Component, IPointerDownHandler, IDragHandler
{
    private float _min;
    private float _max = 1;
    private float _value;

    public event Action<float>? OnValueChanged;

    public bool Interactable { get; set; } = true;
    /// <summary>The rectangle the pointer position is read against; the slider's own when unset.</summary>
    public RectTransform? Track { get; set; }
    /// <summary>Gets <see cref="Image.FillAmount"/> = the normalised value (set its Fill to Horizontal).</summary>
    public Image? Fill { get; set; }
    /// <summary>A child of the track, anchored along it at the normalised value.</summary>
    public RectTransform? Handle { get; set; }

    public float MinValue { get => _min; set { _min = value; if (_max < _min) _max = _min; Value = _value; UpdateVisuals(); } }
    public float MaxValue { get => _max; set { _max = value; if (_min > _max) _min = _max; Value = _value; UpdateVisuals(); } }
    public bool WholeNumbers { get; set; }

    public float Value
    {
        get => _value;
        set
        {
            float v = Clamp(value);
            if (v == _value) return;
            _value = v;
            UpdateVisuals();
            OnValueChanged?.Invoke(v);
        }
    }

    public float NormalizedValue
    {
        get => _max > _min ? (_value - _min) / (_max - _min) : 0;
        set => Value = _min + (_max - _min) * Math.Clamp(value, 0, 1);
    }

    public void SetValueWithoutNotify(float value)
    {
        _value = Clamp(value);
        UpdateVisuals();
    }

    private float Clamp(float v)
    {
        if (float.IsNaN(v)) v = _min;
        v = Math.Clamp(v, _min, _max);
        return WholeNumbers ? MathF.Round(v) : v;
    }

    protected override void Start() => UpdateVisuals();

    private void UpdateVisuals()
    {
        if (GameObject == null) return;
        float n = NormalizedValue;
        if (Fill != null) Fill.FillAmount = n;
        if (Handle != null)
        {
            Handle.AnchorMin = new Vector2(n, Handle.AnchorMin.Y);
            Handle.AnchorMax = new Vector2(n, Handle.AnchorMax.Y);
        }
    }

    /// <summary>Sets the value from a canvas point (only its x counts).</summary>
    public void SetFromCanvasPoint(Vector2 p)
    {
        var r = (Track ?? RectTransform).WorldRect;
        if (r.Width <= 0) return;
        NormalizedValue = (p.X - r.X) / r.Width;
    }

    public void OnPointerDown(PointerEvent e) { if (Interactable) SetFromCanvasPoint(e.Position); }
    public void OnBeginDrag(PointerEvent e) { if (Interactable) SetFromCanvasPoint(e.Position); }
    public void OnDrag(PointerEvent e) { if (Interactable) SetFromCanvasPoint(e.Position); }
    public void OnEndDrag(PointerEvent e) { }
}
