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
        public HashSet<string> Pending = new(StringComparer.Ordinal);
        public Dictionary<string, string> Refusals = new(StringComparer.Ordinal);
        public Dictionary<string, string> Verified = new(StringComparer.Ordinal);
        public double AskedAt = double.NegativeInfinity;
        // A sent game's state was asked for and not answered (server out of reach or too slow): ask again.
        public bool Unanswered;
    }

    /// <summary>The boards the player's games stand on now: the main one and today's daily.</summary>
    public static IEnumerable<string> Boards() => [MainBoard, DailyBoard(DailyChallenge.Today)];

    /// <summary>The verified game standing for a player on the main board, as last read; none when it has none.</summary>
    public static string? VerifiedGameOf(string? playerId) =>
        playerId != null && GameRuntime.CurrentOrNull?.GetState<PendingState>().Verified.TryGetValue(playerId, out var g) == true ? g : null;

    /// <summary>Whether the player's best game waits for the server or for its replay there (as last asked).</summary>
    public static bool MainPending => IsPending(MainBoard);

    /// <summary>Whether the player's game of <paramref name="board"/> waits for a server or for its replay there (as last asked).</summary>
    public static bool IsPending(string board) => GameRuntime.CurrentOrNull?.GetState<PendingState>().Pending.Contains(board) ?? false;

    /// <summary>Why the server refused the player's last refused game of <paramref name="board"/>; none once a later one is verified.</summary>
    public static string? Refusal(string board) =>
        GameRuntime.CurrentOrNull?.GetState<PendingState>().Refusals.TryGetValue(board, out var r) == true ? r : null;

    /// <summary>Asks again at most every <paramref name="seconds"/> while a game is pending (a panel that shows the state calls it).</summary>
    public static void RefreshPendingEvery(double seconds)
    {
        var state = GameRuntime.Current.GetState<PendingState>();
        if ((state.Pending.Count == 0 && !state.Unanswered) || Time.unscaledTime - state.AskedAt < seconds) return;
        RefreshPending();
    }

    /// <summary>Asks again whether the player's games are still pending: waiting in the outbox, or not yet checked by the server.</summary>
    public static void RefreshPending()
    {
        var state = GameRuntime.Current.GetState<PendingState>();
        state.AskedAt = Time.unscaledTime;
        state.Unanswered = false;
        int today = DailyChallenge.Today;
        string daily = DailyBoard(today);
        if (Server() is not { } server)
        {
            // Without a server nothing is checked; the day's result is kept until one answers.
            state.Pending.Clear();
            state.Refusals.Clear();
            if (DailyChallenge.IsWaiting(today)) state.Pending.Add(daily);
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
        foreach (var board in Boards())
        {
            KeepRefusal(state, server, board);
            if (server.HasWaiting(ServerDocumentBackend.GamesCollection, board) || (board == daily && DailyChallenge.IsWaiting(today))
                || (board == MainBoard && BestNotHandedOver()))
            {
                state.Pending.Add(board);
                continue;
            }
            if (server.SentGame(board) is not { } sent)
            {
                state.Pending.Remove(board);
                continue;
            }
            string asked = board;
            OnlineStore.Current.Collection(ServerDocumentBackend.GamesCollection).Document(sent.GameId).GetSnapshotAsync()
                .ContinueWithOnMainThread(task =>
                {
                    // Out of reach: the mark stays as it was, and the next look asks again.
                    if (!task.IsCompletedSuccessfully) { state.Unanswered = true; return; }
                    string? st = task.Result.Exists && task.Result.TryGetValue("state", out var v) ? v as string : null;
                    if (st == "pending") state.Pending.Add(asked);
                    else state.Pending.Remove(asked);
                    if (st is "verified" or "refused")
                    {
                        string? reason = task.Result.TryGetValue("reason", out var r) ? r as string : null;
                        server.NoteChecked(asked, sent.GameId, st == "verified", reason);
                        if (st == "refused") Debug.Log(LogLevel.Warning, "Server: the scored game of " + asked + " was refused (" + reason + ").");
                    }
                    KeepRefusal(state, server, asked);
                });
        }
    }

    // A best game kept but not in the outbox yet (the store's worker takes it a moment later).
    private static bool BestNotHandedOver() =>
        GameRecorder.TryLoadBest(out _, out long score) && score > PrefManager.ParseLong(PlayerPrefs.GetString(SentBestScoreKey, "0"));

    private static void KeepRefusal(PendingState state, ServerDocumentBackend server, string board)
    {
        if (server.Refusal(board) is { } reason) state.Refusals[board] = reason;
        else state.Refusals.Remove(board);
    }

    /// <summary>The verified main board, best first, from the server (or the copy kept of it); none without a server.</summary>
    public static CloudTask<QuerySnapshot>? LoadMainBoard()
    {
        if (Server() == null) return null;
        return OnlineStore.Current.Collection(ServerDocumentBackend.VerifiedCollection).Limit(ServerDocumentBackend.LeaderboardMax).GetSnapshotAsync();
    }

    /// <summary>The players of a country on the verified main board, ranked among themselves; none without a server or a country.</summary>
    public static CloudTask<QuerySnapshot>? LoadCountryBoard(string? country)
    {
        if (Server() == null || country is not { Length: 2 } || !country.All(char.IsAsciiLetterUpper)) return null;
        return OnlineStore.Current.Collection(ServerDocumentBackend.CountryVerifiedPrefix + country)
            .Limit(ServerDocumentBackend.LeaderboardMax).GetSnapshotAsync();
    }

    /// <summary>The player's own verified place on the main board (rank, country_rank); a missing document when it has no verified game.</summary>
    public static CloudTask<DocumentSnapshot>? LoadOwnRanks()
    {
        var id = PlayerPrefs.GetString(PlayerManager.PlayerIdKey, "");
        if (Server() == null || id.Length == 0) return null;
        return OnlineStore.Current.Collection(ServerDocumentBackend.VerifiedRanksCollection).Document(id).GetSnapshotAsync();
    }

    /// <summary>The verified board of the UTC day <paramref name="day"/>, best first, from the server (or the copy kept of it).</summary>
    public static CloudTask<QuerySnapshot>? LoadDailyBoard(int day)
    {
        if (Server() == null) return null;
        return OnlineStore.Current.Collection(ServerDocumentBackend.DailyVerifiedPrefix + DayText(day))
            .Limit(ServerDocumentBackend.LeaderboardMax).GetSnapshotAsync();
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
