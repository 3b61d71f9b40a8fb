/*
 * Builds the booster part of the game screen in code and wires it to the level, the board and the
 * panels. BoosterUi.Build makes the bar first, hands its labels and buttons to the level, the HUD
 * and BoosterKeys, then builds the armed-booster card, the cover over the next block and four
 * panels, which it registers with the UI. The cover's reveal animation is made before the boost
 * and preview panels because both keep a reference to it. At run time the small components take
 * over: BoosterKeys turns keys into button clicks and moves the focus to the board, while the
 * others keep pad hints, translated labels and the cover's tap area up to date.
 */
using System.Globalization;
using System.Numerics;
using Mergefall.Engine;

namespace Mergefall;

/// <summary>The booster buttons and booster panels of the game screen.</summary>
internal static class BoosterUi
{
    // The bar sits in the band between the board's bottom edge and the bottom of the screen.
    internal const float BarY = -705;
    internal const float ButtonSize = 132;
    /// <summary>
    /// Distance between button centres. With five buttons centred on index 2 the centres lie at
    /// -410, -205, 0, 205 and 410, so the outer edges reach 476 to each side, inside the bar's half
    /// width of 540. A sixth button at this pitch would not fit.
    /// </summary>
    internal const float ButtonPitch = 205;

    // Bonus stock offers: "code price quantity".
    internal static readonly string[] HammerOffers = { "ROB 400 3", "ROB 1200 10" };
    internal static readonly string[] RocketOffers = { "RSB 300 3", "RSB 900 10" };

    /// <summary>
    /// Expects the context's canvas, level and board to exist, and the HUD to be under the canvas
    /// already, as it is looked up there. Later nodes are drawn over earlier ones, so the order of
    /// the build calls is also the stacking order.
    /// </summary>
    public static void Build(GameSceneContext ctx)
    {
        var canvas = ctx.Canvas.Transform;
        var level = ctx.Level;
        // The order is swap, hammer, rocket, column, which is not the order of the bar. The level
        // receives the array as it is, so reordering it changes which picture belongs to which
        // index.
        var sprites = new[] { Resources.LoadSprite("Icons/swap"), Resources.LoadSprite("Icons/hammer"), Resources.LoadSprite("Icons/rocket"), Resources.LoadSprite("Icons/column") };
        level._bonusImages = sprites;

        var bar = UiKit.Node(canvas, "BoosterBar", new Vector2(0, BarY), new Vector2(1080, 260));
        // The hammer's price comes from BoosterPrices, unlike the prices of rocket, swap and skip,
        // which are read from the level. Its price label is therefore discarded here, and the HUD
        // gets no reference to it.
        var hammer = BoosterButton(bar.Transform, 0, "hammer", UiPalette.Orange, BoosterPrices.Hammer.ToString(CultureInfo.InvariantCulture), level.OnClickRemoveOneBlock, out var hammerCount, out _);
        var rocket = BoosterButton(bar.Transform, 1, "rocket", UiPalette.Red, level.rocketPrice.ToString(CultureInfo.InvariantCulture), level.OnClickRemoveBlocksWithSameColor, out var rocketCount, out var rocketPrice);
        var swap = BoosterButton(bar.Transform, 2, "swap", UiPalette.Blue, level.swapPrice.ToString(CultureInfo.InvariantCulture), level.OnClickSwapBlocks, out var swapCount, out var swapPrice);
        var column = BoosterButton(bar.Transform, 3, "column", UiPalette.Purple, null, level.OnClickRemoveBlockColumn, out _, out _);
        var skip = BoosterButton(bar.Transform, 4, "skip", UiPalette.Green, level.skipPrice.ToString(CultureInfo.InvariantCulture), level.ScrollBlocksBtn, out _, out var skipPrice);
        // Pulses from the first touch on the overlay until skip has been used three times.
        var pulse = SkipBtnAnimationManager.Attach(bar.Transform, skip.GameObject);
        if (ctx.Ui.MenuPanel is { } overlay) overlay.skipBtnAnimManager = pulse.GameObject;
        level._removeOneBlockCountTxt = hammerCount;
        level._removeBlocksWithSameColorCountTxt = rocketCount;
        level._swapBlockCountTxt = swapCount;
        level._removeBlocksWithSameColorBtn = rocket.Button;
        level._swapBlocksBtn = swap.Button;
        level._scrollBlocksBtn = skip.Button;
        // The game screen writes the level's prices into the bar's labels.
        if (canvas.GameObject.GetComponentInChildren<GamePlayPanel>(includeInactive: true) is { } hud)
        {
            // These replace the HUD's label references, so a price it writes through them lands on
            // the bar. Without a HUD under the canvas the labels keep the prices read from the
            // level above.
            hud.rocketPriceTxt = rocketPrice;
            hud.swapPriceTxt = swapPrice;
            hud.skipPriceTxt = skipPrice;
        }

        // The key handler gets the same Button objects the bar shows, so a key press goes through
        // the same click handlers and respects the same interactable state as a tap.
        var keys = bar.AddComponent<BoosterKeys>();
        keys._board = ctx.Board;
        keys._hammer = hammer.Button;
        keys._rocket = rocket.Button;
        keys._swap = swap.Button;
        keys._column = column.Button;
        keys._skip = skip.Button;
        // The pad's buttons for the boosters, shown while a pad is in use.
        PadHint(hammer, "LB");
        // The hint texts have to match the pad buttons read in BoosterKeys.Update: shoulders for
        // hammer and rocket, X for swap, Y for skip. The column booster has no pad button there
        // and so gets no hint.
        PadHint(rocket, "RB");
        PadHint(swap, "X");
        PadHint(skip, "Y");

        // Built after the bar under the same canvas and placed 3 units below the bar's centre, so
        // the card lies over the booster buttons while it is shown.
        BuildHammerPanel(canvas, ctx);
        // Must come before the boost and preview panels, which take the returned animation. Its
        // tap area is also added to the canvas before the panels, so an open panel lies above it.
        var reveal = BuildNextBlockCover(canvas, ctx);
        var shop = BuildShop(canvas, ctx.Ui);
        var bonus = BuildBonusPanel(canvas);
        var boost = BuildBoostMenu(canvas, reveal);
        var preview = BuildPreviewPanel(canvas, reveal);
        ctx.Ui.Register(shop);
        ctx.Ui.Register(bonus);
        ctx.Ui.Register(boost);
        ctx.Ui.Register(preview);
    }

    // ------------------------------------------------------------------ bar

    private static void PadHint(KitButton booster, string name)
    {
        var chip = UiKit.Decor(UiKit.Image(booster.Transform, "PadHint", new Vector2(-52, 46), new Vector2(64, 46), UiPalette.BackgroundDeep, 23));
        UiKit.Label(chip.Transform, name, new Vector2(0, 1), new Vector2(60, 44), 30, FontWeight.Bold, UiEventSystem.RingColor);
        // The component sits on the chip, so it finds both the chip's image and the label under it
        // and shows or hides them together.
        chip.GameObject.AddComponent<ShownWhilePad>();
    }

    /// <summary>
    /// Makes one button of the bar; index gives both its place and whether it has a stock badge.
    /// count is null from index 3 on (column and skip), and priceLabel is null when price is null,
    /// in which case the chip reads "Free" instead.
    /// </summary>
    private static KitButton BoosterButton(Transform bar, int index, string icon, Color color, string? price, Action onClick, out Text? count, out Text? priceLabel)
    {
        priceLabel = null;
        // Index 2 is the middle of the bar: index 0 gives (0 - 2) * 205 = -410 and index 4 gives
        // 410.
        float x = (index - 2) * ButtonPitch;
        var b = UiKit.IconButton(bar, icon, new Vector2(x, 12), ButtonSize, color, onClick);
        b.GameObject.Name = "Booster " + index + " " + icon;
        count = null;
        // Hammer, rocket and swap are the boosters with a stock to count, and they have to stay at
        // indexes 0 to 2 for this test to hold.
        if (index <= 2)
        {
            var badge = UiKit.Decor(UiKit.Image(b.Transform, "Stock", new Vector2(50, 46), new Vector2(58, 58), UiPalette.BackgroundDeep, shape: SpriteShape.Circle));
            var rim = UiKit.Decor(UiKit.Image(badge.Transform, "Rim", Vector2.Zero, new Vector2(58, 58), Color.White.WithAlpha(0.8f), shape: SpriteShape.Circle));
            rim.LineWidth = 3;
            // Starts empty; the label goes back through count, and Build gives it to the level,
            // which then owns the text.
            count = UiKit.Label(badge.Transform, "", new Vector2(0, 1), new Vector2(56, 50), 32, FontWeight.Bold);
        }
        // The chip is a tag over the button's lower edge, drawn after the button and opaque: no part of the button
        // (the skip button's pulse reaches further down) shows through it.
        var chip = UiKit.Decor(UiKit.Image(bar, "Price", new Vector2(x, -62), new Vector2(150, 46), UiPalette.BackgroundDeep, 25));
        if (price != null)
        {
            UiKit.Icon(chip.Transform, "coin", new Vector2(-48, 0), 40);
            priceLabel = UiKit.Label(chip.Transform, price, new Vector2(14, 1), new Vector2(96, 46), 32, FontWeight.Bold, UiPalette.Gold);
        }
        else
        {
            var free = UiKit.Label(chip.Transform, Loc(1804, "Free"), new Vector2(0, 1), new Vector2(140, 46), 32, FontWeight.Bold, UiPalette.Green);
            // Keeps the word in the current language when the label is enabled again. The priced
            // branch needs none, as a number is not translated.
            free.GameObject.AddComponent<LocalizedLabel>().Init(1804, "Free");
        }
        return b;
    }

    // ------------------------------------------------------------------ armed booster card

    private static void BuildHammerPanel(Transform canvas, GameSceneContext ctx)
    {
        var size = new Vector2(1010, 190);
        var root = UiKit.Node(canvas, nameof(HammerPanel), new Vector2(0, BarY - 3), size);
        // The name "Card" is what the pop-in animation below is given to find its target. Renaming
        // one without the other would leave the animation without a node to move.
        var card = UiKit.Card(root.Transform, Vector2.Zero, size, name: "Card");
        var ring = UiKit.Decor(UiKit.Image(card.Transform, "IconRing", new Vector2(-size.X / 2 + 100, 0), new Vector2(150, 150), UiPalette.CardInner, shape: SpriteShape.Circle));
        var image = UiKit.Icon(ring.Transform, "hammer", Vector2.Zero, 104);
        var title = UiKit.ShadowLabel(card.Transform, "", new Vector2(30, 48), new Vector2(660, 64), 48);
        title.Align = TextAlign.MiddleLeft;
        var info = UiKit.Label(card.Transform, "", new Vector2(30, -30), new Vector2(660, 100), 34, color: UiPalette.TextSecondary, align: TextAlign.MiddleLeft);
        info.Wrap = true;
        var board = ctx.Board;
        // Calls the board directly rather than hiding the card, so cancelling also ends the armed
        // state and not just its display.
        var close = UiKit.IconButton(card.Transform, "close", new Vector2(size.X / 2 - 80, 0), 96, UiPalette.Red, () => board.CancelArmedBooster());
        close.GameObject.Name = "Cancel";
        var panel = root.AddComponent<HammerPanel>();
        panel._bonusImage = image;
        panel.anim = root.AddComponent<Animator>();
        // Runs on unscaled time, so the card still opens and closes when Time.timeScale is 0 or
        // sped up.
        panel.anim.UnscaledTime = true;
        panel.anim.Controller = PanelAnimation.PopIn("Card", 0.22f, 0.18f);
        // One card serves more than the hammer: the level keeps both labels and the panel keeps
        // the image, so their content can be changed. The hammer's texts set below are the
        // starting content.
        ctx.Level._hammerInfoTxt = info;
        ctx.Level._titleInfoTxt = title;
        title.Value = LevelManager.HammerTitle;
        info.Value = LevelManager.HammerInfo;
        // Hidden last, once the references are set. The level can reach the labels while the card
        // is inactive.
        root.SetActive(false);
    }

    // ------------------------------------------------------------------ next-block cover

    private static GetPreviousBlockAnimation BuildNextBlockCover(Transform canvas, GameSceneContext ctx)
    {
        // The board may have no next block yet. Then the cover takes the scene's standard position
        // and a scale of 0.55, and the animation's block reference stays null.
        var next = ctx.Board._nextBlock;
        var at = next?.Transform.Position ?? MainScene.NextBlockPosition;
        float scale = next?.Transform.LocalScale.X ?? 0.55f;
        var holder = new GameObject("NextBlockCover");
        holder.Transform.Position = at;
        // The reveal's scales are relative to a cover at rest at 1, so the holder carries the view's size.
        holder.Transform.LocalScale = new Vector3(scale, scale, scale);
        // Drawing order from back to front: glow 11, resting cover 12 with its mark at 13,
        // animated cover 14 with its mark at 15. The animated copy thus hides the resting one when
        // both are on.
        var cover = Cover(holder.Transform, "HidingBlock", 12);
        var animated = Cover(holder.Transform, "HidingBlockAnimated", 14);
        animated.SetActive(false);
        var glow = new GameObject("DoubleHighlighter", holder.Transform);
        var gr = glow.AddComponent<SpriteRenderer>();
        gr.Shape = SpriteShape.RoundedRect;
        gr.CornerRadius = 0.3f;
        // At 1.35 tiles the glow reaches 0.175 of a tile past the cover on each side. That rim is
        // the part that shows, since the cover is drawn above it.
        gr.Size = new Vector2(MainScene.TileSize * 1.35f, MainScene.TileSize * 1.35f);
        gr.Color = UiPalette.Gold.WithAlpha(0.45f);
        gr.SortingOrder = 11;
        glow.SetActive(false);

        var reveal = holder.AddComponent<GetPreviousBlockAnimation>();
        reveal._block = next?.GameObject;
        reveal._hidingBlock = cover;
        reveal._hidingBlockAnimated = animated;
        reveal._renderer = animated.GetComponent<SpriteRenderer>();
        reveal._doubleHighlighter = glow;
        // The real block view is switched off so that it does not show from behind the cover. The
        // animation keeps the reference, taken above, to the hidden object.
        next?.GameObject.SetActive(false);

        // A press on the cover opens the boost offer.
        var tap = UiKit.Node(canvas, "NextBlockOffer", Vector2.Zero, new Vector2(150, 150));
        var hit = tap.AddComponent<Image>();
        // The image is transparent and exists to catch the press. The cover is a sprite in the
        // world, not a canvas element, so the canvas button needs a graphic of its own.
        hit.Color = Color.Clear;
        var button = tap.AddComponent<Button>();
        button.OnClick += () =>
        {
            // Ignores the press when the preview is already active, while the reveal is playing,
            // or while a popup is up, so the offer cannot open on top of any of these.
            if (GetPreviousBlockAnimation.PreviewActive || reveal.IsPlaying || GameManager.POPUP_IS_SHOWING == 1) return;
            (UIManager.Instance?.BoostMenuPanel).ShowIfHidden();
        };
        // The node was created at zero; its place comes from the cover's holder. ActiveWhile is
        // added after Image and Button because it looks both up on its own object, and it stops
        // presses once the resting cover is off.
        tap.AddComponent<WorldAnchor>().target = holder.Transform;
        tap.AddComponent<ActiveWhile>().Condition = () => cover.ActiveSelf;
        return reveal;
    }

    /// <summary>
    /// Makes one tile-sized cover with a question mark. It uses two sorting orders, order for the
    /// tile and order + 1 for the mark, so two covers need values at least 2 apart.
    /// </summary>
    private static GameObject Cover(Transform parent, string name, int order)
    {
        var go = new GameObject(name, parent);
        var r = go.AddComponent<SpriteRenderer>();
        r.Shape = SpriteShape.RoundedRect;
        r.CornerRadius = 0.2f;
        r.Size = new Vector2(MainScene.TileSize, MainScene.TileSize);
        r.Color = Color.FromHtml("3A4A9A");
        r.SortingOrder = order;
        var label = new GameObject("Mark", go.Transform).AddComponent<TextLabel>();
        label.Text = "?";
        label.FontSize = 1.1f;
        label.Weight = FontWeight.Bold;
        label.Size = new Vector2(MainScene.TileSize, MainScene.TileSize);
        label.Color = Color.White;
        label.SortingOrder = order + 1;
        return go;
    }

    // ------------------------------------------------------------------ panels

    private static T PanelRoot<T>(Transform canvas, string name, Vector2 cardSize, out Image card, out Image sheet) where T : ShowHidable, new()
    {
        // Returns the card to fill and the sheet behind it. The boost menu is the one caller here
        // that keeps the sheet.
        var panel = ScreenBuild.Panel<T>(canvas, name, cardSize, out card, out var dim);
        sheet = dim!;
        return panel;
    }

    /// <summary>
    /// The width leaves 120 units free on each side: the shop's 980 gives a title of 740. The close
    /// button takes 22 + 96 = 118 from the right edge, so the title's box ends just before it.
    /// </summary>
    private static Text Title(Image card, int key, string english, float width)
    {
        var t = UiKit.ShadowLabel(card.Transform, Loc(key, english), Vector2.Zero, new Vector2(width - 240, 90), 60);
        t.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -46), new Vector2(width - 240, 90), new Vector2(0.5f, 1));
        t.GameObject.AddComponent<LocalizedLabel>().Init(key, english);
        return t;
    }

    /// <summary>
    /// Callers pass the panel's own closing method, so a press goes through the panel's logic. The
    /// button is returned because the boost and preview panels also keep its object as backBtn.
    /// </summary>
    private static KitButton Close(Image card, Action onClick)
    {
        var close = UiKit.IconButton(card.Transform, "close", Vector2.Zero, 96, UiPalette.Red, onClick);
        close.RectTransform.Place(new Vector2(1, 1), new Vector2(-22, -22), new Vector2(96, 96), new Vector2(1, 1));
        close.GameObject.Name = "Close";
        close.GameObject.AddComponent<BackButton>();
        return close;
    }

    /// <summary>
    /// Starts at the player's present coins. The returned controller has to be stored in the panel,
    /// and the shop passes the same one on to its pack sections so that they share one counter.
    /// </summary>
    private static CoinsAnimController Coins(Transform parent, Vector2 position)
    {
        var chip = UiKit.CoinChip(parent, position, GameManager.Coins, 300);
        var counter = chip.GameObject.AddComponent<CoinsAnimController>();
        counter.playerCoinsText_1 = chip.Label;
        chip.Enabled = false; // the counter writes the label
        return counter;
    }

    // One stock cell: the booster's icon and its count.
    private static Text Stock(Transform parent, string icon, Vector2 position)
    {
        var cell = UiKit.Decor(UiKit.Image(parent, "Stock " + icon, position, new Vector2(220, 110), UiPalette.CardInner, 30));
        UiKit.Icon(cell.Transform, icon, new Vector2(-52, 0), 76);
        // The "0" is a starting value that nothing here updates; whoever stores the returned label
        // is responsible for its text.
        return UiKit.Label(cell.Transform, "0", new Vector2(40, 1), new Vector2(110, 80), 46, FontWeight.Bold);
    }

    /// <summary>
    /// Takes a plain Component so that a scene without a UIManager can build the shop too; such a
    /// scene gets the shop without the way into the booster panel.
    /// </summary>
    internal static ShopMenuPanel BuildShop(Transform canvas, Component ui)
    {
        var size = new Vector2(980, 1640);
        var panel = PanelRoot<ShopMenuPanel>(canvas, nameof(ShopMenuPanel), size, out var card, out _);
        Title(card, 1805, "Shop", size.X);
        Close(card, panel.OnClosed);
        panel._coinsAnimController = Coins(card.Transform, new Vector2(0, 620));
        panel.ROBCountTxt = Stock(card.Transform, "hammer", new Vector2(-240, 495));
        panel.RSBCountTxt = Stock(card.Transform, "rocket", new Vector2(0, 495));
        panel.SwapCountTxt = Stock(card.Transform, "swap", new Vector2(240, 495));

        // The panel receives this label as FreeBonusPrice, so it gets no LocalizedLabel, which
        // would overwrite the panel's text whenever the label is enabled.
        var free = UiKit.PillButton(card.Transform, ShopMenuPanel.FreeCoinsText, new Vector2(-200, 360), new Vector2(400, 120), UiPalette.Green, panel.OnClickReward, "video");
        free.GameObject.Name = "FreeCoins";
        panel.FreeCoinsBtn = free.Button;
        panel.FreeBonusPrice = free.Label;
        var daily = UiKit.PillButton(card.Transform, Loc(1806, "Daily"), new Vector2(200, 360), new Vector2(340, 120), UiPalette.Purple, panel.LoadDailyRewardPoup, "gift");
        daily.GameObject.Name = "DailyReward";
        daily.Label?.GameObject.AddComponent<LocalizedLabel>().Init(1806, "Daily");
        panel.dailyRewardBtn = daily.GameObject;
        var badge = UiKit.Decor(UiKit.Image(daily.Transform, "Notification", new Vector2(150, 48), new Vector2(36, 36), UiPalette.Red, shape: SpriteShape.Circle));
        badge.GameObject.SetActive(false);
        panel.notificationImg = badge.GameObject;

        // The panel is looked up at the moment of the click, not now, as Build makes the booster
        // panel after the shop.
        var boosters = UiKit.PillButton(card.Transform, Loc(1807, "Boosters"), new Vector2(0, -705), new Vector2(560, 120), UiPalette.Orange,
            () => (UIManager.Instance?.BonusPanel).ShowIfHidden(), "hammer");
        boosters.GameObject.Name = "OpenBoosters";
        boosters.Label?.GameObject.AddComponent<LocalizedLabel>().Init(1807, "Boosters");
        // Only the game scene has the booster panel.
        boosters.GameObject.SetActive(ui is UIManager);
        // Needs the coin counter assigned above, since the sections keep the reference they are
        // given here.
        BuildPacks(card, panel._coinsAnimController);
        return panel;
    }

    /// <summary>
    /// Amounts shown on the tiles. A purchase passes just the index, so the order here must agree
    /// with what buyCoins understands by 0 to 4, and changing a number changes the text alone.
    /// </summary>
    private static readonly int[] CoinPacks = { 500, 2500, 5000, 10000, 50000 };
    /// <summary>
    /// Also display values addressed by index in buyCombo. The order is not by coins (2000, 10000,
    /// 5000), so sorting the list would put the wrong contents on the tiles.
    /// </summary>
    private static readonly (int Coins, int Hammers, int Rockets, int Swaps)[] Combos = { (2000, 10, 10, 0), (10000, 25, 25, 0), (5000, 0, 0, 5) };

    private static void BuildPacks(Image card, CoinsAnimController counter)
    {
        var coins = UiKit.Node(card.Transform, "CoinsSection", new Vector2(0, 60), new Vector2(900, 440)).AddComponent<CoinsSectionController>();
        coins._coinsAnimController = counter;
        var labels = new Text?[5];
        for (int i = 0; i < 5; i++)
        {
            // A copy per turn of the loop. The lambda would otherwise share i, which is 5 when the
            // loop has ended, and a click on any tile would ask for pack 5.
            int index = i;
            // Three tiles on the upper row at x -300, 0 and 300, then two centred below them at
            // -150 and 150.
            var at = i < 3 ? new Vector2(-300 + i * 300, 110) : new Vector2(-150 + (i - 3) * 300, -115);
            labels[i] = PackTile(coins.Transform, at, new Vector2(280, 210), CoinCounter.Format(CoinPacks[i]), null, () => coins.buyCoins(index), "Pack " + (i + 1));
        }
        (coins.pack1, coins.pack2, coins.pack3, coins.pack4, coins.pack5) = (labels[0], labels[1], labels[2], labels[3], labels[4]);

        var combos = UiKit.Node(card.Transform, "CombosSection", new Vector2(0, -410), new Vector2(900, 270)).AddComponent<CombosSectionController>();
        combos._coinsAnimController = counter;
        var comboLabels = new Text?[3];
        for (int i = 0; i < 3; i++)
        {
            // Copied for the same reason as in the coin loop: the click must keep its own index.
            int index = i;
            var c = Combos[i];
            comboLabels[i] = PackTile(combos.Transform, new Vector2(-300 + i * 300, 0), new Vector2(280, 250), CoinCounter.Format(c.Coins), c, () => combos.buyCombo(index), "Special " + (i + 1));
        }
        (combos.pack1, combos.pack2, combos.pack3) = (comboLabels[0], comboLabels[1], comboLabels[2]);
    }

    // One pack: what it gives and a button with the store's price.
    private static Text? PackTile(Transform parent, Vector2 at, Vector2 size, string coins, (int Coins, int Hammers, int Rockets, int Swaps)? extras, Action buy, string name)
    {
        var tile = UiKit.Decor(UiKit.Image(parent, name, at, size, UiPalette.CardInner, 30));
        // Rows hang from the top edge and the button stands on the bottom one, so one layout fits
        // both heights. At 250 high the coins are at 77, the extras at 13 and the button's centre
        // at -73; at 210 the coins are at 57 and the button at -53.
        float top = size.Y / 2;
        UiKit.Icon(tile.Transform, "coin", new Vector2(-80, top - 48), 56);
        UiKit.Label(tile.Transform, coins, new Vector2(30, top - 48), new Vector2(170, 56), 40, FontWeight.Bold, UiPalette.Gold);
        if (extras is { } e)
        {
            // Boosters with a count of zero are left out, and the rest share the width evenly. Two
            // kinds on a 280 tile give slots of 140 centred at -70 and 70; a single kind is
            // centred at 0.
            var line = new List<(string Icon, int Count)>();
            if (e.Hammers > 0) line.Add(("hammer", e.Hammers));
            if (e.Rockets > 0) line.Add(("rocket", e.Rockets));
            if (e.Swaps > 0) line.Add(("swap", e.Swaps));
            float w = size.X / line.Count;
            for (int k = 0; k < line.Count; k++)
            {
                float x = -size.X / 2 + w * (k + 0.5f);
                UiKit.Icon(tile.Transform, line[k].Icon, new Vector2(x - 28, top - 112), 44);
                UiKit.Label(tile.Transform, "+" + line[k].Count.ToString(CultureInfo.InvariantCulture), new Vector2(x + 22, top - 112), new Vector2(70, 44), 32, FontWeight.Bold);
            }
        }
        // The ellipsis holds the place of the price. The label is returned so that the section's
        // controller can write to it through its pack fields.
        var button = UiKit.PillButton(tile.Transform, "…", new Vector2(0, -size.Y / 2 + 52), new Vector2(240, 84), UiPalette.Green, buy);
        button.GameObject.Name = "Buy " + name;
        return button.Label;
    }

    /// <summary>
    /// The swap booster has a stock cell here but no offer row. Hammer and rocket show their counts
    /// twice, in the cell and in the row, and the panel keeps a separate label for each place.
    /// </summary>
    private static BonusPanel BuildBonusPanel(Transform canvas)
    {
        var size = new Vector2(940, 1240);
        var panel = PanelRoot<BonusPanel>(canvas, nameof(BonusPanel), size, out var card, out _);
        Title(card, 1807, "Boosters", size.X);
        Close(card, panel.OnClosed);
        panel._coinsAnimController = Coins(card.Transform, new Vector2(-120, 455));
        var add = UiKit.IconButton(card.Transform, "shop", new Vector2(110, 455), 90, UiPalette.Gold, panel.OnClickAddCoins);
        add.GameObject.Name = "AddCoins";
        panel.ROBCountTxtInfo = Stock(card.Transform, "hammer", new Vector2(-240, 320));
        panel.RSBCountTxtInfo = Stock(card.Transform, "rocket", new Vector2(0, 320));
        panel.SwapCountTxtInfo = Stock(card.Transform, "swap", new Vector2(240, 320));

        // The out arguments write straight into the panel's fields. Rows are 320 high and 360
        // apart (90 and -270), which leaves a gap of 40 between them.
        BonusRow(card.Transform, "hammer", 1808, "Hammer", 90, HammerOffers, panel, BonusPanel.HammerCode, out panel.ROBCountTxt, out panel.ROBCountTxtEffect, out panel.FreeROBBtn);
        BonusRow(card.Transform, "rocket", 1251, "Rocket", -270, RocketOffers, panel, BonusPanel.RocketCode, out panel.RSBCountTxt, out panel.RSBCountTxtTxtEffect, out panel.FreeRSBBtn);
        return panel;
    }

    /// <summary>
    /// Builds one booster's row: name, count, a free "+1" button and one buy button per offer. code
    /// identifies the booster for the free bonus, while the offers carry their own code, so both
    /// must mean the same booster.
    /// </summary>
    private static void BonusRow(Transform card, string icon, int key, string english, float y, string[] offers, BonusPanel panel, string code,
        out Text? count, out Text? effect, out Button? freeButton)
    {
        var row = UiKit.Decor(UiKit.Image(card, "Row " + icon, new Vector2(0, y), new Vector2(860, 320), UiPalette.CardInner, 36));
        UiKit.Icon(row.Transform, icon, new Vector2(-350, 60), 110);
        var name = UiKit.Label(row.Transform, Loc(key, english), new Vector2(-110, 88), new Vector2(300, 60), 44, FontWeight.Bold, align: TextAlign.MiddleLeft);
        name.GameObject.AddComponent<LocalizedLabel>().Init(key, english);
        count = UiKit.Label(row.Transform, "0", new Vector2(-110, 30), new Vector2(300, 50), 36, FontWeight.Medium, UiPalette.TextSecondary, TextAlign.MiddleLeft);
        effect = UiKit.Label(row.Transform, "", new Vector2(30, 30), new Vector2(140, 50), 40, FontWeight.Bold, UiPalette.Green);
        // Hidden until the panel, which gets the label through effect, has a change in the count
        // to show.
        effect.GameObject.SetActive(false);
        var free = UiKit.PillButton(row.Transform, "+1", new Vector2(290, 60), new Vector2(200, 100), UiPalette.Green, () => panel.GetFreeBonus(code), "video");
        free.GameObject.Name = "Free " + code;
        freeButton = free.Button;
        for (int i = 0; i < offers.Length; i++)
        {
            // Declared inside the loop, so each click handler keeps its own offer string.
            string offer = offers[i];
            // Parsed here for the label: "ROB 400 3" gives price 400 and quantity 3. The click
            // hands the whole string to the panel, so the text of the offer decides what is
            // bought.
            BonusPanel.TryParseOffer(offer, out _, out int price, out int quantity);
            // Two buttons, 380 wide, stand at -205 and 205 with 30 between them. A third offer
            // would be centred at 615, outside the row's half width of 430.
            var buy = UiKit.PillButton(row.Transform, "x" + quantity.ToString(CultureInfo.InvariantCulture) + "  " + CoinCounter.Format(price),
                new Vector2(-205 + i * 410, -80), new Vector2(380, 110), UiPalette.Blue, () => panel.OnClickBuyBonus(offer), "coin");
            buy.GameObject.Name = "Buy " + offer;
        }
    }

    private static BoostMenuPanel BuildBoostMenu(Transform canvas, GetPreviousBlockAnimation reveal)
    {
        var size = new Vector2(900, 900);
        var panel = PanelRoot<BoostMenuPanel>(canvas, nameof(BoostMenuPanel), size, out var card, out var sheet);
        panel._background = sheet;
        PreviewOffer(card, size, 1809, "Boost your game", panel.OnClickBuyBonus, () => panel.GetFreeBonus(PreviewNextBlockPanel.PreviewCode), out var free);
        var close = Close(card, panel.OnClickClose);
        // The content is the card's parent, not the card, so whatever the panel does to it also
        // takes in anything beside the card.
        panel._content = card.Transform.Parent!.GameObject;
        panel.backBtn = close.GameObject;
        panel._freePreviewNextBlockBtn = free;
        panel._getPreviousBlockAnimation = reveal;
        return panel;
    }

    /// <summary>
    /// Offers the same preview as the boost menu, with the same content, free-bonus code and reveal
    /// animation. It differs in the title and in not keeping the sheet behind the card.
    /// </summary>
    private static PreviewNextBlockPanel BuildPreviewPanel(Transform canvas, GetPreviousBlockAnimation reveal)
    {
        var size = new Vector2(900, 900);
        var panel = PanelRoot<PreviewNextBlockPanel>(canvas, nameof(PreviewNextBlockPanel), size, out var card, out _);
        PreviewOffer(card, size, 1810, "Next block", panel.OnClickBuyBonus, () => panel.GetFreeBonus(PreviewNextBlockPanel.PreviewCode), out var free);
        var close = Close(card, panel.OnClickClose);
        panel._content = card.Transform.Parent!.GameObject;
        panel.backBtn = close.GameObject;
        panel._freePreviewNextBlockBtn = free;
        panel._getPreviousBlockAnimation = reveal;
        return panel;
    }

    private static void PreviewOffer(Image card, Vector2 size, int titleKey, string title, Action buy, Action freeClick, out Button free)
    {
        Title(card, titleKey, title, size.X);
        var well = UiKit.Decor(UiKit.Image(card.Transform, "Preview", new Vector2(0, 150), new Vector2(220, 220), UiPalette.CardInner, 40));
        // Same colour as the cover on the board, so the picture is recognised as that block;
        // change it together with Cover.
        var q = UiKit.Decor(UiKit.Image(well.Transform, "Cover", Vector2.Zero, new Vector2(150, 150), Color.FromHtml("3A4A9A"), 30));
        UiKit.ShadowLabel(q.Transform, "?", Vector2.Zero, new Vector2(140, 140), 96);
        var info = UiKit.Label(card.Transform, Loc(1811, "See the next block for the rest of this game."), new Vector2(0, -50), new Vector2(size.X - 140, 130), 40, color: UiPalette.TextSecondary);
        info.Wrap = true;
        // Init repeats the key and English text used for the label above. The two have to stay
        // equal, or the wording would change when the label is next enabled.
        info.GameObject.AddComponent<LocalizedLabel>().Init(1811, "See the next block for the rest of this game.");
        var buyBtn = UiKit.PillButton(card.Transform, CoinCounter.Format(PreviewNextBlockPanel.Price), new Vector2(-190, -260), new Vector2(340, 130), UiPalette.Blue, buy, "coin");
        buyBtn.GameObject.Name = "BuyPreview";
        var freeBtn = UiKit.PillButton(card.Transform, Loc(1804, "Free"), new Vector2(190, -260), new Vector2(340, 130), UiPalette.Green, freeClick, "video");
        freeBtn.GameObject.Name = "FreePreview";
        freeBtn.Label?.GameObject.AddComponent<LocalizedLabel>().Init(1804, "Free");
        free = freeBtn.Button;
    }

    /// <summary>
    /// Falls back to the English text when there is no localization instance or when the key yields
    /// null or an empty string, so labels can be built before a language is loaded.
    /// </summary>
    internal static string Loc(int key, string english)
    {
        var s = Lingvane.Localization.Instance?.GetString(key) ?? "";
        return s.Length > 0 ? s : english;
    }
}

/// <summary>
/// Arms the boosters from the keyboard, as if their button was clicked. Like the buttons, which lie under
/// any panel that is up, the keys do nothing while the board is blocked.
/// </summary>
public sealed class BoosterKeys : Component
{
    internal Board? _board;
    internal Button? _hammer, _rocket, _swap, _column, _skip;

    /// <summary>
    /// The else-if chain arms at most one booster per frame: with H and R pressed together, the
    /// hammer wins. Skip appears twice, for the pad's Y and for K, and the column booster has a key
    /// but no pad button.
    /// </summary>
    protected override void Update()
    {
        if (ScreenKeys.Blocked) return;
        if (Input.GetKeyDown(Key.H) || Input.GetPadButtonDown(PadButton.LeftShoulder)) Press(_hammer);
        else if (Input.GetKeyDown(Key.R) || Input.GetPadButtonDown(PadButton.RightShoulder)) Press(_rocket);
        else if (Input.GetKeyDown(Key.S) || Input.GetPadButtonDown(PadButton.X)) Press(_swap);
        else if (Input.GetPadButtonDown(PadButton.Y)) Press(_skip);
        // With the development aids on, C takes a screenshot and nothing else.
        else if (Input.GetKeyDown(Key.C) && !LaunchFlags.Current.DevTools) Press(_column);
        else if (Input.GetKeyDown(Key.K)) Press(_skip);
    }

    private BoardCursor? _cursor;

    // A booster button pressed with Enter or A (the focus on it) arms it like its key: the focus goes to the
    // board to aim, instead of staying on the button hidden under the booster's card. A click shows no ring.
    protected override void Start()
    {
        // Added after the handler given when the button was built, so the level has already armed
        // the booster when Aim asks the board. Skip is left out of this list. The fields must be
        // set before Start runs.
        foreach (var b in new[] { _hammer, _rocket, _swap, _column })
            if (b != null) b.OnClick += () => Aim(show: false);
    }

    /// <summary>
    /// The checks give a key no more power than a tap: a disabled or hidden button ignores it.
    /// Click already runs Aim without a ring through the handler from Start; the second call then
    /// turns the ring on for keyboard and pad.
    /// </summary>
    private void Press(Button? b)
    {
        if (b == null || !b.Interactable || !b.IsActiveAndEnabled) return;
        b.Click();
        Aim(show: true);
    }

    // Armed: the board's cursor takes the focus to aim at a block.
    private void Aim(bool show)
    {
        // Also returns when there is no board. If the click armed nothing that needs a target, the
        // focus stays where it was.
        if (_board is not { AwaitsBoosterTarget: true }) return;
        // Searched on first use and then kept. A failed search leaves null, so the next booster
        // tries again.
        _cursor ??= FindCursor();
        if (_cursor != null) GameRuntime.Current.UiEvents.SetNavFocus(_cursor, show);
    }

    /// <summary>
    /// Walks the scene's objects and takes the first live cursor, as the bar holds no reference to
    /// one.
    /// </summary>
    private BoardCursor? FindCursor()
    {
        foreach (var go in GameObject.Scene.Objects)
            if (!go.IsDestroyed && go.GetComponent<BoardCursor>() is { } c) return c;
        return null;
    }
}

/// <summary>Shows its object only while the player plays with a pad.</summary>
public sealed class ShownWhilePad : Component
{
    private List<Component>? _graphics;

    /// <summary>
    /// Switches the graphics and not the object, since an inactive object would get no further
    /// LateUpdate to bring it back. The list is made on the first call, so graphics added later are
    /// not covered.
    /// </summary>
    protected override void LateUpdate()
    {
        _graphics ??= new List<Component>(GameObject.GetComponentsInChildren<Graphic>(includeInactive: true));
        bool on = Input.PadInUse;
        foreach (var g in _graphics) if (g.Enabled != on) g.Enabled = on;
    }
}

/// <summary>Keeps a label in the current language; the English text stands in for a missing key.</summary>
public sealed class LocalizedLabel : Component
{
    private int _key;
    private string _english = "";
    private Text? _text;

    public int Key => _key;

    /// <summary>
    /// Stores the values without writing the text, so the caller sets the first text itself,
    /// usually with the same key through Loc.
    /// </summary>
    public void Init(int key, string english)
    {
        _key = key;
        _english = english;
        _text = GetComponent<Text>();
    }

    /// <summary>
    /// The text is refreshed on enabling, so a change of language reaches a label that is already
    /// visible when it is next enabled. Before Init there is no text reference and nothing is
    /// written.
    /// </summary>
    protected override void OnEnable()
    {
        if (_text != null) _text.Value = BoosterUi.Loc(_key, _english);
    }
}

/// <summary>Switches its object on exactly while a condition holds, checked every frame from a sibling holder.</summary>
public sealed class ActiveWhile : Component
{
    /// <summary>
    /// With no condition set the object counts as on.
    /// </summary>
    public Func<bool>? Condition;
    private Image? _image;
    private Button? _button;

    /// <summary>
    /// Looked up once, so the image and button must be on the object by now. Either may be missing.
    /// </summary>
    protected override void Awake()
    {
        _image = GetComponent<Image>();
        _button = GetComponent<Button>();
    }

    /// <summary>
    /// Changes whether the image takes presses and the button reacts; the object itself stays
    /// active, so this check keeps running and can turn them on again.
    /// </summary>
    protected override void Update()
    {
        bool on = Condition?.Invoke() ?? true;
        if (_image != null) _image.RaycastTarget = on;
        if (_button != null) _button.Interactable = on;
    }
}
