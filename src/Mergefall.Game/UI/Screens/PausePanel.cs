/*
 * Runs the pause screen and its three ways out: playing on, restarting, or saving and going to the
 * main menu. While it shows, Update keeps the shared POPUP_IS_SHOWING flag at 1, which blocks the
 * pause button and the column keys. Restart and home do their work in a callback handed to
 * ShowInterstitial, so they check IsDestroyed before touching the panel.
 */
using System.Globalization;
using Mergefall.Engine;

namespace Mergefall;

/// <summary>The pause screen: continue, restart, or go home with the game saved.</summary>
public class PausePanel : ShowHidable
{
    public GameObject? obj;
    internal Board? _board;

    protected override void Update()
    {
        if (Showing) GameManager.POPUP_IS_SHOWING = 1;
    }

    // Showing the pause screen does not bring its dependent objects along.
    protected override void OnEnable() { }

    public void ShowPreviewNextBlockPanel()
    {
        // A stored 1 means no preview offer: obj is hidden and the panel is left alone.
        if (PlayerPrefs.GetInt(LevelManager.PreviewNextBlockKey, 0) == 1) { obj?.SetActive(false); return; }
        obj?.SetActive(true);
        PanelLookup.Find<PreviewNextBlockPanel>(this)?.Show(true, null);
    }

    private void Close()
    {
        var preview = PanelLookup.Find<PreviewNextBlockPanel>(this);
        // The lookup may give null, which HideIfShown accepts.
        preview.HideIfShown();
        if (Showing) Hide(true, null);
    }

    public void OnClickContinue()
    {
        Close();
        // MenuPanel waits for the touch that resumes play; it stays away while a coin panel is up.
        if (!PanelLookup.IsShowing<CollectCoinsPanel>(this) && !PanelLookup.IsShowing<RewardCoinsPanel>(this))
            UIManager.Instance?.MenuPanel?.Show(true, null);
        Services.Analytics?.LogContinueButton();
    }

    public void OnClickRestart() => Services.ShowInterstitial(() =>
    {
        if (GameManager.HasInstance) GameManager.Instance.highestBlockOfGame = "0";
        GameManager.DAILY_REWARD_FIRST_LOAD = 1;
        if (!IsDestroyed) Close();
        GameManager.LoadGame(new LoadGameData(GameType.Restart, 0), showLoading: true, loadingScreenSpeed: 1f);
        GameManager.TOTAL_GAME_COUNT += 1;
        Services.Analytics?.LogRestartButton();
    });

    public void OnClickHome() => Services.ShowInterstitial(() =>
    {
        var board = _board ?? (LevelManager.Instance?._board);
        // Board and player record are saved before LoadScene leaves the game.
        board?.SaveOnLeave();
        LevelManager.SavePlayerRecordOnLeave(reloadLeaderboard: true);
        if (!IsDestroyed && Showing) Hide(true, null);
        Services.Analytics?.LogBackMenuButton();
        GameManager.LoadScene(GameScenes.MainMenu);
    });

}
