using Mergefall.Engine;
using Mergefall.Platform.Ads;
using Mergefall.Testing;

namespace Mergefall.Game.Tests.Screens;

/// <summary>No screen is left dead: a video closed early, a key pressed under a panel, a press on the interface.</summary>
public sealed class TrappedPlayerTests
{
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
        game.Runtime.Scenes.SceneLoaded += s => loaded |= s.Name == scene;
        return game.RunUntil(() =>
        {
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
        int coins = GameManager.Coins;

        WatchVideoAndCloseEarly(game, over.OnClickDoubleCoins);
        Assert.Equal(coins, GameManager.Coins);
        Assert.True(over.Showing);

        game.Runtime.MakeCurrent();
        Action press = button switch { "Restart" => over.OnClickRestart, "Home" => over.OnClose, _ => over.OnClickMenu };
        press();
        Assert.True(RunUntilLoaded(game, scene, 4), button + " was ignored");
        Assert.Equal(coins, GameManager.Coins);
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
        Assert.Equal(coins, GameManager.Coins);
        // As after a paid video, the overlay waits for a touch; then the game is free again.
        TouchOverlayAway(game);
        game.Step();
        Assert.Equal(0, GameManager.POPUP_IS_SHOWING);
        Assert.True(hud._pauseBtn!.Interactable);
        Assert.True(hud._shopBtn!.Interactable);
        Assert.True(game.RunUntil(() => board.CurrentDropBlockState == Mergefall.Board.DropBlockState.Pending, 2));
        var c = board[2, 0].WorldPosition;
        game.ClickWorld(c.X, c.Y);
        Assert.True(game.RunUntil(() => board[2, 0].Block != null, 2), "the board ignored the tap");
    }
}
