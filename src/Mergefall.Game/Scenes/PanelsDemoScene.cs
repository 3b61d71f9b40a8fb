/*
 * Builds a screen where five buttons open a panel or load a scene, with sound and vibration
 * buttons under them. Build lays out the canvas, gets three switched-off panels from BuildPopUp,
 * BuildPauseOffer and BuildWait, and hands them to the button callbacks. PanelRoot makes the frame
 * those three share: backdrop, card and pop-in animation. The loading cover is put together on its
 * own on a second canvas. Sibling order decides what draws on top, so the panels are moved to the
 * end once the rest of the canvas exists.
 */
using System.Numerics;
using Mergefall.Engine;

namespace Mergefall;

/// <summary>The panels on one screen with real buttons: message pop-ups, the pause offer, the wait spinner and the loading cover.</summary>
public static class PanelsDemoScene
{
    public const string Name = "PanelsDemo";

    public static void Build(Scene scene)
    {
        UiKit.MainCamera();
        var canvas = UiKit.Canvas().Transform;
        UiKit.Background(canvas);
        UiKit.ShadowLabel(canvas, "Panels", new Vector2(0, 780), new Vector2(900, 130), 96);

        new GameObject(nameof(SharedUIManager)).AddComponent<SharedUIManager>();
        new GameObject(nameof(UIManager)).AddComponent<UIManager>();

        // The panels are built before the buttons because the callbacks below capture these
        // variables.
        var popUp = BuildPopUp(canvas);
        var pause = BuildPauseOffer(canvas);
        var wait = BuildWait(canvas);
        // The cover gets its own canvas with sorting order 100, so it does not depend on the
        // sibling order of the main one.
        var loadingCanvas = UiKit.Canvas("LoadingCanvas", 100).Transform;
        BuildLoading(loadingCanvas);

        var size = new Vector2(660, 136);
        UiKit.PillButton(canvas, "Info pop-up", new Vector2(0, 420), size, UiPalette.Blue,
            () => popUp.ShowAsInfo("Good to know", "Merge two equal blocks to climb the value scale.", null));
        UiKit.PillButton(canvas, "Question pop-up", new Vector2(0, 240), size, UiPalette.Purple,
            () => popUp.ShowAsConfirmation("Restart?", "Your current game will be lost.", yes => Debug.Log("Restart answered " + yes)));
        UiKit.PillButton(canvas, "Pause offer", new Vector2(0, 60), size, UiPalette.Orange, () => pause.Show(true, null));
        UiKit.PillButton(canvas, "Wait spinner", new Vector2(0, -120), size, UiPalette.Green, () =>
        {
            // Show comes first: the coroutine is started on the popup itself, whose root was built
            // switched off.
            wait.Show(true, null);
            wait.StartCoroutine(wait.OnClose());
        });
        // Asks for this scene's own name, so the demo comes back to itself after the cover.
        UiKit.PillButton(canvas, "Loading screen", new Vector2(0, -300), size, UiPalette.Red,
            () => GameManager.LoadScene(Name, showLoading: true, loadingScreenSpeed: 1f));

        var sound = UiKit.IconButton(canvas, "sound", new Vector2(-110, -560), 150, UiPalette.Blue);
        var soundOff = UiKit.Icon(sound.Face.Transform, "sound_off", Vector2.Zero, 90);
        var sb = sound.GameObject.AddComponent<SoundButton>();
        sb._soundSprite = soundOff.GameObject;
        var vibration = UiKit.IconButton(canvas, "vibration", new Vector2(110, -560), 150, UiPalette.Blue);
        var vibrationOff = UiKit.Icon(vibration.Face.Transform, "vibration_off", Vector2.Zero, 90);
        var vb = vibration.GameObject.AddComponent<VibrationButton>();
        vb._vibrationSprite = vibrationOff.GameObject;
        UiKit.Label(canvas, "Sound and vibration", new Vector2(0, -700), new Vector2(700, 60), 34, color: UiPalette.TextSecondary);

        // Panels draw over the screen they cover.
        popUp.Transform.SetAsLastSibling();
        // Each call puts its panel after the one before, so the final order is pop-up, pause
        // offer, wait spinner, with the spinner on top.
        pause.Transform.SetAsLastSibling();
        wait.Transform.SetAsLastSibling();
    }

    // A panel root stretched over the canvas: dim backdrop, then a card that pops in.
    private static T PanelRoot<T>(Transform canvas, string name, Vector2 cardSize, out Image card, bool closeOnBackdrop = true) where T : ShowHidable, new()
    {
        var root = UiKit.Node(canvas, name, Vector2.Zero, Vector2.Zero);
        root.RectTransform.Stretch();
        var sheet = UiKit.Node(root.Transform, "Backdrop", Vector2.Zero, Vector2.Zero).AddComponent<Image>();
        sheet.Color = UiPalette.Backdrop;
        // The insets of -200 carry the backdrop past the canvas edges on all four sides.
        sheet.RectTransform.Stretch(-200, -200, -200, -200);
        var backdrop = sheet.AddComponent<ModalBackdrop>();
        card = UiKit.Card(root.Transform, Vector2.Zero, cardSize, name: "Card");
        var panel = root.AddComponent<T>();
        panel.anim = root.AddComponent<Animator>();
        // Unscaled time keeps the animation running while the game's time scale is 0.
        panel.anim.UnscaledTime = true;
        // "Card" must match the name given to the card above, since the animation finds its target
        // by that name.
        panel.anim.Controller = PanelAnimation.PopIn("Card", 0.28f, 0.2f);
        // A backdrop click counts only in the Show state, so a click in any other state does not
        // call Exit.
        if (closeOnBackdrop) backdrop.OnBackdropClick += () => { if (panel.CurrentShowState == ShowState.Show) panel.Exit(); };
        root.SetActive(false);
        return panel;
    }

    private static Text Title(Image card, string text, float width)
    {
        var t = UiKit.ShadowLabel(card.Transform, text, Vector2.Zero, new Vector2(width - 240, 90), 60);
        // Pins the title's top edge 50 below the card's top. On a card 900 wide the title is 660,
        // which leaves 120 on each side; the pause offer's close button takes 96 + 22 = 118 of
        // that.
        t.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -50), new Vector2(width - 240, 90), new Vector2(0.5f, 1));
        return t;
    }

    private static Text Message(Image card, string text, float width, float y)
    {
        var m = UiKit.Label(card.Transform, text, new Vector2(0, y), new Vector2(width - 140, 220), 42, color: UiPalette.TextSecondary);
        m.Wrap = true;
        return m;
    }

    private static PopUpPanel BuildPopUp(Transform canvas)
    {
        var size = new Vector2(900, 640);
        // No backdrop handler is attached here, so a click beside the card does not dismiss a
        // question without an answer.
        var panel = PanelRoot<PopUpPanel>(canvas, nameof(PopUpPanel), size, out var card, closeOnBackdrop: false);
        // Title, message and button captions start empty because the same panel serves both the
        // info and the question call.
        panel._titleTxt = Title(card, "", size.X);
        panel._messageTxt = Message(card, "", size.X, 40);
        var row = UiKit.Node(card.Transform, "Buttons", new Vector2(0, -200), new Vector2(size.X, 130));
        row.AddComponent<RowLayout>().Spacing = 300;
        // The order here is the order in _buttons: blue at index 0, green at 1, orange at 2.
        var colors = new[] { UiPalette.Blue, UiPalette.Green, UiPalette.Orange };
        for (int i = 0; i < 3; i++)
            panel._buttons.Add(UiKit.PillButton(row.Transform, "", Vector2.Zero, new Vector2(270, 120), colors[i]).Button);
        return panel;
    }

    private static ConfirmPopup BuildPauseOffer(Transform canvas)
    {
        var size = new Vector2(900, 700);
        // Keeps the default backdrop handler, so this panel can be left by the green button, the
        // corner button or a click beside the card.
        var panel = PanelRoot<ConfirmPopup>(canvas, nameof(ConfirmPopup), size, out var card);
        Title(card, "Time for a break?", size.X);
        UiKit.Icon(card.Transform, "video", new Vector2(0, 110), 130);
        Message(card, "Watch a short video and rest your eyes. Your game waits for you.", size.X, -60);
        UiKit.PillButton(card.Transform, "Take a break", new Vector2(0, -230), new Vector2(520, 130), UiPalette.Green, panel.OnClickOK);
        var close = UiKit.IconButton(card.Transform, "close", Vector2.Zero, 96, UiPalette.Red, panel.Exit);
        close.RectTransform.Place(new Vector2(1, 1), new Vector2(-22, -22), new Vector2(96, 96), new Vector2(1, 1));
        return panel;
    }

    private static LoadPopup BuildWait(Transform canvas)
    {
        var panel = PanelRoot<LoadPopup>(canvas, nameof(LoadPopup), new Vector2(380, 380), out var card, closeOnBackdrop: false);
        // The ring is handed over as the popup's content without a Spinner component; the loading
        // cover adds one to its own ring.
        panel.content = Dots(card.Transform, 80, UiPalette.Gold);
        return panel;
    }

    private static void BuildLoading(Transform canvas)
    {
        // Does not use PanelRoot: this is an opaque cover that fades, with no card and no backdrop
        // click.
        var root = UiKit.Node(canvas, nameof(LoadingPanel), Vector2.Zero, Vector2.Zero);
        root.RectTransform.Stretch();
        var cover = UiKit.Image(root.Transform, "Cover", Vector2.Zero, Vector2.Zero, UiPalette.BackgroundDeep);
        cover.RectTransform.Stretch(-200, -200, -200, -200);
        UiKit.ShadowLabel(root.Transform, "Mergefall", new Vector2(0, 260), new Vector2(900, 160), 120);
        Dots(root.Transform, 90, UiPalette.Gold).AddComponent<Spinner>();
        UiKit.Label(root.Transform, "Loading…", new Vector2(0, -180), new Vector2(600, 70), 44, color: UiPalette.TextSecondary);
        var panel = root.AddComponent<LoadingPanel>();
        panel.anim = root.AddComponent<Animator>();
        panel.anim.UnscaledTime = true;
        panel.anim.Controller = PanelAnimation.Fade(0.35f, 0.35f);
        root.SetActive(false);
    }

    // A ring of dots fading round: the wait symbol.
    private static GameObject Dots(Transform parent, float radius, Color color)
    {
        var ring = UiKit.Node(parent, "Spinner", Vector2.Zero, new Vector2(radius * 2.6f, radius * 2.6f));
        const int n = 10;
        for (int i = 0; i < n; i++)
        {
            // Dots sit 36 degrees apart. Size and opacity grow with i: dot 0 is 18 wide at alpha
            // 0.15, dot 9 is 32.4 wide at 0.915, so the jump from the last dot back to the first
            // gives the ring a head and a tail.
            float a = MathF.PI * 2 * i / n;
            float s = 18 + 16f * i / n;
            var dot = UiKit.Image(ring.Transform, "Dot", new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius, new Vector2(s, s),
                color.WithAlpha(0.15f + 0.85f * i / n), shape: SpriteShape.Circle);
            // The dots are decoration and must not catch clicks.
            dot.RaycastTarget = false;
            dot.GameObject.AddComponent<Upright>();
        }
        return ring;
    }
}
