namespace Mergefall.Engine;

/// <summary>
/// A dimmed sheet stretched over its parent (put it right under the canvas, before the panel it sits
/// behind). It takes every press, wheel turn and drag aimed at what lies beneath, so nothing there reacts
/// while a panel is open. A click on the sheet itself raises <see cref="OnBackdropClick"/> (close on outside tap).
/// </summary>
public sealed class ModalBackdrop : Component, IPointerClickHandler, IScrollHandler, IDragHandler
{
    public static readonly Color DefaultColor = new(0, 0, 0, 0.6f);

    public event Action? OnBackdropClick;

    private sealed class Shown { public int Count; }

    /// <summary>
    /// A modal sheet is up somewhere: things drawn above every canvas (the ad banner) dim themselves
    /// and take no clicks meanwhile, so what lies behind a modal always reads as behind it.
    /// </summary>
    public static bool AnyShown => GameRuntime.CurrentOrNull?.GetState<Shown>().Count > 0;

    // Its panel (the parent) is a navigation scope while the sheet is up.
    protected override void OnEnable()
    {
        Runtime.GetState<Shown>().Count++;
        if (Transform.Parent != null) Runtime.UiEvents.AddScope(Transform.Parent.GameObject);
    }

    protected override void OnDisable()
    {
        Runtime.GetState<Shown>().Count--;
        if (Transform.Parent != null) Runtime.UiEvents.RemoveScope(Transform.Parent.GameObject);
    }

    /// <summary>The sheet; added (black, 60 % alpha) when the object has no image.</summary>
    public Image Image { get; private set; } = null!;

    protected override void Awake()
    {
        Image = GetComponent<Image>() ?? AddDefaultImage();
        Image.RaycastTarget = true;
        if (GameObject.Transform is RectTransform rt) rt.Stretch();
    }

    private Image AddDefaultImage()
    {
        var img = AddComponent<Image>();
        img.Color = DefaultColor;
        return img;
    }

    public void OnPointerClick(PointerEvent e) => OnBackdropClick?.Invoke();

    // Swallowed so no scroll view or drag under the sheet takes them.
    public void OnScroll(PointerEvent e) { }
    public void OnBeginDrag(PointerEvent e) { }
    public void OnDrag(PointerEvent e) { }
    public void OnEndDrag(PointerEvent e) { }
}
