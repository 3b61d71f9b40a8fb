using System.Globalization;
using System.Text;
using Mergefall.Engine;

namespace Mergefall;

/// <summary>One player record as read from the store. Fields keep the kinds the leaderboard expects.</summary>
public sealed class Player
{
    /// <summary>The player's id on the store (the document's id); none for a record built by hand.</summary>
    public string? id;
    public string? highestScore;
    public string? highestBlock;
    public string? name;
    public string? token;
    public long countryRank;
    public long globalRank;
    public string? last_connected_on;
    public string? gameCount;
    public string? avatar;
    public string? country_code;
    public string? type;
    public string? next_daily_reward_date;
    public long highestBlockColorIndex;

    /// <summary>
    /// Takes each field only when it has the expected kind: ranks and the colour index only as 64-bit
    /// integers, the texts only as texts; the score in any kind, written out as text.
    /// </summary>
    public static Player FromDictionary(IReadOnlyDictionary<string, object?> data)
    {
        var p = new Player();
        if (data.TryGetValue("highestScore", out var score) && score != null)
            p.highestScore = Convert.ToString(score, CultureInfo.InvariantCulture);
        p.highestBlock = Text(data, "highestBlock");
        p.name = Text(data, "name");
        p.token = Text(data, "token");
        p.last_connected_on = Text(data, "last_connected_on");
        p.avatar = Text(data, "avatar");
        p.country_code = Text(data, "country_code");
        p.type = Text(data, "type");
        p.next_daily_reward_date = Text(data, "next_daily_reward_date");
        p.gameCount = Text(data, "game_count");
        p.countryRank = Int(data, "_country_rank");
        p.globalRank = Int(data, "_global_rank");
        p.highestBlockColorIndex = Int(data, "highestBlockColorIndex");
        return p;
    }

    private static string? Text(IReadOnlyDictionary<string, object?> d, string key) =>
        d.TryGetValue(key, out var v) && v is string s ? s : null;

    private static long Int(IReadOnlyDictionary<string, object?> d, string key) =>
        d.TryGetValue(key, out var v) && v is long l ? l : 0;
}

/// <summary>One picture of the avatar catalogue; <see cref="url"/> holds the picture itself, base64.</summary>
public sealed class Avatar
{
    public string? id;
    public string? url;

    public static Avatar FromDictionary(IReadOnlyDictionary<string, object?> data) => new()
    {
        id = data.TryGetValue("id", out var i) && i is string s ? s : null,
        url = data.TryGetValue("url", out var u) && u is string t ? t : null,
    };

    /// <summary>The picture, or none when <see cref="url"/> is empty or not base64.</summary>
    public Sprite? GetSprite() =>
        string.IsNullOrEmpty(url) ? null : AvatarPictures.TryDecode(url, out var bytes) ? AvatarPictures.ToSprite(bytes, id ?? "") : null;
}

internal static class AvatarPictures
{
    // A clear 1 × 1 PNG: what a picture that does not decode is left as.
    private static readonly byte[] Blank = Convert.FromBase64String(
        "iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAAC0lEQVQI12NgAAIAAAUAAeImBZsAAAAASUVORK5CYII=");

    public static bool TryDecode(string text, out byte[] bytes)
    {
        bytes = Array.Empty<byte>();
        if (string.IsNullOrEmpty(text)) return false;
        try { bytes = Convert.FromBase64String(text); return bytes.Length > 0; }
        catch (FormatException) { return false; }
    }

    public static Sprite ToSprite(byte[] bytes, string name)
    {
        var texture = Texture2D.FromBytes(bytes) ?? Texture2D.FromBytes(Blank)!;
        return new Sprite(texture, null, name);
    }
}

/// <summary>What a player name may be once typed: the rule the server checks names by, shared with it.</summary>
public static class PlayerName
{
    public const int MaxLength = Mergefall.Ranking.PlayerNames.MaxLength;

    /// <summary>The typed name made acceptable to the server; empty when nothing visible is left.</summary>
    public static string Clean(string? text) => Mergefall.Ranking.PlayerNames.Clean(text);
}
