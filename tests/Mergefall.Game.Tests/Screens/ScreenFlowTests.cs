/*
 * Plays through the moves between splash, menu, game, tutorial, pause and game over, and checks
 * what each move leaves in the preferences. Simulated clicks and keys test the input path, while
 * panel handlers called directly are preceded by MakeCurrent so that they act on the right game.
 * Tests for play start from Playing, which clears the overlay and waits for the board to accept a
 * drop. Preferences carry state across scene loads, so a value written after a scene was built is
 * followed by a reload where the screen has to show it.
 */
using Mergefall.Engine;
using Mergefall.Platform.Ads;
using Mergefall.Testing;

namespace Mergefall.Game.Tests.Screens;

public sealed class ScreenFlowTests
{
    /// <summary>
    /// The house ads get short, fixed times: an ad loads in half a second, and an interstitial can
    /// be closed after three seconds, which is longer than the outro wait in the test that expects
    /// it to be still open.
    /// </summary>
    private static HeadlessGame StartWithAds(string scene) =>
        HeadlessGame.Start(scene, new HeadlessOptions
        {
            Ads = true,
            RegisterScenes = _ => AdServices.Current.HouseOptions = new HouseAdOptions { LoadSeconds = 0.5, InterstitialCloseAfter = 3, RewardedSeconds = 5 },
        });

    private static void Click(HeadlessGame game, Button b)
    {
        game.Runtime.MakeCurrent();
        game.ClickUi(b.GameObject);
    }

    private static MenuPanel Overlay(HeadlessGame g) => g.Find<MenuPanel>()!;

    /// <summary>Main with the overlay touched away and the first drop open.</summary>
    private static HeadlessGame Playing(HeadlessOptions? options = null)
    {
        var game = HeadlessGame.Start(GameScenes.Main, options);
        Assert.True(game.RunUntil(() => Overlay(game).CurrentShowState == ShowState.Show, 2));
        game.ClickUi(0, -300);
        var board = game.Find<Mergefall.Board>()!;
        // The overlay may be gone before the first drop opens, so both are awaited; a key pressed
        // earlier could be ignored by the board.
        Assert.True(game.RunUntil(() => !Overlay(game).Showing && board.CurrentDropBlockState == Mergefall.Board.DropBlockState.Pending, 2));
        Assert.Equal(LevelManager.State.Playing, LevelManager.Instance!.CurrentState);
        return game;
    }

    [Fact]
    public void Launch_goes_from_the_splash_through_start_up_to_the_menu_and_play_opens_a_game()
    {
        using var game = HeadlessGame.Start(GameScenes.Splash);
        var seen = new List<string>();
        // Subscribed after Start, so the splash itself is not in the list and only the two later
        // scenes are expected, in that order.
        game.Runtime.Scenes.SceneLoaded += s => seen.Add(s.Name);
        Assert.True(game.RunUntil(() => game.ActiveSceneName == GameScenes.MainMenu, 6));
        Assert.Equal(new[] { GameScenes.InitializationScene, GameScenes.MainMenu }, seen);

        // Marks the tutorial as done; without this value Play opens the tutorial scene instead of
        // the main one.
        game.Prefs.SetInt("TUTO_IS_SHOWING", 1);
        game.Advance(1.5); // the intro
        var play = game.Find<TweenMainMenu>()!.PlayButton!.GetComponentInChildren<Button>()!;
        Click(game, play);
        Assert.True(game.RunUntil(() => game.ActiveSceneName == GameScenes.Main, 2));
        Assert.Equal(1, game.Prefs.GetInt("TOTAL_GAME_COUNT", 0));
        Assert.Equal(1, game.Prefs.GetInt("DAILY_REWARD_FIRST_LOAD", 0));
    }

    [Theory]
    [InlineData(12345L, "12,345")]
    [InlineData(1234567L, "1,234,567")]
    [InlineData(0L, "0")]
    public void Scores_and_coins_use_commas_between_thousands(long value, string shown) =>
        Assert.Equal(shown, ScoreFormat.Format(value));

    [Fact]
    public void The_best_score_reads_12_345_on_the_menu_the_hud_and_the_game_over_screen()
    {
        using var game = HeadlessGame.Start(GameScenes.MainMenu);
        game.Prefs.SetString("BEST_SCORE_NEW", "12345");
        // The best score was written after the menu had been built, so the menu is loaded again to
        // pick it up.
        game.LoadScene(GameScenes.MainMenu);
        game.Advance(1.5);
        Assert.Contains("12,345", game.DrawnTexts());

        game.LoadScene(GameScenes.Main);
        game.Step(2);
        Assert.Contains("12,345", game.DrawnTexts());

        game.Find<GameOverPanel>()!.Show(false, null);
        game.Step();
        Assert.Equal("12,345", game.Find<GameOverPanel>()!._bestTxt!.Value);
    }

    /// <summary>
    /// The badge needs at least 1024, so 512 keeps it hidden. "16K" is not a plain number and still
    /// has to count as a high value.
    /// </summary>
    [Theory]
    [InlineData("0", false)]
    [InlineData("512", false)]
    [InlineData("1024", true)]
    [InlineData("16K", true)]
    public void The_highest_block_badge_shows_from_1024_and_for_lettered_values(string stored, bool shown)
    {
        using var game = HeadlessGame.Start(GameScenes.MainMenu);
        game.Prefs.SetString("highest_block_new", stored);
        game.LoadScene(GameScenes.MainMenu);
        game.Advance(2);
        var badge = game.Find<TweenMainMenu>()!.highestBlock!;
        // Visibility is read from the scale, as the badge grows into view: above 0.7 after two
        // seconds counts as shown. The wait must outlast that growth.
        Assert.Equal(shown, badge.Transform.LocalScale.X > 0.7f);
    }

    /// <summary>
    /// Both conditions must hold for an ad: one second with a save gives none, six seconds without
    /// a save gives none, and six seconds with a save gives one.
    /// </summary>
    [Theory]
    [InlineData(1.0, true, false)]  // within 5 s: never
    [InlineData(6.0, false, false)] // after, without a saved game: none
    [InlineData(6.0, true, true)]   // after, with a saved game: one
    public void Play_shows_an_interstitial_only_after_five_seconds_and_with_a_saved_game(double wait, bool saved, bool ad)
    {
        using var game = StartWithAds(GameScenes.MainMenu);
        game.Prefs.SetInt("TUTO_IS_SHOWING", 1);
        // The score key alone is enough for the menu to treat a game as saved; no board is stored
        // here.
        if (saved) game.Prefs.SetString(LevelManager.LevelScoreKey, "40");
        game.Advance(wait);
        var menu = game.Find<TweenMainMenu>()!;
        game.Runtime.MakeCurrent();
        menu.Play();
        game.Advance(1.2); // the outro
        Assert.Equal(ad, game.Log.Contains("InterstitialController called"));
        // With an ad up the menu is still active after 1.2 seconds, because the interstitial
        // cannot be closed before three. Without one the outro has already led to the main scene.
        Assert.Equal(ad ? GameScenes.MainMenu : GameScenes.Main, game.ActiveSceneName);
    }

    [Fact]
    public void Before_the_tutorial_is_done_play_opens_the_tutorial_and_counts_it()
    {
        using var game = HeadlessGame.Start(GameScenes.MainMenu);
        game.Advance(1.5);
        game.Runtime.MakeCurrent();
        game.Find<TweenMainMenu>()!.Play();
        Assert.True(game.RunUntil(() => game.ActiveSceneName == GameScenes.Tuto, 2));
        Assert.Equal(1, game.Prefs.GetInt("TOTAL_GAME_COUNT", 0));
    }

    [Fact]
    public void The_overlay_blocks_the_board_until_touched_and_keys_drop_like_taps()
    {
        using var game = HeadlessGame.Start(GameScenes.Main);
        var board = game.Find<Mergefall.Board>()!;
        // The board is ready for a drop while the overlay is still up, so the ignored key below is
        // the overlay's doing and not a board that was not ready.
        Assert.True(game.RunUntil(() => board.CurrentDropBlockState == Mergefall.Board.DropBlockState.Pending, 2));
        game.PressKey(Key.D1);
        Assert.Equal(Mergefall.Board.DropBlockState.Pending, board.CurrentDropBlockState); // overlay up: ignored
        Assert.Equal(1, game.Prefs.GetInt("POPUP_IS_SHOWING", 0));

        game.PressKey(Key.Enter); // the overlay's main button
        Assert.True(game.RunUntil(() => !Overlay(game).Showing, 1));
        Assert.Equal(LevelManager.State.Playing, LevelManager.Instance!.CurrentState);
        game.PressKey(Key.D3);
        // Number keys count columns from one and the board from zero, so D3 fills column index 2.
        Assert.True(game.RunUntil(() => board[2, 0].Block != null, 2));
    }

    [Fact]
    public void Escape_pauses_and_resumes_and_continue_brings_back_the_overlay()
    {
        using var game = Playing();
        game.PressKey(Key.Escape);
        var pause = game.Find<PausePanel>()!;
        Assert.True(game.RunUntil(() => pause.CurrentShowState == ShowState.Show, 1));
        game.PressKey(Key.Escape);
        // Resuming does not go straight back to play: the overlay returns and waits for a touch.
        Assert.True(game.RunUntil(() => !pause.Showing && Overlay(game).CurrentShowState == ShowState.Show, 1));
    }

    [Fact]
    public void Home_saves_the_game_and_the_menu_resumes_it()
    {
        using var game = Playing();
        // Drops one block first, so there is a started game to save.
        game.PressKey(Key.D1);
        game.Advance(1);
        game.PressKey(Key.Escape);
        game.Advance(0.5);
        game.Runtime.MakeCurrent();
        game.Find<PausePanel>()!.OnClickHome();
        Assert.True(game.RunUntil(() => game.ActiveSceneName == GameScenes.MainMenu, 1));
        // Both the score and the blocks must be stored, as the menu needs them to resume the game.
        Assert.True(game.Prefs.HasKey(LevelManager.LevelScoreKey));
        Assert.True(game.Prefs.HasKey("TotalBlocks"));
    }

    /// <summary>
    /// Three separate games, one for each button, because a press starts leaving the scene and the
    /// later ones are then ignored. The two handlers differ from what their names suggest:
    /// OnClickMenu reloads the main scene as a new game, and OnClose goes to the menu.
    /// </summary>
    [Fact]
    public void Game_over_buttons_restart_reload_or_leave()
    {
        using (var game = Playing())
        {
            var over = game.Find<GameOverPanel>()!;
            over.Show(false, null);
            game.Runtime.MakeCurrent();
            over.OnClickRestart();
            over.OnClickMenu(); // a second press is ignored
            game.Step(2);
            // Restart survives the second press; had OnClickMenu been taken, the type would be
            // New. The count of one shows that the game was not counted twice.
            Assert.Equal(GameType.Restart, GameManager.LoadGameData.GameType);
            Assert.Equal(1, game.Prefs.GetInt("TOTAL_GAME_COUNT", 0));
        }
        using (var game = Playing())
        {
            var over = game.Find<GameOverPanel>()!;
            over.Show(false, null);
            game.Runtime.MakeCurrent();
            over.OnClickMenu();
            game.Step(2);
            Assert.Equal(GameScenes.Main, game.ActiveSceneName);
            Assert.Equal(GameType.New, GameManager.LoadGameData.GameType);
            Assert.True(game.RunUntil(() => Overlay(game).Showing, 1));
        }
        using (var game = Playing())
        {
            var over = game.Find<GameOverPanel>()!;
            over.Show(false, null);
            game.Runtime.MakeCurrent();
            over.OnClose();
            Assert.True(game.RunUntil(() => game.ActiveSceneName == GameScenes.MainMenu, 1));
        }
    }

    /// <summary>
    /// Ends the game ten frames after the video, while the coins may still be on their way, or two
    /// hundred frames after it. "closed" sends the pause signal before disposing the game, and
    /// "killed" leaves it out, so that case relies on what was already saved.
    /// </summary>
    [Theory]
    [InlineData("closed", 10)]
    [InlineData("killed", 10)]
    [InlineData("closed", 200)] // long after the coins came
    public void The_game_over_video_coins_are_paid_once_even_when_the_game_ends_before_they_come(string how, int frames)
    {
        var dir = Directory.CreateTempSubdirectory("mf-over-").FullName;
        try
        {
            // Declared outside the using block because the balance is compared after the first
            // game has been disposed.
            int coins;
            using (var game = Playing(new HeadlessOptions { DataDir = dir }))
            {
                var over = game.Find<GameOverPanel>()!;
                over.Show(false, null);
                game.Runtime.MakeCurrent();
                coins = GameManager.Coins;
                over.OnClickDoubleCoins(); // ads off: the video is watched at once
                game.Step(frames);
                game.Runtime.MakeCurrent();
                if (how == "closed") game.SetApplicationPaused(true);
            }
            // Two starts on the same data folder: the first must show the coins paid, and the
            // second must show the same total, which fails if a pending reward is paid again at
            // each launch.
            for (int start = 0; start < 2; start++)
            {
                using var again = HeadlessGame.Start(GameScenes.MainMenu, new HeadlessOptions { DataDir = dir });
                again.Step(3);
                again.Runtime.MakeCurrent();
                Assert.Equal(coins + GameOverPanel.DoubleCoinsAmount, GameManager.Coins);
            }
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Fact]
    public void Rating_from_the_settings_stops_the_offer_for_good()
    {
        using var game = HeadlessGame.Start(GameScenes.MainMenu);
        game.Advance(1.5);
        game.Runtime.MakeCurrent();
        var menu = game.Find<TweenMainMenu>()!;
        var settings = SharedUIManager.Instance!.PopUpMenuPanel!;
        menu.LoadSettingsPanel();
        game.Advance(0.5);
        Assert.Equal(ShowState.Show, settings.CurrentShowState);

        game.Runtime.MakeCurrent();
        settings.OnClickRate();
        game.Step(2);
        Assert.Equal(1, game.Prefs.GetInt("Rated", 0));
        Assert.Contains("Store review requested", game.Log);
        // A count of ten would normally make the offer available, so the false below can only come
        // from having rated.
        GameManager.UNLOCK_HIGHTEST_BLOCK_COUNT = 10;
        Assert.False(RatingButton.Instance!.Available);
    }

    /// <summary>
    /// Pressing later sets the next milestone to the current count plus fifty, and the offer
    /// returns only above it: 3 gives 53, so 53 is still too low and 54 is enough.
    /// </summary>
    [Theory]
    [InlineData(0, false, 0, false)]  // nothing reached yet
    [InlineData(3, true, 53, false)]  // "later" at 3 postpones to 53 ...
    [InlineData(3, true, 54, true)]   // ... and 54 offers it again
    [InlineData(1, false, 1, true)]   // the first milestone offers it
    public void The_rating_offer_follows_the_milestone_counter(int atLater, bool pressLater, int counter, bool available)
    {
        using var game = HeadlessGame.Start(GameScenes.Main);
        game.Step(2);
        game.Runtime.MakeCurrent();
        // Set before the press on later, because OnClickLater adds its fifty to the counter as it
        // stands then.
        GameManager.UNLOCK_HIGHTEST_BLOCK_COUNT = atLater;
        var popUp = UIManager.Instance!.RatingPopUp!;
        if (pressLater)
        {
            popUp.Show(false, null);
            popUp.OnClickLater();
            Assert.Equal(atLater + 50, RatingButton.NEXT_COUNT_RATE_US);
        }
        GameManager.UNLOCK_HIGHTEST_BLOCK_COUNT = counter;
        Assert.Equal(available, RatingButton.Instance!.Available);
    }

    [Fact]
    public void A_touch_on_the_overlay_offers_the_rating_when_it_is_available()
    {
        using var game = HeadlessGame.Start(GameScenes.Main);
        game.Prefs.SetInt("UNLOCK_HIGHTEST_BLOCK_COUNT", 1);
        Assert.True(game.RunUntil(() => Overlay(game).CurrentShowState == ShowState.Show, 2));
        game.ClickUi(0, -300);
        var popUp = game.Find<RatingPopUp>()!;
        Assert.True(game.RunUntil(() => popUp.CurrentShowState == ShowState.Show, 1));
        // The overlay was counted as one and has closed, so one pop-up remains, the rating. A two
        // would mean that the overlay never gave its count back.
        Assert.Equal(1, game.Prefs.GetInt("POPUP_IS_SHOWING", 0));
    }
}
