/*
 * Assembles the daily gift pop-up and connects it to a DailyRewardManager on a separate object.
 * Build makes the pop-up, creates the manager switched off, fills its card list, button row and
 * countdown row, and wakes it last. RewardCard makes one card per entry of the layout table and
 * reads the amount and the day label by the same zero-based index, so the table and both arrays
 * must keep matching lengths. BuildMainMenu wraps Build for the menu: it registers the pop-up with
 * the shared UI manager and adds the tour's leaderboard pointer.
 */
using System.Numerics;
using Lingvane;
using Mergefall.Engine;

namespace Mergefall;

/// <summary>The daily gift pop-up with its row of cards, and the manager that drives it.</summary>
public static class DailyRewardUi
{
    /// <summary>
    /// Text key of the doubling button. It goes to the same Localize call as the LocalizationConsts
    /// keys, so its number must not collide with one of theirs.
    /// </summary>
    public const int KeyDouble = 1900;

    /// <summary>Coins of the five days of a streak.</summary>
    internal static readonly int[] Amounts = { 100, 150, 200, 300, 500 };

    /// <summary>
    /// Label keys by zero-based day. RewardCard indexes this without a check, so a sixth card would
    /// throw until a sixth key is added here and a sixth amount above.
    /// </summary>
    private static readonly int[] DayKeys =
    {
        LocalizationConsts.gamePlay_dailyReward_day1, LocalizationConsts.gamePlay_dailyReward_day2,
        LocalizationConsts.gamePlay_dailyReward_day3, LocalizationConsts.gamePlay_dailyReward_day4,
        LocalizationConsts.gamePlay_dailyReward_day5,
    };

    /// <summary>The main menu's pop-up, under the menu's reward panel.</summary>
    public static DailyRewardPopup BuildMainMenu(Canvas canvas, SharedUIManager ui)
    {
        var popup = Build(canvas.Transform);
        ui.Register(popup);
        // Follows Build on purpose: the pop-up has just joined the canvas, and the reward panel
        // has to be raised above it afterwards.
        MilestoneUi.RaiseRewardPanel(ui.RewardCoinsPanel);
        // The menu tour's pointer at the leaderboard button, switched on by the tour.
        var pointer = Pointer(canvas.Transform, "LeaderboardIndicator", new Vector2(-120, -300));
        popup.leaderboadIndicator = pointer;
        return popup;
    }

    /// <summary>The pop-up (hidden) on the canvas and its manager beside it.</summary>
    public static DailyRewardPopup Build(Transform canvas)
    {
        var size = new Vector2(960, 1380);
        var popup = ScreenBuild.Panel<DailyRewardPopup>(canvas, nameof(DailyRewardPopup), size, out var card);
        // The content is the card's parent, not the card itself, so whatever is done to it takes
        // in the card and anything else under that parent.
        popup._content = card.Transform.Parent!.GameObject;
        ScreenBuild.Title(card, size.X, LocalizationConsts.gamePlay_dailyReward_title);
        ScreenBuild.CornerClose(card, popup.ClosePopup);
        var info = UiKit.Label(card.Transform, "", new Vector2(0, 470), new Vector2(820, 110), 38, FontWeight.Medium, UiPalette.TextSecondary);
        info.Wrap = true;
        info.Localize(LocalizationConsts.gamePlay_dailyReward_info);

        var managerGo = new GameObject(nameof(DailyRewardManager));
        // Off before the component is added, so the manager's start-up does not meet an empty card
        // list or missing rows. It is switched on again at the end of this method.
        managerGo.SetActive(false);
        var manager = managerGo.AddComponent<DailyRewardManager>();

        // Days 1 to 3 on the first row, 4 and the big fifth day on the second.
        var cardSize = new Vector2(260, 320);
        // Neighbouring cards in a row are 30 units apart. The fifth card is 550 wide around x =
        // 145, so it runs from -130 to 420: 30 after the fourth card's edge at -160, and flush
        // with the third card's right edge at 290 + 130 = 420.
        var spots = new (Vector2 At, Vector2 Size)[]
        {
            (new Vector2(-290, 220), cardSize), (new Vector2(0, 220), cardSize), (new Vector2(290, 220), cardSize),
            (new Vector2(-290, -135), cardSize), (new Vector2(145, -135), new Vector2(550, 320)),
        };
        // The list order is the day order: entry 0 of manager.rewards is day 1.
        for (int i = 0; i < spots.Length; i++)
            manager.rewards.Add(RewardCard(card.Transform, i, spots[i].At, spots[i].Size));

        // Both buttons share one parent so that the manager can show or hide them together. Claim
        // covers x from -430 to -10 and Double from 10 to 430, which fills the 860 width.
        var buttons = UiKit.Node(card.Transform, "Buttons", new Vector2(0, -450), new Vector2(860, 150));
        var claim = UiKit.PillButton(buttons.Transform, "", new Vector2(-220, 0), new Vector2(420, 140), UiPalette.Green, manager.ClaimReward)
            .Localize(LocalizationConsts.gamePlay_dailyReward_claim);
        claim.GameObject.Name = "Claim";
        claim.GameObject.AddComponent<MainButton>();
        var doubled = UiKit.PillButton(buttons.Transform, "", new Vector2(220, 0), new Vector2(420, 140), UiPalette.Orange, manager.DoubleReward, "video")
            .Localize(KeyDouble);
        doubled.GameObject.Name = "Double";
        manager.buttonsObj = buttons;

        // Sits at the same height as the button row and would overlap it, so it starts hidden; the
        // two rows are alternatives.
        var next = UiKit.Node(card.Transform, "NextTime", new Vector2(0, -450), new Vector2(860, 170));
        UiKit.Label(next.Transform, "", new Vector2(0, 45), new Vector2(820, 60), 38, FontWeight.Bold, UiPalette.TextSecondary)
            .Localize(LocalizationConsts.gamePlay_dailyReward_nextRewardIn);
        var chip = UiKit.Decor(UiKit.Image(next.Transform, "Timer", new Vector2(0, -40), new Vector2(360, 96), UiPalette.BackgroundDeep.WithAlpha(0.9f), 48));
        manager.TimerText = UiKit.Label(chip.Transform, "", new Vector2(0, 1), new Vector2(330, 90), 58, FontWeight.Bold, UiPalette.TextPrimary);
        manager.TimerText.GameObject.Name = "TimerText";
        next.SetActive(false);
        manager.nextTimeObj = next;

        // A child of the claim button, so it moves and disappears with it. At 150 up, the ring's
        // lower edge is at 95, which leaves 25 above the button's top edge at 70.
        popup.dailyRewardIndicator = Pointer(claim.Transform, "DailyRewardIndicator", new Vector2(0, 150));
        // Must stay after the last manager field is set, as this is what lets the manager start.
        managerGo.SetActive(true);
        return popup;
    }

    /// <summary>
    /// Builds one card from back to front: the glow is added before the face so that only its rim
    /// shows around it. The Reward component comes last and receives the parts it has to switch or
    /// write to.
    /// </summary>
    private static Reward RewardCard(Transform parent, int day, Vector2 at, Vector2 size)
    {
        var root = UiKit.Node(parent, "Day " + (day + 1), at, size);
        // The glow is 34 larger than the card, a rim of 17 on each side; the inner one is 14
        // larger, a rim of 7. The inner glow is a child of the outer, so switching the outer off
        // hides both.
        var hallow = UiKit.Decor(UiKit.Image(root.Transform, "Hallow", Vector2.Zero, size + new Vector2(34, 34), UiPalette.Gold.WithAlpha(0.9f), UiKit.CardRadius * 0.9f));
        var inner = UiKit.Decor(UiKit.Image(hallow.Transform, "Hallow", Vector2.Zero, size + new Vector2(14, 14), UiPalette.Gold.WithAlpha(0.35f), UiKit.CardRadius * 0.8f));
        hallow.AddComponent<GlowPulse>();
        hallow.GameObject.SetActive(false);

        // The index is zero-based, so 4 is the fifth day, whose wide card has room for a gift and
        // two coins.
        bool big = day == 4;
        var face = UiKit.Card(root.Transform, Vector2.Zero, size, big ? Color.FromHtml("3B2F7A") : UiPalette.CardInner, 32, "Card");
        var dayLabel = UiKit.Label(face.Transform, "", new Vector2(0, size.Y / 2 - 42), new Vector2(size.X - 30, 50), 34, FontWeight.Bold, UiPalette.TextSecondary);
        dayLabel.Localize(DayKeys[day]);

        var gem = UiKit.Node(face.Transform, "Gift", new Vector2(0, 4), new Vector2(size.X, 170));
        if (big)
        {
            UiKit.Icon(gem.Transform, "gift", new Vector2(-110, 0), 150);
            UiKit.Icon(gem.Transform, "coin", new Vector2(60, -10), 110);
            UiKit.Icon(gem.Transform, "coin", new Vector2(140, 20), 90);
        }
        else
        {
            UiKit.Icon(gem.Transform, "coin", new Vector2(-22, -10), 110);
            UiKit.Icon(gem.Transform, "coin", new Vector2(30, 14), 90);
        }
        var amount = UiKit.Label(face.Transform, "", new Vector2(0, -size.Y / 2 + 48), new Vector2(size.X - 30, 60), 44, FontWeight.Bold, UiPalette.Gold);
        amount.ShadowOffset = new Vector2(0, 3);
        amount.ShadowColor = UiPalette.TextShadow;

        // Takes the same place and size as the gift node, so the tick can stand in for the coins
        // once the day is received.
        var received = UiKit.Node(face.Transform, "Received", new Vector2(0, 4), new Vector2(size.X, 170));
        var tick = UiKit.Decor(UiKit.Image(received.Transform, "Tick", Vector2.Zero, new Vector2(130, 130), UiPalette.Green, shape: SpriteShape.Circle));
        UiKit.Icon(tick.Transform, "check", Vector2.Zero, 84);
        received.SetActive(false);

        var reward = root.AddComponent<Reward>();
        // Names count from 1 while the index counts from 0: day 0 gives "coins_day_1" with 100
        // coins, day 4 gives "coins_day_5" with 500.
        reward.rewardName = "coins_day_" + (day + 1);
        reward.amount = Amounts[day];
        reward.amountTxt = amount;
        reward.dailyTxt = dayLabel;
        reward.gemContent = gem;
        reward.receivedImg = received;
        reward.hallow = hallow.GameObject;
        return reward;
    }

    // A small bobbing pointer of the menu tour, hidden until the tour needs it.
    private static GameObject Pointer(Transform parent, string name, Vector2 at)
    {
        var root = UiKit.Node(parent, name, at, new Vector2(120, 120));
        var dot = UiKit.Decor(UiKit.Image(root.Transform, "Ring", Vector2.Zero, new Vector2(110, 110), UiPalette.Gold, shape: SpriteShape.Circle));
        var arrow = UiKit.Icon(dot.Transform, "play", Vector2.Zero, 64);
        arrow.Transform.LocalRotation = -90; // points down at its target
        root.AddComponent<GlowPulse>().scale = 1.12f;
        root.SetActive(false);
        return root;
    }
}
