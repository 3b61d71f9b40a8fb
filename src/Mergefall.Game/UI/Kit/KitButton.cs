using System.Numerics;
using Mergefall.Engine;

namespace Mergefall;

/// <summary>
/// The look of a kit button: while held its face sinks onto its shadow; when disabled face and shadow
/// turn grey and the label dims. Made by <see cref="UiKit.PillButton"/> and <see cref="UiKit.IconButton"/>.
/// </summary>
public sealed class KitButton : Component
{
    private int _shown = -1;

    public Button Button { get; internal set; } = null!;
    public Image Face { get; internal set; } = null!;
    public Image? Shadow { get; internal set; }
    public Text? Label { get; internal set; }
    public Image? Icon { get; internal set; }
    public Color Color { get; private set; }
    /// <summary>How far (canvas units) the face sinks while pressed.</summary>
    public float PressDepth { get; set; } = 6;

    internal void Init(Color color) => Color = color;

    public bool Interactable
    {
        get => Button.Interactable;
        set => Button.Interactable = value;
    }

    /// <summary>Changes the face colour (and its shadow).</summary>
    public void SetColor(Color color)
    {
        Color = color;
        _shown = -1;
    }

    public event Action OnClick
    {
        add => Button.OnClick += value;
        remove => Button.OnClick -= value;
    }

    protected override void LateUpdate()
    {
        int state = !Button.Interactable ? 2 : Button.IsPressed ? 1 : Button.IsHovered ? 3 : 0;
        if (state == _shown) return;
        _shown = state;
        Face.RectTransform.AnchoredPosition = new Vector2(0, state == 1 ? -PressDepth : 0);
        var face = state switch
        {
            2 => UiPalette.Disabled,
            1 => UiPalette.Darken(Color, 0.08f),
            3 => UiPalette.Lighten(Color, 0.1f),
            _ => Color,
        };
        // The button keeps its own tints neutral; this sets the colour it applies.
        Button.SetBaseColor(face);
        Face.Color = face;
        if (Shadow != null) Shadow.Color = UiPalette.Darken(state == 2 ? UiPalette.Disabled : Color, 0.42f);
        float a = state == 2 ? 0.55f : 1f;
        if (Label != null) Label.Color = Label.Color.WithAlpha(a);
        if (Icon != null) Icon.Color = Icon.Color.WithAlpha(a);
    }
}

/// <summary>A coin chip: the coin icon and the amount, counting up or down when it changes.</summary>
public sealed class CoinCounter : Component
{
    private long _amount;
    private double _shown;
    private Tween? _count;

    public Text Label { get; internal set; } = null!;
    public Image? Coin { get; internal set; }

    public long Amount => _amount;

    /// <summary>Sets the amount; with <paramref name="animate"/> the figure rolls to it and the coin bumps.</summary>
    public void SetAmount(long amount, bool animate = true)
    {
        _count?.Kill();
        _amount = amount;
        if (!animate || !IsActiveAndEnabled)
        {
            _shown = amount;
            Show();
            return;
        }
        double from = _shown;
        _count = Tweens.Value(0, 1, 0.45f, p => { _shown = from + (amount - from) * p; Show(); }, this)
            .SetEase(Ease.OutCubic).SetUnscaled();
        Coin?.Transform.TweenPunchScale(new Vector3(0.25f, 0.25f, 0), 0.35f).SetUnscaled();
    }

    private void Show() => Label.Value = Format((long)Math.Round(_shown));

    public static string Format(long amount) => amount.ToString("N0", System.Globalization.CultureInfo.InvariantCulture);
}

/// <summary>
/// A card over a dimmed backdrop. <see cref="Show"/> fades the backdrop in and pops the card up;
/// <see cref="Hide"/> plays it backwards and switches the whole thing off.
/// </summary>
public sealed class ModalPanel : Component
{
    public const float ShowTime = 0.28f;
    public const float HideTime = 0.18f;

    public ModalBackdrop Backdrop { get; private set; } = null!;
    public Image Card { get; private set; } = null!;
    public CanvasGroup Group { get; private set; } = null!;
    public Text? Title { get; internal set; }
    public KitButton? CloseButton { get; internal set; }
    /// <summary>Children of the card go here (its face, above the shadow).</summary>
    public Transform Body => Card.Transform;
    public bool IsShown { get; private set; }
    /// <summary>A click on the dim area closes the panel.</summary>
    public bool CloseOnBackdrop { get; set; } = true;

    public event Action? Shown;
    public event Action? Hidden;

    private Image _sheet = null!;

    internal void Init(ModalBackdrop backdrop, Image sheet, Image card, CanvasGroup group)
    {
        Backdrop = backdrop;
        _sheet = sheet;
        Card = card;
        Group = group;
        backdrop.OnBackdropClick += () => { if (CloseOnBackdrop && IsShown) Hide(); };
    }

    public void Show()
    {
        if (!GameObject.ActiveSelf)
        {
            // Start from nothing, or the first frame would show the card whole before the tweens run.
            _sheet.Color = _sheet.Color.WithAlpha(0);
            Group.Alpha = 0;
            Group.Transform.LocalScale = new Vector3(0.82f, 0.82f, 1);
        }
        IsShown = true;
        GameObject.SetActive(true);
        Transform.SetAsLastSibling();
        Kill();
        var sheet = _sheet;
        var cardT = Group.Transform;
        if (MotionSettings.Reduced) cardT.LocalScale = Vector3.One; // reduced motion: the card only fades in
        Tweens.Value(sheet.Color.A, UiPalette.Backdrop.A, ShowTime * 0.8f, a => sheet.Color = sheet.Color.WithAlpha(a), sheet).SetUnscaled();
        Tweens.Value(0, 1, ShowTime * 0.6f, a => Group.Alpha = a, Group).SetUnscaled();
        cardT.TweenScale(Vector3.One, ShowTime).SetEase(Ease.OutBack).SetUnscaled().OnComplete(() => Shown?.Invoke());
    }

    public void Hide()
    {
        if (!IsShown) return;
        IsShown = false;
        Kill();
        var sheet = _sheet;
        var cardT = Group.Transform;
        Tweens.Value(sheet.Color.A, 0, HideTime, a => sheet.Color = sheet.Color.WithAlpha(a), sheet).SetUnscaled();
        Tweens.Value(Group.Alpha, 0, HideTime, a => Group.Alpha = a, Group).SetUnscaled();
        cardT.TweenScale(MotionSettings.Reduced ? cardT.LocalScale : new Vector3(0.9f, 0.9f, 1), HideTime).SetEase(Ease.InQuad).SetUnscaled()
            .OnComplete(() => { GameObject.SetActive(false); Hidden?.Invoke(); });
    }

    /// <summary>Hidden at once, no motion.</summary>
    public void HideImmediately()
    {
        Kill();
        IsShown = false;
        GameObject.SetActive(false);
    }

    private void Kill()
    {
        Tweens.KillTweens(_sheet);
        Tweens.KillTweens(Group);
        Group.Transform.KillTweens();
    }
}
