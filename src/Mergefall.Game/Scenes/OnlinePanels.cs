/*
 * Builds the main menu's leaderboard, profile and avatar picker and registers them with the shared
 * UI manager. The builders create the widgets and hand them to components that fill and switch
 * them later. The leaderboard stacks a global, a country and a daily list in the same place under
 * one tab row; its hints and notes get their state through callbacks evaluated when called, so
 * they follow the current tab and server. The picker is built before the profile, which keeps a
 * reference to it, and is then raised above it. Rows and avatar items are passed on as factory
 * functions, to be made when a list needs them.
 */
using System.Numerics;
using Lingvane;
using Mergefall.Engine;

namespace Mergefall;

/// <summary>The leaderboard and profile panels of the main menu.</summary>
internal static class OnlinePanels
{
    /// <summary>
    /// Used both for the row objects and for the lists that are told how tall a row is; the two
    /// must agree or rows would overlap or leave gaps.
    /// </summary>
    private const float RowHeight = 132;

    public static void AddToMainMenu(Canvas canvas, SharedUIManager ui)
    {
        // The loader gets an object of its own outside the canvas, so hiding a panel doesn't touch
        // it.
        new GameObject(nameof(OnlineMenuLoader)).AddComponent<OnlineMenuLoader>();
        var t = canvas.Transform;
        ui.Register(BuildLeaderboard(t));
        // Comes before the profile, whose builder takes the finished picker as an argument.
        var picker = BuildAvatarPicker(t, out var pickerRoot);
        var profile = BuildProfile(t, picker);
        ui.Register(profile);
        ui.Register(picker);
        pickerRoot.Transform.SetAsLastSibling(); // the picker opens over the profile
    }

    // ---------------------------------------------------------------- shared pieces

    private static T Panel<T>(Transform canvas, string name, Vector2 size, out Image card) where T : ShowHidable, new() =>
        ScreenBuild.Panel<T>(canvas, name, size, out card);

    /// <summary>
    /// Ties a label to a text key and returns the same label, so that calls can be chained.
    /// </summary>
    internal static Text Localize(Text text, int keyId)
    {
        // The component keeps the key on the object, where the empty-list hint later looks it up.
        text.GameObject.AddComponent<LocalizedUIText>().m_key = keyId;
        var s = Localization.Instance?.GetString(keyId);
        // Fills in the text at once when a localization is loaded; with none, or with an empty
        // string for the key, the label keeps what it had.
        if (!string.IsNullOrEmpty(s)) text.Value = s;
        return text;
    }

    /// <summary>
    /// Puts a localized title at the top centre of the card. Taking 240 off the width leaves 120 on
    /// each side, just enough for the close button, which reaches 22 + 96 = 118 in from the corner.
    /// </summary>
    private static Text Title(Image card, float width, int keyId)
    {
        var label = UiKit.ShadowLabel(card.Transform, "", Vector2.Zero, new Vector2(width - 240, 96), 64);
        label.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -46), new Vector2(width - 240, 96), new Vector2(0.5f, 1));
        return Localize(label, keyId);
    }

    private static KitButton CornerClose(Image card, Action onClick)
    {
        var close = UiKit.IconButton(card.Transform, "close", Vector2.Zero, 96, UiPalette.Red, onClick);
        // Anchor and pivot are both the top right corner, so the button keeps its 22 margin
        // whatever the card's size.
        close.RectTransform.Place(new Vector2(1, 1), new Vector2(-22, -22), new Vector2(96, 96), new Vector2(1, 1));
        close.GameObject.AddComponent<BackButton>();
        return close;
    }

    /// <summary>
    /// A flag box in 4:3, so a width of 76 gives a height of 57; a sprite of other proportions is
    /// fitted inside it rather than stretched.
    /// </summary>
    private static Image Flag(Transform parent, Vector2 at, float width)
    {
        var img = UiKit.Decor(UiKit.Image(parent, "Flag", at, new Vector2(width, width * 0.75f), Color.White, shape: SpriteShape.Texture));
        img.Sprite = RankHelper.Flag("");
        img.PreserveAspect = true;
        return img;
    }

    /// <summary>
    /// A small block showing a player's best value. It starts hidden with no text: the owner has to
    /// set the face colour and the text and then switch the badge on.
    /// </summary>
    private static (GameObject badge, Image face, Text text) BlockBadge(Transform parent, Vector2 at, float size)
    {
        var badge = UiKit.Node(parent, "HighestBlock", at, new Vector2(size, size));
        UiKit.Decor(UiKit.Image(badge.Transform, "Shadow", new Vector2(0, -size * 0.06f), new Vector2(size, size), UiPalette.Shadow, size * 0.22f));
        var face = UiKit.Decor(UiKit.Image(badge.Transform, "Face", Vector2.Zero, new Vector2(size, size), MainScene.Palette[0], size * 0.22f));
        var text = UiKit.ShadowLabel(face.Transform, "", new Vector2(0, 1), new Vector2(size * 0.9f, size * 0.7f), size * 0.36f);
        badge.SetActive(false);
        return (badge, face, text);
    }

    // ---------------------------------------------------------------- leaderboard

    private static LeaderboardPanel BuildLeaderboard(Transform canvas)
    {
        var size = new Vector2(980, 1580);
        var panel = Panel<LeaderboardPanel>(canvas, nameof(LeaderboardPanel), size, out var card);
        Title(card, size.X, LocalizationConsts.homeScreen_leaderboard_title);
        CornerClose(card, panel.OnClose);

        // The foot of the card holds the refusal note; the lists end above it.
        var listSize = new Vector2(size.X - 80, 1150);
        // With this centre the lists run from 470 down to -680. The refusal note's top edge is at
        // -685, so a taller list or a lower centre would run into it.
        var listAt = new Vector2(0, -105);
        var global = UiKit.ScrollView(card.Transform, listAt, listSize, vertical: true, contentLength: 0);
        var country = UiKit.ScrollView(card.Transform, listAt, listSize, vertical: true, contentLength: 0);
        // Only the global list starts active, which matches the blue Global tab below; the country
        // and daily ones share its place and would cover it.
        country.GameObject.SetActive(false);
        // The daily board: a caption with the day over its own list.
        var dailyRoot = UiKit.Node(card.Transform, "DailyBoard", listAt, listSize);
        // The caption fills the space the shortened list leaves: it spans 511 to 571 inside the
        // daily board, and the list below it ends at 495.
        var dayLabel = UiKit.Label(dailyRoot.Transform, "", new Vector2(0, listSize.Y / 2 - 34), new Vector2(listSize.X - 40, 60), 36, FontWeight.Bold, UiPalette.Gold);
        dayLabel.MinFontSize = 26;
        var dailyListSize = new Vector2(listSize.X, listSize.Y - 80);
        var daily = UiKit.ScrollView(dailyRoot.Transform, new Vector2(0, -40), dailyListSize, vertical: true, contentLength: 0);
        dailyRoot.SetActive(false);
        foreach (var (list, width) in new[] { (global, listSize.X), (country, listSize.X), (daily, dailyListSize.X) })
        {
            // The hint is a child of the list and not of its content, so it neither scrolls nor
            // counts as a row.
            var hint = UiKit.Label(list.Transform, "", Vector2.Zero, new Vector2(width - 80, 80), 40, color: UiPalette.TextMuted);
            Localize(hint, OnlineTexts.EmptyList);
            var watch = list.GameObject.AddComponent<EmptyListHint>();
            watch.list = list.Content!;
            watch.hint = hint.GameObject;
            // Finds the component that Localize has just added; without that call there would be
            // nothing to find.
            watch.text = hint.GetComponent<LocalizedUIText>();
        }
        // With a server the global and country tabs are its verified boards; without one the panel lists the store's ranks.
        TList Verified<TList>(ScrollRect list, Func<Transform, ScoreRow> row) where TList : MainBoardList, new()
        {
            // Puts a board component on a list and connects it to the content, the scroll view and
            // the row factory. It relies on the loop above having run, since it reaches for the
            // list's EmptyListHint without a null check.
            var board = list.GameObject.AddComponent<TList>();
            board.content = list.Content!.GameObject;
            board.scrollRect = list;
            board.rowHeight = RowHeight;
            board.scoreItem = row;
            // Decided at each call, so a server that appears or goes away later is taken into
            // account. Without a server the answer comes from the player store, and is false when
            // there is no store yet.
            list.GameObject.GetComponent<EmptyListHint>()!.unreachable = () =>
                ScoredGames.Server() != null ? board.unreachable : PlayerManager.HasInstance && PlayerManager.Instance.playersUnreachable;
            return board;
        }
        var mainList = Verified<MainBoardList>(global, parent => Row<ScoreItem>(parent, listSize.X - 28));
        var countryList = Verified<CountryBoardList>(country, parent => Row<ScoreItemCountryRanking>(parent, listSize.X - 28));
        // The daily board sits on the root that also holds the caption, while its hint sits on the
        // inner scroll view; hence the separate wiring instead of Verified.
        var dailyList = dailyRoot.AddComponent<DailyBoardList>();
        daily.GameObject.GetComponent<EmptyListHint>()!.unreachable = () => dailyList.unreachable;
        dailyList.content = daily.Content!.GameObject;
        dailyList.scrollRect = daily;
        dailyList.dayLabel = dayLabel;
        dailyList.rowHeight = RowHeight;
        dailyList.scoreItem = parent => Row<ScoreItem>(parent, listSize.X - 28);

        // The row holds three buttons of 296 at -310, 0 and 310. The first two have a parent of
        // their own, centred at -155, so that they can be hidden together while Daily stays.
        var row = UiKit.Node(card.Transform, "TabRow", new Vector2(0, size.Y / 2 - 230), new Vector2(920, 110));
        var tabs = UiKit.Node(row.Transform, "Tabs", new Vector2(-155, 0), new Vector2(610, 110));
        var tab = row.AddComponent<SwitchableTab>();
        // Global starts in the selected blue and the other two in the border colour, in step with
        // the list that starts active.
        var g = UiKit.PillButton(tabs.Transform, "", new Vector2(-155, 0), new Vector2(296, 100), UiPalette.Blue, tab.OnClickGlobal, icon: "globe");
        g.Localize(LocalizationConsts.homeScreen_leaderboard_global);
        var c = UiKit.PillButton(tabs.Transform, "", new Vector2(155, 0), new Vector2(296, 100), UiPalette.CardBorder, tab.OnClickCountry, icon: "leaderboard");
        c.Localize(LocalizationConsts.homeScreen_leaderboard_country);
        var d = UiKit.PillButton(row.Transform, "", new Vector2(310, 0), new Vector2(296, 100), UiPalette.CardBorder, tab.OnClickDaily, icon: "calendar");
        d.Localize(OnlineTexts.DailyTab);
        d.GameObject.Name = "DailyTab";
        tab.globalList = global.GameObject;
        tab.countryList = country.GameObject;
        tab.dailyList = dailyRoot;
        tab.globalButton = g;
        tab.countryButton = c;
        tab.dailyButton = d;

        // Shown instead of the global and country tabs when the player has no country list.
        var only = UiKit.PillButton(row.Transform, "", tabs.RectTransform.AnchoredPosition, new Vector2(606, 100), UiPalette.Blue, tab.OnClickGlobal, icon: "globe");
        only.Localize(LocalizationConsts.homeScreen_leaderboard_global);
        only.GameObject.Name = "GlobalOnly";
        // Hidden while the two tabs show. It covers exactly their outer edges, -458 to 148, so
        // swapping one for the other doesn't move the row.
        only.GameObject.SetActive(false);
        tab.globalOnlyButton = only;

        // Over the foot of the lists: how old the list shown is, once it is out of date.
        var stale = UiKit.Decor(UiKit.Image(card.Transform, "StaleNote", new Vector2(0, listAt.Y - listSize.Y / 2 + 52), new Vector2(listSize.X - 60, 76), UiPalette.BackgroundDeep, 38));
        var staleText = UiKit.Label(stale.Transform, "", Vector2.Zero, new Vector2(listSize.X - 120, 64), 36, FontWeight.Bold, UiPalette.Gold);
        stale.GameObject.SetActive(false);
        // The watcher sits on the card, not on the note, so that hiding the note doesn't switch
        // off the component that has to show it again.
        var staleWatch = card.GameObject.AddComponent<StaleListNote>();
        staleWatch.note = stale.GameObject;
        staleWatch.label = staleText;
        // The order matters: the daily board has its own age with or without a server, so it is
        // asked first. Without a server the other two tabs share the age of the store's list; with
        // one, each has its own.
        staleWatch.age = () => tab.dailySelected ? dailyList.Age()
            : ScoredGames.Server() == null ? StaleListNote.ListAge()
            : tab.countrySelected ? countryList.Age() : mainList.Age();

        // Under the lists: why the server did not take the player's last game of the board shown.
        Refusal(card, new Vector2(0, -size.Y / 2 + 57), listSize.X, 40).board = () => tab.Board;

        // The panel gets the same contents and scroll views as the verified boards, because it
        // fills them itself when there is no server. Its row factories therefore match those of
        // the boards in type and width.
        panel.content = global.Content!.GameObject;
        panel.scrollRect = global;
        panel.contentCountry = country.Content!.GameObject;
        panel.scrollRectCountry = country;
        // Despite their names, switchableTab is the object holding the Global and Country pair and
        // leaderboardImage is the single Global button; the tab logic itself is in tabs.
        panel.switchableTab = tabs;
        panel.leaderboardImage = only.GameObject;
        panel.tabs = tab;
        panel.rowHeight = RowHeight;
        panel.scoreItem = parent => Row<ScoreItem>(parent, listSize.X - 28);
        panel.scoreItemCountryRanking = parent => Row<ScoreItemCountryRanking>(parent, listSize.X - 28);
        return panel;
    }

    /// <summary>
    /// Makes one empty leaderboard row; the list that asked for it supplies the player's data.
    /// Parts are placed from the row's left or right edge, so only the name and score change in
    /// width when the row does.
    /// </summary>
    private static T Row<T>(Transform parent, float width) where T : ScoreRow, new()
    {
        var root = UiKit.Node(parent, "Row", Vector2.Zero, new Vector2(width, RowHeight));
        var bg = UiKit.Decor(UiKit.Image(root.Transform, "Background", Vector2.Zero, Vector2.Zero, UiPalette.Card, 30));
        bg.RectTransform.Stretch();
        float x0 = -width / 2;

        // The three medals and the rank plate share one spot and all start active, so the row has
        // to leave just one of them on.
        var first = UiKit.Icon(root.Transform, "medal_gold", new Vector2(x0 + 70, 0), 92).GameObject;
        var second = UiKit.Icon(root.Transform, "medal_silver", new Vector2(x0 + 70, 0), 92).GameObject;
        var third = UiKit.Icon(root.Transform, "medal_bronze", new Vector2(x0 + 70, 0), 92).GameObject;
        var others = UiKit.Decor(UiKit.Image(root.Transform, "Rank", new Vector2(x0 + 70, 0), new Vector2(96, 72), UiPalette.BackgroundDeep, 36));
        var othersText = UiKit.Label(others.Transform, "", new Vector2(0, 1), new Vector2(90, 64), 34, FontWeight.Bold, UiPalette.TextSecondary);

        // The ring is 10 larger than the picture, which leaves a rim of 5 around the avatar.
        var ring = UiKit.Decor(UiKit.Image(root.Transform, "AvatarBackground", new Vector2(x0 + 190, 0), new Vector2(108, 108), UiPalette.CardBorder, shape: SpriteShape.Circle));
        var avatar = UiKit.Decor(UiKit.Image(ring.Transform, "Avatar", Vector2.Zero, new Vector2(98, 98), Color.White, shape: SpriteShape.Texture));
        avatar.PreserveAspect = true;

        // The text takes what is left between the avatar and the right-hand items: a row of 872
        // gives 872 - 262 - 330 = 280. It ends at 106, short of the watch button's left edge at
        // 124.
        float textX = x0 + 262, textW = width - 262 - 330;
        var name = UiKit.Label(root.Transform, "", Vector2.Zero, new Vector2(textW, 50), 38, FontWeight.Bold, UiPalette.TextPrimary, TextAlign.MiddleLeft);
        // The pivot is at the left, so textX is where the name begins, not its centre.
        name.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(textX, 22), new Vector2(textW, 50), new Vector2(0, 0.5f));
        // Another player's name can be long: it shrinks a little, then is cut at the row's edge.
        name.MinFontSize = 30;
        name.Ellipsis = true;
        var score = UiKit.Label(root.Transform, "", Vector2.Zero, new Vector2(textW, 44), 32, FontWeight.Bold, UiPalette.Gold, TextAlign.MiddleLeft);
        score.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(textX, -26), new Vector2(textW, 44), new Vector2(0, 0.5f));

        // From the right edge inwards stand the badge, the flag and the watch button, at 76, 190
        // and 280; moving one means checking its neighbours and the 330 kept free above.
        var flag = Flag(root.Transform, new Vector2(width / 2 - 190, 0), 76);
        var (badge, face, text) = BlockBadge(root.Transform, new Vector2(width / 2 - 76, 0), 88);

        // Added before the watch button, whose click handler is a method of this component.
        var row = root.AddComponent<T>();
        // Shown once the server has replayed this player's best game: it opens that game to watch.
        row.watch = UiKit.IconButton(root.Transform, "play", new Vector2(width / 2 - 280, 0), 64, UiPalette.Orange, row.WatchVerified);
        row.watch.GameObject.Name = "WatchVerified";
        row.watch.GameObject.SetActive(false);
        row.avatar = avatar;
        row.userName = name;
        row.score = score;
        row.firstRank = first;
        row.secondRank = second;
        row.thirdRank = third;
        row.othersRank = others.GameObject;
        row.othersRanksText = othersText;
        row.background = bg;
        row.profil_background = ring;
        row.blockImage = face;
        // The badge root is what gets shown or hidden, while blockImage is only its coloured face.
        row.highestBlock = badge;
        row.blockTxt = text;
        row.countryImage = flag;
        return row;
    }

    /// <summary>A red note, hidden until the server refuses a game: its reason, wrapped to <paramref name="width"/>.</summary>
    private static RefusalNote Refusal(Image card, Vector2 at, float width, float inset)
    {
        // The inset is taken off the whole width, so 40 leaves 20 on each side of the text.
        var refusal = UiKit.Decor(UiKit.Image(card.Transform, "RefusalNote", at, new Vector2(width, 96), UiPalette.Red.WithAlpha(0.25f), 30));
        var refusalText = UiKit.Label(refusal.Transform, "", Vector2.Zero, new Vector2(width - inset, 88), 34, FontWeight.Bold, UiPalette.TextPrimary);
        refusalText.Wrap = true;
        refusalText.MinFontSize = 24;
        refusalText.Ellipsis = true;
        refusal.GameObject.SetActive(false);
        // Placed on the card because the note itself starts inactive. The leaderboard also sets
        // the returned component's board callback to follow its tabs; the profile leaves it at its
        // default.
        var note = card.GameObject.AddComponent<RefusalNote>();
        note.note = refusal.GameObject;
        note.label = refusalText;
        return note;
    }

    // ---------------------------------------------------------------- profile

    private static ProfilMenuPanel BuildProfile(Transform canvas, EditProfilPopup picker)
    {
        var size = new Vector2(920, 1560);
        var panel = Panel<ProfilMenuPanel>(canvas, nameof(ProfilMenuPanel), size, out var card);
        Title(card, size.X, OnlineTexts.ProfileTitle);
        CornerClose(card, panel.onClose);

        var ring = UiKit.Image(card.Transform, "AvatarRing", new Vector2(0, 370), new Vector2(270, 270), UiPalette.CardBorder, shape: SpriteShape.Circle);
        var picture = UiKit.Decor(UiKit.Image(ring.Transform, "Avatar", Vector2.Zero, new Vector2(250, 250), Color.White, shape: SpriteShape.Texture));
        // A neutral picture until the panel puts the player's avatar in its place.
        picture.Sprite = Resources.LoadSprite("Icons/profile");
        picture.PreserveAspect = true;
        var change = UiKit.PillButton(card.Transform, "", new Vector2(0, 190), new Vector2(340, 96), UiPalette.Purple, panel.OpenAvatarSettings, icon: "profile");
        change.Localize(OnlineTexts.ChangeAvatar);
        var flag = Flag(card.Transform, new Vector2(170, 280), 100);

        var nameLabel = UiKit.Label(card.Transform, "", new Vector2(-300, 80), new Vector2(200, 50), 32, FontWeight.Bold, UiPalette.TextSecondary, TextAlign.MiddleLeft);
        Localize(nameLabel, OnlineTexts.Name);
        // The length limit is the one PlayerName defines, so the field and the name rules can't
        // drift apart.
        var field = UiKit.InputField(card.Transform, new Vector2(-60, 10), new Vector2(640, 110), "", PlayerName.MaxLength);
        field.TextComponent!.MinFontSize = 32;
        field.TextComponent.Ellipsis = true; // shown whole while it is being typed
        var edit = UiKit.IconButton(card.Transform, "settings", new Vector2(330, 10), 110, UiPalette.Blue, panel.InteratedWithInpufield);
        // Gives a click on the field the same handler as the settings button beside it, so the
        // player can start editing from either.
        var unlock = field.GameObject.AddComponent<LockedFieldClick>();
        unlock.Field = field;
        unlock.Unlock = panel.InteratedWithInpufield;

        Text Stat(Vector2 at, int keyId, Color colour, out Image cell)
        {
            // Builds one cell of the two-by-two grid: cells of 390 at -205 and 205 leave 20
            // between them. It returns the value label, which shows "_" until there is a value,
            // and hands out the cell for callers that add more to it.
            cell = UiKit.Card(card.Transform, at, new Vector2(390, 200), UiPalette.CardInner, radius: 34, name: "Stat");
            var caption = UiKit.Label(cell.Transform, "", new Vector2(0, 50), new Vector2(360, 50), 32, FontWeight.Bold, UiPalette.TextSecondary);
            Localize(caption, keyId);
            return UiKit.Label(cell.Transform, "_", new Vector2(0, -30), new Vector2(360, 80), 56, FontWeight.Bold, colour);
        }
        var best = Stat(new Vector2(-205, -190), LocalizationConsts.homeScreen_bestScore, UiPalette.Gold, out _);
        best.MinFontSize = 28; // room for "(pending)" beside the score while its game is checked
        // This cell shows a block instead of text, so its own label is emptied and the badge goes
        // in its place.
        Stat(new Vector2(205, -190), LocalizationConsts.homeScreen_highBlock, UiPalette.TextPrimary, out var blockCell).Value = "";
        var (badge, face, text) = BlockBadge(blockCell.Transform, new Vector2(0, -34), 104);
        var none = UiKit.Label(blockCell.Transform, "_", new Vector2(0, -30), new Vector2(360, 80), 56, FontWeight.Bold, UiPalette.TextMuted);
        // The badge and the "_" stand in the same spot; linking the label to the badge keeps them
        // from showing together without the panel having to switch both.
        none.GameObject.AddComponent<HiddenWhileActive>().other = badge;
        var global = Stat(new Vector2(-205, -420), OnlineTexts.GlobalRank, UiPalette.Green, out _);
        var country = Stat(new Vector2(205, -420), OnlineTexts.CountryRank, UiPalette.Green, out _);

        // The click goes straight to ReplayLauncher, not through the panel.
        var watch = UiKit.PillButton(card.Transform, "", new Vector2(0, -610), new Vector2(560, 100), UiPalette.Orange, ReplayLauncher.WatchBestGame, icon: "play")
            .Localize(ScreenTexts.WatchBestGame);
        watch.GameObject.Name = "WatchBestGame";
        // Receives the whole kit button, not just its clickable part.
        watch.GameObject.AddComponent<WatchBestGameButton>().Button = watch;

        // Why the server did not take the best game, until a later one is verified.
        Refusal(card, new Vector2(0, -724), size.X - 80, 40);

        // From here on the panel owns the changing parts. It gets the badge root as highestBlock
        // and the face as blockImage, and opens the picker through avatarPicker.
        panel._bestTxt = best;
        panel._globalRankTxt = global;
        panel._countryRankTxt = country;
        panel.blockImage = face;
        panel.highestBlock = badge;
        panel.blockTxt = text;
        panel.editButton = edit.Button;
        panel.inputField = field;
        panel.image = picture;
        panel.countryImage = flag;
        panel.avatarPicker = picker;
        return panel;
    }

    // ---------------------------------------------------------------- avatar picker

    private static EditProfilPopup BuildAvatarPicker(Transform canvas, out GameObject root)
    {
        var size = new Vector2(860, 860);
        var panel = Panel<EditProfilPopup>(canvas, nameof(EditProfilPopup), size, out var card);
        // Handed out so that the caller can move the panel above the profile once both exist.
        root = panel.GameObject;
        Title(card, size.X, OnlineTexts.ChooseAvatar);
        CornerClose(card, panel.OnClosed);

        // One size for the visible window, the content and each item, so that exactly one avatar
        // fills the carousel at a time.
        const float page = 320;
        var view = UiKit.Node(card.Transform, "Carousel", new Vector2(0, 40), new Vector2(page, page));
        // Clips the neighbouring avatars, which lie outside the window until they are scrolled in.
        view.AddComponent<RectMask>();
        view.AddComponent<Image>().Color = Color.Clear; // drags start anywhere on the carousel
        var content = UiKit.Node(view.Transform, "Content", Vector2.Zero, new Vector2(page, page));
        var snap = view.AddComponent<ScrollSnapRectManyObj>(); // before the scroll view: it takes the drags first
        var scroll = view.AddComponent<ScrollRect>();
        scroll.Content = content.RectTransform;
        // Sideways only, with no inertia and no limits at the ends: the scroll view just follows
        // the drag and leaves it to the snap component to settle on an avatar.
        scroll.Horizontal = true;
        scroll.Vertical = false;
        scroll.Inertia = false;
        scroll.MovementType = ScrollMovement.Unrestricted;

        Image Arrow(string name, float x, bool left, out Button button)
        {
            // Both arrows use the same icon, which points right; the left one is turned by 180
            // degrees.
            var img = UiKit.Image(card.Transform, name, new Vector2(x, 40), new Vector2(120, 120), Color.White, shape: SpriteShape.Texture);
            img.Sprite = Resources.LoadSprite("Icons/play");
            img.PreserveAspect = true;
            if (left) img.Transform.LocalRotation = 180;
            button = img.AddComponent<Button>();
            return img;
        }
        // Each arrow comes back twice, as the image and as its button, since the panel keeps both.
        panel.LeftBtn = Arrow("Left", -300, true, out var leftButton);
        panel.RightBtn = Arrow("Right", 300, false, out var rightButton);
        panel.LeftButton = leftButton;
        panel.RightButton = rightButton;
        // The snap component and the panel share the same two buttons, so a change to their state
        // by one is seen by the other.
        snap.prevButton = leftButton;
        snap.nextButton = rightButton;

        var ok = UiKit.PillButton(card.Transform, "", new Vector2(0, -300), new Vector2(420, 120), UiPalette.Green, panel.OnOkButtonPressed, icon: "check");
        ok.Localize(OnlineTexts.Choose);
        ok.GameObject.AddComponent<MainButton>();

        panel.scrollSnapRectMany = snap;
        panel.content = content.Transform;
        // Makes one carousel item. The item is a full page wide to keep the spacing, and the
        // picture is 40 smaller, leaving 20 on each side. The picture is returned, not the item,
        // so the caller can set its sprite directly; the item is its parent.
        panel.itemTemplate = parent =>
        {
            var item = UiKit.Node(parent, "Avatar", Vector2.Zero, new Vector2(page, page));
            var img = UiKit.Decor(UiKit.Image(item.Transform, "Picture", Vector2.Zero, new Vector2(page - 40, page - 40), Color.White, shape: SpriteShape.Texture));
            img.PreserveAspect = true;
            return img;
        };
        return panel;
    }
}
