using Mergefall.Engine;

namespace Mergefall;

/// <summary>
/// Opens a recorded game for watching. The desktop program opens it in a window of its own, a game with its
/// own store, so nothing of the player's save, coins or counters is read or written by the replay.
/// </summary>
public static class ReplayLauncher
{
    /// <summary>Set by the program: shows a record. Unset (headless), requests are only kept.</summary>
    public static Action<GameRecord>? Open { get; set; }

    /// <summary>The last record asked for, for tests and tools.</summary>
    public static GameRecord? LastRequested { get; private set; }

    public static bool HasBestGame => GameRecorder.TryLoadBest(out _, out _);

    /// <summary>The player's own best game, offline.</summary>
    public static void WatchBestGame()
    {
        if (!GameRecorder.TryLoadBest(out var record, out _)) return;
        Watch(record!);
    }

    /// <summary>A verified game of the leaderboard: its record is fetched from the server, then watched the same way.</summary>
    public static void WatchVerified(string gameId)
    {
        if (ScoredGames.Server() == null) return;
        OnlineStore.Current.Collection(Platform.Cloud.ServerDocumentBackend.GameRecordsCollection).Document(gameId).GetSnapshotAsync()
            .ContinueWithOnMainThread(task =>
            {
                if (task.IsCompletedSuccessfully && task.Result.TryGetValue("record", out var r) && r is string text
                    && GameRecord.TryFromBase64(text, out var record))
                    Watch(record!);
                else
                    Debug.Log(LogLevel.Warning, "Replay: the verified game could not be fetched ("
                        + (task.IsCompletedSuccessfully ? "no readable record" : PlayerManager.ErrorText(task)) + ").");
            });
    }

    public static void Watch(GameRecord record)
    {
        LastRequested = record;
        Open?.Invoke(record);
        Debug.Log($"Watching a recorded game of {record.Decisions.Count} decisions");
    }
}

/// <summary>Lets the watch button be pressed only when there is a best game to watch.</summary>
public sealed class WatchBestGameButton : Component
{
    public KitButton? Button;
    private float _next;

    protected override void Update()
    {
        if (Button == null || Time.unscaledTime < _next) return;
        _next = Time.unscaledTime + 0.5f;
        Button.Interactable = ReplayLauncher.HasBestGame;
    }
}
