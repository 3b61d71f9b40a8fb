/*
 * Puts the player in spots where a stuck flag or leaking input could freeze or disturb the game,
 * and checks that it still reacts, or rightly does not. Ad tests start with the house SDK, whose
 * loads are set not to fail, open a video through a real button handler and then close it early or
 * press a key under it. Board tests take a snapshot before the input and compare it afterwards, so
 * any change in blocks, coins, skips or board state shows up. Handlers called directly follow a
 * MakeCurrent, since the singletons they use belong to the running game.
 */
using Mergefall.Engine;
using Mergefall.Game.Tests.Board;
using Mergefall.Platform.Ads;
using Mergefall.Testing;

namespace Mergefall.Game.Tests.Screens;

/// <summary>No screen is left dead: a video closed early, a key pressed under a panel, a press on the interface.</summary>
public sealed class TrappedPlayerTests
{
    /// <summary>
    /// Reads the SDK anew on each use, because every game started in these tests may bring its own
    /// ad services. The cast fails if another SDK is in place.
    /// </summary>
    private static HouseAdSdk House => (HouseAdSdk)AdServices.Current.Sdk;

    private static HeadlessGame StartMainWithAds() =>
        HeadlessGame.Start(GameScenes.Main, new HeadlessOptions
        {
            Ads = true,
            RegisterScenes = _ => AdServices.Current.HouseOptions = new HouseAdOptions
            {
                FailRate = 0, LoadSeconds = 0.5, InterstitialCloseAfter = 1, RewardedSeconds = 5,
            },
        });

    /// <summary>
    /// Waits for the overlay to be fully shown before clicking, then for it to be gone, so callers
    /// can rely on it no longer blocking the board.
    /// </summary>
    private static void TouchOverlayAway(HeadlessGame game)
    {
        var overlay = game.Find<MenuPanel>()!;
        Assert.True(game.RunUntil(() => overlay.CurrentShowState == ShowState.Show, 2));
        game.ClickUi(0, -300);
        Assert.True(game.RunUntil(() => !overlay.Showing, 2));
    }

    /// <summary>Opens a rewarded video through <paramref name="press"/>, watches a second of it and closes it.</summary>
    private static void WatchVideoAndCloseEarly(HeadlessGame game, Action press)
    {
        var ads = AdsServiceController.Instance;
        Assert.True(game.RunUntil(ads.rewardIsLoaded, 3), "no video loaded");
        game.Runtime.MakeCurrent();
        press();
        var video = House.OpenPanel;
        Assert.NotNull(video);
        Assert.True(video!.IsRewarded);
        game.Advance(1);
        video.Close();
        game.Advance(1.5);
        Assert.Null(House.OpenPanel);
    }

    // Closes the interstitial the button asks for, if one was ready.
    private static bool RunUntilLoaded(HeadlessGame game, string scene, double seconds)
    {
        bool loaded = false;
        // Listens for the load instead of comparing scene names, because reloading the main scene
        // from itself would leave the active name unchanged. Call it straight after the press,
        // before the game is stepped, or the load could be missed.
        game.Runtime.Scenes.SceneLoaded += s => loaded |= s.Name == scene;
        return game.RunUntil(() =>
        {
            // Only an interstitial that may already be closed is dismissed; until then the check
            // runs again on later frames.
            if (House.OpenPanel is { IsRewarded: false, CanClose: true } ad) ad.Close();
            return loaded;
        }, seconds);
    }

    [Theory]
    [InlineData("Restart", GameScenes.Main)]
    [InlineData("Home", GameScenes.MainMenu)]
    [InlineData("X", GameScenes.Main)]
    public void After_a_double_coins_video_closed_early_every_game_over_button_still_leaves(string button, string scene)
    {
        using var game = StartMainWithAds();
        game.Step();
        var over = UIManager.Instance!.GameOverPanel!;
        over.Show(false, null);
        // The balance is taken before the video, so both later checks cover the closed video and
        // the way out.
        int coins = GameManager.Coins;

        WatchVideoAndCloseEarly(game, over.OnClickDoubleCoins);
        Assert.Equal(coins, GameManager.Coins);
        Assert.True(over.Showing);

        game.Runtime.MakeCurrent();
        // The X maps to OnClickMenu, which reloads the main scene, while Home maps to OnClose,
        // which leads to the menu.
        Action press = button switch { "Restart" => over.OnClickRestart, "Home" => over.OnClose, _ => over.OnClickMenu };
        press();
        Assert.True(RunUntilLoaded(game, scene, 4), button + " was ignored");
        Assert.Equal(coins, GameManager.Coins);
    }

    [Fact]
    public void A_video_that_cannot_show_runs_its_miss_once_and_pays_nothing()
    {
        using var game = StartMainWithAds();
        var ads = AdsServiceController.Instance;
        // Both ads must be loaded first. Otherwise the video could fail for want of an ad and not
        // because the screen is taken.
        Assert.True(game.RunUntil(() => ads.rewardIsLoaded() && ads.intestitialIsLoaded(), 3));
        game.Runtime.MakeCurrent();
        ads.ShowInterstitial();                     // the screen is taken: the video's show fails
        int paid = 0, missed = 0;
        ads.setRewardCallBack(() => paid++, () => missed++);
        ads.ShowRewardedVideo();
        game.Step(3);
        Assert.Contains(game.Log, l => l.StartsWith("Rewarded video show failed", StringComparison.Ordinal));
        // Counters instead of flags, so a miss reported twice would fail as well.
        Assert.Equal((0, 1), (paid, missed));
        Assert.True(AdsServiceController.AdOnScreen); // the interstitial is still up
    }

    [Fact]
    public void After_a_free_coins_video_closed_early_the_board_pause_and_shop_work_again()
    {
        using var game = StartMainWithAds();
        TouchOverlayAway(game);
        var hud = game.Find<GamePlayPanel>()!;
        var board = game.Find<Mergefall.Board>()!;
        int coins = GameManager.Coins;

        WatchVideoAndCloseEarly(game, hud.OnClickReward);
        // Closing early pays nothing, yet the controls must come back just as they do after a full
        // video.
        Assert.Equal(coins, GameManager.Coins);
        // As after a paid video, the overlay waits for a touch; then the game is free again.
        TouchOverlayAway(game);
        game.Step();
        Assert.Equal(0, GameManager.POPUP_IS_SHOWING);
        Assert.True(hud._pauseBtn!.Interactable);
        Assert.True(hud._shopBtn!.Interactable);
        Assert.True(game.RunUntil(() => board.CurrentDropBlockState == Mergefall.Board.DropBlockState.Pending, 2));
        // Taps the bottom cell of column 2 through its world position, so the click goes through
        // the board's own input and not through a method call.
        var c = board[2, 0].WorldPosition;
        game.ClickWorld(c.X, c.Y);
        Assert.True(game.RunUntil(() => board[2, 0].Block != null, 2), "the board ignored the tap");
    }

    /// <summary>A board in play with two values on it, so every booster could be armed, and coins for all of them.</summary>
    private static BoardFixture Playing()
    {
        var fx = new BoardFixture();
        fx.Game.Runtime.MakeCurrent();
        GameManager.Coins = 1000;
        // One string per column, bottom cell first or not as Fill reads it; each of the five
        // columns gets at least one block, so a booster fired anywhere would change something.
        fx.Fill("2 4 8", "4 8", "8 2", "16", "32");
        fx.Game.Step(2);
        return fx;
    }

    private static string Columns(BoardFixture fx) => string.Join("|", Enumerable.Range(0, 5).Select(fx.Column));

    /// <summary>
    /// Joins the columns, the waiting blocks, the coins, the skip count and both board states into
    /// one text, so a single comparison catches any side effect and a failure shows which part
    /// changed.
    /// </summary>
    private static string Snapshot(BoardFixture fx) =>
        Columns(fx) + " / " + string.Join(" ", Enumerable.Range(0, 5).Select(x => fx.Waiting(x).ValueWithAlpha))
        + $" / {GameManager.Coins} coins / skips {GameManager.SKIP_BONUS_COUNT} / {fx.Board.CurrentDestroyBlockState} {fx.Board.CurrentDropBlockState}";

    /// <summary>
    /// Each key would do something on a free board, such as arm a booster or drop a block; with the
    /// named panel open it must leave the snapshot untouched.
    /// </summary>
    [Theory]
    [InlineData("pause", Key.K)]
    [InlineData("pause", Key.C)]
    [InlineData("pause", Key.H)]
    [InlineData("pause", Key.D3)]
    [InlineData("collect coins", Key.C)]
    [InlineData("collect coins", Key.K)]
    [InlineData("collect coins", Key.S)]
    [InlineData("shop", Key.R)]
    [InlineData("shop", Key.K)]
    public void Shortcuts_do_nothing_while_a_panel_blocks_the_board(string panelName, Key key)
    {
        using var fx = Playing();
        var ui = UIManager.Instance!;
        ShowHidable panel = panelName switch
        {
            "pause" => ui.PausePanel!,
            "collect coins" => ui.CollectCoinsPanel!,
            _ => ui.ShopMenuPanel!,
        };
        panel.Show(false, null);
        fx.Game.Step(2);
        var before = Snapshot(fx);

        fx.Game.PressKey(key);
        fx.Game.Advance(1);
        Assert.Equal(before, Snapshot(fx));
        // The hammer panel is not part of the snapshot, so it is checked on its own.
        Assert.False(ui.HammerPanel!.Showing);
    }

    [Fact]
    public void A_press_on_a_pop_up_over_the_board_never_reaches_an_armed_booster()
    {
        using var fx = Playing();
        fx.Game.PressKey(Key.C);
        // Guards the setup: the column booster must really be armed, or the press below would
        // prove nothing.
        Assert.Equal(Mergefall.Board.DestroyBlockState.BlockColumn, fx.Board.CurrentDestroyBlockState);
        var before = Columns(fx);

        // The collect-coins pop-up comes up over the armed board; its button lies over column 2.
        var collect = UIManager.Instance!.CollectCoinsPanel!;
        collect.Show(false, null);
        fx.Game.Step();
        var button = collect._buttons[1].GameObject;
        var world = Camera.Main!.ScreenToWorldPoint(Canvas.CanvasToScreen(fx.Game.Runtime.Screen, button.RectTransform.WorldRect.Center));
        // The column under the button must hold a block, otherwise a click that leaked through
        // could remove nothing and the test would still pass.
        Assert.NotNull(fx.Board[fx.Board.GetNearestXForPosition(world), 0].Block);
        fx.Game.ClickUi(button);
        fx.Game.Advance(1);
        Assert.Equal(before, Columns(fx));
        // Still armed afterwards: the press neither fired the booster nor cancelled it.
        Assert.Equal(Mergefall.Board.DestroyBlockState.BlockColumn, fx.Board.CurrentDestroyBlockState);
    }

    [Fact]
    public void With_the_development_aids_C_takes_a_screenshot_and_arms_nothing()
    {
        using var fx = Playing();
        fx.Game.Runtime.MakeCurrent();
        // Set after MakeCurrent, so that the flag lands on this game's launch flags.
        LaunchFlags.Current.DevTools = true;
        var before = Snapshot(fx);
        fx.Game.PressKey(Key.C);
        fx.Game.Advance(0.5);
        Assert.Equal(before, Snapshot(fx));
        Assert.Contains("Screen Shot Captured", fx.Game.Log);
    }

    [Fact]
    public void P_plays_like_a_touch_on_the_overlay_and_does_nothing_under_another_pop_up()
    {
        using var game = HeadlessGame.Start(GameScenes.Main);
        var overlay = game.Find<MenuPanel>()!;
        Assert.True(game.RunUntil(() => overlay.CurrentShowState == ShowState.Show, 2));
        var rating = UIManager.Instance!.RatingPopUp!;
        rating.Show(false, null);
        game.PressKey(Key.P);
        // With the rating open above it, P must leave the level waiting and the overlay up; the
        // same key works once the rating is hidden.
        Assert.Equal(LevelManager.State.WaitingForPlay, LevelManager.Instance!.CurrentState);
        Assert.True(overlay.Showing);

        rating.Hide(false, null);
        game.PressKey(Key.P);
        Assert.Equal(LevelManager.State.Playing, LevelManager.Instance!.CurrentState);
        Assert.True(game.RunUntil(() => !overlay.Showing, 1));
    }

    /// <summary>
    /// The skip is counted only when the board can take it. A booster being armed, a block falling
    /// or an earlier skip still pending each make the board refuse, and the counter must then stay
    /// at zero.
    /// </summary>
    [Theory]
    [InlineData("ready", 1)]
    [InlineData("booster armed", 0)]
    [InlineData("block falling", 0)]
    [InlineData("skip pending", 0)]
    public void Only_a_skip_the_board_takes_is_counted(string state, int counted)
    {
        using var fx = Playing();
        var level = LevelManager.Instance!;
        switch (state)
        {
            case "booster armed": level.OnClickRemoveOneBlock(); break;
            case "block falling": fx.Board.DropFromKey(3); break;
            case "skip pending": fx.Board.ScrollBlocksBtn(); break;
        }
        // Checks the setup both ways: the board must be idle with no booster armed in the ready
        // case, and must not be in the other three.
        Assert.Equal(state == "ready", fx.Board.CurrentDropBlockState == Mergefall.Board.DropBlockState.Pending
            && fx.Board.CurrentDestroyBlockState == Mergefall.Board.DestroyBlockState.None);
        // Reset after the setup, because preparing a state may itself touch the counter; only the
        // press below is measured.
        GameManager.SKIP_BONUS_COUNT = 0;
        level.ScrollBlocksBtn();
        Assert.Equal(counted, GameManager.SKIP_BONUS_COUNT);
    }

    [Fact]
    public void The_skip_pulse_starts_at_the_first_touch_and_its_price_stays_drawn_over_it()
    {
        using var game = HeadlessGame.Start(GameScenes.Main);
        var level = game.Find<LevelManager>()!;
        var skip = level._scrollBlocksBtn!;
        var pulse = skip.GameObject.GetComponentInParent<SkipButtonAnimation>()!;
        // The menu panel must point at the very object that carries the animation manager, since
        // the pulse is started from the overlay's touch.
        Assert.Same(game.Find<SkipBtnAnimationManager>()!.GameObject, game.Find<MenuPanel>()!.skipBtnAnimManager);
        game.Advance(3);
        Assert.Equal(SkipButtonAnimation.RestScale, pulse.Transform.LocalScale); // nothing before the touch

        TouchOverlayAway(game);
        float widest = 0;
        // Samples ninety frames and keeps the largest scale, because a pulse grows and shrinks and
        // a single frame could catch it at rest.
        for (int i = 0; i < 90; i++)
        {
            game.Step();
            widest = MathF.Max(widest, pulse.Transform.LocalScale.X);
        }
        Assert.True(widest > SkipButtonAnimation.RestScale.X + 0.05f, "the skip button never pulsed");

        // Drawn after every part of the pulsing button, the price and its chip are never hidden by it, and the chip is
        // opaque, so the button does not show through it either.
        var price = game.Find<GamePlayPanel>()!.skipPriceTxt!;
        var chip = price.Transform.Parent!.GameObject.GetComponent<Image>()!;
        // Positions in the draw list give the drawing order, so a higher index is drawn later and
        // lies on top.
        var items = game.DrawList.Items.ToArray();
        int priceAt = Array.FindIndex(items, c => ReferenceEquals(c.Source, price));
        int chipAt = Array.FindIndex(items, c => ReferenceEquals(c.Source, chip));
        int lastButtonPart = Array.FindLastIndex(items, c => c.Source is Component part && Under(part.Transform, pulse.Transform));
        // A search that finds nothing gives -1. Without this check a missing button would give -1
        // and let the order test below pass for nothing.
        Assert.True(priceAt >= 0 && chipAt >= 0 && lastButtonPart >= 0);
        Assert.True(priceAt > lastButtonPart && chipAt > lastButtonPart, "the pulsing skip button covers its price");
        Assert.Equal(1f, items[chipAt].Color.A);
    }

    [Fact]
    public void Enter_never_presses_a_panel_button_under_a_video()
    {
        using var game = HeadlessGame.Start(GameScenes.MainMenu, new HeadlessOptions
        {
            Ads = true,
            RegisterScenes = r =>
            {
                AdServices.Current.HouseOptions = new HouseAdOptions { FailRate = 0, LoadSeconds = 0.5, RewardedSeconds = 5 };
                // Replaces the menu's builder so that the clock is frozen before the services and
                // the scene are built; the daily reward then measures its day from a known start.
                r.Register(GameScenes.MainMenu, scene =>
                {
                    GameClock.Freeze(GameRuntime.Current, new DateTime(2025, 3, 10, 9, 30, 0, DateTimeKind.Local));
                    GameScenes.AddServices();
                    MainMenuScene.Build(scene);
                });
            },
        });
        game.Step();
        // 1.01 days is 24 hours and about 14 minutes, so 9:30 on the first day becomes roughly
        // 9:44 on the next, just past the full day.
        GameClock.Advance(game.Runtime, TimeSpan.FromDays(1.01)); // the first gift is there a day after the first start
        game.Advance(2);
        var daily = DailyRewardManager.Instance!;
        Assert.True(daily.CanClaim);
        daily.Popup()!.Show(false, null);
        game.Step();
        WatchVideoAndPressEnter(game, daily.DoubleReward);
        // The gift must still be open: the video has not finished, so nothing is paid yet, and
        // Enter must not have reached the claim button beneath it.
        Assert.True(daily.CanClaim, "Enter claimed the single reward under the video");
    }

    /// <summary>
    /// Unlike the early-closing helper, this one leaves the video open, so Enter is pressed while
    /// the panel behind it is still showing.
    /// </summary>
    private static void WatchVideoAndPressEnter(HeadlessGame game, Action press)
    {
        Assert.True(game.RunUntil(AdsServiceController.Instance.rewardIsLoaded, 3), "no video loaded");
        game.Runtime.MakeCurrent();
        press();
        Assert.NotNull(House.OpenPanel);
        game.PressKey(Key.Enter);
        game.Advance(0.5);
    }

    /// <summary>
    /// True for the root itself as well as for anything below it, compared by reference.
    /// </summary>
    private static bool Under(Transform t, Transform root)
    {
        for (var p = t; p != null; p = p.Parent) if (ReferenceEquals(p, root)) return true;
        return false;
    }
}
