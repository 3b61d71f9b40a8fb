using System.Globalization;
using Mergefall.Engine;
using Mergefall.Platform.Cloud;

namespace Mergefall;

/// <summary>
/// The only writer of player records: mirrors this device's guest identity, best score and highest
/// block into the document store, reads back the ranks the store works out, and loads the leaderboard
/// list and the avatar catalogue. Every store answer arrives on the main thread.
/// </summary>
public class PlayerManager : Singleton<PlayerManager>
{
    // The server client reads the same key: the device's player is one id everywhere.
    public const string PlayerIdKey = Mergefall.Platform.Cloud.ServerDocumentBackend.PlayerIdKey;
    public const string PlayerNameKey = "player_name";
    public const string AvatarNameKey = "avatar_name";
    public const string CountryCodeKey = "country_code";
    public const string PlayersCollection = "prod_players";
    public const string AvatarsCollection = "avatar";
    public const int LeaderboardSize = 200;

    private static readonly CultureInfo EnGb = CultureInfo.GetCultureInfo("en-GB");

    private static readonly string[] Suffixes = BuildSuffixes();

    public string documentId = "";
    public string collectionPath = PlayersCollection;
    public string? fieldContents;
    public Player? currentPlayer;
    public List<Player> players = new();
    public List<Avatar> avatars = new();
    public Dictionary<string, Sprite?> avatarsDictionary = new();

    /// <summary>True once the avatar catalogue has been read at least once.</summary>
    public bool avatarsLoaded;
    /// <summary>True once the leaderboard list has been read at least once.</summary>
    public bool playersLoaded;
    /// <summary>When the store gave out the list in <see cref="players"/> (UTC); older than now when it was kept from an earlier answer.</summary>
    public DateTimeOffset playersReadAt;
    /// <summary>True while the last read of the list failed because the store was out of reach (a server that does not answer).</summary>
    public bool playersUnreachable;

    public event Action? AvatarsLoaded;
    public event Action? PlayersLoaded;

    private static DocumentStore Store => OnlineStore.Current;

    // ---------------------------------------------------------------- the record

    public void savePlayer()
    {
        var map = new Dictionary<string, object?>
        {
            ["highestScore"] = BestScoreAsInt(),
            ["highestBlock"] = SendableHighestBlock(),
            ["highestBlockColorIndex"] = Math.Max(0, GameManager.HIGHEST_BLOCK_COLOR_INDEX), // -1 (no colour yet) is not a colour the server takes
            ["last_connected_on"] = DateTimeOffset.UtcNow,
            ["name"] = SendableName(),
            ["token"] = PlayerPrefs.GetString(CloudServicesManager.MessageTokenKey, ""),
            ["game_count"] = GameManager.TOTAL_GAME_COUNT,
            ["avatar"] = GeneratePlayerAvatar(),
            ["country_code"] = GenerateCountryCode(),
            ["next_daily_reward_date"] = PlayerPrefs.GetString(DailyRewardManager.NextActivationUtcKey, ""),
            ["type"] = "GUEST",
        };
        bool known = PlayerPrefs.HasKey(PlayerIdKey);
        documentId = GetPlayerID();
        collectionPath = PlayersCollection;
        var doc = GetDocumentReference();
        if (known)
        {
            UpdateDoc(doc, map);
            Debug.Log("Update Player");
        }
        else
        {
            WriteDoc(doc, map);
            Debug.Log("Save Player");
        }
        GetPlayer();
    }

    // The record keeps a 32-bit score; a best score beyond that range is sent as the largest one.
    private static int BestScoreAsInt()
    {
        long best = PrefManager.ParseLong(GameManager.BEST_SCORE_NEW);
        return (int)Math.Clamp(best, int.MinValue, int.MaxValue);
    }

    public void GetPlayer()
    {
        var id = PlayerPrefs.GetString(PlayerIdKey, "");
        if (id.Length == 0) return; // no identity yet: there is no record to read
        documentId = id;
        collectionPath = PlayersCollection;
        ReadDoc(GetDocumentReference());
    }

    public static string GetPlayerID()
    {
        if (PlayerPrefs.HasKey(PlayerIdKey)) return PlayerPrefs.GetString(PlayerIdKey, "");
        var id = Guid.NewGuid().ToString("D");
        PlayerPrefs.SetString(PlayerIdKey, id);
        return id;
    }

    // The server refuses the whole record for one field off its rules, so what is sent keeps to them: a stored
    // name with nothing visible left gives way to a new guest name, a stored block off the scale to none.
    private static string SendableName()
    {
        var name = PlayerName.Clean(GeneratePlayerName());
        if (name.Length > 0) return name;
        PlayerPrefs.DeleteKey(PlayerNameKey);
        return GeneratePlayerName();
    }

    private static string SendableHighestBlock()
    {
        var stored = PlayerPrefs.GetString(Board.HighestBlockKey, "0");
        return Mergefall.Ranking.BlockScale.IsValue(stored) ? stored : "0";
    }

    public static string GeneratePlayerName()
    {
        if (PlayerPrefs.HasKey(PlayerNameKey))
        {
            var stored = PlayerPrefs.GetString(PlayerNameKey, "");
            Debug.Log(stored);
            return stored;
        }
        var name = "Guest-" + Guid.NewGuid().ToString("N")[..8];
        PlayerPrefs.SetString(PlayerNameKey, name);
        return name;
    }

    /// <summary>The stored avatar id; a new player gets one of the catalogue at random (none while it is not loaded yet).</summary>
    public string GeneratePlayerAvatar()
    {
        if (PlayerPrefs.HasKey(AvatarNameKey)) return PlayerPrefs.GetString(AvatarNameKey, "");
        if (avatars.Count == 0) return "";
        var pick = avatars[GameRuntime.Current.Random.Next(0, avatars.Count)];
        var id = pick.id ?? "";
        if (id.Length > 0) PlayerPrefs.SetString(AvatarNameKey, id);
        return id;
    }

    public static string GenerateCountryCode() => PlayerPrefs.GetString(CountryCodeKey, "");

    // ---------------------------------------------------------------- lists

    public void LoadAllPlayers()
    {
        ScoredGames.RefreshPending();
        Store.Collection(PlayersCollection).OrderBy("_global_rank").Limit(LeaderboardSize).GetSnapshotAsync()
            .ContinueWithOnMainThread(task =>
            {
                if (!task.IsCompletedSuccessfully)
                {
                    LogReadFailure(task, "Leaderboard");
                    playersUnreachable = IsUnreachable(task);
                    return;
                }
                playersUnreachable = false;
                players.Clear();
                foreach (var doc in task.Result.Documents)
                    if (doc.Exists)
                    {
                        var p = Player.FromDictionary(doc.ToDictionary());
                        p.id = doc.Id;
                        players.Add(p);
                    }
                Debug.Log("Count: " + players.Count.ToString(CultureInfo.InvariantCulture));
                playersLoaded = true;
                playersReadAt = task.Result.ReadAt;
                PlayersLoaded?.Invoke();
            });
    }

    public void LoadAllAvatars()
    {
        Store.Collection(AvatarsCollection).GetSnapshotAsync().ContinueWithOnMainThread(task =>
        {
            if (!task.IsCompletedSuccessfully)
            {
                LogReadFailure(task, "Avatars");
                return;
            }
            avatars.Clear();
            foreach (var doc in task.Result.Documents)
            {
                if (!doc.Exists) continue;
                var avatar = Avatar.FromDictionary(doc.ToDictionary());
                avatars.Add(avatar);
                if (avatar.id != null) avatarsDictionary[avatar.id] = avatar.GetSprite();
            }
            avatarsLoaded = true;
            AvatarsLoaded?.Invoke();
        });
    }

    /// <summary>The avatar shown for a player who has none of the catalogue: always the same one, the profile's
    /// first pick (the catalogue's second; its first when it holds only one).</summary>
    public Avatar? DefaultAvatar() => avatars.Count == 0 ? null : avatars[avatars.Count > 1 ? 1 : 0];

    /// <summary>The picture of this avatar id; the <see cref="DefaultAvatar"/>'s for an empty or unknown id.</summary>
    public Sprite? AvatarSprite(string? id)
    {
        if (!string.IsNullOrEmpty(id) && avatarsDictionary.TryGetValue(id, out var picture) && picture != null) return picture;
        var fallback = DefaultAvatar()?.id;
        return fallback != null && avatarsDictionary.TryGetValue(fallback, out var shown) ? shown : null;
    }

    /// <summary>The catalogue avatar with this id, if any.</summary>
    public Avatar? FindAvatar(string? id)
    {
        if (string.IsNullOrEmpty(id)) return null;
        foreach (var a in avatars) if (a.id == id) return a;
        return null;
    }

    // Out of reach, as opposed to refused: a server that does not answer, answers too late or is down for now.
    internal static bool IsUnreachable(CloudTask task) =>
        task.Exception?.InnerExceptions.Any(e => e is DocumentStoreException { Code: DocumentErrorCode.Unavailable or DocumentErrorCode.DeadlineExceeded }) == true;

    // A server out of reach is the ordinary offline state: a warning. A refused or broken read is an error.
    private static void LogReadFailure(CloudTask task, string what)
    {
        if (IsUnreachable(task)) Debug.Log(LogLevel.Warning, what + " not read: " + ErrorText(task));
        else Debug.LogError("Error reading documents: " + ErrorText(task));
    }

    internal static string ErrorText(CloudTask task)
    {
        if (task.IsCanceled) return "canceled";
        var inner = task.Exception?.InnerExceptions;
        return inner is { Count: > 0 } ? string.Join("; ", inner.Select(e => e.Message)) : "unknown error";
    }

    // ---------------------------------------------------------------- display utilities

    public static void GetHighestBlock(string blockValue, Color blockColor, Image? blockImage, Text? blockTxt)
    {
        if (blockTxt != null) blockTxt.Value = blockValue;
        if (blockImage != null) blockImage.Color = blockColor;
    }

    public static Sprite? ConvertBase64ToSprite(string? base64String)
    {
        if (string.IsNullOrEmpty(base64String) || !AvatarPictures.TryDecode(base64String, out var bytes))
        {
            Debug.LogError("La cha?ne Base64 est vide ou invalide.");
            return null;
        }
        return AvatarPictures.ToSprite(bytes, "avatar");
    }

    /// <summary>The picture as base64 PNG text; none when it is not a PNG picture we hold the bytes of.</summary>
    public static string? ConvertSpriteToBase64(Texture2D imageTexture)
    {
        byte[]? bytes = imageTexture.Bytes;
        if (bytes == null && imageTexture.Path != null && File.Exists(imageTexture.Path)) bytes = File.ReadAllBytes(imageTexture.Path);
        if (bytes == null || bytes.Length < 8 || bytes[0] != 0x89 || bytes[1] != (byte)'P') return null;
        return Convert.ToBase64String(bytes);
    }

    /// <summary>
    /// A compact score: divided by 1000 while above 1000 (whole divisions), then grouped with commas and
    /// given its suffix: K, M, then a … z, aa … az. Exactly 1000 of a unit stays as it is (1,000K).
    /// </summary>
    public static string FormatHightScore(long hightestNumber)
    {
        long n = hightestNumber;
        int i = 0;
        while (n > 1000 && i < Suffixes.Length)
        {
            n /= 1000;
            i++;
        }
        return Math.Round((decimal)n, 2, MidpointRounding.ToEven).ToString("n0", EnGb) + Suffixes[Math.Min(i, Suffixes.Length - 1)];
    }

    private static string[] BuildSuffixes()
    {
        var list = new List<string> { "", "K", "M" };
        for (char c = 'a'; c <= 'z'; c++) list.Add(c.ToString());
        for (char c = 'a'; c <= 'z'; c++) list.Add("a" + c);
        return list.Take(55).ToArray();
    }

    /// <summary>A whole number with commas between groups of three digits, as scores are shown.</summary>
    public static string Grouped(long value) => value.ToString("n0", EnGb);

    /// <summary>The block colour at a stored index; indices past the list wrap around.</summary>
    public static Color BlockColor(long index)
    {
        var palette = MainScene.Palette;
        int i = (int)(((index % palette.Length) + palette.Length) % palette.Length);
        return palette[i];
    }

    /// <summary>True for the highest blocks that earn a badge: whole numbers from 1024, and suffixed values such as 16K.</summary>
    public static bool ShowsBlockBadge(string? value)
    {
        if (string.IsNullOrEmpty(value)) return false;
        return !long.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) || n >= 1024;
    }

    // ---------------------------------------------------------------- document operations

    public CollectionReference GetCollectionReference() => Store.Collection(collectionPath);

    public DocumentReference GetDocumentReference() =>
        documentId.Length == 0 ? GetCollectionReference().Document() : GetCollectionReference().Document(documentId);

    public void WriteDoc(DocumentReference doc, Dictionary<string, object?> data) =>
        doc.SetAsync(data).ContinueWithOnMainThread(task => WriteDone(task, doc));

    public void UpdateDoc(DocumentReference doc, Dictionary<string, object?> data) =>
        doc.UpdateAsync(data).ContinueWithOnMainThread(task =>
        {
            // A record the store does not have (its first write was lost) is written whole instead,
            // or the player would never be on the leaderboard again.
            if (task.IsFaulted && task.Exception!.InnerExceptions.Any(e => e is DocumentStoreException { Code: DocumentErrorCode.NotFound }))
            {
                Debug.Log("Player record missing; writing it whole.");
                doc.SetAsync(data).ContinueWithOnMainThread(set =>
                {
                    WriteDone(set, doc);
                    if (set.IsCompletedSuccessfully) GetPlayer();
                });
                return;
            }
            WriteDone(task, doc);
        });

    private void WriteDone(CloudTask task, DocumentReference doc)
    {
        if (task.IsFaulted || task.IsCanceled)
        {
            fieldContents = "Error";
            return;
        }
        collectionPath = doc.Parent.Id;
        documentId = doc.Id;
        fieldContents = "Ok";
    }

    public void ReadDoc(DocumentReference doc) =>
        doc.GetSnapshotAsync().ContinueWithOnMainThread(task =>
        {
            if (!task.IsCompletedSuccessfully)
            {
                fieldContents = "Error";
                return;
            }
            var snap = task.Result;
            if (!snap.Exists) return;
            currentPlayer = Player.FromDictionary(snap.ToDictionary());
            Debug.Log("Rank " + currentPlayer.globalRank.ToString(CultureInfo.InvariantCulture));
        });
}
