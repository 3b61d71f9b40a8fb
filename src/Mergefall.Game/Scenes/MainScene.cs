/*
 * Builds the playing field from measured constants and wires it to the game's managers and
 * screens. Build creates the level manager, calls BuildBoard for the playable part, then adds the
 * canvas, the screens, the column cursor and the top panels, passing the shared objects on in one
 * context. BuildBoard can be used without the screens and returns a board that is already active.
 * Positions come from ColumnX, which gives world coordinates, and RowCentre, which gives heights
 * relative to the board. BuildBlock assembles each block while it is inactive, so its fields are
 * complete before it starts.
 */
using System.Numerics;
using Mergefall.Engine;

namespace Mergefall;

/// <summary>The game scene: board, waiting row, next-block view, warning lines, highlight, camera.</summary>
public static class MainScene
{
    // Column pitch (TileSize + spacing) = (BoardWidth + Spacing − 2 × Padding) / 5 = 2.034, the slide distance.
    internal const float BoardWidth = 10.27f;
    /// <summary>
    /// The gap between neighbouring tiles; four of them fit between five columns. The padding below
    /// is the margin at each side of the board.
    /// </summary>
    internal const float Spacing = 0.1f;
    internal const float Padding = 0.1f;
    /// <summary>
    /// What is left of the width after four gaps and two margins, shared by five columns: (10.27 -
    /// 0.4 - 0.2) / 5. The column count is written into this formula, the grid size and the loops
    /// that draw the cells, so they have to change together.
    /// </summary>
    internal const float TileSize = (BoardWidth - Spacing * 4 - Padding * 2) / 5; // 1.934
    internal const float Pitch = TileSize + Spacing;
    // The row lookup measures from board.y − BoardWidth and then drops two rows; this offset puts
    // row 0's centre exactly where that lookup reads 0, so its accepted band is the six rows.
    internal const float BottomOffset = BoardWidth - TileSize / 2 - 2 * Pitch; // 5.235
    internal static readonly Vector3 BoardPosition = new(0, -1.2f, 0);
    internal const float WaitingRowY = 7.15f;
    internal static readonly Vector3 NextBlockPosition = new(3.75f, 9.05f, 0);

    /// <summary>
    /// The reference is taken once, when the class is first used. The board's colour manager and
    /// the blocks receive copies through ToList, so changing an entry here later does not reach
    /// those already built.
    /// </summary>
    internal static readonly Color[] Palette = BlockPalette.Colors;

    private static readonly Color PanelColor = Color.FromHtml("1B2452");
    private static readonly Color CellColor = Color.FromHtml("26305F");

    /// <summary>The camera sized to show the whole board and its rows, in the game and the tutorial.</summary>
    internal static Camera BoardCamera()
    {
        var camGo = new GameObject("Main Camera") { Tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        cam.BackgroundColor = Color.FromHtml("12183A");
        var sizer = camGo.AddComponent<AutoCameraSizer>();
        // The panel is 10.37 wide, so 11.5 leaves a margin of about half a unit on each side. In
        // height the layout runs from about -6.5 at the foot of the panel to 9.6 at the top of the
        // next block.
        sizer._minWidth = 11.5f;
        sizer._minHeight = 20f;
        return cam;
    }

    /// <summary>The camera, the value managers and the board with its waiting row: the game without its screens.</summary>
    internal static Board BuildBoard()
    {
        BoardCamera();

        var colours = new GameObject("ColorCycleManager");
        // Kept inactive until its colours are assigned, so the manager does not start with an
        // empty list. The board below is handled in the same way.
        colours.SetActive(false);
        colours.AddComponent<ColorCycleManager>().colorData = new ColorData { colors = Palette.ToList() };
        colours.SetActive(true);
        new GameObject("GetBlockvalueManager").AddComponent<GetBlockvalueManager>();

        var boardGo = new GameObject("Board");
        boardGo.SetActive(false);
        boardGo.Transform.Position = BoardPosition;
        BuildBoardBackdrop(boardGo.Transform);

        var top = new GameObject("BoardTop");
        top.Transform.Position = new Vector3(0, WaitingRowY, 0);

        var highlight = new GameObject("ColumnHighlight");
        // The lower edge of row 0's tiles in world units: -1.2 + 0.1 - 5.235 = -6.335. The top
        // edge lies 0.1 above the waiting tiles, at 8.217, so the strip is 14.552 high and covers
        // the board and the waiting row as one column.
        float bottomEdge = BoardPosition.Y + Padding - BottomOffset;
        float highlightTop = WaitingRowY + TileSize / 2 + 0.1f;
        highlight.Transform.Position = new Vector3(0, (bottomEdge + highlightTop) / 2, 0);
        var hr = highlight.AddComponent<SpriteRenderer>();
        hr.Shape = SpriteShape.RoundedRect;
        hr.CornerRadius = 0.1f;
        // Slightly wider than a tile so that a thin rim shows at both sides. At order -15 it lies
        // over the cells (-19) and under the blocks.
        hr.Size = new Vector2(TileSize + 0.04f, highlightTop - bottomEdge);
        hr.SortingOrder = -15;
        foreach (float side in new[] { -1f, 1f })
        {
            var edge = new GameObject("Edge", highlight.Transform);
            // The offset of 0.987 is exactly half the strip's width, so each line is centred on
            // its border.
            edge.Transform.LocalPosition = new Vector3(side * (TileSize / 2 + 0.02f), 0, 0);
            var er = edge.AddComponent<SpriteRenderer>();
            er.Shape = SpriteShape.RoundedRect;
            er.CornerRadius = 0.5f;
            er.Size = new Vector2(0.07f, hr.Size.Y - 0.3f);
            er.SortingOrder = -14;
            var tint = edge.AddComponent<TintFollower>();
            // The edges take their tint from the strip, with the alpha multiplied by five, so
            // whoever colours the strip need not know about them.
            tint._source = hr;
            tint._alphaScale = 5f;
        }
        highlight.SetActive(false);

        // This line runs midway between rows 4 and 5: -1.2 + 3.968 + 1.017 = 3.785. The second one
        // lies just above the tiles of the top row, at 5.829, and still inside the panel, whose
        // edge is at 5.869.
        var warning = WarningLine("WarningLine", BoardPosition.Y + RowCentre(4) + Pitch / 2, 0.05f, 0.55f);
        var bigWarning = WarningLine("BigWarningLine", BoardPosition.Y + RowCentre(5) + TileSize / 2 + 0.06f, 0.12f, 0.9f);

        var audioSource = boardGo.AddComponent<AudioSource>();
        var mask = BoardMask(boardGo.Transform);
        // One template is shared by the waiting blocks and the ones the board takes later, so a
        // change to it affects the landing sparks of them all.
        var particles = new ParticleBurstTemplate
        {
            Count = 10, Speed = 2.6f, Direction = 90, Spread = 160, Lifetime = 0.45f,
            Color = Color.White.WithAlpha(0.85f), Gravity = -7f, Size = 0.17f, SortingOrder = 5, Mask = mask,
        };

        // The preview is only looked at: it gets no collider, no sparks and no entrance animation.
        // At a scale of 0.55 it is about 1.06 wide, so its left edge is at 3.22, just right of the
        // label's box, which ends at 3.10.
        var next = BuildBlock(NextBlockPosition, particles: null, popIn: false, collider: false);
        next.Transform.LocalScale = new Vector3(0.55f, 0.55f, 0.55f);
        var nextLabel = new GameObject("NextLabel");
        // Right-aligned beside the block; the box reaches left to the free-coins button for the longer words.
        nextLabel.Transform.Position = NextBlockPosition + new Vector3(-1.65f, 0, 0);
        var nl = nextLabel.AddComponent<TextLabel>();
        nl.Text = "NEXT";
        nl.FontSize = 0.45f;
        nl.Size = new Vector2(2.0f, 0.6f);
        nl.Color = Color.White.WithAlpha(0.7f);
        nl.Align = TextAlign.MiddleRight;
        var nlText = nextLabel.AddComponent<Lingvane.LocalizedTextMesh>();
        nlText.m_key = ScreenTexts.Next;
        nlText.uppercase = true;

        var board = boardGo.AddComponent<Board>();
        // Five columns and six rows, the same counts the size formula, the row numbers and the
        // cell loops in this class are written for.
        board._gridSize = new Vector2Int(5, 6);
        board._boardWidth = BoardWidth;
        board._spacing = Spacing;
        board._padding = Padding;
        board._bottomOffset = BottomOffset;
        // A pool is created only if neither the instance nor a search that includes inactive
        // objects finds one; the search catches a manager that exists but has not set its
        // instance. A pool already there is kept, and nothing is added to it here.
        if (ObjectPoolManager.instance == null && GameRuntime.Current.FindObjectOfType<ObjectPoolManager>(includeInactive: true) == null)
            new GameObject("ObjectPoolManager").AddComponent<ObjectPoolManager>().poolObjSets.Add(Board.BlockPoolSet());
        // The board asks for a block by position alone; the closure adds the shared spark template
        // and the mask, so the board need not keep them for this purpose.
        board._blockPrefab = p => board.TakeBlock(p, particles, mask);
        board._boardTop = top.Transform;
        board._pendingBlockDropSpeed = 12f;
        board._confirmBlockDropSpeed = 42f;
        board._nextBlock = next;
        board._mergeClip = AudioClip.Blip("merge", 520, 880, 0.14f, 0.45f);
        board._dropClip = AudioClip.Blip("drop", 320, 170, 0.09f, 0.4f);
        board._audioSource = audioSource;
        board._highlightEffect = hr;
        board._continueDestroyRowCount = 3;
        board._warningLine = warning;
        board._big_warningLine = bigWarning;
        // The four waiting blocks of columns 1 to 4; the first drop adds column 0's.
        for (int x = 1; x <= 4; x++)
        {
            var b = BuildBlock(new Vector3(ColumnX(x), WaitingRowY, 0), particles, popIn: false, collider: true, mask);
            // Blocks enter the list from left to right, so the first one added belongs to column 1
            // and not to column 0.
            board.blocks.Add(b.GameObject);
        }
        // Activated only after the fields and the waiting blocks are in place, so the board's
        // start-up finds them ready.
        boardGo.SetActive(true);
        return board;
    }

    public static void Build(Scene scene)
    {
        // Created first: it reads a saved game's score before the board's restore removes it.
        var level = new GameObject("LevelManager").AddComponent<LevelManager>();
        var board = BuildBoard();
        // The board is already active by now, and the level manager existed before it. Code that
        // runs when either of them starts therefore cannot count on this link.
        level._board = board;

        var canvas = UiKit.Canvas("GameCanvas", 10);
        var ui = new GameObject("UIManager").AddComponent<UIManager>();
        // The builders below share these four objects through the context, so each can reach the
        // board, the level, the screens and the canvas without searching the scene.
        var ctx = new GameSceneContext { Board = board, Level = level, Ui = ui, Canvas = canvas };
        GameScreenUi.Build(ctx);
        BuildCursor(canvas.Transform, board);
        EconomyUi.BuildGameScene(ctx);
        BoosterUi.Build(ctx);
        MilestoneUi.Build(ctx);
        // Built last so they draw over every other panel: the timed pause offer, then the purchases' wait spinner.
        ui.Register(CommonPanelsUi.BuildPauseOffer(canvas.Transform));
        ui.Register(CommonPanelsUi.BuildWait(canvas.Transform));
        new GameObject(nameof(PauseGameManager)).AddComponent<PauseGameManager>();
    }

    // The column cursor: a UI element the focus lands on (over the board, under the HUD) and a marker over
    // the waiting row, a ring round the waiting block and a bar under it, in the gap between the ring and the
    // board. Above the row the bar would cover the best score in the HUD, which sits right over the middle column.
    internal static void BuildCursor(Transform canvas, BlockBoardBase board)
    {
        var marker = new GameObject("ColumnCursor");
        // Starts over the middle column, whose centre is at x = 0, level with the waiting blocks.
        marker.Transform.Position = new Vector3(ColumnX(2), WaitingRowY, 0);
        var ring = marker.AddComponent<SpriteRenderer>();
        ring.Shape = SpriteShape.RoundedRect;
        ring.CornerRadius = 0.26f;
        ring.Size = new Vector2(CursorRingSize, CursorRingSize);
        ring.LineWidth = 0.13f;
        ring.Color = UiEventSystem.RingColor;
        ring.SortingOrder = 12;
        var bar = new GameObject("Bar", marker.Transform);
        // The bar is a child of the marker and follows it from column to column. Its height is
        // therefore stored relative to the waiting row: 5.951 - 7.15 = -1.199.
        bar.Transform.LocalPosition = new Vector3(0, CursorBarY - WaitingRowY, 0);
        var br = bar.AddComponent<SpriteRenderer>();
        br.Shape = SpriteShape.RoundedRect;
        br.CornerRadius = CursorBarHeight / 2;
        br.Size = new Vector2(TileSize * 0.7f, CursorBarHeight);
        br.Color = UiEventSystem.RingColor;
        br.SortingOrder = 12;
        // Hidden from the start. The BoardCursor component sits on the separate UI node, so it can
        // work while the marker is inactive.
        marker.SetActive(false);

        var node = UiKit.Node(canvas, nameof(BoardCursor), new Vector2(0, 40), new Vector2(1000, 1100));
        var cursor = node.AddComponent<BoardCursor>();
        cursor._board = board;
        cursor._marker = marker.Transform;
        // The cursor gets the function itself and turns a column number into a world position
        // through it, so it needs no layout numbers of its own.
        cursor._columnX = ColumnX;
        node.AddComponent<MainButton>();
    }

    /// <summary>
    /// A tile plus 0.15 on each side. A larger ring would narrow the gap above the board, which is
    /// only 0.164 high and has to hold the bar of 0.12.
    /// </summary>
    internal const float CursorRingSize = TileSize + 0.3f;
    internal const float CursorBarHeight = 0.12f;
    /// <summary>The top edge of the board panel (world units).</summary>
    internal static float BoardTop => BoardPosition.Y + RowCentre(5) + TileSize / 2 + Padding;
    /// <summary>Midway between the ring's lower edge and the board's top edge.</summary>
    internal static float CursorBarY => (WaitingRowY - CursorRingSize / 2 + BoardTop) / 2;

    /// <summary>
    /// World x of a column's centre. With the board at x = 0 the five columns give -4.068, -2.034,
    /// 0, 2.034 and 4.068. Values outside 0 to 4 are not refused; they give points beside the
    /// board.
    /// </summary>
    internal static float ColumnX(int x) => BoardPosition.X - BoardWidth / 2 + Padding + TileSize / 2 + x * Pitch;
    /// <summary>
    /// Measured from the board's own position, unlike ColumnX, so add BoardPosition.Y for a world
    /// height. Row 0 gives -4.168 and row 5 gives 6.002, which are -5.368 and 4.802 in the world.
    /// </summary>
    internal static float RowCentre(int y) => Padding - BottomOffset + TileSize / 2 + y * Pitch;

    /// <summary>The board panel's box, inside which landing sparks and removal flashes are drawn.</summary>
    internal static SpriteMask BoardMask(Transform board)
    {
        // Relative to the board, the box runs from -5.235 to 7.069: one padding below the lowest
        // tiles and one above the highest. The backdrop computes the same box, and the two must
        // stay equal, or effects would be cut off inside the panel or spill over its edge.
        float bottom = Padding - BottomOffset - Padding, topEdge = RowCentre(5) + TileSize / 2 + Padding;
        var go = new GameObject("EffectsMask", board);
        go.Transform.LocalPosition = new Vector3(0, (bottom + topEdge) / 2, 0);
        var mask = go.AddComponent<SpriteMask>();
        mask.Size = new Vector2(BoardWidth + 0.1f, topEdge - bottom + 0.1f);
        return mask;
    }

    private static void BuildBoardBackdrop(Transform board)
    {
        float bottom = Padding - BottomOffset - Padding, topEdge = RowCentre(5) + TileSize / 2 + Padding;
        var panel = new GameObject("BoardPanel", board);
        panel.Transform.LocalPosition = new Vector3(0, (bottom + topEdge) / 2, 0);
        var pr = panel.AddComponent<SpriteRenderer>();
        pr.Shape = SpriteShape.RoundedRect;
        pr.CornerRadius = 0.04f;
        pr.Size = new Vector2(BoardWidth + 0.1f, topEdge - bottom + 0.1f);
        pr.Color = PanelColor;
        pr.SortingOrder = -20;
        for (int y = 0; y < 6; y++)
            for (int x = 0; x < 5; x++)
            {
                var cell = new GameObject($"Cell {x},{y}", board);
                // The cell is a child of the board, so the board's x is taken off again from the
                // world value of ColumnX. RowCentre is already relative and needs no correction.
                cell.Transform.LocalPosition = new Vector3(ColumnX(x) - BoardPosition.X, RowCentre(y), 0);
                var cr = cell.AddComponent<SpriteRenderer>();
                cr.Shape = SpriteShape.RoundedRect;
                cr.CornerRadius = 0.16f;
                cr.Size = new Vector2(TileSize, TileSize);
                cr.Color = CellColor;
                cr.SortingOrder = -19;
            }
    }

    private static GameObject WarningLine(string name, float y, float thickness, float alpha)
    {
        var go = new GameObject(name);
        go.Transform.Position = new Vector3(BoardPosition.X, y, 0);
        var r = go.AddComponent<SpriteRenderer>();
        r.Shape = SpriteShape.RoundedRect;
        r.CornerRadius = 0.5f;
        // A little narrower than the board, with 0.1 free at each end. Order 8 draws the line over
        // the blocks and their labels (3), but under the floating text (9).
        r.Size = new Vector2(BoardWidth - 0.2f, thickness);
        r.Color = Color.FromHtml("FF4D5E").WithAlpha(alpha);
        r.SortingOrder = 8;
        // Lines start hidden and are handed to the board, which receives them as plain objects to
        // switch on.
        go.SetActive(false);
        return go;
    }

    /// <summary>One block: body, soft shadow, value label, frames, landing flash and the "+5" float.</summary>
    internal static Block BuildBlock(Vector3 position, ParticleBurstTemplate? particles, bool popIn, bool collider, SpriteMask? effectsMask = null, bool activate = true)
    {
        var go = new GameObject("Block");
        // Children and fields are added while the block is inactive, so its components do not
        // start half-built. A caller that passes activate as false gets it back in this state and
        // has to switch it on.
        go.SetActive(false);
        go.Transform.Position = position;
        var body = go.AddComponent<SpriteRenderer>();
        body.Shape = SpriteShape.RoundedRect;
        body.CornerRadius = 0.2f;
        body.Size = new Vector2(TileSize, TileSize);
        if (collider) go.AddComponent<BoxCollider2D>().Size = new Vector2(TileSize, TileSize);

        // The children are layered by order: shadow -2, glow -1, then the body, landing flash 1,
        // frames 2 and label 3. Sorting and not creation order decides what covers what, so a new
        // part needs a fitting number.
        var shadow = Child(go, "Shadow", new Vector3(0.05f, -0.12f, 0), TileSize, Color.Black.WithAlpha(0.3f), -2);
        shadow.CornerRadius = 0.2f;
        var glow = Child(go, "DoubleHighlighter", Vector3.Zero, TileSize * 1.16f, Color.White.WithAlpha(0.35f), -1);
        glow.CornerRadius = 0.24f;
        // The glow, the flash and the three frames start hidden; the block receives them below. A
        // part left visible here would show on every new block.
        glow.GameObject.SetActive(false);
        var flash = Child(go, "LandingFlash", Vector3.Zero, TileSize * 1.05f, Color.White, 1);
        flash.LineWidth = 0.13f;
        flash.CornerRadius = 0.22f;
        flash.GameObject.SetActive(false);
        var bigFrame = Child(go, "BigFrame", Vector3.Zero, TileSize * 0.88f, Color.FromHtml("FFE27A"), 2);
        bigFrame.LineWidth = 0.08f;
        bigFrame.GameObject.SetActive(false);
        var destroyFrame = Child(go, "DestroyFrame", Vector3.Zero, TileSize, Color.White, 2);
        destroyFrame.LineWidth = 0.1f;
        destroyFrame.CornerRadius = 0.2f;
        destroyFrame.GameObject.SetActive(false);
        var selected = Child(go, "SelectedFrame", Vector3.Zero, TileSize * 1.08f, Color.White, 2);
        selected.LineWidth = 0.15f;
        selected.CornerRadius = 0.22f;
        selected.GameObject.SetActive(false);

        var labelGo = new GameObject("Label", go.Transform);
        var label = labelGo.AddComponent<TextLabel>();
        label.Size = new Vector2(TileSize, TileSize);
        label.FontSize = 0.85f;
        label.Weight = FontWeight.Bold;
        label.Color = Color.White;
        label.ShadowOffset = new Vector2(0.03f, -0.05f);
        label.ShadowColor = Color.Black.WithAlpha(0.3f);
        label.SortingOrder = 3;

        var effectGo = new GameObject("PlusFive", go.Transform);
        effectGo.SetActive(false);
        var effect = effectGo.AddComponent<TextLabel>();
        effect.Text = "+5";
        // Large white with a thick navy rim: it reads over every block colour and the board alike.
        effect.Size = new Vector2(TileSize * 1.4f, 1.3f);
        effect.FontSize = 1.1f;
        effect.Weight = FontWeight.Bold;
        effect.Color = Color.White;
        effect.OutlineWidth = 0.1f;
        effect.OutlineColor = Color.FromHtml("12183A");
        effect.ShadowOffset = new Vector2(0.04f, -0.08f);
        effect.ShadowColor = Color.Black.WithAlpha(0.35f);
        effect.SortingOrder = 9;
        var floating = effectGo.AddComponent<FloatingTextAnimation>();
        // Positions relative to the block: the text starts half a unit above its centre and rises
        // 1.6 units, ending above the tile's upper edge at 0.967.
        floating._startPos = new Vector3(0, 0.5f, 0);
        floating._finalPos = new Vector3(0, 2.1f, 0);
        floating._duration = 1.1f; // long enough to read: fully visible for most of a second

        var block = go.AddComponent<Block>();
        block._renderer = body;
        block._text = label;
        block._textEffect = effect;
        block._highlightRenderer = flash;
        // May be null, as for the preview block, so code that uses the template has to allow for
        // that.
        block._dropParticles = particles;
        block._effectsMask = effectsMask;
        block._doubleHighlighter = glow.GameObject;
        block._rounded_corner_box = destroyFrame.GameObject;
        block._rounded_corner_box_2 = bigFrame.GameObject;
        block._selected_corner_box_content = selected.GameObject;
        // Each block gets its own copy of the list, so a change to one block's colours does not
        // touch the others or the shared palette.
        block._colors = Palette.ToList();
        // The animation is added only on request; blocks that are simply there when the scene
        // opens, such as the waiting row, go without it.
        if (popIn)
        {
            var pop = go.AddComponent<SpawnBlockAnimation>();
            pop.duration = 0.18f;
            pop.inType = Ease.OutBack;
            pop.vector = Vector2.One;
        }
        // Called once the parts, fields and optional animation are in place and before activation,
        // so what it captures is the block as built and not a state changed by its first frame.
        // Set up new parts above this line.
        block.CaptureFresh();
        if (activate) go.SetActive(true);
        return block;
    }

    private static SpriteRenderer Child(GameObject parent, string name, Vector3 local, float size, Color color, int order)
    {
        var go = new GameObject(name, parent.Transform);
        go.Transform.LocalPosition = local;
        var r = go.AddComponent<SpriteRenderer>();
        r.Shape = SpriteShape.RoundedRect;
        // A default radius that some callers replace afterwards; the frame for big values keeps
        // it.
        r.CornerRadius = 0.2f;
        r.Size = new Vector2(size, size);
        r.Color = color;
        r.SortingOrder = order;
        return r;
    }
}
