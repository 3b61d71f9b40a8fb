/*
 * Assembles the game screen's interface on the scene's canvas. Build creates two manager objects,
 * then the tap-to-play overlay, the HUD and the pause, game over and rating panels, and registers
 * the overlay with the UI manager. Each builder gets its panel component before the buttons, since
 * these take that component's methods as click handlers, and stores in the component's fields the
 * parts it works with later. Where alternatives share one place, those not shown at first are
 * switched off. Two small components at the end keep an icon and a label right at run time.
 */
using System.Numerics;
using Lingvane;
using Mergefall.Engine;

namespace Mergefall;

/// <summary>The game screen's HUD and panels: the tap-to-play overlay, pause, game over and the rating offer.</summary>
internal static class GameScreenUi
{
    private const float TopRow = 905, LowRow = 818;

    public static void Build(GameSceneContext ctx)
    {
        new GameObject(nameof(ReviewManager)).AddComponent<ReviewManager>();
        new GameObject(nameof(RatingButton)).AddComponent<RatingButton>();
        var canvas = ctx.Canvas.Transform;

        var menu = BuildMenuOverlay(canvas);
        var hud = BuildHud(canvas, ctx);
        BuildPause(canvas, ctx);
        BuildGameOver(canvas);
        BuildRatingPopUp(canvas);
        ctx.Ui.Register(menu);
        _ = hud;
    }

    private static MenuPanel BuildMenuOverlay(Transform canvas)
    {
        var root = UiKit.Node(canvas, nameof(MenuPanel), Vector2.Zero, Vector2.Zero);
        root.RectTransform.Stretch();
        var bg = UiKit.Image(root.Transform, "Backdrop", Vector2.Zero, Vector2.Zero, new Color(0.02f, 0.03f, 0.12f, 0.55f));
        bg.RectTransform.Stretch(-200, -200, -200, -200);
        var panel = root.AddComponent<MenuPanel>();
        root.AddComponent<FocusScope>(); // while it invites to play, keys and pad reach only the invitation
        // The whole backdrop is the button, so a tap anywhere on it counts as Play. White tints
        // and scale 1 keep the sheet from flashing or shrinking under the finger.
        var button = bg.AddComponent<Button>();
        button.TargetGraphic = bg;
        button.NormalColor = button.HighlightedColor = button.PressedColor = Color.White;
        button.PressedScale = 1f;
        button.OnClick += panel.OnClickPlay;
        bg.AddComponent<MainButton>();
        panel._backgroudImage = bg;

        var txt = UiKit.Node(root.Transform, "Invitation", new Vector2(0, -120), new Vector2(760, 300));
        var pill = UiKit.Decor(UiKit.Image(txt.Transform, "Pill", Vector2.Zero, new Vector2(700, 150), UiPalette.Card.WithAlpha(0.92f), 75));
        UiKit.Icon(pill.Transform, "play", new Vector2(-250, 0), 90);
        UiKit.ShadowLabel(pill.Transform, "", new Vector2(50, 2), new Vector2(520, 120), 60).Localize(LocalizationConsts.gamePlay_playToPlay);
        // Endless pulse between full size and 1.06, 0.8 seconds each way, so the 700 unit pill
        // grows to 742 at most. It is left out when reduced motion is on.
        if (!MotionSettings.Reduced)
            txt.Transform.TweenScale(new Vector3(1.06f, 1.06f, 1), 0.8f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.PingPong);
        panel.txtObj = txt;
        panel.anim = root.AddComponent<Animator>();
        panel.anim.Controller = PanelAnimation.Fade(0.25f, 0.2f);
        root.SetActive(false);
        return panel;
    }

    private static GamePlayPanel BuildHud(Transform canvas, GameSceneContext ctx)
    {
        var root = UiKit.Node(canvas, nameof(GamePlayPanel), Vector2.Zero, Vector2.Zero);
        root.RectTransform.Stretch();
        var hud = root.AddComponent<GamePlayPanel>();
        hud._board = ctx.Board;

        var coins = UiKit.CoinChip(root.Transform, new Vector2(-355, TopRow), GameManager.PreviousCoins, 290);
        // Counter swaps the chip's own counting for the animated one, and both fields end up on
        // the same label: the controller holds it as its text and _coins refers to it directly.
        hud._coinsAnimController = Counter(coins);
        hud._coins = coins.Label;
        var shop = UiKit.IconButton(root.Transform, "shop", new Vector2(-152, TopRow), 84, UiPalette.Purple, hud.OnClickShop);
        hud._shopBtn = shop.Button;
        var free = UiKit.PillButton(root.Transform, "100", new Vector2(-4, TopRow), new Vector2(168, 80), UiPalette.Green, hud.OnClickReward, icon: "video");
        hud._rewardBtn = free.Button;
        hud.freeCoinsTxt = free.Label;

        UiKit.Label(root.Transform, "", new Vector2(-445, LowRow), new Vector2(150, 60), 32, FontWeight.Bold, UiPalette.TextSecondary, TextAlign.MiddleLeft)
            .Localize(LocalizationConsts.gamePlay_gameOver_SCORE);
        hud._scoreTxt = UiKit.ShadowLabel(root.Transform, "0", new Vector2(-250, LowRow), new Vector2(240, 72), 58);
        hud._scoreTxt.Align = TextAlign.MiddleLeft;
        UiKit.Icon(root.Transform, "trophy", new Vector2(-92, LowRow), 54);
        hud._bestTxt = UiKit.Label(root.Transform, "0", new Vector2(22, LowRow), new Vector2(170, 60), 42, FontWeight.Bold, UiPalette.Gold, TextAlign.MiddleLeft);

        // During a daily, over the next-block label: the one stretch of the top row that nothing else uses.
        var tag = UiKit.Decor(UiKit.Image(root.Transform, "DailyTag", new Vector2(190, 918), new Vector2(204, 68), UiPalette.Orange, 20));
        var tagTitle = UiKit.Label(tag.Transform, "", new Vector2(0, 14), new Vector2(192, 32), 24, FontWeight.Bold, UiPalette.TextPrimary)
            .Localize(ScreenTexts.DailyChallenge);
        var tagDay = UiKit.Label(tag.Transform, "", new Vector2(0, -16), new Vector2(192, 28), 22, FontWeight.Bold, UiPalette.BackgroundDeep);
        // Off until a daily is played. DailyTag sits on the HUD root and not on the tag, so it
        // goes on running while the tag is hidden and can switch it on.
        tag.GameObject.SetActive(false);
        var dailyTag = root.AddComponent<DailyTag>();
        dailyTag.tag = tag.GameObject;
        dailyTag.face = tag;
        dailyTag.title = tagTitle.GetComponent<LocalizedUIText>();
        dailyTag.day = tagDay;

        var pause = UiKit.IconButton(root.Transform, "pause", new Vector2(478, 868), 96, UiPalette.Blue, hud.OnClickPause);
        hud._pauseBtn = pause.Button;
        return hud;
    }

    private static void BuildPause(Transform canvas, GameSceneContext ctx)
    {
        // offerRoom is the height given up when the next-block offer is missing: 1160 - 150 =
        // 1010.
        const float width = 860, tall = 1160, offerRoom = 150;
        var panel = ScreenBuild.Panel<PausePanel>(canvas, nameof(PausePanel), new Vector2(width, tall), out var card);
        panel._board = ctx.Board;
        ScreenBuild.Title(card, width, LocalizationConsts.gamePlay_pause_pause);
        var body = UiKit.Node(card.Transform, "Body", Vector2.Zero, Vector2.Zero).Transform;
        var pill = new Vector2(560, 136);
        ScreenBuild.Main(UiKit.PillButton(body, "", new Vector2(0, 260), pill, UiPalette.Green, panel.OnClickContinue, icon: "play")
            .Localize(LocalizationConsts.gamePlay_pause_continue_));
        UiKit.PillButton(body, "", new Vector2(0, 95), pill, UiPalette.Blue, panel.OnClickRestart, icon: "restart")
            .Localize(LocalizationConsts.gamePlay_gameOver_restart);
        UiKit.PillButton(body, "", new Vector2(0, -70), pill, UiPalette.Orange, panel.OnClickHome, icon: "home")
            .Localize(ScreenTexts.Home);
        SoundAndVibration(body, new Vector2(0, -240));
        // The next-block offer is a button of its own: its panel opens only when the player asks for it.
        var offer = UiKit.PillButton(body, BoosterUi.Loc(1810, "Next block"), new Vector2(0, -420), new Vector2(560, 116),
            UiPalette.Purple, panel.ShowPreviewNextBlockPanel);
        offer.GameObject.Name = "PreviewOffer";
        // Key and fallback text stand here and in the caption above; change both together.
        offer.Label!.GameObject.AddComponent<LocalizedLabel>().Init(1810, "Next block");
        // Moved 44 to the right to make room for the badge, which covers x -237 to -163 on the
        // face.
        offer.Label.RectTransform.AnchoredPosition = new Vector2(44, 2);
        var badge = UiKit.Decor(UiKit.Image(offer.Face.Transform, "Badge", new Vector2(-200, 2), new Vector2(74, 74), Color.FromHtml("3A4A9A"), 16));
        UiKit.ShadowLabel(badge.Transform, "?", Vector2.Zero, new Vector2(70, 70), 50);
        panel.obj = offer.GameObject;
        // Without the offer (preview already bought) the card closes up around the other buttons.
        var cardRoot = card.Transform.Parent!.GameObject.RectTransform;
        // Resizing has to reach the card's outer node and its shadow. Both are found through the
        // kit's structure: the parent of the returned image, and a child named "Shadow". If that
        // name changes, the lookup gives null and the screen fails to build.
        var shadow = cardRoot.Find("Shadow")!.GameObject.RectTransform;
        // Called on each change but acts when the panel is shown, so a preview bought since the
        // last pause is noticed the next time.
        panel.ShowStateChanged += (_, on) =>
        {
            if (!on) return;
            // A missing key reads as 0, so the offer stands unless 1 has been stored.
            bool offered = PlayerPrefs.GetInt(LevelManager.PreviewNextBlockKey, 0) != 1;
            offer.GameObject.SetActive(offered);
            var size = new Vector2(width, offered ? tall : tall - offerRoom);
            cardRoot.SizeDelta = size;
            shadow.SizeDelta = size;
            // The card shrinks around its centre, so its top drops by 75. Moving the body down by
            // the same 75 keeps the Continue button 320 below the top edge: 580 - 260 with the
            // offer, 505 - 185 without.
            body.GameObject.RectTransform.AnchoredPosition = new Vector2(0, offered ? 0 : -offerRoom / 2);
        };
        ScreenBuild.CornerClose(card, panel.OnClickContinue);
    }

    // The kit chip for the look; the shared counter for the figure.
    internal static CoinsAnimController Counter(CoinCounter chip)
    {
        // Two components would otherwise drive the same label; the chip stays as a picture and the
        // new controller takes over the figure.
        chip.Enabled = false;
        var counter = chip.GameObject.AddComponent<CoinsAnimController>();
        counter.playerCoinsText_1 = chip.Label;
        return counter;
    }

    /// <summary>
    /// Builds the two switches side by side, 90 units either side of the given point. Each button
    /// carries its plain icon and an off mark on top; while the mark is active, HiddenWhile hides
    /// the icon, so the two do not show through each other.
    /// </summary>
    internal static void SoundAndVibration(Transform parent, Vector2 at)
    {
        var sound = UiKit.IconButton(parent, "sound", at + new Vector2(-90, 0), 120, UiPalette.Blue);
        var soundOff = UiKit.Icon(sound.Face.Transform, "sound_off", Vector2.Zero, 72);
        sound.Icon!.GameObject.AddComponent<HiddenWhile>().Other = soundOff.GameObject;
        // Despite the field's name it receives the off mark, not the plain icon.
        sound.GameObject.AddComponent<SoundButton>()._soundSprite = soundOff.GameObject;
        var vibration = UiKit.IconButton(parent, "vibration", at + new Vector2(90, 0), 120, UiPalette.Blue);
        var vibrationOff = UiKit.Icon(vibration.Face.Transform, "vibration_off", Vector2.Zero, 72);
        vibration.Icon!.GameObject.AddComponent<HiddenWhile>().Other = vibrationOff.GameObject;
        vibration.GameObject.AddComponent<VibrationButton>()._vibrationSprite = vibrationOff.GameObject;
    }

    private static void BuildGameOver(Transform canvas)
    {
        var size = new Vector2(880, 1180);
        var panel = ScreenBuild.Panel<GameOverPanel>(canvas, nameof(GameOverPanel), size, out var card);
        ScreenBuild.Title(card, size.X, LocalizationConsts.gamePlay_gameOver_title);
        UiKit.Label(card.Transform, "", new Vector2(0, 316), new Vector2(600, 56), 38, FontWeight.Bold, UiPalette.TextSecondary)
            .Localize(LocalizationConsts.gamePlay_gameOver_SCORE);
        panel._scoreTxt = UiKit.ShadowLabel(card.Transform, "0", new Vector2(0, 232), new Vector2(700, 130), 120);
        // The best row; a daily is measured by its day instead, so its row says which day, or that it is practice.
        var bestRow = UiKit.Node(card.Transform, "BestRow", Vector2.Zero, Vector2.Zero);
        UiKit.Icon(bestRow.Transform, "trophy", new Vector2(-150, 130), 60);
        UiKit.Label(bestRow.Transform, "", new Vector2(-20, 130), new Vector2(180, 56), 38, FontWeight.Bold, UiPalette.TextSecondary, TextAlign.MiddleLeft)
            .Localize(ScreenTexts.GameOverBest);
        panel._bestTxt = UiKit.Label(bestRow.Transform, "0", new Vector2(150, 130), new Vector2(220, 60), 46, FontWeight.Bold, UiPalette.Gold, TextAlign.MiddleLeft);
        panel._bestRow = bestRow;
        panel._dayLine = UiKit.Label(card.Transform, "", new Vector2(0, 130), new Vector2(780, 56), 34, FontWeight.Bold, UiPalette.Gold);
        // The day line and the practice note share y 130 with the best row, so the panel has to
        // leave just one of the three on; the best row is the one that starts visible.
        panel._dayLine.GameObject.SetActive(false);
        panel._practiceNote = UiKit.Label(card.Transform, "", new Vector2(0, 130), new Vector2(780, 56), 34, FontWeight.Bold, UiPalette.TextSecondary)
            .Localize(ScreenTexts.PracticeNote).GameObject;
        panel._practiceNote.SetActive(false);
        panel._coinsAnimController = Counter(UiKit.CoinChip(card.Transform, new Vector2(0, 30), GameManager.PreviousCoins, 300));

        ScreenBuild.Main(UiKit.PillButton(card.Transform, "", new Vector2(0, -120), new Vector2(600, 140), UiPalette.Green, panel.OnClickRestart, icon: "restart")
            .Localize(LocalizationConsts.gamePlay_gameOver_restart));
        // A blue face: white text on gold does not read.
        var dbl = UiKit.PillButton(card.Transform, "", new Vector2(0, -290), new Vector2(600, 130), UiPalette.Blue, panel.OnClickDoubleCoins, icon: "video");
        // Starting value: DoubleCoinsLabel, added to the label's own object below, overwrites it
        // with GameOverPanel.DoubleCoinsAmount, so the real figure is changed there.
        dbl.Label!.Value = "+50";
        var dblLabel = dbl.Label;
        dblLabel.GameObject.AddComponent<DoubleCoinsLabel>();
        // Home, and after a daily the way to the day's board beside it: the row stays centred either way.
        var foot = UiKit.Node(card.Transform, "FootRow", new Vector2(0, -460), new Vector2(400, 120));
        foot.AddComponent<RowLayout>().Spacing = 170;
        UiKit.IconButton(foot.Transform, "home", Vector2.Zero, 110, UiPalette.Orange, panel.OnClose);
        var dailyBoard = UiKit.IconButton(foot.Transform, "calendar", Vector2.Zero, 110, UiPalette.Purple, panel.OnClickDailyBoard);
        dailyBoard.GameObject.Name = "DailyBoard";
        dailyBoard.GameObject.SetActive(false);
        panel._dailyBoard = dailyBoard.GameObject;
        // A different method from the Home button's OnClose; look at both when changing how the
        // player leaves.
        ScreenBuild.CornerClose(card, panel.OnClickMenu);

        // The record beaten: a gold ribbon with a few sparks, tilted a little over the score.
        var ribbon = UiKit.Node(card.Transform, "NewBest", new Vector2(0, 404), new Vector2(460, 84));
        // Turns the whole node, so shadow, face, text and sparks tilt as one.
        ribbon.Transform.LocalRotation = -4;
        var shadow = UiKit.Decor(UiKit.Image(ribbon.Transform, "Shadow", new Vector2(0, -7), new Vector2(460, 84), UiPalette.GoldDeep, 42));
        var face = UiKit.Decor(UiKit.Image(ribbon.Transform, "Face", Vector2.Zero, new Vector2(460, 84), UiPalette.Gold, 42));
        UiKit.Label(face.Transform, "", new Vector2(0, 2), new Vector2(430, 78), 46, FontWeight.Bold, UiPalette.BackgroundDeep)
            .Localize(ScreenTexts.GameOverNewBest);
        // Holds x, y and size of each spark. The ribbon reaches 230 to each side and 42 up, so the
        // first two lie past its ends and the third above its right end.
        foreach (var (x, y, d) in new[] { (-262f, 30f, 40f), (258f, -26f, 34f), (214f, 52f, 26f) })
        {
            var spark = UiKit.Icon(ribbon.Transform, "star", new Vector2(x, y), d);
            spark.GameObject.AddComponent<GlowPulse>().scale = 1.25f;
        }
        ribbon.SetActive(false);
        panel._newBest = ribbon;

        // In its place after a daily: the day's result, or practice.
        var dailyRibbon = UiKit.Node(card.Transform, "DailyRibbon", new Vector2(0, 404), new Vector2(600, 84));
        var dailyShadow = UiKit.Decor(UiKit.Image(dailyRibbon.Transform, "Shadow", new Vector2(0, -7), new Vector2(600, 84), UiPalette.Darken(UiPalette.Orange), 42));
        var dailyFace = UiKit.Decor(UiKit.Image(dailyRibbon.Transform, "Face", Vector2.Zero, new Vector2(600, 84), UiPalette.Orange, 42));
        var dailyText = UiKit.Label(dailyFace.Transform, "", new Vector2(0, 2), new Vector2(570, 78), 40, FontWeight.Bold, UiPalette.BackgroundDeep)
            .Localize(ScreenTexts.DailyResult);
        // At the same height as the NewBest ribbon, so the two would overlap if both were shown;
        // both start off. Face and shadow are handed over too, which lets the panel recolour them.
        dailyRibbon.SetActive(false);
        panel._dailyRibbon = dailyRibbon;
        panel._dailyRibbonFace = dailyFace;
        panel._dailyRibbonShadow = dailyShadow;
        panel._dailyRibbonText = dailyText.GetComponent<LocalizedUIText>();
    }

    private static void BuildRatingPopUp(Transform canvas)
    {
        var size = new Vector2(860, 760);
        var panel = ScreenBuild.Panel<RatingPopUp>(canvas, nameof(RatingPopUp), size, out var card);
        BuildRatingCard(panel, card, size);
    }

    /// <summary>
    /// Kept apart from BuildRatingPopUp so that the same content can be put on another card. Rows
    /// have fixed heights, and of size just the width is used, for the title and the info text.
    /// </summary>
    internal static void BuildRatingCard(RatingPopUp panel, Image card, Vector2 size)
    {
        ScreenBuild.Title(card, size.X, LocalizationConsts.gamePlay_rateUs_title);
        // Five stars centred on x 0, from -220 to 220. They are pictures without a handler; rating
        // goes through the button below.
        for (int i = 0; i < 5; i++) UiKit.Icon(card.Transform, "star", new Vector2((i - 2) * 110, 150), 96);
        var info = UiKit.Label(card.Transform, "", new Vector2(0, 10), new Vector2(size.X - 140, 150), 40, color: UiPalette.TextSecondary)
            .Localize(LocalizationConsts.gamePlay_rateUs_info);
        info.Wrap = true;
        ScreenBuild.Main(UiKit.PillButton(card.Transform, "", new Vector2(0, -150), new Vector2(560, 130), UiPalette.Green, panel.OnClickRate, icon: "star")
            .Localize(LocalizationConsts.gamePlay_rateUs_Yes));
        // Grey just for the look: the button keeps its handler and calls OnClickLater.
        UiKit.PillButton(card.Transform, "", new Vector2(0, -300), new Vector2(400, 110), UiPalette.Disabled, panel.OnClickLater)
            .Localize(ScreenTexts.RateLater);
    }
}

/// <summary>Hides its object while another one (an "off" mark drawn over it) is shown.</summary>
public sealed class HiddenWhile : Component
{
    public GameObject? Other;
    private Image? _image;

    protected override void Awake() => _image = GetComponent<Image>();

    /// <summary>
    /// LateUpdate follows the frame's updates, so a mark switched during Update is followed in the
    /// same frame. It switches the image and not the object, since an inactive object would stop
    /// getting this call and the icon could not return. With no image or no Other nothing happens.
    /// </summary>
    protected override void LateUpdate()
    {
        if (_image != null && Other != null) _image.Enabled = !Other.ActiveSelf;
    }
}

/// <summary>The double-coins button's amount.</summary>
public sealed class DoubleCoinsLabel : Component
{
    /// <summary>
    /// Writes the amount once, when the label wakes up: 50 gives "+50". It needs a Text on the same
    /// object and does nothing without one. The invariant culture keeps the format the same in each
    /// language.
    /// </summary>
    protected override void Awake()
    {
        if (GetComponent<Text>() is { } t) t.Value = "+" + GameOverPanel.DoubleCoinsAmount.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
