/*
 * Turns pointer events into a tint, a press scale and a click event. The pointer handlers only
 * record hover and press; LateUpdate reduces those flags to one look and writes its colour. The
 * scale instead changes directly in the press and release handlers.
 */
namespace Mergefall.Engine;

/// <summary>
/// Clicks on release inside. Tints its target graphic for hover, press and disabled, and shrinks a
/// little while held.
/// </summary>
public class Button : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler
{
    private bool _interactable = true;
    private bool _hover;
    private bool _pressed;

    public event Action? OnClick;
    public Graphic? TargetGraphic { get; set; }
    public Color NormalColor { get; set; } = Color.White;
    public Color HighlightedColor { get; set; } = new(0.94f, 0.94f, 0.94f);
    public Color PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f);
    public Color DisabledColor { get; set; } = new(0.6f, 0.6f, 0.6f, 0.55f);
    public float PressedScale { get; set; } = 0.95f;

    public bool Interactable
    {
        get => _interactable;
        // Hover survives disabling, so a button re-enabled under the pointer shows highlighted
        // rather than normal.
        set { _interactable = value; if (!value) { _pressed = false; Unscale(); } }
    }

    public bool IsPressed => _pressed;
    public bool IsHovered => _hover;

    /// <summary>
    /// Every tint multiplies this stored colour, not the graphic's current one, so successive tints
    /// don't compound.
    /// </summary>
    private Color _baseColor = Color.White;
    private bool _baseCaptured;
    /// <summary>
    /// -1 matches none of the states 0 to 3, which forces the next LateUpdate to repaint.
    /// </summary>
    private int _shownState = -1;
    private System.Numerics.Vector3 _restScale;
    private bool _scaled;

    protected override void Start()
    {
        TargetGraphic ??= GetComponent<Graphic>();
    }

    // Tints only when the look changes, so tweens on the graphic are left alone otherwise.
    protected override void LateUpdate()
    {
        // Disabled beats pressed, and pressed beats hover: a held button stays at 2 when the
        // pointer slides off, since exit clears only the hover.
        int state = !_interactable ? 3 : _pressed ? 2 : _hover ? 1 : 0;
        if (state == _shownState) return;
        _shownState = state;
        var g = TargetGraphic ??= GetComponent<Graphic>();
        if (g == null) return;
        if (!_baseCaptured) { _baseColor = g.Color; _baseCaptured = true; }
        var tint = state switch { 3 => DisabledColor, 2 => PressedColor, 1 => HighlightedColor, _ => NormalColor };
        g.Color = _baseColor * tint;
    }

    /// <summary>Changes the untinted colour of the target graphic.</summary>
    public void SetBaseColor(Color color) { _baseColor = color; _baseCaptured = true; _shownState = -1; }

    public void OnPointerDown(PointerEvent e)
    {
        if (!_interactable) return;
        _pressed = true;
        // Without the guard, a second press before release would save the shrunken scale as the
        // rest: 1 becomes 0.95, then 0.9025, and release would restore only 0.95.
        if (!_scaled) { _restScale = Transform.LocalScale; Transform.LocalScale = _restScale * PressedScale; _scaled = true; }
    }

    public void OnPointerUp(PointerEvent e) { _pressed = false; Unscale(); }
    public void OnPointerEnter(PointerEvent e) => _hover = true;
    public void OnPointerExit(PointerEvent e) { _hover = false; }

    private void Unscale()
    {
        if (!_scaled) return;
        _scaled = false;
        // Restoring the saved scale, not dividing, keeps this right even if PressedScale changes
        // mid-press.
        Transform.LocalScale = _restScale;
    }

    public void OnPointerClick(PointerEvent e)
    {
        if (!_interactable || !IsActiveAndEnabled) return;
        Click();
    }

    /// <summary>Invokes the click handlers as a real click would.</summary>
    public void Click() => OnClick?.Invoke();

    protected override void OnDisable() { _pressed = false; _hover = false; Unscale(); _shownState = -1; }
}
