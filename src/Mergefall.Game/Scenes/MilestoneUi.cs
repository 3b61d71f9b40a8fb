/*
 * Builds, in code, the game scene's milestone pop-ups and daily gift, and registers them with the
 * scene's UI manager. Each builder lays out a card and stores in the panel's fields the images,
 * labels and frames that change with the block shown, so layout lives here and behaviour in the
 * panel classes. The two range pop-ups share RangePanel and RangeOk and only add their own badges,
 * and the blocks on all three milestone cards are drawn by BlockPicture. Sibling order on the
 * canvas decides what covers what, which is why the reward panel is raised after the pop-ups
 * exist.
 */
using System.Numerics;
using Lingvane;
using Mergefall.Engine;

namespace Mergefall;

/// <summary>The milestone pop-ups and the daily gift of the game scene.</summary>
public static class MilestoneUi
{
    /// <summary>
    /// The two ends of the colour ramp on the multiplier strip: this one colours a multiplier of 2,
    /// MultiplierHigh one of 5.
    /// </summary>
    private static readonly Color MultiplierLow = Color.FromHtml("3C8CFF");
    private static readonly Color MultiplierHigh = Color.FromHtml("FFC93C");

    /// <summary>
    /// Needs a context whose canvas, board, UI manager and reward panel are already set up. The
    /// board is handed on to the three milestone panels; the daily gift is built without it.
    /// </summary>
    public static void Build(GameSceneContext ctx)
    {
        var canvas = ctx.Canvas.Transform;
        var collect = BuildCollectCoins(canvas, ctx.Board);
        var remove = BuildRemoveLittleBlock(canvas, ctx.Board);
        var add = BuildAddNewBlock(canvas, ctx.Board);
        ctx.Ui.Register(collect);
        ctx.Ui.Register(remove);
        ctx.Ui.Register(add);
        var daily = DailyRewardUi.Build(canvas);
        ctx.Ui.Register(daily);
        // Has to stay last: a pop-up added to the canvas after this call would stand above the
        // reward panel.
        RaiseRewardPanel(ctx.Ui.RewardCoinsPanel);
    }

    /// <summary>The reward panel covers the pop-up whose coins it pays: it goes on top.</summary>
    internal static void RaiseRewardPanel(ShowHidable? reward)
    {
        // The IsDestroyed test covers a panel whose reference is still held after its object is
        // gone; a missing or destroyed one is skipped and the order stays as it is.
        if (reward != null && !reward.IsDestroyed) reward.Transform.SetAsLastSibling();
    }

    // ------------------------------------------------------------------ collect coins

    internal static CollectCoinsPanel BuildCollectCoins(Transform canvas, Board? board)
    {
        var size = new Vector2(900, 1280);
        var panel = ScreenBuild.Panel<CollectCoinsPanel>(canvas, nameof(CollectCoinsPanel), size, out var card);
        panel._board = board;
        // The title is 120 wider than the card, 1020 against 900, so it overhangs each side by 60.
        ScreenBuild.Title(card, size.X + 120, LocalizationConsts.gamePlay_collectCoins_newBlock).Color = UiPalette.Gold;

        // The pulse sits on the picture's root, so the glow, the shadow and the face swell
        // together. The panel keeps the face, label and frame so that it can show a different
        // block each time.
        var picture = BlockPicture(card.Transform, new Vector2(0, 300), 300, out var image, out var label, out var frame, glow: true);
        picture.AddComponent<GlowPulse>().scale = 1.04f;
        panel._blockImage = image;
        panel._blockTxt = label;
        panel._specialFrame = frame;

        var coins = UiKit.Node(card.Transform, "Coins", new Vector2(0, 60), new Vector2(520, 120));
        UiKit.Icon(coins.Transform, "coin", new Vector2(-80, 0), 104);
        // Left-aligned so that the amount grows to the right, away from the coin: the label starts
        // at 110 - 120 = -10, just past the icon's right edge at -80 + 52 = -28.
        panel._coinsCollectedTxt = UiKit.Label(coins.Transform, "50", new Vector2(110, 2), new Vector2(240, 110), 92, FontWeight.Bold, UiPalette.Gold, TextAlign.MiddleLeft);
        panel._coinsCollectedTxt.ShadowOffset = new Vector2(0, 5);
        panel._coinsCollectedTxt.ShadowColor = UiPalette.TextShadow;

        // The strip of multipliers the handle sweeps over.
        const float stripWidth = 770;
        var strip = UiKit.Node(card.Transform, "Multipliers", new Vector2(0, -110), new Vector2(stripWidth, 96));
        int n = panel.multipliers.Length;
        // The strip is shared equally between the multipliers, so its layout follows the array's
        // length: five entries give cells of 154. An empty array would fail further down, where
        // the first entry is read for the button.
        float cell = stripWidth / n;
        for (int i = 0; i < n; i++)
        {
            int m = panel.multipliers[i];
            // Maps a multiplier to its place on the ramp: 2 gives 0 (blue), 3 gives a third of the
            // way, 5 gives 1 (gold). A range other than 2 to 5 needs this formula changed.
            float t = (m - 2) / 3f;
            var colour = Color.Lerp(MultiplierLow, MultiplierHigh, t);
            // Centres segment i in its cell: with five cells the first stands at -385 + 77 = -308
            // and the last at 308. Each is 8 narrower than its cell, which leaves the gap between
            // neighbours.
            var seg = UiKit.Decor(UiKit.Image(strip.Transform, "Segment", new Vector2(-stripWidth / 2 + cell * (i + 0.5f), 0), new Vector2(cell - 8, 88), colour.WithAlpha(0.9f), 22));
            UiKit.ShadowLabel(seg.Transform, CollectCoinsPanel.MultiplierLabel(m), new Vector2(0, 2), new Vector2(cell - 10, 80), 40);
        }
        // The width depends on the cell size so that the sweep can match the segment centres: it
        // is 118 more than the distance between the first and last centres, so 616 + 118 = 734
        // with five cells. The value runs from 0 to 1.
        var slider = UiKit.Slider(card.Transform, new Vector2(0, -200), stripWidth + 60 - cell + 58, 0, 1, 0, fillColor: UiPalette.Gold);
        slider.Interactable = false; // the handle moves by itself; the player only stops it
        panel.slider = slider;

        // Starts with the first multiplier's label, which matches the slider's start at 0; the
        // panel gets the label as multiplierText to change it later.
        var doubleBtn = UiKit.PillButton(card.Transform, CollectCoinsPanel.MultiplierLabel(panel.multipliers[0]), new Vector2(0, -360), new Vector2(560, 150), UiPalette.Green, panel.OnClickDoubleCoins, "video");
        doubleBtn.GameObject.Name = "DoubleCoins";
        doubleBtn.GameObject.AddComponent<MainButton>();
        panel.multiplierText = doubleBtn.Label;
        var collectBtn = UiKit.PillButton(card.Transform, "", new Vector2(0, -530), new Vector2(420, 110), UiPalette.Blue, panel.OnClickCollectCoins)
            .Localize(LocalizationConsts.gamePlay_collectCoins_claim);
        collectBtn.GameObject.Name = "CollectCoins";
        // Both buttons also go into the panel's list; a button left out of it can't be reached
        // there by the panel.
        panel._buttons.Add(doubleBtn.Button);
        panel._buttons.Add(collectBtn.Button);
        return panel;
    }

    // ------------------------------------------------------------------ range pop-ups

    internal static RemoveLittleBlockPanel BuildRemoveLittleBlock(Transform canvas, Board? board)
    {
        // The left block is the one this pop-up is about, so the red badge hangs on it,
        // overlapping its top right corner: centred at 95 and 96 wide, it reaches 143 where the
        // block ends at 120.
        var panel = RangePanel<RemoveLittleBlockPanel>(canvas, board, LocalizationConsts.gamePlay_BlockRemoval,
            LocalizationConsts.gamePlay_BlockRemoval_info, out var card, out var left, out var right);
        // The block that leaves is crossed out.
        var cross = UiKit.Decor(UiKit.Image(left.Transform, "Leaves", new Vector2(95, 95), new Vector2(96, 96), UiPalette.Red, shape: SpriteShape.Circle));
        UiKit.Icon(cross.Transform, "close", Vector2.Zero, 60);
        var ok = RangeOk(card, panel.OnClickOkBtn);
        ok.GameObject.Name = "RemoveOk";
        return panel;
    }

    internal static AddNewBlockPopup BuildAddNewBlock(Transform canvas, Board? board)
    {
        // Same layout as the removal pop-up, but here the left block is the new one: it gets the
        // star and the pulse, and the right one gets a lock.
        var panel = RangePanel<AddNewBlockPopup>(canvas, board, LocalizationConsts.lay_NewBlockAdded_title,
            LocalizationConsts.lay_NewBlockAdded_info, out var card, out var left, out var right);
        var star = UiKit.Decor(UiKit.Image(left.Transform, "New", new Vector2(95, 95), new Vector2(96, 96), UiPalette.Gold, shape: SpriteShape.Circle));
        UiKit.Icon(star.Transform, "star", Vector2.Zero, 62);
        left.AddComponent<GlowPulse>().scale = 1.05f;
        // The value after it is still to come.
        var lockBadge = UiKit.Decor(UiKit.Image(right.Transform, "Later", new Vector2(95, 95), new Vector2(96, 96), UiPalette.Disabled, shape: SpriteShape.Circle));
        UiKit.Icon(lockBadge.Transform, "lock", Vector2.Zero, 56);
        var ok = RangeOk(card, panel.OnClickOkBtn);
        ok.GameObject.Name = "AddOk";
        return panel;
    }

    /// <summary>
    /// Builds what both range pop-ups have in common and hands back the card and the two block
    /// roots for the caller to decorate. The type's own name becomes the panel's object name.
    /// </summary>
    private static T RangePanel<T>(Transform canvas, Board? board, int title, int info, out Image card,
        out GameObject left, out GameObject right) where T : RangeBlocksPanel, new()
    {
        var size = new Vector2(900, 1000);
        var panel = ScreenBuild.Panel<T>(canvas, typeof(T).Name, size, out card);
        panel._board = board;
        ScreenBuild.Title(card, size.X + 120, title);
        var text = UiKit.Label(card.Transform, "", new Vector2(0, 250), new Vector2(760, 150), 42, FontWeight.Medium, UiPalette.TextSecondary);
        text.Wrap = true;
        text.Localize(info);

        // Left fills the panel's block fields and right its nextBlock fields; the callers' badges
        // rely on that order. The blocks end at -80 and 80, leaving 160 for the arrow between
        // them.
        left = BlockPicture(card.Transform, new Vector2(-200, -20), 240, out var image, out var label, out var frame, glow: false);
        panel.blockImage = image;
        panel.blockTxt = label;
        panel._rounded_corner_box_2_for_block_1 = frame;
        UiKit.Label(card.Transform, "»", new Vector2(0, -10), new Vector2(140, 200), 150, FontWeight.Bold, UiPalette.TextSecondary);
        right = BlockPicture(card.Transform, new Vector2(200, -20), 240, out var nextImage, out var nextLabel, out var nextFrame, glow: false);
        panel.nextBlockImage = nextImage;
        panel.nextBlockTxt = nextLabel;
        panel._rounded_corner_box_2_for_block_2 = nextFrame;
        return panel;
    }

    /// <summary>
    /// The confirm button of a range pop-up. The caller passes its panel's handler and names the
    /// object, since both pop-ups use the same place and text.
    /// </summary>
    private static KitButton RangeOk(Image card, Action onClick)
    {
        var ok = UiKit.PillButton(card.Transform, "", new Vector2(0, -340), new Vector2(480, 140), UiPalette.Green, onClick)
            .Localize(LocalizationConsts.gamePlay_OK);
        ok.GameObject.AddComponent<MainButton>();
        return ok;
    }

    // ------------------------------------------------------------------ block picture

    /// <summary>
    /// A block as on the board: coloured face, shine, bold value and, for big values, the gold frame.
    /// Returns its root; the face takes the value's colour.
    /// </summary>
    internal static GameObject BlockPicture(Transform parent, Vector2 position, float size, out Image face, out Text label,
        out GameObject frame, bool glow)
    {
        // The measures below are fractions of the size, so one routine serves the 300 and the 240
        // pictures; the corner radius comes to 60 and 48.
        float r = size * 0.2f;
        var root = UiKit.Node(parent, "BlockPicture", position, new Vector2(size, size));
        if (glow)
        {
            // Two faint discs, one inside the other: where they overlap the gold adds up to about
            // 0.26, so the glow fades outwards in two steps. They are created first so that they
            // lie behind the block.
            var halo = UiKit.Decor(UiKit.Image(root.Transform, "Glow", Vector2.Zero, new Vector2(size * 1.9f, size * 1.9f), UiPalette.Gold.WithAlpha(0.14f), shape: SpriteShape.Circle));
            UiKit.Decor(UiKit.Image(halo.Transform, "Glow", Vector2.Zero, new Vector2(size * 1.45f, size * 1.45f), UiPalette.Gold.WithAlpha(0.14f), shape: SpriteShape.Circle));
        }
        UiKit.Decor(UiKit.Image(root.Transform, "Shadow", new Vector2(0, -size * 0.06f), new Vector2(size, size), Color.Black.WithAlpha(0.35f), r));
        // The first palette colour only fills the face until the owning panel sets the colour of
        // its value.
        face = UiKit.Decor(UiKit.Image(root.Transform, "Face", Vector2.Zero, new Vector2(size, size), MainScene.Palette[0], r));
        var shine = UiKit.Decor(UiKit.Image(face.Transform, "Shine", Vector2.Zero, new Vector2(size * 0.78f, size * 0.3f), Color.White.WithAlpha(0.18f), size * 0.12f));
        // Hangs the shine from the face's top edge, 7% down: 21 below the edge on a 300 block.
        shine.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -size * 0.07f), shine.RectTransform.SizeDelta, new Vector2(0.5f, 1));
        var gold = UiKit.Decor(UiKit.Image(face.Transform, "SpecialFrame", Vector2.Zero, Vector2.Zero, Color.FromHtml("FFE27A"), r * 0.8f));
        gold.RectTransform.Stretch(size * 0.06f, size * 0.06f, size * 0.06f, size * 0.06f);
        // Turns the filled shape into an outline, 12 thick on a 300 block; the minimum of 4
        // applies to blocks smaller than 100.
        gold.LineWidth = MathF.Max(4, size * 0.04f);
        frame = gold.GameObject;
        // Hidden by default, so a panel that never switches it on shows a plain block.
        frame.SetActive(false);
        // Added after the shine and the frame so that the value is drawn over both.
        label = UiKit.ShadowLabel(face.Transform, "", new Vector2(0, size * 0.02f), new Vector2(size * 0.84f, size * 0.7f), size * 0.38f);
        return root;
    }
}
