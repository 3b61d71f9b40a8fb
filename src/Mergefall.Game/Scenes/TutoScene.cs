/*
 * Assembles the two-lesson tutorial: the board in world space, then the canvas with its hints,
 * cards and end panels. Build makes the board while it is switched off, fills its fields and
 * blocks, and only then turns it on. The hint builders return switched-off objects, which are
 * stored in TutoPanel's fields. Hints must line up with the board, so CellWorld and MainScene's
 * measures give the world positions and TutoUi.OverWorld places canvas nodes over them.
 * ConfirmColumns, ConfirmRows and StepKeys are read with one step index and must keep the same
 * length.
 */
using System.Numerics;
using Lingvane;
using Mergefall.Engine;

namespace Mergefall;

/// <summary>
/// The tutorial: the game's board and waiting row on plain numbers, the second lesson's 20 blocks in
/// their cells, the hints, the booster card, the lesson ends and the way out.
/// </summary>
public static class TutoScene
{
    // Texts of the tutorial's own hints.
    internal const int KeyStep2 = 2100, KeyStep3 = 2101, KeyStep4 = 2102, KeyStep5 = 2103;
    internal const int KeyWellDone = 2104, KeyReady = 2105, KeyFreeDrop = 2106;
    internal const int KeySwapHint = 2107, KeyTapThe4 = 2108, KeyTapThe64 = 2109;
    internal const int KeyRocketHint = 2110, KeyTapThis8 = 2111, KeySkipTutorial = 2112, KeyWaitingBlocks = 2113;
    // The start-game text has a key of its own: its usual id is shared with a milestone text.
    internal const int KeyPlayGame = 2117;

    /// <summary>
    /// Height of the booster card's centre on the canvas.
    /// </summary>
    internal const float TopCardY = 868;
    private const float BarY = BoosterUi.BarY;

    /// <summary>The column each first-lesson hint drops into, in order.</summary>
    internal static readonly int[] ConfirmColumns = { 2, 3, 4, 0, 0 };
    /// <summary>The row the block of each first-lesson hint lands in.</summary>
    private static readonly int[] ConfirmRows = { 0, 0, 0, 0, 1 };
    /// <summary>
    /// Text of each guided drop, by step. Steps 3 and 4 both use column 0, so the block of step 4
    /// lands in row 1, on top of the one before.
    /// </summary>
    private static readonly int[] StepKeys = { LocalizationConsts.tuto_info1, KeyStep2, KeyStep3, KeyStep4, KeyStep5 };

    /// <summary>
    /// The second lesson's board, bottom row first. No two neighbours are equal and no top block is a
    /// 2, so the first drop (a 2) merges nothing; the swap lesson's 4 and 64 and the rocket's 8 stand
    /// in the cells the board accepts.
    /// </summary>
    internal static readonly long[,] Lesson2Layout =
    {
        { 16, 128, 32, 2, 8 },
        { 64, 8, 128, 8, 4 },
        { 4, 16, 8, 64, 32 },
        { 32, 128, 64, 32, 8 },
    };

    private static readonly Color PanelColor = Color.FromHtml("1B2452");
    private static readonly Color CellColor = Color.FromHtml("26305F");

    public static void Build(Scene scene)
    {
        var level = new GameObject("LevelManager").AddComponent<LevelManager>();

        MainScene.BoardCamera();

        var boardGo = new GameObject("BoardForTuto");
        // Off while it is put together, so that the board component does not start before its
        // fields are set; it is switched on after the last block is made.
        boardGo.SetActive(false);
        boardGo.Transform.Position = MainScene.BoardPosition;
        BuildBackdrop(boardGo.Transform);
        var top = new GameObject("BoardTop");
        top.Transform.Position = new Vector3(0, MainScene.WaitingRowY, 0);
        var highlight = BuildHighlight();
        var mask = MainScene.BoardMask(boardGo.Transform);
        // One template serves the waiting blocks, the new blocks and the lesson's 20 blocks.
        var particles = new ParticleBurstTemplate
        {
            Count = 10, Speed = 2.6f, Direction = 90, Spread = 160, Lifetime = 0.45f,
            Color = Color.White.WithAlpha(0.85f), Gravity = -7f, Size = 0.17f, SortingOrder = 5, Mask = mask,
        };

        var board = boardGo.AddComponent<BoardForTuto>();
        // Five columns by six rows. BuildBackdrop has the same numbers written into its loops and
        // its top edge, so change them together.
        board._gridSize = new Vector2Int(5, 6);
        board._boardWidth = MainScene.BoardWidth;
        board._spacing = MainScene.Spacing;
        board._padding = MainScene.Padding;
        board._bottomOffset = MainScene.BottomOffset;
        // This is a factory rather than an object to copy: each call builds a new block at the
        // given position, and that block pops in.
        board._blockPrefab = p => MainScene.BuildBlock(p, particles, popIn: true, collider: true, mask);
        board._boardTop = top.Transform;
        board._pendingBlockDropSpeed = 12f;
        board._confirmBlockDropSpeed = 42f;
        board._mergeClip = AudioClip.Blip("merge", 520, 880, 0.14f, 0.45f);
        board._dropClip = AudioClip.Blip("drop", 320, 170, 0.09f, 0.4f);
        board._audioSource = boardGo.AddComponent<AudioSource>();
        board._highlightEffect = highlight;
        level._boardForTuto = board;
        // The four waiting blocks of columns 1 to 4; the first new block comes in over column 0.
        for (int x = 1; x <= 4; x++)
            board.blocks.Add(MainScene.BuildBlock(new Vector3(MainScene.ColumnX(x), MainScene.WaitingRowY, 0), particles, popIn: false, collider: true, mask).GameObject);
        board._blocksListForTuto = BuildLesson2Blocks(particles);
        // From here on the board is live, so whatever it needs on activation must be set above
        // this line.
        boardGo.SetActive(true);

        var overlays = new Dictionary<Vector2Int, Animator>();
        // BuildTutoPanel looks up these same four cells, and a missing key would throw there. Cell
        // (3, 0) is Lesson2Layout[0, 3], the only 2 in the layout.
        foreach (var cell in new[] { BoardForTuto.SwapFirstCell, BoardForTuto.SwapSecondCell, BoardForTuto.RocketCell, new Vector2Int(3, 0) })
            overlays[cell] = BlockHint(cell);

        var canvas = UiKit.Canvas("TutoCanvas", 10);
        var ui = new GameObject(nameof(UIManager)).AddComponent<UIManager>();
        var root = canvas.Transform;

        MainScene.BuildCursor(root, board);
        // Built before the tutorial panel, so the live booster buttons are later siblings and draw
        // over this bar.
        BuildBoosterBar(root);
        var lesson2 = BuildLesson2Card(root);
        // Holds the lesson's card on the canvas, not its blocks; those are in _blocksListForTuto.
        // It is set after the board was switched on, so code that runs on activation cannot count
        // on it.
        board._tuto2Blocks = lesson2;
        var hammer = BuildBoosterCard(root, out var info, out var title, out var image);
        ui.Register(hammer);

        // Made without a click action because the tutorial panel does not exist yet; ExitTuto is
        // attached once it does.
        var skip = UiKit.PillButton(root, "", new Vector2(0, -880), new Vector2(420, 90), UiPalette.CardBorder, null, "skip")
            .Localize(KeySkipTutorial);
        skip.GameObject.Name = "SkipTutorial";

        var tuto = BuildTutoPanel(root, overlays);
        // The tutorial panel gets the very texts and image that sit in the booster card, so what
        // it writes there appears in the HammerPanel.
        tuto._hammerInfoTxt = info;
        tuto._titleInfoTxt = title;
        tuto._bonusImage = image;
        // The sprites are told apart only by position: swap 0, skip 1, rocket 2, play 3.
        tuto._bonusImages = new[] { Resources.LoadSprite("Icons/swap"), Resources.LoadSprite("Icons/skip"), Resources.LoadSprite("Icons/rocket"), Resources.LoadSprite("Icons/play") };
        skip.Button.OnClick += tuto.ExitTuto;
        ui.Register(tuto);

        var finished = BuildFinishedPanel(root);
        ui.Register(finished);
    }

    // ------------------------------------------------------------------ world

    private static void BuildBackdrop(Transform board)
    {
        // The two paddings cancel, so this is -BottomOffset in the board's local space, one
        // padding below the edge at which the column highlight starts.
        float bottom = MainScene.Padding - MainScene.BottomOffset - MainScene.Padding;
        // Upper edge of row 5, the top row, plus one padding.
        float topEdge = MainScene.RowCentre(5) + MainScene.TileSize / 2 + MainScene.Padding;
        var panel = new GameObject("BoardPanel", board);
        // A sprite is placed by its centre, hence the midpoint of the two edges. The extra 0.1 in
        // the size adds 0.05 on each side.
        panel.Transform.LocalPosition = new Vector3(0, (bottom + topEdge) / 2, 0);
        var pr = panel.AddComponent<SpriteRenderer>();
        pr.Shape = SpriteShape.RoundedRect;
        pr.CornerRadius = 0.04f;
        pr.Size = new Vector2(MainScene.BoardWidth + 0.1f, topEdge - bottom + 0.1f);
        pr.Color = PanelColor;
        // Back to front: panel -20, cells -19, column highlight -15, merge particles 5, block
        // hints 6.
        pr.SortingOrder = -20;
        for (int y = 0; y < 6; y++)
            for (int x = 0; x < 5; x++)
            {
                var cell = new GameObject($"Cell {x},{y}", board);
                // ColumnX is a world position, so the board's X is taken off to make it local;
                // RowCentre is already measured from the board.
                cell.Transform.LocalPosition = new Vector3(MainScene.ColumnX(x) - MainScene.BoardPosition.X, MainScene.RowCentre(y), 0);
                var cr = cell.AddComponent<SpriteRenderer>();
                cr.Shape = SpriteShape.RoundedRect;
                cr.CornerRadius = 0.16f;
                cr.Size = new Vector2(MainScene.TileSize, MainScene.TileSize);
                cr.Color = CellColor;
                cr.SortingOrder = -19;
            }
    }

    private static SpriteRenderer BuildHighlight()
    {
        var highlight = new GameObject("ColumnHighlight");
        // Runs from the lowest row's bottom edge to just over the waiting row, so it marks the
        // whole path of a drop. DropHint computes the same two edges for its button.
        float bottomEdge = MainScene.BoardPosition.Y + MainScene.Padding - MainScene.BottomOffset;
        float highlightTop = MainScene.WaitingRowY + MainScene.TileSize / 2 + 0.1f;
        highlight.Transform.Position = new Vector3(0, (bottomEdge + highlightTop) / 2, 0);
        var hr = highlight.AddComponent<SpriteRenderer>();
        hr.Shape = SpriteShape.RoundedRect;
        hr.CornerRadius = 0.1f;
        hr.Size = new Vector2(MainScene.TileSize + 0.04f, highlightTop - bottomEdge);
        hr.SortingOrder = -15;
        // Starts hidden at X 0; the board holds it as _highlightEffect.
        highlight.SetActive(false);
        return hr;
    }

    /// <summary>
    /// World centre of a cell, with y counted from the bottom row. The board's Y is added because
    /// RowCentre is relative to the board, while ColumnX needs no shift.
    /// </summary>
    internal static Vector3 CellWorld(int x, int y) =>
        new(MainScene.ColumnX(x), MainScene.BoardPosition.Y + MainScene.RowCentre(y), 0);

    // The 20 blocks wait, switched off, in their cells; the list follows the order of the lesson's numbers.
    private static List<Block> BuildLesson2Blocks(ParticleBurstTemplate particles)
    {
        // Marks cells already given to a number, so that equal values get different cells. Its
        // size must match Lesson2Layout.
        var taken = new bool[4, 5];
        var list = new List<Block>();
        foreach (long n in BoardForTuto.Tuto2Numbers)
        {
            // Takes the first free cell with this value, from the bottom row up and left to right.
            // For the value 8 that gives (4, 0) first, then (1, 1), then (3, 1). Setting done ends
            // both loops.
            for (int y = 0, done = 0; y < 4 && done == 0; y++)
                for (int x = 0; x < 5 && done == 0; x++)
                {
                    // A number with no free cell left passes through without adding a block, which
                    // would shift the index of all later blocks in the list. The numbers and the
                    // layout must therefore hold the same values equally often.
                    if (taken[y, x] || Lesson2Layout[y, x] != n) continue;
                    taken[y, x] = true;
                    done = 1;
                    var b = MainScene.BuildBlock(CellWorld(x, y), particles, popIn: true, collider: true, particles.Mask);
                    b.GameObject.Name = $"Lesson2 {x},{y}";
                    b.GameObject.SetActive(false);
                    list.Add(b);
                }
        }
        return list;
    }

    // A soft white square over a block that fades in and out while "PlayAnim" is set.
    private static Animator BlockHint(Vector2Int cell)
    {
        var go = new GameObject($"BlockHint {cell.x},{cell.y}");
        go.SetActive(false);
        go.Transform.Position = CellWorld(cell.x, cell.y);
        var r = go.AddComponent<SpriteRenderer>();
        r.Shape = SpriteShape.RoundedRect;
        r.CornerRadius = 0.22f;
        // 12 percent larger than a tile, so the glow reaches past the block's edges.
        r.Size = new Vector2(MainScene.TileSize * 1.12f, MainScene.TileSize * 1.12f);
        r.Color = Color.White.WithAlpha(0);
        r.SortingOrder = 6;
        var c = new AnimatorController();
        // Both states drive the same effect, with a peak of 0 in Idle and 0.55 in Fade. One bool
        // switches between them in both directions: true leads to Fade, false to Idle.
        c.AddState(new AnimatorState("Idle").With(new SpritePulseEffect { Peak = 0 }));
        c.AddState(new AnimatorState("Fade", 1f) { Loop = true }.With(new SpritePulseEffect { Peak = 0.55f }));
        c.AddTransition(new AnimatorTransition { To = "Fade", Bool = TutoPanel.PlayAnim, BoolValue = true });
        c.AddTransition(new AnimatorTransition { To = "Idle", Bool = TutoPanel.PlayAnim, BoolValue = false });
        var anim = go.AddComponent<Animator>();
        anim.Controller = c;
        go.SetActive(true);
        return anim;
    }

    // ------------------------------------------------------------------ canvas

    private static float BoosterX(int index) => (index - 2) * BoosterUi.ButtonPitch;

    // The game's booster bar, shown for where things are; the lessons put live buttons over it.
    private static void BuildBoosterBar(Transform canvas)
    {
        var bar = UiKit.Node(canvas, "BoosterBar", new Vector2(0, BarY), new Vector2(1080, 260));
        // The position in this array is the slot number that BoosterHint is called with: rocket 1,
        // swap 2, skip 4. BoosterX puts slot 2 in the middle, so slot 1 lies one pitch to the left
        // and slot 4 two pitches to the right. Reordering the icons means changing those calls
        // too.
        var icons = new[] { ("hammer", UiPalette.Orange), ("rocket", UiPalette.Red), ("swap", UiPalette.Blue), ("column", UiPalette.Purple), ("skip", UiPalette.Green) };
        for (int i = 0; i < icons.Length; i++)
        {
            // The 12 is the button's height within the bar; BoosterHint adds the same 12 to BarY
            // to cover it exactly.
            var face = UiKit.Decor(UiKit.Image(bar.Transform, "Booster " + i, new Vector2(BoosterX(i), 12), new Vector2(BoosterUi.ButtonSize, BoosterUi.ButtonSize),
                UiPalette.Darken(icons[i].Item2, 0.45f), shape: SpriteShape.Circle));
            var icon = UiKit.Icon(face.Transform, icons[i].Item1, Vector2.Zero, BoosterUi.ButtonSize * 0.6f);
            icon.Color = Color.White.WithAlpha(0.45f);
        }
    }

    private static GameObject BuildLesson2Card(Transform canvas)
    {
        var root = UiKit.Node(canvas, "Lesson2", Vector2.Zero, Vector2.Zero);
        root.RectTransform.Stretch();
        var content = UiKit.Node(root.Transform, "Content", Vector2.Zero, Vector2.Zero);
        content.RectTransform.Stretch();
        TutoUi.TopCard(content.Transform, KeyFreeDrop, LocalizationConsts.tuto_howToPlay);
        // The component sits on the root and is given the child, so that hiding the content does
        // not switch off the component that has to show it again.
        root.AddComponent<ShownWhileNoHint>().Content = content;
        root.SetActive(false);
        return root;
    }

    // The booster card: at the top in the tutorial, so the booster bar stays in view.
    private static HammerPanel BuildBoosterCard(Transform canvas, out Text info, out Text title, out Image image)
    {
        var size = new Vector2(1010, 170);
        var root = UiKit.Node(canvas, nameof(HammerPanel), new Vector2(0, TopCardY), size);
        var card = UiKit.Card(root.Transform, Vector2.Zero, size, name: "Card");
        // The ring's centre is at -505 + 95 = -410, so it ends at -344. The texts are 800 wide
        // around 70 and start at -330, which leaves a gap of 14.
        var ring = UiKit.Decor(UiKit.Image(card.Transform, "IconRing", new Vector2(-size.X / 2 + 95, 0), new Vector2(132, 132), UiPalette.CardInner, shape: SpriteShape.Circle));
        image = UiKit.Icon(ring.Transform, "skip", Vector2.Zero, 92);
        title = UiKit.ShadowLabel(card.Transform, "", new Vector2(70, 44), new Vector2(800, 60), 46);
        title.Align = TextAlign.MiddleLeft;
        info = UiKit.Label(card.Transform, "", new Vector2(70, -24), new Vector2(800, 100), 36, color: UiPalette.TextSecondary, align: TextAlign.MiddleLeft);
        info.Wrap = true;
        var panel = root.AddComponent<HammerPanel>();
        // The same Image also goes to the tutorial panel through the out parameter, so a sprite
        // set by either one shows for both.
        panel._bonusImage = image;
        panel.anim = root.AddComponent<Animator>();
        panel.anim.UnscaledTime = true;
        // The name must match the card made above.
        panel.anim.Controller = PanelAnimation.PopIn("Card", 0.22f, 0.18f);
        root.SetActive(false);
        return panel;
    }

    private static TutoPanel BuildTutoPanel(Transform canvas, Dictionary<Vector2Int, Animator> overlays)
    {
        var root = UiKit.Node(canvas, nameof(TutoPanel), Vector2.Zero, Vector2.Zero);
        root.RectTransform.Stretch();
        // The component is added first because the hints below take its methods as click actions.
        var panel = root.AddComponent<TutoPanel>();
        panel.anim = root.AddComponent<Animator>();
        panel.anim.UnscaledTime = true;
        panel.anim.Controller = PanelAnimation.Fade(0.2f, 0.2f);

        var steps = new GameObject[5];
        for (int i = 0; i < 5; i++) steps[i] = DropHint(root.Transform, panel, i);
        (panel._indicationPanel1, panel._indicationPanel2, panel._indicationPanel3, panel._indicationPanel4, panel._indicationPanel5) =
            (steps[0], steps[1], steps[2], steps[3], steps[4]);

        panel._swapBlocksIndicationPanel = BoosterHint(root.Transform, "SwapHint", 2, "swap", UiPalette.Blue, panel.SwapBlocks, KeySwapHint, LevelManager.SwapTitleKey);
        // This hint has a text key of 0, which makes BoosterHint leave out the top card.
        panel._scrollBlocksIndicationPanel = BoosterHint(root.Transform, "SkipHint", 4, "skip", UiPalette.Green, panel.ScrollBlocks, 0, 0);
        panel._destroyBlocksBtnIndicationPanel = BoosterHint(root.Transform, "RocketHint", 1, "rocket", UiPalette.Red, panel.RemoveBlocksWithSameColor, KeyRocketHint, LevelManager.RocketTitleKey);
        panel._blockSwapIndication_1 = BlockPointer(root.Transform, "SwapFirst", BoardForTuto.SwapFirstCell, KeyTapThe4);
        panel._blockSwapIndication_2 = BlockPointer(root.Transform, "SwapSecond", BoardForTuto.SwapSecondCell, KeyTapThe64);
        panel._blocksDestroyedIndication = BlockPointer(root.Transform, "RocketTarget", BoardForTuto.RocketCell, KeyTapThis8);
        panel._scrollBlocksDivIndication = WaitingRowHint(root.Transform);
        // Each field gets the pulse of the cell that the matching pointer above aims at; an
        // animator field is named after the value of its block.
        panel._block4Animator = overlays[BoardForTuto.SwapFirstCell];
        panel._block64Animator = overlays[BoardForTuto.SwapSecondCell];
        panel._block8Animator = overlays[BoardForTuto.RocketCell];
        panel._block2Animator = overlays[new Vector2Int(3, 0)];
        root.SetActive(false);
        return panel;
    }

    // One guided drop: the column to press, a hand at where the block lands, and what it teaches.
    private static GameObject DropHint(Transform parent, TutoPanel panel, int step)
    {
        // A local copy for the click action below, so that each hint reports its own column.
        int column = ConfirmColumns[step];
        var hint = UiKit.Node(parent, "Indication " + (step + 1), Vector2.Zero, Vector2.Zero);
        hint.RectTransform.Stretch();
        TutoUi.TopCard(hint.Transform, StepKeys[step]);

        // The same edges as the column highlight, turned into a canvas area, so the button covers
        // the whole column including the waiting block.
        float bottom = MainScene.BoardPosition.Y + MainScene.Padding - MainScene.BottomOffset;
        float top = MainScene.WaitingRowY + MainScene.TileSize / 2 + 0.1f;
        var area = TutoUi.OverWorld(hint.Transform, "Column", new Vector3(MainScene.ColumnX(column), (bottom + top) / 2, 0), new Vector2(MainScene.TileSize + 0.1f, top - bottom));
        var face = area.AddComponent<Image>();
        face.Color = Color.White.WithAlpha(0.08f);
        face.Shape = SpriteShape.RoundedRect;
        face.CornerRadius = 20;
        var rim = UiKit.Decor(UiKit.Image(area.Transform, "Rim", Vector2.Zero, Vector2.Zero, UiPalette.Gold.WithAlpha(0.85f), 20));
        rim.RectTransform.Stretch();
        rim.LineWidth = 5;
        var button = area.AddComponent<Button>();
        button.TargetGraphic = face;
        // Hovering changes nothing; only a press dims the area.
        button.NormalColor = button.HighlightedColor = Color.White;
        button.PressedColor = Color.White.WithAlpha(0.6f);
        button.OnClick += () => panel.OnConfirm(column);
        area.AddComponent<MainButton>();

        var landing = CellWorld(column, ConfirmRows[step]);
        // The last step has a label of its own: it is the one that drops onto a block instead of
        // the floor.
        int labelKey = step == 4 ? LocalizationConsts.tuto_indication2 : LocalizationConsts.tuto_indication1;
        // The label floats 3.3 world units over the landing cell. The 220 is half the pill's width
        // of 440, which keeps the whole pill on screen for the outer columns; the other hints
        // follow the same rule with 340 and 170, and 420 and 210.
        var label = TutoUi.OverWorld(hint.Transform, "Label", landing + new Vector3(0, 3.3f, 0), keepInside: 220);
        TutoUi.Pill(label.Transform, "TapHere", Vector2.Zero, 440, labelKey);
        var hand = TutoUi.OverWorld(hint.Transform, "Hand", landing + new Vector3(0, 0.35f, 0));
        TutoUi.Hand(hand.Transform, "Hand", Vector2.Zero, 180);
        hint.SetActive(false);
        return hint;
    }

    // A live booster button over the bar's own, with a halo and a hand, and the card saying what it does.
    private static GameObject BoosterHint(Transform parent, string name, int index, string icon, Color color, Action onClick, int textKey, int titleKey)
    {
        var hint = UiKit.Node(parent, name, Vector2.Zero, Vector2.Zero);
        hint.RectTransform.Stretch();
        if (textKey != 0) TutoUi.TopCard(hint.Transform, textKey, titleKey);
        // The hint is stretched over the canvas, so the bar's own height has to be added to the
        // button's place within the bar.
        var at = new Vector2(BoosterX(index), BarY + 12);
        // Halo, button and hand are created in this order so that the halo lies under the button
        // and the hand over it.
        TutoUi.Halo(hint.Transform, at, 250);
        var button = UiKit.IconButton(hint.Transform, icon, at, BoosterUi.ButtonSize, color, onClick);
        button.GameObject.Name = "Live " + icon;
        button.GameObject.AddComponent<MainButton>();
        TutoUi.Hand(hint.Transform, "Hand", at + new Vector2(0, 82), 180);
        hint.SetActive(false);
        return hint;
    }

    private static GameObject BlockPointer(Transform parent, string name, Vector2Int cell, int key)
    {
        var hint = UiKit.Node(parent, name, Vector2.Zero, Vector2.Zero);
        hint.RectTransform.Stretch();
        // Only a label and a hand are placed here, with no click action: the hint points at the
        // cell and does not handle the tap.
        var world = CellWorld(cell.x, cell.y);
        var label = TutoUi.OverWorld(hint.Transform, "Label", world + new Vector3(0, 3.05f, 0), keepInside: 170);
        TutoUi.Pill(label.Transform, "Tap", Vector2.Zero, 340, key);
        var hand = TutoUi.OverWorld(hint.Transform, "Hand", world + new Vector3(0, 0.3f, 0));
        TutoUi.Hand(hand.Transform, "Hand", Vector2.Zero, 180);
        hint.SetActive(false);
        return hint;
    }

    // A frame round the waiting row, with a hand tracing along it.
    private static GameObject WaitingRowHint(Transform parent)
    {
        var hint = UiKit.Node(parent, "WaitingRow", Vector2.Zero, Vector2.Zero);
        hint.RectTransform.Stretch();
        var row = TutoUi.OverWorld(hint.Transform, "Frame", new Vector3(MainScene.BoardPosition.X, MainScene.WaitingRowY, 0), new Vector2(MainScene.BoardWidth + 0.2f, MainScene.TileSize + 0.3f));
        var frame = UiKit.Decor(row.AddComponent<Image>());
        frame.Color = UiPalette.Gold.WithAlpha(0.9f);
        frame.Shape = SpriteShape.RoundedRect;
        frame.CornerRadius = 24;
        frame.LineWidth = 5;
        var label = TutoUi.OverWorld(hint.Transform, "Label", new Vector3(MainScene.ColumnX(1), MainScene.WaitingRowY - 1.5f, 0), keepInside: 210);
        TutoUi.Pill(label.Transform, "Waiting", Vector2.Zero, 420, KeyWaitingBlocks);

        var gesture = TutoUi.OverWorld(hint.Transform, "Gesture", new Vector3(MainScene.ColumnX(3), MainScene.WaitingRowY - 0.4f, 0));
        // The mover slides inside the gesture node, so its offsets count from the point above the
        // waiting row and not from the canvas centre.
        var mover = UiKit.Node(gesture.Transform, "Mover", Vector2.Zero, new Vector2(10, 10));
        // The hand's own bounce is turned off because the slide on its parent supplies the
        // movement. If Hand came without that component, this line would throw.
        TutoUi.Hand(mover.Transform, "Hand", Vector2.Zero, 0).GetComponent<BounceAnimation>()!.Enabled = false;
        var c = new AnimatorController();
        // Offsets of the path the hand follows, a flat rectangle 140 wide and 30 high.
        var corners = new[] { Vector2.Zero, new Vector2(-70, 0), new Vector2(-70, 30), new Vector2(70, 30), new Vector2(70, 0) };
        c.AddState(new AnimatorState("Idle"));
        // Step 0 goes from corner 4 to corner 1, (70, 0) to (-70, 0); step 1 goes up to (-70, 30),
        // step 2 across to (70, 30) and step 3 down to (70, 0), where step 0 starts again. A fifth
        // step would read past the end of corners, so Steps can hold four names at most.
        for (int i = 0; i < GestureAnim.Steps.Length; i++)
            c.AddState(new AnimatorState(GestureAnim.Steps[i], 0.7f).With(new SlideEffect { FromOffset = corners[i == 0 ? 4 : i], ToOffset = corners[i + 1], Ease = Ease.InOutSine }));
        // Every step can be triggered by its name.
        foreach (var step in GestureAnim.Steps) c.TriggerTo(step);
        var anim = mover.AddComponent<Animator>();
        anim.Controller = c;
        mover.AddComponent<GestureAnim>()._anim = anim;
        hint.SetActive(false);
        return hint;
    }

    /// <summary>
    /// One card carries the endings of both lessons. Each is a full content of its own, built
    /// switched off, so the panel shows one by turning it on.
    /// </summary>
    private static FinishedTutoPanel BuildFinishedPanel(Transform canvas)
    {
        var size = new Vector2(900, 980);
        var panel = ScreenBuild.Panel<FinishedTutoPanel>(canvas, nameof(FinishedTutoPanel), size, out var card);
        panel._content1 = FinishedContent(card, "Lesson1", KeyWellDone, LocalizationConsts.tuto_info1, "check",
            LocalizationConsts.tuto_Ok, "check", panel.OnClickOk, panel.OnClickReplay, boosters: false);
        panel._content2 = FinishedContent(card, "Lesson2", KeyReady, LocalizationConsts.tuto_info2, "trophy",
            KeyPlayGame, "play", panel.OnClickPlayGame, panel.OnClickReplay, boosters: true);
        return panel;
    }

    private static GameObject FinishedContent(Image card, string name, int titleKey, int infoKey, string picture, int mainKey, string mainIcon,
        Action main, Action replay, bool boosters)
    {
        var content = UiKit.Node(card.Transform, name, Vector2.Zero, Vector2.Zero);
        content.RectTransform.Stretch();
        // The title is built on the card and then moved under this content, so that it hides along
        // with its lesson. Passing false keeps its local placement, and since the content fills
        // the card it stays where it was.
        ScreenBuild.Title(card, 900, titleKey).Transform.SetParent(content.Transform, false);
        var well = UiKit.Decor(UiKit.Image(content.Transform, "Picture", new Vector2(0, 200), new Vector2(220, 220), UiPalette.CardInner, shape: SpriteShape.Circle));
        if (boosters)
        {
            string[] icons = { "rocket", "swap", "skip" };
            // Places the icons at X -200, 0 and 200. They hang on the content and not on the round
            // well, so they stay visible when the well is switched off.
            for (int i = 0; i < icons.Length; i++) UiKit.Icon(content.Transform, icons[i], new Vector2((i - 1) * 200, 200), 120);
            well.GameObject.SetActive(false);
        }
        else UiKit.Icon(well.Transform, picture, Vector2.Zero, 130);
        var info = UiKit.Label(content.Transform, "", new Vector2(0, 10), new Vector2(780, 140), 40, color: UiPalette.TextSecondary).Localize(infoKey);
        info.Wrap = true;
        var ok = ScreenBuild.Main(UiKit.PillButton(content.Transform, "", new Vector2(0, -180), new Vector2(640, 136), UiPalette.Green, main, mainIcon).Localize(mainKey));
        ok.GameObject.Name = "Main";
        var again = UiKit.PillButton(content.Transform, "", new Vector2(0, -350), new Vector2(460, 116), UiPalette.Blue, replay, "restart")
            .Localize(LocalizationConsts.tuto_replay);
        again.GameObject.Name = "Replay";
        content.SetActive(false);
        return content;
    }
}
