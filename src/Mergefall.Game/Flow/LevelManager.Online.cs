namespace Mergefall;

public partial class LevelManager
{
    partial void SavePlayerRecord() => SavePlayerRecordOnLeave(reloadLeaderboard: false);

    /// <summary>
    /// Leaving a game writes the player record, so the best score and highest block of the game reach the
    /// leaderboards; the save reads the record back for its ranks, and the list is read again when asked.
    /// </summary>
    internal static void SavePlayerRecordOnLeave(bool reloadLeaderboard)
    {
        if (!PlayerManager.HasInstance) return;
        var players = PlayerManager.Instance;
        players.savePlayer();
        if (reloadLeaderboard) players.LoadAllPlayers();
    }
}
