/*
 * Plays the daily gift through headless scenes whose clock is frozen and moves only when a test
 * advances it, so waits of days take a few frames. A claim moves the streak on at once and writes
 * the next activation and deadline dates to the preferences, while the coins reach the balance
 * about a second later. Tests therefore change the clock first, step frames so that the manager
 * notices, and advance game time before they read the balance. The last test starts several games
 * on one data directory to see what survives.
 */
using Mergefall.Engine;
using Mergefall.Platform.Analytics;
using Mergefall.Testing;

namespace Mergefall.Game.Tests.DailyReward;

public class DailyRewardTests
{
    // A whole second, so stored date texts read back exactly.
    private static readonly DateTime T0 = new(2025, 3, 10, 9, 30, 0, DateTimeKind.Local);

    /// <summary>A scene started with its clock frozen at <paramref name="at"/> from the first frame on.</summary>
    private static HeadlessGame Start(string scene, DateTime at, string? dataDir = null) =>
        HeadlessGame.Start(scene, new HeadlessOptions
        {
            DataDir = dataDir,
            RegisterScenes = r =>
            {
                // The cast gives the two method groups a common delegate type. Any scene other
                // than Main is built as the menu.
                var build = scene == GameScenes.Main ? (Action<Scene>)MainScene.Build : MainMenuScene.Build;
                r.Register(scene, s =>
                {
                    // The freeze comes before the services and the build, so nothing they create
                    // can read the real time first.
                    GameClock.Freeze(GameRuntime.Current, at);
                    GameScenes.AddServices();
                    build(s);
                });
            },
        });

    /// <summary>
    /// The cast holds only while the engine's analytics write to a JsonLinesSink; any other sink
    /// makes it throw.
    /// </summary>
    private static List<string> Events() =>
        ((JsonLinesSink)AnalyticsServices.Current.Engine).Recorded.Select(r => r.Name).ToList();

    /// <summary>
    /// Moves the frozen clock and then steps, since the manager notices the new time only while
    /// frames run.
    /// </summary>
    private static void Days(HeadlessGame game, double days, int frames = 2)
    {
        GameClock.Advance(game.Runtime, TimeSpan.FromDays(days));
        game.Step(frames);
    }

    /// <summary>
    /// One character for each card in row order: x for received, o for highlighted, a dot for
    /// neither. Received wins when both are on, so "xo..." is one gift taken and the second open.
    /// </summary>
    private static string Cards(DailyRewardManager m) =>
        string.Concat(m.rewards.Select(r => r.receivedImg!.ActiveSelf ? "x" : r.hallow!.ActiveSelf ? "o" : "."));

    [Fact]
    public void First_launch_waits_a_day_and_counts_down_below_24_hours()
    {
        using var game = Start(GameScenes.MainMenu, T0);
        game.Step();
        var daily = DailyRewardManager.Instance!;
        Assert.False(daily.isAvailable);
        Assert.False(daily.buttonsObj!.ActiveSelf);
        Assert.True(daily.nextTimeObj!.ActiveSelf);
        Assert.Equal(1, GameManager.IS_THIRST_REWARD);

        SharedUIManager.Instance!.DailyRewardPopup!.Show(false, null);
        game.Step();
        // The clock has not moved, so a full 24 hours remain and the label stops one second short
        // of them. After 5.5 hours it reads exactly 18:30:00.
        Assert.Equal("23:59:59", daily.TimerText!.Value);
        GameClock.Advance(game.Runtime, TimeSpan.FromHours(5.5));
        game.Advance(1.1);
        Assert.Equal("18:30:00", daily.TimerText.Value);

        // 0.8 days are 19.2 hours, which with the 5.5 before make 24.7: just past the first day's
        // wait.
        Days(game, 0.8);
        Assert.True(daily.isAvailable);
        Assert.True(daily.buttonsObj.ActiveSelf);
        game.Advance(1.1);
        Assert.False(daily.TimerText.GameObject.ActiveSelf);
    }

    [Fact]
    public void Claims_walk_the_row_one_card_a_day_double_pays_twice_and_a_full_row_starts_over()
    {
        using var game = Start(GameScenes.MainMenu, T0);
        game.Step();
        var daily = DailyRewardManager.Instance!;
        int[] amounts = daily.rewards.Select(r => r.amount).ToArray();
        Assert.Equal(5, amounts.Length);

        Days(game, 1.01);
        Assert.Equal("o....", Cards(daily));
        int coins = GameManager.Coins;
        daily.ClaimReward();
        daily.ClaimReward(); // the same gift twice pays once
        game.Step();
        // The buttons go at once, but the balance is still the old one a frame later; the amount
        // is there after 1.25 seconds.
        Assert.False(daily.buttonsObj!.ActiveSelf);
        Assert.Equal(coins, GameManager.Coins);
        game.Advance(1.25);
        Assert.Equal(coins + amounts[0], GameManager.Coins);
        Assert.Equal("xo...", Cards(daily));
        Assert.Contains("daily_reward_claimed_1", Events());

        // The next gift comes one day after the claim and waits one day more, so 1.2 days fall
        // inside its window.
        Days(game, 1.2);
        coins = GameManager.Coins;
        daily.DoubleReward();
        game.Advance(1.25);
        Assert.Equal(coins + 2 * amounts[1], GameManager.Coins);
        Assert.Contains("daily_reward_double_2", Events());

        for (int day = 3; day <= 5; day++)
        {
            Days(game, 1.5); // late, but within the day the gift may wait
            daily.ClaimReward();
            game.Advance(1.25);
        }
        Assert.Equal(5, GameManager.DAILY_REWARD_COUNT);
        Assert.Equal("xxxxx", Cards(daily));
        daily.ClaimReward(); // nothing left to claim today
        Assert.Equal(5, GameManager.DAILY_REWARD_COUNT);

        // A day after the fifth claim the new gift clears the count from 5 to 0 and opens the
        // first card again.
        Days(game, 1.01);
        Assert.Equal(0, GameManager.DAILY_REWARD_COUNT);
        Assert.Equal("o....", Cards(daily));
    }

    [Theory]
    [InlineData(1.9, 1)]  // claimed within the day after it came: the streak goes on
    [InlineData(2.1, 0)]  // it waited more than a further day: back to the first card
    public void A_gift_left_waiting_too_long_clears_the_streak(double daysLater, int streak)
    {
        using var game = Start(GameScenes.MainMenu, T0);
        game.Step();
        var daily = DailyRewardManager.Instance!;
        Days(game, 1.01);
        daily.ClaimReward();
        game.Advance(1.25);
        // Both cases are past the one day after which the next gift comes, so it is available
        // either way. Only the deadline, two days after the claim, separates them: 1.9 keeps the
        // count at 1 and 2.1 drops it to 0.
        Days(game, daysLater);
        Assert.True(daily.isAvailable);
        Assert.Equal(streak, GameManager.DAILY_REWARD_COUNT);
    }

    [Theory]
    [InlineData("not a date")]
    [InlineData("")]
    public void An_unreadable_activation_date_counts_as_passed(string stored)
    {
        using var game = Start(GameScenes.MainMenu, T0);
        game.Step();
        // A first launch would wait a day, so the gift can be available here only because the
        // stored text could not be read as a date.
        game.Prefs.SetString(DailyRewardManager.ActivationDateKey, stored);
        game.Step(2);
        Assert.True(DailyRewardManager.Instance!.isAvailable);
    }

    [Fact]
    public void Dates_written_under_one_language_are_read_under_another()
    {
        // The culture belongs to the thread and would leak into later tests, so it is put back
        // even when an assertion fails.
        var saved = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("en-US");
            // Day and month are both below 13, so a mix-up would not fail to parse: the American
            // 3/4/2026 read the German way is 3 April, not 4 March.
            var when = new DateTime(2026, 3, 4, 5, 6, 7);
            var text = DailyRewardManager.WriteDate(when);
            System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
            Assert.Equal(when, DailyRewardManager.ReadDate(text));
            // An older save in the current culture's own form still reads.
            Assert.Equal(when, DailyRewardManager.ReadDate(when.ToString(System.Globalization.CultureInfo.CurrentCulture)));
        }
        finally { System.Globalization.CultureInfo.CurrentCulture = saved; }
    }

    [Fact]
    public void The_claim_writes_the_next_dates_in_local_and_universal_time()
    {
        using var game = Start(GameScenes.MainMenu, T0);
        game.Step();
        Days(game, 1.5);
        DailyRewardManager.Instance!.ClaimReward();
        // The claim falls on 11 March at 21:30, so the gift comes on 12 March at 21:30 and its
        // deadline is 13 March at 21:30.
        var now = T0.AddDays(1.5);
        var culture = System.Globalization.CultureInfo.CurrentCulture;
        Assert.Equal(now.AddDays(1), DateTime.Parse(game.Prefs.GetString(DailyRewardManager.ActivationDateKey), culture));
        Assert.Equal(now.AddDays(2), DateTime.Parse(game.Prefs.GetString(DailyRewardManager.ClaimDeadlineKey), culture));
        var utc = DateTimeOffset.Parse(game.Prefs.GetString(DailyRewardManager.NextActivationUtcKey), culture);
        // Text without an offset would be parsed as local time, so a zero offset shows that the
        // stored text names universal time, whatever the zone of the machine.
        Assert.Equal(TimeSpan.Zero, utc.Offset);
        Assert.Equal(new DateTimeOffset(now.AddDays(1)).UtcDateTime, utc.UtcDateTime);
    }

    [Fact]
    public void While_a_gift_waits_it_stays_unseen_even_after_the_pop_up_opened()
    {
        using var game = Start(GameScenes.MainMenu, T0);
        game.Step();
        Days(game, 1.01);
        SharedUIManager.Instance!.DailyRewardPopup!.Show(false, null);
        game.Step();
        Assert.Contains("daily_reward_show", Events());
        Assert.Equal(0, GameManager.DAILY_REWARD_IS_SEEN);
    }

    [Theory]
    [InlineData(1, 1.01, true)]
    [InlineData(0, 1.01, false)]  // reloaded by a milestone, not started from the menu
    [InlineData(1, 0.5, false)]   // no gift yet
    public void A_game_opens_the_waiting_gift_by_itself_when_started_from_the_menu(int firstLoad, double days, bool opened)
    {
        using var game = Start(GameScenes.MainMenu, T0);
        game.Step();
        GameManager.DAILY_REWARD_FIRST_LOAD = firstLoad;
        // No frame runs between this and the load, so it is the game scene, not the menu, that
        // finds the gift waiting.
        GameClock.Advance(game.Runtime, TimeSpan.FromDays(days));
        game.LoadScene(GameScenes.Main);
        game.Step(2);
        Assert.Equal(opened, UIManager.Instance!.DailyRewardPopup!.Showing);
    }

    [Fact]
    public void The_shop_opens_the_gift_of_its_scene()
    {
        using var game = Start(GameScenes.MainMenu, T0);
        game.Step();
        Days(game, 1.01);
        Assert.True(DailyRewardManager.Instance!.isAvailable);
        SharedUIManager.Instance!.ShopMenuPanel!.LoadDailyRewardPoup();
        game.Step();
        Assert.True(SharedUIManager.Instance!.DailyRewardPopup!.Showing);
    }

    [Theory]
    [InlineData("closed")]
    [InlineData("killed")]
    [InlineData("left for a game")]
    public void A_gift_claimed_just_before_the_game_ends_is_paid_once_on_the_next_start(string how)
    {
        // Every game of this test shares the directory, so what one run saved is what the next one
        // reads.
        var dir = Directory.CreateTempSubdirectory("mf-daily-").FullName;
        try
        {
            int coins, amount;
            using (var game = Start(GameScenes.MainMenu, T0, dir))
            {
                game.Step();
                Days(game, 1.01);
                var daily = DailyRewardManager.Instance!;
                coins = GameManager.Coins;
                amount = daily.rewards[0].amount;
                daily.ClaimReward();
                // Ten frames are a sixth of a second, well short of the time the coins need.
                game.Step(10); // the coins are still on their way
                Assert.Equal(coins, GameManager.Coins);
                // Closing pauses the application first; the killed case does nothing before the
                // game is disposed.
                if (how == "closed") game.SetApplicationPaused(true);
                if (how == "left for a game")
                {
                    // The menu's gift goes with its scene; the game's own pays it, once.
                    game.LoadScene(GameScenes.Main);
                    game.Advance(3);
                    Assert.Equal(coins + amount, GameManager.Coins);
                    game.SetApplicationPaused(true);
                }
            }
            // The first start pays what is still owed and the second shows that it is not paid
            // again. For the gift already paid in the game scene, both starts must add nothing.
            for (int start = 0; start < 2; start++)
            {
                // The claim was at 1.01 days, so only about 14 minutes have passed: the count is
                // still 1 and no new gift can be claimed.
                using var again = Start(GameScenes.MainMenu, T0.AddDays(1.02), dir);
                again.Advance(2);
                Assert.Equal(coins + amount, GameManager.Coins);
                Assert.Equal(1, GameManager.DAILY_REWARD_COUNT);
                Assert.False(DailyRewardManager.Instance!.CanClaim);
            }
        }
        finally { Directory.Delete(dir, recursive: true); }
    }
}
