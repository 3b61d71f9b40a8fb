/*
 * Fills a scene with samples of each drawing feature and leaves two live parts in it: a label that
 * changes once by timer, and a button whose handler counts clicks. Build runs top to bottom: it
 * first logs a comparison of text measurements, then places world sprites through World, then a
 * canvas whose children come from Ui and Label. Those three helpers return the new component or
 * object with common defaults set, and Build overrides what a sample needs to show. After Build
 * returns, only the click handler's captured variables and the RingOnce coroutine change the
 * screen.
 */
using System.Numerics;
using Mergefall.Engine;
using Mergefall.Engine.Raylib;

namespace Mergefall.Desktop;

/// <summary>
/// One screen with every kind of draw command the backend handles (shapes, outlines, rotation, textures from a file
/// and from JPEG bytes, alpha, masks, text weights, outline, shadow, wrapping, accents) and a button that counts its
/// clicks: the window tests and anyone checking the backend look at it with --scene BackendCheck.
/// </summary>
public static class BackendCheckScene
{
    /// <summary>
    /// The scene registry gets Build under this name, so it is also the text that --scene has to
    /// match.
    /// </summary>
    public const string Name = "BackendCheck";

    public static void Build(Scene scene)
    {
        var cam = new GameObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        cam.OrthographicSize = 8;
        // Only writes a log line and adds nothing to the scene; it returns at once when the text
        // measurer is not the window's FontSet.
        CompareTextMetrics();
        World("Rounded", new Vector3(-3, 5.5f, 0), SpriteShape.RoundedRect, Color.FromHtml("FF5A5F"), 0, 0);
        World("Circle", new Vector3(-1, 5.5f, 0), SpriteShape.Circle, Color.FromHtml("FFC145"), 0, 0);
        // The same shape as Circle above; the last argument, a line width of 0.12, is what makes
        // it a ring.
        World("Ring", new Vector3(1, 5.5f, 0), SpriteShape.Circle, Color.FromHtml("3DDC97"), 0, 0.12f);
        World("Turned", new Vector3(3, 5.5f, 0), SpriteShape.RoundedRect, Color.FromHtml("5B8CFF"), 30, 0);
        World("Outline", new Vector3(-3, 3.5f, 0), SpriteShape.RoundedRect, Color.White, 0, 0.1f);
        // Overlaps Outline on purpose: Outline spans x -3.75 to -2.25 and this one -3.25 to -1.75,
        // so the half-transparent colour can be seen both over the white line and over the plain
        // background.
        World("Glass", new Vector3(-2.5f, 3.2f, 0), SpriteShape.Rect, new Color(1, 0.3f, 0.8f, 0.5f), 0, 0);
        var ellipse = World("Ellipse", new Vector3(0.5f, 3.5f, 0), SpriteShape.Circle, Color.FromHtml("B388FF"), 0, 0);
        // Replaces the 1.5 by 1.5 square that World sets; unequal sides are what turn the circle
        // into an ellipse.
        ellipse.Size = new Vector2(2.4f, 1.1f);
        var flag = World("Flag", new Vector3(3, 3.5f, 0), SpriteShape.Texture, Color.White, -10, 0);
        flag.Sprite = Resources.LoadSprite("Flags/fr");
        flag.Size = new Vector2(1.6f, 1.2f);

        var canvas = GameObject.CreateUI("Canvas");
        canvas.AddComponent<Canvas>();
        var root = canvas.Transform;

        var jpegPath = Path.Combine(AppContext.BaseDirectory, "CheckAssets", "sample.jpg");
        // The JPEG sample is optional: when the file is absent or FromBytes gives null, this one
        // image is left out and the rest of the screen is still built.
        if (File.Exists(jpegPath) && Texture2D.FromBytes(File.ReadAllBytes(jpegPath)) is { } jpeg)
        {
            var img = Ui("Jpeg", root, new Vector2(-360, 180), new Vector2(240, 150)).AddComponent<Image>();
            img.Shape = SpriteShape.Texture;
            img.Sprite = new Sprite(jpeg);
        }
        var icon = Ui("Icon", root, new Vector2(-100, 180), new Vector2(150, 150)).AddComponent<Image>();
        icon.Shape = SpriteShape.Texture;
        icon.Sprite = Resources.LoadSprite("Icons/trophy");
        icon.PreserveAspect = true;

        Label(root, "Regular ÀÉÈÇÔ", new Vector2(0, 40), 56, FontWeight.Regular, Color.White);
        Label(root, "Medium œuvre « naïve »", new Vector2(0, -40), 56, FontWeight.Medium, Color.White);
        var outlined = Label(root, "Bold 2048", new Vector2(0, -130), 80, FontWeight.Bold, Color.White);
        outlined.OutlineWidth = 5;
        outlined.OutlineColor = Color.FromHtml("5B8CFF");
        var shadowed = Label(root, "Zoë Ångström — 1 234 €", new Vector2(0, -225), 54, FontWeight.Bold, Color.FromHtml("FFC145"));
        shadowed.ShadowOffset = new Vector2(5, 6); // screen direction: right and down
        shadowed.ShadowColor = new Color(0, 0, 0, 0.6f);

        var wrapBox = Ui("WrapBox", root, new Vector2(-250, -430), new Vector2(480, 260));
        var wrapBg = wrapBox.AddComponent<Image>();
        wrapBg.Shape = SpriteShape.RoundedRect;
        wrapBg.CornerRadius = 30;
        wrapBg.Color = new Color(1, 1, 1, 0.12f);
        var wrapped = Label(wrapBox.Transform, "Le joueur déplace les blocs : deux nombres égaux fusionnent et montent d’un cran…", Vector2.Zero, 40, FontWeight.Medium, Color.White);
        // Label made a box 1000 wide, more than twice the panel's 480. Stretching it to the panel,
        // less these margins, gives the text an edge to wrap at.
        wrapped.GameObject.RectTransform.Stretch(20, 20, 10, 10);
        wrapped.Wrap = true;
        wrapped.Align = TextAlign.TopLeft;

        // A mask: the long strip inside is cut at the mask's edges.
        var mask = Ui("Mask", root, new Vector2(270, -430), new Vector2(380, 200));
        mask.AddComponent<RectMask>();
        var maskBg = mask.AddComponent<Image>();
        maskBg.Color = new Color(0.2f, 0.25f, 0.5f);
        // Wider than its mask and off centre, so both ends are cut by different amounts: the strip
        // runs from -290 to 410 around the mask's centre, the mask from -190 to 190, which hides
        // 100 on the left and 220 on the right.
        var strip = Ui("Strip", mask.Transform, new Vector2(60, 0), new Vector2(700, 90)).AddComponent<Image>();
        strip.Shape = SpriteShape.RoundedRect;
        // Half the strip's height of 90, so the ends are full half circles; the button below does
        // the same with 75 of 150.
        strip.CornerRadius = 45;
        strip.Color = Color.FromHtml("3DDC97");

        // A timer that rings once, so window tests can see an idle screen redraw on its own.
        var timer = Label(root, "Timer: waiting", new Vector2(0, -585), 48, FontWeight.Medium, Color.FromHtml("FFC145"));
        // Label is set after AddComponent returns, which is early enough because Ring reads it
        // only once its wait is over.
        timer.GameObject.AddComponent<RingOnce>().Label = timer;

        var button = Ui("CountButton", root, new Vector2(0, -720), new Vector2(560, 150));
        var bg = button.AddComponent<Image>();
        bg.Shape = SpriteShape.RoundedRect;
        bg.CornerRadius = 75;
        bg.Color = Color.FromHtml("FF5A5F");
        var count = Label(button.Transform, "Clicks: 0", Vector2.Zero, 64, FontWeight.Bold, Color.White);
        count.GameObject.RectTransform.Stretch();
        // Captured by the click handler, so the count lives as long as the button and starts from
        // 0 each time the scene is built.
        int clicks = 0;
        var blip = AudioClip.Blip("click", 660, 990, 0.08f);
        var source = button.AddComponent<AudioSource>();
        button.AddComponent<Button>().OnClick += () =>
        {
            clicks++;
            source.PlayOneShot(blip);
            count.Value = $"Clicks: {clicks}";
            // The colour follows the parity of the count: click 1 gives green, click 2 the
            // starting red again, so a picture alone shows whether a click was counted.
            bg.Color = clicks % 2 == 1 ? Color.FromHtml("3DDC97") : Color.FromHtml("FF5A5F");
        };
    }

    /// <summary>Seconds after the scene starts at which the timer label changes.</summary>
    public const float TimerSeconds = 1.5f;

    /// <summary>
    /// Changes its label once, then does nothing more: the coroutine ends after the one assignment.
    /// </summary>
    private sealed class RingOnce : Component
    {
        public Text? Label;

        protected override void Start() => StartCoroutine(Ring());

        private System.Collections.IEnumerator Ring()
        {
            yield return new WaitForSeconds(TimerSeconds);
            // The field may be unset, in which case the wait passes without effect.
            if (Label != null) Label.Value = "Timer: rang";
        }
    }

    /// <summary>
    /// Measures every text of every language with the window's fonts and with the font files read by our own code,
    /// and logs how many agree: the fit tests run headless on the second, so they must give the same widths.
    /// </summary>
    internal static readonly string[] SampleNames =
    [
        "Αλέξανδρος Παπαδόπουλος", "Дмитрий Иванов", "محمد علي 42", "דוד כהן", "Zoë 😀 ok", "Łukasz Świętek",
        "日本語 名前", "Ana 🎉🐉", "a\u200Bb\u202Ec\uFE0F", "lone \uD800 half",
    ];

    /// <summary>
    /// Takes each text in each font weight at eight sizes, measures it with both measurers,
    /// unwrapped and wrapped, and counts the combinations where the two agree. The outcome is only
    /// logged; a mismatch lowers the first number and throws nothing.
    /// </summary>
    public static void CompareTextMetrics()
    {
        if (GameRuntime.Current.TextMeasurer is not FontSet window) return;
        var files = FontFileMeasurer.FromResources(GameRuntime.Current.Resources.Root);
        // Without a Localization instance the whole chain gives null and the list starts empty, so
        // only SampleNames are measured. Distinct keeps a text shared by several languages from
        // being counted more than once.
        var texts = Lingvane.Localization.Instance?.localizationAsset.languages
            .SelectMany(l => l.keys).Where(k => k.type == Lingvane.KeyType.String).Select(k => k.stringValue).Distinct().ToList() ?? [];
        // Players' names in other scripts: from the game's font, the fallback font, or drawn as a box.
        texts.AddRange(SampleNames);
        int n = 0, same = 0;
        foreach (var text in texts)
            foreach (FontWeight w in Enum.GetValues<FontWeight>())
                foreach (float size in new[] { 5f, 11f, 15f, 17f, 21f, 30f, 42f, 58f })
                {
                    n++;
                    var a = window.Measure(text, size, w);
                    var b = files.Measure(text, size, w);
                    // The wrap width grows with the font size (60 at size 5, 696 at size 58), so a
                    // text breaks at about the same places at each size.
                    var wa = window.MeasureWrapped(text, size, w, size * 12);
                    var wb = files.MeasureWrapped(text, size, w, size * 12);
                    // One combination counts only when both the plain and the wrapped size match;
                    // the 0.01 tolerance absorbs float rounding.
                    if (Vector2.Distance(a, b) < 0.01f && Vector2.Distance(wa, wb) < 0.01f) same++;
                }
        Debug.Log($"Text metrics: {same} of {n} measures agree with the font files");
    }

    /// <summary>
    /// Makes a sprite 1.5 units square. A line of 0 is passed for the filled samples, a positive
    /// one for those drawn as an outline.
    /// </summary>
    private static SpriteRenderer World(string name, Vector3 at, SpriteShape shape, Color color, float rotation, float line)
    {
        var go = new GameObject(name);
        go.Transform.Position = at;
        go.Transform.Rotation = rotation;
        var sr = go.AddComponent<SpriteRenderer>();
        sr.Shape = shape;
        sr.Color = color;
        sr.Size = new Vector2(1.5f, 1.5f);
        sr.CornerRadius = 0.3f;
        sr.LineWidth = line;
        return sr;
    }

    /// <summary>
    /// Positions are offsets from the parent's centre, since the anchor is fixed at (0.5, 0.5).
    /// </summary>
    private static GameObject Ui(string name, Transform parent, Vector2 at, Vector2 size)
    {
        var go = GameObject.CreateUI(name, parent);
        go.RectTransform.Place(new Vector2(0.5f, 0.5f), at, size);
        return go;
    }

    /// <summary>
    /// The box is 1000 wide and 1.4 times the font size high (size 80 gives 112); callers that need
    /// another box stretch it afterwards. The object is named after the first text and keeps that
    /// name when Value changes, so the button's count stays "Label Clicks: 0".
    /// </summary>
    private static Text Label(Transform parent, string value, Vector2 at, float size, FontWeight weight, Color color)
    {
        var t = Ui("Label " + value, parent, at, new Vector2(1000, size * 1.4f)).AddComponent<Text>();
        t.Value = value;
        t.FontSize = size;
        t.Weight = weight;
        t.Color = color;
        return t;
    }
}
