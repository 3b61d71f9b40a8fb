using System.Globalization;
using Mergefall.Engine;
using Mergefall.Platform.Cloud;

namespace Mergefall;

/// <summary>
/// Hands the player's best game, and the day's scored daily, to the server with their records so the
/// server can replay them before ranking the score. The writes go through the store's worker into the
/// server backend's durable outbox: the game never waits on the network. A game is marked as handed over
/// only once the outbox holds it, so a game closed in between sends it on the next start.
/// </summary>
public static class ScoredGames
{
    public const string MainBoard = "main";
    /// <summary>The best score whose game is in the outbox (or already with the server).</summary>
    public const string SentBestScoreKey = "best_game_sent_score";

    private sealed class PendingState
    {
        public bool Main;
        public Dictionary<string, string> Verified = new(StringComparer.Ordinal);
    }

    /// <summary>The verified game standing for a player on the main board, as last read; none when it has none.</summary>
    public static string? VerifiedGameOf(string? playerId) =>
        playerId != null && GameRuntime.CurrentOrNull?.GetState<PendingState>().Verified.TryGetValue(playerId, out var g) == true ? g : null;

    /// <summary>Whether the player's best game waits for the server or for its replay there (as last asked).</summary>
    public static bool MainPending => GameRuntime.CurrentOrNull?.GetState<PendingState>().Main ?? false;

    /// <summary>Asks again whether the best game is still pending: waiting in the outbox, or not yet checked by the server.</summary>
    public static void RefreshPending()
    {
        var state = GameRuntime.Current.GetState<PendingState>();
        if (Server() is not { } server)
        {
            state.Main = false;
            return;
        }
        OnlineStore.Current.Collection(ServerDocumentBackend.VerifiedCollection).Limit(ServerDocumentBackend.LeaderboardMax).GetSnapshotAsync()
            .ContinueWithOnMainThread(task =>
            {
                if (!task.IsCompletedSuccessfully) return;
                var verified = new Dictionary<string, string>(StringComparer.Ordinal);
                foreach (var doc in task.Result.Documents)
                    if (doc.TryGetValue("game_id", out var g) && g is string id && id.Length > 0) verified.TryAdd(doc.Id, id);
                state.Verified = verified;
            });
        if (server.HasWaiting(ServerDocumentBackend.GamesCollection, MainBoard))
        {
            state.Main = true;
            return;
        }
        if (server.SentGame(MainBoard) is not { } sent)
        {
            state.Main = false;
            return;
        }
        OnlineStore.Current.Collection(ServerDocumentBackend.GamesCollection).Document(sent.GameId).GetSnapshotAsync()
            .ContinueWithOnMainThread(task =>
            {
                // Out of reach: the mark stays as it was.
                if (!task.IsCompletedSuccessfully) return;
                state.Main = task.Result.Exists && task.Result.TryGetValue("state", out var v) && v as string == "pending";
            });
    }

    public static string DailyBoard(int day) => "daily-" + DayText(day);

    public static string DayText(int day) => DateOnly.FromDayNumber(day).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>The server backend when a server is set; none when records stay on this machine.</summary>
    public static ServerDocumentBackend? Server()
    {
        var cloud = CloudServices.Current;
        if (!cloud.HasStore && string.IsNullOrWhiteSpace(cloud.ServerAddress ?? OnlineSettings.Current.serverUrl)) return null;
        return OnlineStore.Current.Backend as ServerDocumentBackend;
    }

    /// <summary>Sends what is not sent yet: a best game above the last one sent, and a daily result waiting for a server.</summary>
    public static void Flush()
    {
        if (Server() == null) return;
        var store = OnlineStore.Current;
        if (GameRecorder.TryLoadBest(out var best, out long score)
            && score > PrefManager.ParseLong(PlayerPrefs.GetString(SentBestScoreKey, "0")))
        {
            long sent = score;
            Send(store, MainBoard, score, best!.ToBase64(), null, () =>
            {
                if (sent > PrefManager.ParseLong(PlayerPrefs.GetString(SentBestScoreKey, "0")))
                    PlayerPrefs.SetString(SentBestScoreKey, sent.ToString(CultureInfo.InvariantCulture));
            });
        }
        var pending = PlayerPrefs.GetString(DailyChallenge.PendingResultKey, "");
        var parts = pending.Split(';');
        if (parts.Length == 3 && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int day)
            && long.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out long dailyScore) && parts[2].Length > 0)
        {
            Send(store, DailyBoard(day), dailyScore, parts[2], DayText(day), () =>
            {
                if (PlayerPrefs.GetString(DailyChallenge.PendingResultKey, "") == pending) PlayerPrefs.DeleteKey(DailyChallenge.PendingResultKey);
            });
        }
        else if (pending.Length > 0)
        {
            Debug.Log(LogLevel.Warning, "Daily challenge: the waiting result could not be read; it is dropped.");
            PlayerPrefs.DeleteKey(DailyChallenge.PendingResultKey);
        }
    }

    private static void Send(DocumentStore store, string board, long score, string record, string? day, Action handedOver)
    {
        var fields = new Dictionary<string, object?> { ["score"] = score, ["record"] = record };
        if (day != null) fields["day"] = day;
        store.Collection(ServerDocumentBackend.GamesCollection).Document(board).SetAsync(fields).ContinueWithOnMainThread(task =>
        {
            if (task.IsCompletedSuccessfully) handedOver();
            else Debug.Log(LogLevel.Warning, "Server: a scored game could not be queued (" + PlayerManager.ErrorText(task) + ").");
        });
    }
}
