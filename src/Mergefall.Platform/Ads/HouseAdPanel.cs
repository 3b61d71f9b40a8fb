/*
 * Draws the house ads: a full-screen panel, either interstitial or rewarded, and a banner strip.
 * HouseAdPanel.Create stores the settings and builds the widgets, after which Refresh runs each
 * frame to derive the countdown, progress and close button from the time since opening. The panel
 * reports through its Finished, Clicked and Closed events and leaves their meaning to the
 * subscriber. The banner is built once, and its LateUpdate fades a dimming sheet in and out as
 * modals come and go. Words, colours and block drawing are passed in by the caller.
 */
using System.Globalization;
using System.Numerics;
using Mergefall.Engine;

namespace Mergefall.Platform.Ads;

/// <summary>The words on our ads, in the player's language; the game supplies them.</summary>
public sealed record HouseAdTexts(string Tag, string Close, string PlayNow, string RewardIn, string RewardEarned, string Banner,
    (string Headline, string Body)[] Promos)
{
    /// <summary>Until the game gives its words the labels stay empty (the countdowns show their number only).</summary>
    public static readonly HouseAdTexts Blank = new("", "{0}", "", "{0}", "", "", [("", "")]);
}

/// <summary>The colours of our ads; the game supplies its palette.</summary>
public sealed record HouseAdStyle(Color Backdrop, Color Card, Color Accent, Color OnAccent, Color Text, Color BodyText,
    Color Play, Color Track, Color CloseFace, Color[] Blocks)
{
    /// <summary>A neutral set until the game gives its own.</summary>
    public static readonly HouseAdStyle Plain = new(new Color(0, 0, 0, 0.95f), new Color(0.2f, 0.2f, 0.2f), Color.White,
        Color.Black, Color.White, Color.White, new Color(0.4f, 0.4f, 0.4f), new Color(1, 1, 1, 0.15f), new Color(1, 1, 1, 0.18f),
        [new Color(0.5f, 0.5f, 0.5f)]);
}

/// <summary>
/// A full-screen ad: an interstitial that can be closed after a few seconds, or a rewarded video that
/// counts down, pays when it reaches the end and can be closed at any time.
/// </summary>
public sealed class HouseAdPanel : Component
{
    private bool _rewarded;
    /// <summary>
    /// Seconds on the unscaled clock: the wait before an interstitial may be closed, or the running
    /// time of a rewarded video.
    /// </summary>
    private double _length;
    private double _openedAt;
    /// <summary>
    /// Set once when a rewarded video reaches its end, so Finished is raised a single time although
    /// Refresh runs every frame.
    /// </summary>
    private bool _finished;
    private bool _closing;
    private HouseAdTexts _texts = HouseAdTexts.Blank;
    private HouseAdStyle _style = HouseAdStyle.Plain;
    private Text _countdown = null!;
    private GameObject _closeButton = null!;
    /// <summary>
    /// This and _progressLabel are created for rewarded panels and stay null on interstitials, so
    /// Refresh touches them in its rewarded branch alone.
    /// </summary>
    private Image? _progress;
    private Text? _progressLabel;
    private CanvasGroup _group = null!;

    public event Action? Finished;
    public event Action? Clicked;
    public event Action? Closed;

    public bool IsRewarded => _rewarded;
    /// <summary>
    /// An interstitial with a length of 3 opens up once 3 s have passed, while a rewarded video can
    /// be closed from the start.
    /// </summary>
    public bool CanClose => _rewarded || Time.unscaledTimeAsDouble - _openedAt >= _length;
    public bool HasFinished => _finished;
    public GameObject CloseButton => _closeButton;

    internal static HouseAdPanel Create(Transform parent, bool rewarded, double seconds, HouseAdTexts texts, HouseAdStyle style, int promo,
        HouseAdBlockArt? blockArt = null)
    {
        var root = GameObject.CreateUI(rewarded ? "HouseAd Rewarded" : "HouseAd Interstitial", parent);
        // Above the banner, whose canvas uses 900.
        root.AddComponent<Canvas>().SortingOrder = 1000;
        root.AddComponent<FocusScope>(); // keys and pad reach the ad only, never a panel under it
        var panel = root.AddComponent<HouseAdPanel>();
        // These fields must be set before Build, because Build reads the texts and style and ends
        // with a Refresh that needs the kind, length and opening time.
        panel._rewarded = rewarded;
        panel._length = seconds;
        panel._texts = texts;
        panel._style = style;
        panel._openedAt = Time.unscaledTimeAsDouble;
        // The remainder wraps a growing counter round the list: promo 4 of 3 entries picks index
        // 1. An empty list gives blank text.
        panel.Build(texts.Promos.Length > 0 ? texts.Promos[promo % texts.Promos.Length] : ("", ""), blockArt);
        return panel;
    }

    private void Build((string Headline, string Body) promo, HouseAdBlockArt? blockArt)
    {
        _group = GameObject.AddComponent<CanvasGroup>();
        _group.Alpha = 0;
        // Unscaled, like the countdown, so the fade still runs when game time is stopped.
        Tweens.Value(0, 1, 0.25f, a => _group.Alpha = a, this).SetUnscaled();

        var back = Ui("Backdrop", Transform);
        back.RectTransform.Stretch();
        back.AddComponent<Image>().Color = _style.Backdrop;

        // The tag grows with its word ("Ad", "Werbung", "Annuncio").
        float tagWidth = MathF.Max(150, GameRuntime.Current.TextMeasurer.Measure(_texts.Tag, 42, FontWeight.Bold).X + 56);
        var tag = Ui("Tag", Transform);
        // Adding half the width to 45 holds the left edge in place as the tag widens: a width of
        // 256 puts the centre at 173.
        tag.RectTransform.Place(new(0, 1), new(45 + tagWidth / 2, -90), new(tagWidth, 72));
        var tagImage = tag.AddComponent<Image>();
        tagImage.Shape = SpriteShape.RoundedRect;
        tagImage.CornerRadius = 36;
        tagImage.Color = _style.Accent;
        Label(tag, _texts.Tag, 42, _style.OnAccent);

        var card = Ui("Card", Transform);
        card.RectTransform.Place(new(0.5f, 0.5f), new(0, -20), new(920, 1240));
        var cardImage = card.AddComponent<Image>();
        cardImage.Shape = SpriteShape.RoundedRect;
        cardImage.CornerRadius = 56;
        cardImage.Color = _style.Card;
        cardImage.RaycastTarget = false;

        var title = Label(Ui("Title", card.Transform, new(0, 470), new(820, 140)), "Mergefall", 116, _style.Text);
        title.ShadowOffset = new Vector2(0, -6);

        string[] values = ["2", "4", "8", "16"];
        // The centres fall at -285, -95, 95 and 285, symmetric about the middle of the card. For
        // lent art, 2L << i yields 2, 4, 8 and 16, the same numbers as the labels.
        for (int i = 0; i < values.Length; i++)
        {
            // The game's own blocks when it lends them, so the ad shows the board's colours and drawing.
            if (blockArt != null) { blockArt(card.Transform, 2L << i, new(-285 + i * 190, 230), 170); continue; }
            var block = Ui("Block " + values[i], card.Transform, new(-285 + i * 190, 230), new(170, 170));
            var img = block.AddComponent<Image>();
            img.Shape = SpriteShape.RoundedRect;
            img.CornerRadius = 30;
            // The palette repeats when it has fewer than four colours, and an empty one falls back
            // to the accent.
            img.Color = _style.Blocks.Length > 0 ? _style.Blocks[i % _style.Blocks.Length] : _style.Accent;
            img.RaycastTarget = false;
            Label(block, values[i], 84, _style.Text).ShadowOffset = new Vector2(0, -4);
        }

        Label(Ui("Headline", card.Transform, new(0, 20), new(840, 110)), promo.Headline, 72, _style.Accent);
        var body = Label(Ui("Body", card.Transform, new(0, -140), new(800, 200)), promo.Body, 48, _style.BodyText);
        body.Wrap = true;
        body.Weight = FontWeight.Medium;

        // A rewarded panel gets a progress bar and countdown, an interstitial gets a play button.
        // Clicked is therefore raised by interstitials alone.
        if (_rewarded)
        {
            var track = Ui("Progress", card.Transform, new(0, -380), new(760, 44));
            var trackImage = track.AddComponent<Image>();
            trackImage.Shape = SpriteShape.RoundedRect;
            trackImage.CornerRadius = 22;
            trackImage.Color = _style.Track;
            var fill = Ui("Fill", track.Transform);
            fill.RectTransform.Stretch();
            _progress = fill.AddComponent<Image>();
            _progress.Shape = SpriteShape.RoundedRect;
            _progress.CornerRadius = 22;
            _progress.Color = _style.Accent;
            _progress.Fill = ImageFill.Horizontal;
            _progress.FillAmount = 0;
            _progressLabel = Label(Ui("Countdown", card.Transform, new(0, -470), new(800, 90)), "", 52, _style.Text);
        }
        else
        {
            var play = Ui("Play", card.Transform, new(0, -430), new(520, 140));
            var playImage = play.AddComponent<Image>();
            playImage.Shape = SpriteShape.RoundedRect;
            playImage.CornerRadius = 70;
            playImage.Color = _style.Play;
            play.AddComponent<Button>().OnClick += () => Clicked?.Invoke();
            Label(play, _texts.PlayNow, 64, _style.Text);
        }

        // The default size makes Ui skip its centred placement, and the next line anchors the text
        // to the top right corner instead.
        _countdown = Label(Ui("Close in", Transform, default, default), "", 44, _style.Text.WithAlpha(0.85f));
        _countdown.GameObject.RectTransform.Place(new(1, 1), new(-250, -90), new(380, 80));
        _countdown.Align = TextAlign.MiddleRight;

        _closeButton = Ui("Close", Transform);
        _closeButton.RectTransform.Place(new(1, 1), new(-100, -90), new(120, 120));
        var closeImage = _closeButton.AddComponent<Image>();
        closeImage.Shape = SpriteShape.Circle;
        closeImage.Color = _style.CloseFace;
        _closeButton.AddComponent<Button>().OnClick += Close;
        _closeButton.AddComponent<BackButton>();
        Label(_closeButton, "×", 80, _style.Text);
        // Sets the opening state before the first Update, so an interstitial with a wait does not
        // show its close button for a frame. It has to come last because it uses the widgets
        // created above.
        Refresh();
    }

    protected override void Update() => Refresh();

    private void Refresh()
    {
        double elapsed = Time.unscaledTimeAsDouble - _openedAt;
        if (_rewarded)
        {
            // A length of zero or less counts as complete, which avoids the division. With a
            // length of 5 and 2 s elapsed, t is 0.4 and the label below shows 3.
            float t = _length <= 0 ? 1 : (float)Math.Clamp(elapsed / _length, 0, 1);
            _progress!.FillAmount = t;
            if (!_finished && t >= 1)
            {
                // Set before the event, so a handler that leads back here cannot raise it again.
                _finished = true;
                Finished?.Invoke();
            }
            // Rounding up makes 2.2 s left read as 3, and the lower bound of 1 keeps a 0 from
            // showing before the earned text replaces it.
            _progressLabel!.Value = _finished ? _texts.RewardEarned
                : string.Format(CultureInfo.CurrentCulture, _texts.RewardIn, Math.Max(1, (int)Math.Ceiling(_length - elapsed)));
            _countdown.Value = "";
            _closeButton.SetActive(true);
        }
        else
        {
            // The countdown and the close button take turns: one is blank or hidden while the
            // other shows.
            bool open = CanClose;
            _countdown.Value = open ? "" : string.Format(CultureInfo.CurrentCulture, _texts.Close, (int)Math.Ceiling(_length - elapsed));
            _closeButton.SetActive(open);
        }
    }

    /// <summary>Closes the ad as its close button does (an interstitial only once it may be closed).</summary>
    public void Close()
    {
        // _closing limits Closed to one call even if Close is called again. An interstitial
        // ignores the request until its wait is over.
        if (_closing || !CanClose) return;
        _closing = true;
        Destroy(GameObject);
        // Finished is not raised here, so a rewarded video closed early ends without a reward.
        Closed?.Invoke();
    }

    /// <summary>
    /// Passing no size leaves the object unplaced, and the caller then stretches or anchors it.
    /// </summary>
    private static GameObject Ui(string name, Transform parent, Vector2 position = default, Vector2 size = default)
    {
        var go = GameObject.CreateUI(name, parent);
        if (size != default) go.RectTransform.Place(new(0.5f, 0.5f), position, size);
        return go;
    }

    private static Text Label(GameObject host, string value, float size, Color colour)
    {
        // A bare host carries the text itself, as the title does. A host that already has an Image
        // or Text, such as the tag or a button, gets a child stretched over it.
        var go = host.GetComponent<Text>() == null && host.GetComponent<Image>() == null ? host : GameObject.CreateUI("Label", host.Transform);
        if (go != host) go.RectTransform.Stretch();
        var t = go.AddComponent<Text>();
        t.Value = value;
        t.FontSize = size;
        t.Color = colour;
        return t;
    }
}

/// <summary>Draws one block of the game (value, centre and side in canvas units) under the given parent.</summary>
public delegate void HouseAdBlockArt(Transform parent, long value, Vector2 position, float size);

/// <summary>The banner: a strip along the bottom of the screen.</summary>
public sealed class HouseAdBanner : Component
{
    public event Action? Clicked;
    private Text _label = null!;

    public string Text => _label.Value;

    internal void SetText(string text) => _label.Value = text;

    internal static HouseAdBanner Create(Transform parent, HouseAdTexts texts, HouseAdStyle style)
    {
        var root = GameObject.CreateUI("HouseAd Banner", parent);
        root.AddComponent<Canvas>().SortingOrder = 900;
        var banner = root.AddComponent<HouseAdBanner>();
        var strip = GameObject.CreateUI("Strip", root.Transform);
        // The centre sits 75 above the bottom edge, half the height of 150, so the strip rests on
        // that edge.
        strip.RectTransform.Place(new(0.5f, 0), new(0, 75), new(1080, 150));
        strip.AddComponent<Image>().Color = style.Accent;
        strip.AddComponent<Button>().OnClick += () => banner.Clicked?.Invoke();
        var label = GameObject.CreateUI("Label", strip.Transform);
        label.RectTransform.Stretch(40, 40, 0, 0);
        var t = label.AddComponent<Text>();
        t.Value = texts.Banner;
        t.FontSize = 50;
        t.Color = style.OnAccent;
        banner._label = t;
        var dim = GameObject.CreateUI("Dim", strip.Transform);
        dim.RectTransform.Stretch();
        banner._dim = dim.AddComponent<Image>();
        banner._dim.Color = DimColor.WithAlpha(0);
        banner._dim.RaycastTarget = true; // the strip takes no click while a modal is up
        // Starts transparent and inactive, and LateUpdate switches it on when a modal appears.
        dim.SetActive(false);
        return banner;
    }

    // The same sheet as a modal's backdrop, so the strip reads as behind the pop-up like the rest of the screen.
    private static readonly Color DimColor = ModalBackdrop.DefaultColor;
    /// <summary>
    /// The step is scaled by the sheet's full alpha, so a complete fade takes 1 / 10 = 0.1 s
    /// however dark the sheet is.
    /// </summary>
    private const float FadeSpeed = 10f; // about the pop-in's length
    private Image? _dim;

    protected override void LateUpdate()
    {
        if (_dim == null) return;
        bool modal = ModalBackdrop.AnyShown;
        float a = _dim.Color.A, target = modal ? DimColor.A : 0f;
        // Exact comparison works because Min and Max below land on the target itself. Once fully
        // clear with no modal up, the sheet is deactivated and stops catching clicks.
        if (a == target) { if (!modal && _dim.GameObject.ActiveSelf) _dim.GameObject.SetActive(false); return; }
        if (!_dim.GameObject.ActiveSelf) _dim.GameObject.SetActive(true);
        float step = Time.unscaledDeltaTime * FadeSpeed * DimColor.A;
        // Moves towards the target from either side without overshooting, so a modal that closes
        // in mid-fade reverses from the current alpha.
        a = target > a ? MathF.Min(target, a + step) : MathF.Max(target, a - step);
        _dim.Color = DimColor.WithAlpha(a);
    }
}
