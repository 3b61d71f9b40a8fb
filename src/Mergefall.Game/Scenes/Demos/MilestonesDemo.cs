/*
 * Prepares the running game for a look at the milestone pop-ups. Start puts a 2048 block on the
 * board and closes the menu; Update turns number keys into pop-ups, and Only closes the others
 * before opening the one asked for.
 */
using Mergefall.Engine;

namespace Mergefall;

public sealed class MilestonesDemo : Component
{
    protected override void Start()
    {
        var board = LevelManager.Instance?._board;
        if (board == null) return;
        // A milestone block in a corner, raised as in play.
        var v = new BlockValue(0, "2", MainScene.Palette[0]);
        while (v.Display != "2048") v = GetBlockvalueManager.Instance.GetNext(v);
        // The loop above compares the displayed text, so it ends only if the value scale contains
        // exactly "2048".
        board.PlaceBlock(board[2, 0], v);
        (UIManager.Instance?.MenuPanel).HideIfShown(animate: false);
    }

    protected override void Update()
    {
        var ui = UIManager.Instance;
        if (ui == null) return;
        if (Input.GetKeyDown(Key.D1)) Only(ui, ui.CollectCoinsPanel);
        if (Input.GetKeyDown(Key.D2)) Only(ui, ui.RemoveLittleBlockPanel);
        if (Input.GetKeyDown(Key.D3)) Only(ui, ui.AddNewBlockPopup);
        if (Input.GetKeyDown(Key.D4) || Input.GetKeyDown(Key.D5))
        {
            // Waiting: tomorrow's gift; to claim: one due since a minute.
            var when = GameClock.Now.AddMinutes(Input.GetKeyDown(Key.D5) ? -1 : 5 * 60 + 17);
            // Saved before the pop-up opens, so it finds the new date. Key 4 stores 317 minutes
            // ahead, a wait of 5 h 17 min.
            PlayerPrefs.SetString(DailyRewardManager.ActivationDateKey, DailyRewardManager.WriteDate(when));
            Only(ui, ui.DailyRewardPopup);
        }
    }

    private static void Only(UIManager ui, ShowHidable? panel)
    {
        // The requested panel is skipped, so it stays up if it is already open.
        foreach (var p in new ShowHidable?[] { ui.CollectCoinsPanel, ui.RemoveLittleBlockPanel, ui.AddNewBlockPopup, ui.DailyRewardPopup, ui.MenuPanel })
            if (p != panel) p.HideIfShown(animate: false);
        panel.ShowIfHidden();
    }
}
