/*
 * Builds a demo screen that shows the widget kit at work: buttons, controls, blocks, icons, flags,
 * a list, fonts and a modal. Build makes the camera, canvas and background, then a fixed top bar,
 * then a scrolling page that the section builders fill, and last the modal, which needs the coin
 * counter from the top bar. The builders return the buttons that open the modal, and Build
 * connects them once it exists. State such as the mute flag, the click count and the picked row
 * lives in variables captured by click handlers, so it starts afresh each time the scene is built.
 */
using System.Globalization;
using System.Numerics;
using Mergefall.Engine;

namespace Mergefall;

/// <summary>Every widget, block colour, icon and font on one screen, to judge the look.</summary>
public static class GalleryScene
{
    public const string ClickCounterName = "Click Counter";
    public const string PanelButtonName = "Open Panel";
    public const string PanelName = "Gallery Panel";

    /// <summary>
    /// BuildIcons draws these in this order, 11 to a row. The 31 names fill three rows, the last
    /// with 9; from the 34th on a fourth row would start at y -184, below the card's edge at -150.
    /// </summary>
    public static readonly string[] IconNames =
    [
        "hammer", "rocket", "swap", "skip", "pause", "settings", "shop", "coin", "gift", "trophy",
        "profile", "sound", "sound_off", "vibration", "vibration_off", "medal_gold", "medal_silver", "medal_bronze", "play", "home",
        "restart", "close", "star", "lock", "video", "check", "globe", "leaderboard", "calendar", "info",
        "column",
    ];

    /// <summary>
    /// Each code serves twice: as the picture's resource name, "Flags/fr", and in capitals as the
    /// caption, "FR".
    /// </summary>
    private static readonly string[] Flags =
    [
        "fr", "de", "es", "it", "pt", "br", "us", "ca", "gb", "ie", "nl", "be",
        "ch", "se", "no", "dk", "fi", "pl", "tr", "jp", "kr", "in", "mx", "ar", "au",
    ];

    private static readonly string[] Names =
    [
        "Zoë", "Søren", "Ana-Lúcia", "Björn", "Chloé", "Mateus", "Ines", "François", "Kai", "Renée",
        "Jürgen", "Aoife", "Lena", "Núria", "Émile", "Oskar", "Maëlle", "Tomás", "Ådne", "Céline",
    ];

    public static void Build(Scene scene)
    {
        UiKit.MainCamera();
        var canvas = UiKit.Canvas().Transform;
        UiKit.Background(canvas);

        var coins = BuildTopBar(canvas, out var settings, out var pause);
        var page = BuildPage(canvas);
        var panelButton = BuildButtons(page);
        var openPanel = BuildControls(page);
        BuildBlocks(page);
        BuildIcons(page);
        BuildStrip(page);
        BuildList(page);
        BuildFonts(page);

        // Placed on the canvas and not on the page, so the panel does not scroll with the
        // sections.
        var panel = BuildPanel(canvas, coins);
        openPanel.OnClick += panel.Show;
        settings.OnClick += panel.Show;
        pause.OnClick += panel.Show;
        panelButton.OnClick += panel.Show;
    }

    private static CoinCounter BuildTopBar(Transform canvas, out KitButton settings, out KitButton pause)
    {
        const float y = 872;
        pause = UiKit.IconButton(canvas, "pause", new Vector2(-466, y), 96, UiPalette.Purple);
        var title = UiKit.ShadowLabel(canvas, "Gallery", new Vector2(-200, y + 4), new Vector2(380, 100), 68);
        title.Align = TextAlign.MiddleLeft;
        var coins = UiKit.CoinChip(canvas, new Vector2(146, y), 12450, 270);
        var sound = UiKit.IconButton(canvas, "sound", new Vector2(350, y), 96, UiPalette.Blue);
        // Captured by the handler and kept between clicks: the first click makes it false and
        // shows sound_off. The handler changes the picture and switches no sound.
        bool on = true;
        sound.OnClick += () =>
        {
            on = !on;
            sound.Icon!.Sprite = Resources.LoadSprite(on ? "Icons/sound" : "Icons/sound_off");
        };
        settings = UiKit.IconButton(canvas, "settings", new Vector2(466, y), 96, UiPalette.Orange);
        return coins;
    }

    // The sections scroll under the top bar and stop above the banner strip, so every one can be reached.
    private const float PageTop = 812, PageBottom = -800, SectionsTop = 800, SectionsBottom = -940, PageMargin = 12;

    /// <summary>A scrolling page; what is placed on the returned node uses canvas coordinates at rest.</summary>
    private static Transform BuildPage(Transform canvas)
    {
        // 800 + 940 + 24 = 1764 units of content in a view 1612 high, which leaves 152 to scroll.
        float length = SectionsTop - SectionsBottom + 2 * PageMargin;
        var scroll = UiKit.ScrollView(canvas, new Vector2(0, (PageTop + PageBottom) / 2), new Vector2(1080, PageTop - PageBottom),
            vertical: true, contentLength: length, padding: 0);
        scroll.GameObject.Name = PageName;
        scroll.GetComponent<Image>()!.Color = Color.Clear;
        // Shifts the sections so that canvas coordinates hold at rest. Content 1764 long with its
        // top at 812 has its centre at -70; the node sits 882 - 812 = 70 above that, at canvas 0,
        // so a card placed at y 700 lands at 700. This works while SectionsTop + PageMargin equals
        // PageTop.
        var origin = UiKit.Node(scroll.Content!, "Sections", new Vector2(0, length / 2 - (SectionsTop + PageMargin)), Vector2.Zero);
        return origin.Transform;
    }

    public const string PageName = "Gallery Page";

    private static KitButton BuildButtons(Transform canvas)
    {
        // The top edge is at 700 + 100 = 800, which is SectionsTop. The sections below follow with
        // 24 units between them, down to the list and the fonts, which end at SectionsBottom. The
        // positions are typed in, so a new height here means moving what follows by hand.
        var card = UiKit.Card(canvas, new Vector2(0, 700), new Vector2(1020, 200));
        UiKit.CardTitle(card, "Buttons");
        var row = card.Transform;
        var play = UiKit.PillButton(row, "Play", new Vector2(-335, -22), new Vector2(300, 108), UiPalette.Green);
        // The name differs from the caption: this button reads Play but opens the panel, through
        // the value returned to Build.
        play.GameObject.Name = PanelButtonName;
        var off = UiKit.PillButton(row, "Disabled", new Vector2(0, -22), new Vector2(300, 108), UiPalette.Orange);
        off.Interactable = false;
        int clicks = 0;
        var counter = UiKit.PillButton(row, "Clicks: 0", new Vector2(335, -22), new Vector2(300, 108), UiPalette.Blue);
        counter.GameObject.Name = ClickCounterName;
        counter.OnClick += () => counter.Label!.Value = "Clicks: " + (++clicks).ToString(CultureInfo.InvariantCulture);
        return play;
    }

    private static KitButton BuildControls(Transform canvas)
    {
        var card = UiKit.Card(canvas, new Vector2(0, 446), new Vector2(1020, 260));
        UiKit.CardTitle(card, "Controls");
        var t = card.Transform;

        var music = UiKit.Label(t, "Music", new Vector2(-384, 34), new Vector2(180, 70), 40, FontWeight.Medium, align: TextAlign.MiddleLeft);
        var toggle = UiKit.Toggle(t, new Vector2(-206, 34), true);
        toggle.OnValueChanged += on => music.Color = on ? UiPalette.TextPrimary : UiPalette.TextMuted;

        var volume = UiKit.Label(t, "70", new Vector2(444, 34), new Vector2(100, 70), 42, FontWeight.Bold, UiPalette.TextPrimary);
        // The 70 here and the text of the label above are set separately and have to match, as the
        // handler writes the label on a change. Whole steps mean the cast to int loses nothing.
        UiKit.Slider(t, new Vector2(130, 34), 520, 0, 100, 70, wholeNumbers: true,
            onChanged: v => volume.Value = ((int)v).ToString(CultureInfo.InvariantCulture));

        var name = UiKit.InputField(t, new Vector2(-152, -70), new Vector2(664, 100), "Your name", characterLimit: 16);
        name.GameObject.Name = "Name Field";
        return UiKit.PillButton(t, "Panel", new Vector2(340, -70), new Vector2(280, 100), UiPalette.Purple, icon: "gift");
    }

    private static void BuildBlocks(Transform canvas)
    {
        var card = UiKit.Card(canvas, new Vector2(0, 142), new Vector2(1020, 300));
        UiKit.CardTitle(card, "Blocks");
        const float size = 108, step = 122;
        for (int i = 0; i < BlockPalette.GalleryCount; i++)
        {
            // Eight to a row, centred: columns run from x -427 to 427. Index 9 gives column 1, row
            // 1, so x -305 and y -84. Two rows fit; a 17th block would sit at y -210, outside the
            // card.
            int col = i % 8, row = i / 8;
            UiKit.Block(card.Transform, BlockPalette.ValueAt(i), new Vector2(-step * 3.5f + col * step, 42 - row * 126), size);
        }
    }

    private static void BuildIcons(Transform canvas)
    {
        var card = UiKit.Card(canvas, new Vector2(0, -182), new Vector2(1020, 300));
        UiKit.CardTitle(card, "Icons");
        const float step = 88;
        for (int i = 0; i < IconNames.Length; i++)
        {
            int col = i % 11, row = i / 11;
            UiKit.Icon(card.Transform, IconNames[i], new Vector2(-step * 5 + col * step, 44 - row * 76), 62);
        }
    }

    private static void BuildStrip(Transform canvas)
    {
        // Each cell takes 146 units with its gap, so 25 flags need 25 × 146 + 14 = 3664, the extra
        // gap closing the right end.
        const float item = 132, gap = 14;
        var strip = UiKit.ScrollView(canvas, new Vector2(0, -431), new Vector2(1020, 150), vertical: false,
            contentLength: Flags.Length * (item + gap) + gap);
        strip.GameObject.Name = "Flag Strip";
        var content = strip.Content!;
        for (int i = 0; i < Flags.Length; i++)
        {
            // Anchored at the middle of the left edge, so x counts from there: 14 for the first
            // flag, 160 for the second.
            var cell = UiKit.Node(content, "Flag " + Flags[i], new Vector2(gap + i * (item + gap), 0), new Vector2(item, 122),
                new Vector2(0, 0.5f), new Vector2(0, 0.5f));
            var bg = UiKit.Decor(UiKit.Image(cell.Transform, "Tile", Vector2.Zero, new Vector2(item, 122), UiPalette.Card, 22));
            var flag = UiKit.Decor(UiKit.Image(cell.Transform, "Picture", new Vector2(0, 18), new Vector2(84, 63), Color.White, shape: SpriteShape.Texture));
            flag.Sprite = Resources.LoadSprite("Flags/" + Flags[i]);
            flag.PreserveAspect = true;
            UiKit.Label(cell.Transform, Flags[i].ToUpperInvariant(), new Vector2(0, -36), new Vector2(item, 40), 30, FontWeight.Bold, UiPalette.TextSecondary);
        }
    }

    private static void BuildList(Transform canvas)
    {
        const float rowH = 84, gap = 8;
        var list = UiKit.ScrollView(canvas, new Vector2(-262, -735), new Vector2(496, 410), vertical: true,
            contentLength: Names.Length * (rowH + gap) + gap);
        list.GameObject.Name = "Score List";
        var content = list.Content!;
        // Read from the content instead of repeating 496, so the rows follow whatever width the
        // scroll view leaves them.
        float width = content.Size.X;
        // One variable shared by the handlers of all rows, while bg and button are new in each
        // pass of the loop; that is how a click can reset the row picked before.
        Image? picked = null;
        for (int i = 0; i < Names.Length; i++)
        {
            // Here y counts down from the top edge: row 0 at -8, row 1 at -100.
            var row = UiKit.Node(content, "Row " + (i + 1), new Vector2(0, -gap - i * (rowH + gap)), new Vector2(width, rowH),
                new Vector2(0.5f, 1), new Vector2(0.5f, 1));
            var bg = row.AddComponent<Image>();
            bg.Shape = SpriteShape.RoundedRect;
            bg.CornerRadius = 20;
            bg.Color = UiPalette.Card;
            var medal = i < 3 ? new[] { "medal_gold", "medal_silver", "medal_bronze" }[i] : null;
            if (medal != null) UiKit.Icon(row.Transform, medal, new Vector2(-width / 2 + 46, 0), 60);
            else UiKit.Label(row.Transform, (i + 1).ToString(CultureInfo.InvariantCulture), new Vector2(-width / 2 + 46, 0), new Vector2(70, rowH), 34, FontWeight.Bold, UiPalette.TextSecondary);
            UiKit.Label(row.Transform, Names[i], new Vector2(-14, 0), new Vector2(220, rowH), 36, FontWeight.Medium, align: TextAlign.MiddleLeft);
            // Runs from 98,000 down to 27,510 in row 20. It would go below zero from the 28th name
            // on.
            int score = 98000 - i * 3710;
            UiKit.Label(row.Transform, score.ToString("N0", CultureInfo.InvariantCulture), new Vector2(width / 2 - 84, 0), new Vector2(150, rowH), 34, FontWeight.Bold, UiPalette.Gold, TextAlign.MiddleRight);
            var button = row.AddComponent<Button>();
            button.NormalColor = button.HighlightedColor = button.PressedColor = Color.White;
            button.PressedScale = 0.98f;
            button.OnClick += () =>
            {
                // The old row is reset before the new one is painted, so clicking the picked row
                // again leaves it blue. Null means no row has been picked yet.
                if (picked != null) picked.GetComponent<Button>()!.SetBaseColor(UiPalette.Card);
                picked = bg;
                button.SetBaseColor(UiPalette.Blue);
            };
        }
    }

    private static void BuildFonts(Transform canvas)
    {
        var card = UiKit.Card(canvas, new Vector2(262, -735), new Vector2(496, 410));
        UiKit.CardTitle(card, "Fonts");
        var t = card.Transform;
        const float x = 0, w = 440;
        UiKit.Label(t, "Regular · 40", new Vector2(x, 112), new Vector2(w, 50), 40, FontWeight.Regular, align: TextAlign.MiddleLeft);
        UiKit.Label(t, "Medium · 40", new Vector2(x, 62), new Vector2(w, 50), 40, FontWeight.Medium, align: TextAlign.MiddleLeft);
        UiKit.Label(t, "Bold · 40", new Vector2(x, 12), new Vector2(w, 50), 40, FontWeight.Bold, align: TextAlign.MiddleLeft);
        // Shifted by 20 because the box is 400 wide instead of 440: both then begin at x -220.
        var french = UiKit.Label(t, "Élève à l'été : ça ôte « œuvre » — déjà !", new Vector2(x - 20, -70), new Vector2(400, 96), 32,
            FontWeight.Regular, UiPalette.TextSecondary, TextAlign.MiddleLeft);
        french.Wrap = true;
        UiKit.ShadowLabel(t, "Zoë Ågård-Núñez", new Vector2(x, -160), new Vector2(w, 56), 42).Align = TextAlign.MiddleLeft;
    }

    private static ModalPanel BuildPanel(Transform canvas, CoinCounter coins)
    {
        var panel = UiKit.Modal(canvas, new Vector2(820, 720), "Well done!");
        panel.GameObject.Name = PanelName;
        var body = panel.Body;
        for (int i = 0; i < 3; i++)
        {
            // The middle star is larger and 30 higher: the three stand at (-150, 130), (0, 160)
            // and (150, 130).
            var star = UiKit.Icon(body, "star", new Vector2(-150 + i * 150, 130 + (i == 1 ? 30 : 0)), i == 1 ? 150 : 120);
            star.GameObject.Name = "Star";
        }
        UiKit.Label(body, "A panel over a dimmed backdrop: nothing under it takes a click.", new Vector2(0, -30), new Vector2(700, 130), 36,
            FontWeight.Regular, UiPalette.TextSecondary).Wrap = true;
        var reward = UiKit.CoinChip(body, new Vector2(0, -140), 250, 260);
        reward.GameObject.Name = "Reward";
        var collect = UiKit.PillButton(body, "Collect", new Vector2(0, -270), new Vector2(400, 116), UiPalette.Green, icon: "coin");
        collect.OnClick += () =>
        {
            panel.Hide();
            // Reads the amount at the click, so it adds up over repeated rounds: 12,450, 12,700,
            // 12,950. The 250 is written here and in the Reward chip, and the two have to agree.
            coins.SetAmount(coins.Amount + 250);
        };
        return panel;
    }
}
