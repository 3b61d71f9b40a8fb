/*
 * Builds the menu's object tree in code, hands the finished parts to a TweenMainMenu component,
 * and registers panels with a SharedUIManager. Build sets the order: the menu object is made
 * inactive, the helpers below create buttons and cards and store them in its fields, the panels
 * follow, and only then is the menu activated. Scaled gives the intro animation a holder to scale
 * without changing the final size of what it holds. Two small components then keep the screen
 * current by polling: PanelGate enables a side button once its panel can be found, and
 * LanguageMark recolours the language buttons.
 */
using System.Numerics;
using Lingvane;
using Mergefall.Engine;

namespace Mergefall;

/// <summary>The main menu: player info, best score and coins, the badge, play, the side buttons and the settings pop-up.</summary>
public static class MainMenuScene
{
    public static void Build(Scene scene)
    {
        new GameObject(nameof(ReviewManager)).AddComponent<ReviewManager>();
        new GameObject(nameof(RatingButton)).AddComponent<RatingButton>();
        UiKit.MainCamera();
        var canvasComp = UiKit.Canvas("MenuCanvas");
        var canvas = canvasComp.Transform;
        UiKit.Background(canvas);
        var ui = new GameObject(nameof(SharedUIManager)).AddComponent<SharedUIManager>();

        var menuGo = new GameObject(nameof(TweenMainMenu));
        // The menu stays inactive while its fields are filled below and is switched on in the last
        // line of Build. A new field must be assigned between these two points, or the menu could
        // start with it empty.
        menuGo.SetActive(false);
        var menu = menuGo.AddComponent<TweenMainMenu>();
        // The menu shares its colours with the game's blocks, so the badge and the board agree on
        // the colour of a value. The badge image below starts with the first entry.
        menu._blockColors = MainScene.Palette;

        // Title: a block and the name.
        var logo = UiKit.Node(canvas, "Logo", new Vector2(0, 560), new Vector2(900, 300));
        UiKit.Block(logo.Transform, 2048, new Vector2(0, 60), 190).Transform.LocalRotation = -8;
        UiKit.ShadowLabel(logo.Transform, "Mergefall", new Vector2(0, -110), new Vector2(900, 150), 130);

        // Player info: best score and coins.
        var info = UiKit.Node(canvas, "PlayerInfo", new Vector2(0, 810), new Vector2(1000, 130));
        menu.PlayerInfo = info;
        // Sized to read at 540 × 960: the caption in light text, the figure large in gold.
        var bestCard = UiKit.Card(info.Transform, new Vector2(-225, 0), new Vector2(490, 128), radius: 64, name: "Best");
        UiKit.Icon(bestCard.Transform, "trophy", new Vector2(-182, 0), 80);
        UiKit.Label(bestCard.Transform, "", new Vector2(48, 27), new Vector2(330, 50), 42, FontWeight.Bold, UiPalette.TextPrimary, TextAlign.MiddleLeft)
            .Localize(LocalizationConsts.homeScreen_bestScore);
        menu._bestTxt = UiKit.Label(bestCard.Transform, "0", new Vector2(48, -25), new Vector2(330, 64), 60, FontWeight.Bold, UiPalette.Gold, TextAlign.MiddleLeft);
        var chip = UiKit.CoinChip(info.Transform, new Vector2(250, 0), GameManager.Coins, 330);
        menu._coinsTxt = chip.Label;
        chip.Enabled = false; // the menu writes the balance itself
        // The position given here does not matter: Scaled moves the button to the centre of its
        // holder, and the holder carries the real position. The same goes for the badge card and
        // the play button.
        var settings = UiKit.IconButton(canvas, "settings", new Vector2(0, 0), 110, UiPalette.Blue, menu.LoadSettingsPanel);
        menu.OptionsButton = Scaled(canvas, "OptionsButton", new Vector2(450, 650), 0.83f, settings.GameObject);

        // Highest block badge.
        var badgeContent = UiKit.Card(canvas, Vector2.Zero, new Vector2(420, 250), name: "BadgeCard");
        UiKit.Label(badgeContent.Transform, "", new Vector2(0, 80), new Vector2(380, 50), 34, FontWeight.Bold, UiPalette.TextSecondary)
            .Localize(LocalizationConsts.homeScreen_highBlock);
        var blockImg = UiKit.Image(badgeContent.Transform, "Block", new Vector2(0, -30), new Vector2(140, 140), MainScene.Palette[0], 28);
        menu.blockImage = blockImg.GameObject;
        menu.blockTxt = UiKit.ShadowLabel(blockImg.Transform, "", Vector2.Zero, new Vector2(126, 100), 52);
        // The content is laid out inside the element that Card returned, but its parent is the one
        // to move. Passing the card's own element would tear it out of that parent and leave the
        // parent behind on the canvas.
        menu.highestBlock = Scaled(canvas, "HighestBlock", new Vector2(0, 180), 0.77f, badgeContent.Transform.Parent!.GameObject);

        // Play.
        var play = UiKit.PillButton(canvas, "", Vector2.Zero, new Vector2(620, 180), UiPalette.Green, menu.Play, icon: "play")
            .Localize(ScreenTexts.Play);
        play.GameObject.AddComponent<MainButton>();
        menu.PlayButton = Scaled(canvas, "PlayButton", new Vector2(0, -120), 0.772f, play.GameObject);

        var dailyChallenge = UiKit.PillButton(canvas, "", new Vector2(0, -290), new Vector2(520, 104), UiPalette.Orange, menu.PlayDaily, icon: "calendar")
            .Localize(ScreenTexts.DailyChallenge);
        dailyChallenge.GameObject.Name = "DailyChallengeButton";
        // Between the button and the row below it: once the day's scored attempt is spent, the button gives practice.
        var attemptUsed = UiKit.Label(canvas, "", new Vector2(0, -364), new Vector2(760, 30), 24, FontWeight.Bold, UiPalette.Gold)
            .Localize(ScreenTexts.DailyAttemptUsed);
        attemptUsed.GameObject.Name = "DailyAttemptUsed";
        attemptUsed.GameObject.SetActive(false);
        // The component goes on the button, which stays active, and not on the note, which starts
        // hidden and so could not be relied on to show itself.
        dailyChallenge.GameObject.AddComponent<DailyAttemptNote>().note = attemptUsed.GameObject;

        // Side buttons: shown disabled until their panels arrive.
        var row = -510f;
        // The four buttons share one height and stand 240 units apart, from -360 to 360, which
        // leaves 20 units between contents 220 wide. The scale before the out argument must be the
        // one the intro ends on for that button: 0.27 for this one and the leaderboard, 1 for the
        // other two.
        menu.dailyRewardBtn = SideButton(canvas, menu, "DailyRewardBtn", "calendar", ScreenTexts.DailyGift, new Vector2(-360, row), UiPalette.Orange, menu.LoadDailyRewardPoup, PanelLookup.Find<DailyRewardPopup>, 0.27f, out var daily);
        // The dot hangs on the button itself, which is why this call keeps the out value the other
        // three discard. It therefore moves and scales with the button during the intro.
        menu.notificationImg = UiKit.Image(daily.Transform, "Dot", new Vector2(90, 90), new Vector2(44, 44), UiPalette.Red, shape: SpriteShape.Circle).GameObject;
        menu.notificationImg.SetActive(false);
        menu.leaderboard = SideButton(canvas, menu, "Leaderboard", "leaderboard", LocalizationConsts.homeScreen_leaderboard_title, new Vector2(-120, row), UiPalette.Blue, menu.LoadLeaderboardPanel, PanelLookup.Find<LeaderboardPanel>, 0.27f, out _);
        menu.profilBtn = SideButton(canvas, menu, "ProfilBtn", "profile", ScreenTexts.Profile, new Vector2(120, row), UiPalette.Purple, menu.LoadProfilPanel, PanelLookup.Find<ProfilMenuPanel>, 1f, out _);
        menu.shopBtn = SideButton(canvas, menu, "ShopBtn", "shop", ScreenTexts.Shop, new Vector2(360, row), UiPalette.Red, menu.LoadShopPanel, PanelLookup.Find<ShopMenuPanel>, 1f, out _);

        // Panels built later on the same canvas draw over earlier ones, so the order of the calls
        // from here on is also the stacking order. Put a new panel before the common ones below,
        // or it would cover messages and the wait spinner.
        BuildSettings(canvas, ui);
        // One size serves both calls: the panel is made with it and the card's content is laid out
        // from it, so the two cannot drift apart.
        var ratingSize = new Vector2(860, 760);
        var rating = ScreenBuild.Panel<RatingPopUp>(canvas, nameof(RatingPopUp), ratingSize, out var ratingCard);
        GameScreenUi.BuildRatingCard(rating, ratingCard, ratingSize);

        EconomyUi.BuildMainMenu(canvasComp, ui);
        DailyRewardUi.BuildMainMenu(canvasComp, ui);
        OnlinePanels.AddToMainMenu(canvasComp, ui);
        MenuTourUi.Build(canvas, ui);
        BoosterUi.BuildShop(canvas, ui);
        // Over every other panel: messages, the purchases' wait spinner, and the cover of scene loads.
        ui.Register(CommonPanelsUi.BuildPopUp(canvas));
        ui.Register(CommonPanelsUi.BuildWait(canvas));
        ui.Register(CommonPanelsUi.BuildLoading());
        menuGo.SetActive(true);
    }

    // A holder scaled by the intro to `final`; the content inside is scaled back so it ends at its own size.
    private static GameObject Scaled(Transform canvas, string name, Vector2 position, float final, GameObject content)
    {
        // The holder takes the content's size and the wanted position, and is left at scale 1
        // here. Until the intro scales it to the final value the content shows too large: about
        // 3.7 times for a final scale of 0.27.
        var holder = UiKit.Node(canvas, name, position, content.RectTransform.SizeDelta);
        content.Transform.SetParent(holder.Transform, false);
        // Whatever position the content had is overwritten, so it sits in the middle of the holder
        // and grows evenly about that point.
        content.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, content.RectTransform.SizeDelta);
        // The two scales cancel out. With 0.83 the content gets 1 / 0.83 = 1.205, and 1.205 × 0.83
        // brings a 110-unit button back to 110. The value must not be zero, and it must equal the
        // scale the intro really ends on, or the button settles at the wrong size.
        content.Transform.LocalScale = new Vector3(1 / final, 1 / final, 1);
        return holder;
    }

    private static GameObject SideButton(Transform canvas, TweenMainMenu menu, string name, string icon, int caption, Vector2 at,
        Color colour, Action onClick, Func<Component, ShowHidable?> findPanel, float final, out KitButton button)
    {
        var node = UiKit.Node(canvas, name + "Content", Vector2.Zero, new Vector2(220, 260));
        button = UiKit.IconButton(node.Transform, icon, new Vector2(0, 40), 170, colour, onClick);
        UiKit.Label(node.Transform, "", new Vector2(0, -95), new Vector2(230, 56), 34, FontWeight.Bold, UiPalette.TextSecondary)
            .Localize(caption);
        // The gate sits on the content node and holds the button, the lookup and the menu from
        // which the lookup starts. The button itself is not told which panel it waits for; that is
        // known only through the delegate.
        var gate = node.AddComponent<PanelGate>();
        gate.Button = button;
        gate.FindPanel = findPanel;
        gate.Owner = menu;
        return Scaled(canvas, name, at, final, node);
    }

    private static void BuildSettings(Transform canvas, SharedUIManager ui)
    {
        // Tall enough for every row and four lines of key help below them (Italian needs them), and clear of
        // the banner strip at the foot of the screen: the card grows upwards.
        var size = new Vector2(880, 1680);
        var panel = ScreenBuild.Panel<PopUpMenuPanel>(canvas, nameof(PopUpMenuPanel), size, out var card);
        // Raising the 1680-high card by 90 puts its edges at 930 and -750 from the centre, where a
        // centred card would reach down to -840. The rows are placed relative to the card, so they
        // move with it.
        card.RectTransform.AnchoredPosition = new Vector2(0, 90);
        ScreenBuild.Title(card, size.X, LocalizationConsts.homeScreen_settings_title);
        ScreenBuild.CornerClose(card, panel.OnClosed);

        // The rows sit high and close to leave the small print below room for a size readable in the smallest
        // window (34 units: 11 px at 360 × 640).
        float y = 600;
        SettingRow(card.Transform, LocalizationConsts.homeScreen_settings_sound, y, out var soundAt);
        SettingRow(card.Transform, ScreenTexts.Vibration, y - 110, out _);
        var sound = UiKit.IconButton(card.Transform, "sound", soundAt, 100, UiPalette.Blue);
        var soundOff = UiKit.Icon(sound.Face.Transform, "sound_off", Vector2.Zero, 62);
        // The off picture goes to two components: SoundButton switches it, and HiddenWhile on the
        // normal icon watches it. Both must refer to the same object, or the two pictures could
        // show together. The vibration button below is wired the same way.
        sound.Icon!.GameObject.AddComponent<HiddenWhile>().Other = soundOff.GameObject;
        sound.GameObject.AddComponent<SoundButton>()._soundSprite = soundOff.GameObject;
        // The offset of 110 repeats the step between the two rows, so the button lands at 490,
        // level with its caption. Change both together.
        var vib = UiKit.IconButton(card.Transform, "vibration", soundAt - new Vector2(0, 110), 100, UiPalette.Blue);
        var vibOff = UiKit.Icon(vib.Face.Transform, "vibration_off", Vector2.Zero, 62);
        vib.Icon!.GameObject.AddComponent<HiddenWhile>().Other = vibOff.GameObject;
        vib.GameObject.AddComponent<VibrationButton>()._vibrationSprite = vibOff.GameObject;

        // Every language under its own name, two to a row.
        SettingRow(card.Transform, ScreenTexts.Language, y - 215, out _);
        var langs = UiKit.Node(card.Transform, "Languages", new Vector2(0, 185), new Vector2(760, 294));
        for (int i = 0; i < LanguageChoices.Length; i++)
        {
            var (language, flag, name) = LanguageChoices[i];
            // Even indexes go left and odd ones right, and the whole-number division gives the
            // line: index 0 lands at (-192, 100) and index 5 at (192, -100). A seventh language
            // would land at -200, outside the 294-high holder and on top of the rating button.
            LanguageButton(langs.Transform, language, flag, name, new Vector2(i % 2 == 0 ? -192 : 192, 100 - i / 2 * 100));
        }

        ScreenBuild.Main(UiKit.PillButton(card.Transform, "", new Vector2(0, -25), new Vector2(560, 100), UiPalette.Green, panel.OnClickRate, icon: "star")
            .Localize(ScreenTexts.RateUs));
        UiKit.PillButton(card.Transform, "", new Vector2(0, -137), new Vector2(560, 100), UiPalette.Purple, panel.aboutUs, icon: "info")
            .Localize(LocalizationConsts.homeScreen_settings_aboutUs);
        var credits = UiKit.Label(card.Transform, "", new Vector2(0, -264), new Vector2(size.X - 80, 140), SmallPrint, FontWeight.Regular, UiPalette.TextSecondary)
            .Localize(ScreenTexts.Credits);
        credits.Wrap = true;

        SettingRow(card.Transform, ScreenTexts.ColorBlindPalette, y - 1005, out var paletteAt);
        // The toggle takes its starting state from the setting when the menu is built and writes
        // each change straight back to it. The reduced motion toggle works the same way.
        UiKit.Toggle(card.Transform, paletteAt, BlockPalettes.SafeChosen, on => BlockPalettes.SafeChosen = on).GameObject.Name = "ColorBlindToggle";
        SettingRow(card.Transform, ScreenTexts.ReducedMotion, y - 1090, out var motionAt);
        UiKit.Toggle(card.Transform, motionAt, MotionSettings.Reduced, on => MotionSettings.Reduced = on).GameObject.Name = "ReducedMotionToggle";
        // With y at 600 the server row is centred on -570 and its note on -630. The note ends at
        // -649 and the key help begins at -650, so there is no room to move either without the
        // other.
        ServerRow(card.Transform, y - 1170, size.X - 80);
        var keys = UiKit.Label(card.Transform, "", new Vector2(0, -735), new Vector2(size.X - 80, 170), SmallPrint, FontWeight.Regular, UiPalette.TextSecondary)
            .Localize(ScreenTexts.Bindings);
        keys.Wrap = true;
        UiKit.Label(card.Transform, "Mergefall " + GameVersion.Text, new Vector2(0, -361), new Vector2(size.X - 120, 44), SmallPrint, FontWeight.Regular, UiPalette.TextMuted)
            .GameObject.Name = "Version";
        ui.Register(panel);
    }

    /// <summary>
    /// Used both as the font size of the small texts and as the lowest size to which the server
    /// row's texts may shrink, so one change moves both limits.
    /// </summary>
    private const float SmallPrint = 34;

    // The server address: a short caption, the field, and one line under it that says what became of an entry.
    private static void ServerRow(Transform card, float y, float width)
    {
        // The caption's box ends at -174 and the field begins at -170, so a longer word cannot
        // widen it. It may shrink from 46 down to the small print size instead. Its left edge at
        // -350 lines up with the captions of the other rows.
        var caption = UiKit.Label(card, "", new Vector2(-262, y), new Vector2(176, 70), 46, FontWeight.Bold, UiPalette.TextPrimary, TextAlign.MiddleLeft)
            .Localize(ScreenTexts.Server);
        caption.MinFontSize = SmallPrint;
        var field = UiKit.InputField(card, new Vector2(100, y), new Vector2(540, 76), "", ServerAddressSetting.MaxLength);
        field.GameObject.Name = "ServerAddress";
        // The small print's size, no smaller: a long address is cut with an ellipsis (shown whole while typed).
        field.TextComponent!.FontSize = SmallPrint;
        field.TextComponent.MinFontSize = SmallPrint;
        field.TextComponent.Ellipsis = true;
        // The placeholder is styled only when it is a Text; with another kind or none, the field
        // simply goes without a hint.
        if (field.Placeholder is Text hint)
        {
            hint.FontSize = SmallPrint;
            hint.Localize(ScreenTexts.ServerNone);
        }
        Text Note(string name, int keyId, Color colour)
        {
            // Both notes are placed on the same spot under the field, so no more than one may be
            // visible at a time. Which one shows is up to ServerAddressSetting, which receives
            // both objects.
            var note = UiKit.Label(card, "", new Vector2(0, y - 60), new Vector2(width, 38), SmallPrint, FontWeight.Regular, colour)
                .Localize(keyId);
            note.MinFontSize = SmallPrint;
            note.GameObject.Name = name;
            return note;
        }
        var setting = field.GameObject.AddComponent<ServerAddressSetting>();
        setting.field = field;
        setting.nextStartNote = Note("ServerNextStart", ScreenTexts.ServerNextStart, UiPalette.TextSecondary).GameObject;
        setting.refusedNote = Note("ServerRefused", ScreenTexts.ServerRefused, UiPalette.Red).GameObject;
    }

    private static void SettingRow(Transform card, int keyId, float y, out Vector2 controlAt)
    {
        // The caption covers -350 to 110, and the returned point at 260 is where the caller may
        // centre a control on the same line. Rows whose control is placed elsewhere discard that
        // point.
        UiKit.Label(card, "", new Vector2(-120, y), new Vector2(460, 70), 46, FontWeight.Bold, UiPalette.TextPrimary, TextAlign.MiddleLeft)
            .Localize(keyId);
        controlAt = new Vector2(260, y);
    }

    /// <summary>The languages of the switch: the store's name, the flag, and the name in the language itself.</summary>
    internal static readonly (string Language, string Flag, string Name)[] LanguageChoices =
    {
        ("English", "gb", "English"), ("French", "fr", "Français"), ("German", "de", "Deutsch"),
        ("Spanish", "es", "Español"), ("Italian", "it", "Italiano"), ("Portuguese (Brazil)", "br", "Português (Brasil)"),
    };

    private static void LanguageButton(Transform parent, string language, string flag, string name, Vector2 at)
    {
        var size = new Vector2(370, 94);
        // The instance is looked up at the click and not when the button is built, so a store that
        // appears later still works; without one, the click does nothing. The language string must
        // be the store's own name for it, as LanguageMark compares against the same text.
        var b = UiKit.PillButton(parent, name, at, size, UiPalette.CardBorder, () => Localization.Instance?.ChangeLanguage(language));
        b.GameObject.Name = "Language " + language;
        var f = UiKit.Decor(UiKit.Image(b.Face.Transform, "Flag", new Vector2(-size.X / 2 + 58, 0), new Vector2(56, 42), Color.White, shape: SpriteShape.Texture));
        f.Sprite = Resources.LoadSprite("Flags/" + flag);
        f.PreserveAspect = true;
        // From the flag to the round end; a long name takes two lines rather than a smaller size.
        var label = b.Label!;
        // The label box runs from -70 to 150 across a button 370 wide. The flag ends at -99, so
        // the two stay clear of each other.
        label.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(40, 2), new Vector2(size.X - 150, size.Y - 6));
        label.FontSize = 34;
        label.Wrap = true;
        var mark = b.GameObject.AddComponent<LanguageMark>();
        mark.Button = b;
        mark.Language = language;
    }
}

/// <summary>A side button stays shown but disabled until the panel it opens is in the scene.</summary>
public sealed class PanelGate : Component
{
    public KitButton? Button;
    public Func<Component, ShowHidable?>? FindPanel;
    public Component? Owner;
    private float _next;

    protected override void Update()
    {
        // Unscaled time keeps the checks going while the game's time scale is zero. The first
        // check comes as soon as the button is set, since the next time starts at zero; later ones
        // come at least half a second apart, which spares a scene search on every frame.
        if (Button == null || Time.unscaledTime < _next) return;
        _next = Time.unscaledTime + 0.5f;
        // The state is set both ways, so the button is disabled again if its panel goes away. With
        // no lookup assigned the result is null and the button stays disabled; with no owner the
        // gate itself is passed as the starting point.
        Button.Interactable = FindPanel?.Invoke(Owner ?? this) != null;
    }
}

/// <summary>Lights the button of the language in use.</summary>
public sealed class LanguageMark : Component
{
    public KitButton? Button;
    public string Language = "";

    protected override void Update()
    {
        if (Button == null) return;
        // Polling makes the mark follow a language change from whatever source. While there is no
        // store the name is null, which equals no language string, so the button keeps the plain
        // colour.
        var on = Localization.Instance?.currentLanguageName == Language;
        var colour = on ? UiPalette.Blue : UiPalette.CardBorder;
        // The colour is written only when it differs, so the button is not restyled on every
        // frame.
        if (Button.Color != colour) Button.SetColor(colour);
    }
}
