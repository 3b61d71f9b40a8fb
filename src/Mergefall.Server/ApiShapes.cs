/*
 * Declares the JSON request and answer bodies as immutable records, which meet the rest of the
 * server through their attributes: JsonPropertyName fixes the exact spelling of a key, and
 * Description becomes its text in the OpenAPI schema. The records check nothing, so a range or
 * length named in a description has to be kept in step by hand with the code that enforces it.
 * List records wrap row records, which makes each list answer a JSON object and not a bare array.
 * Key styles are mixed (highestScore, country_code, _global_rank), and clients depend on each as
 * written.
 */
using System.ComponentModel;
using System.Text.Json.Serialization;

namespace Mergefall.Server.Api;

// The shapes of the bodies, for the OpenAPI document: the routes read their JSON themselves (every field checked
// by hand, unknown ones refused), so nothing binds to these types; an answer with no other form is written from one.

[Description("A device registering its player id.")]
public sealed record NewPlayer([property: JsonPropertyName("id"), Description("The device's player id: 1 to 64 letters, digits or '-', '_', '.', ':'.")] string Id);

/// <summary>
/// The secret cannot be read back later, because the players table holds only its SHA-256 hash.
/// PlayerStore.NewSecret turns 32 random bytes into 44 base64 characters and trims the one '=' at
/// the end, leaving 43.
/// </summary>
[Description("The player's secret, given once: send it as 'Authorization: Bearer <secret>' with every write.")]
public sealed record RegisteredPlayer([property: JsonPropertyName("id")] string Id, [property: JsonPropertyName("secret")] string Secret);

/// <summary>
/// A merging write keeps stored fields that are absent here, while a whole-record write drops them.
/// PlayerStore looks up "highestScore" and "country_code" by these literal keys to move the ranks,
/// so a rename must reach it too. PlayerNames also caps a name at 64 code points: 20 letters with
/// three combining marks each make 80 and are refused.
/// </summary>
[Description("The fields of a player record; each one optional (PATCH), any other field refused.")]
public sealed record PlayerFields(
    [property: JsonPropertyName("name"), Description("1 to 20 characters as the player sees them, no control characters.")] string? Name = null,
    [property: JsonPropertyName("highestScore"), Description("A non-negative 32-bit integer.")] int? HighestScore = null,
    [property: JsonPropertyName("highestBlock"), Description("A value of the block scale as the game writes it: 0, 2 … 8192, 16K … 537M, 1a …")] string? HighestBlock = null,
    [property: JsonPropertyName("highestBlockColorIndex"), Description("0 to 1023.")] int? HighestBlockColorIndex = null,
    [property: JsonPropertyName("avatar"), Description("An avatar id of the catalogue, or empty.")] string? Avatar = null,
    [property: JsonPropertyName("country_code"), Description("Two capital letters, or empty.")] string? CountryCode = null,
    [property: JsonPropertyName("last_connected_on"), Description("An ISO 8601 date and time.")] DateTimeOffset? LastConnectedOn = null,
    [property: JsonPropertyName("next_daily_reward_date"), Description("Up to 64 characters.")] string? NextDailyRewardDate = null,
    [property: JsonPropertyName("game_count"), Description("A non-negative 32-bit integer.")] int? GameCount = null,
    [property: JsonPropertyName("token"), Description("The device's push token; read back by its owner only.")] string? Token = null,
    [property: JsonPropertyName("type"), Description("GUEST.")] string? Type = null);

/// <summary>
/// The nullable fields are those a player may not have written. The ranks are not part of the
/// stored JSON but come from the rank board at each read; PlayerStore gives global rank 0 when the
/// board has no entry for the player.
/// </summary>
[Description("A stored player record with its ranks (the fields the player has written, and these).")]
public sealed record PlayerRecord(
    [property: JsonPropertyName("id")] string Id,
    [property: JsonPropertyName("name")] string? Name,
    [property: JsonPropertyName("highestScore")] int? HighestScore,
    [property: JsonPropertyName("highestBlock")] string? HighestBlock,
    [property: JsonPropertyName("highestBlockColorIndex")] int? HighestBlockColorIndex,
    [property: JsonPropertyName("avatar")] string? Avatar,
    [property: JsonPropertyName("country_code")] string? CountryCode,
    [property: JsonPropertyName("last_connected_on")] DateTimeOffset? LastConnectedOn,
    [property: JsonPropertyName("next_daily_reward_date")] string? NextDailyRewardDate,
    [property: JsonPropertyName("game_count")] int? GameCount,
    [property: JsonPropertyName("token")] string? Token,
    [property: JsonPropertyName("type")] string? Type,
    [property: JsonPropertyName("_global_rank"), Description("1 = best by best score; ties to whoever reached it first, then by id.")] long GlobalRank,
    [property: JsonPropertyName("_country_rank"), Description("The rank among the players of the same country; -1 without a country.")] long CountryRank);

/// <summary>
/// PlayerStore.WithData walks the ranked list and looks each record up by id, since its IN query
/// returns rows in no set order.
/// </summary>
[Description("Players in rank order.")]
public sealed record PlayerList([property: JsonPropertyName("players")] IReadOnlyList<PlayerRecord> Players);

/// <summary>
/// For a shipped picture, the resource "Avatars.avatar_7.png" gives id "7", and Url holds bare
/// base64 without a "data:" prefix.
/// </summary>
public sealed record Avatar([property: JsonPropertyName("id")] string Id, [property: JsonPropertyName("url"), Description("The picture, base64.")] string Url);

/// <summary>
/// PlayerStore.AvatarsAsync sorts ids as text, so "10" comes before "2".
/// </summary>
public sealed record AvatarList([property: JsonPropertyName("avatars")] IReadOnlyList<Avatar> Avatars);

/// <summary>
/// PlayerStore.WriteTokenAsync replaces the stored JSON whole, so a field missing from the new text
/// is not carried over.
/// </summary>
[Description("A device's push token record.")]
public sealed record PushTokenFields(
    [property: JsonPropertyName("fcm_token"), Description("The token of the address, when given.")] string? FcmToken = null,
    [property: JsonPropertyName("last_connected_on"), Description("An ISO 8601 date and time.")] DateTimeOffset? LastConnectedOn = null);

/// <summary>
/// Score is 64-bit here while highestScore is 32-bit, so a value above 2,147,483,647 fits only this
/// one.
/// </summary>
[Description("A game record sent with its score; the server replays it before the score is ranked.")]
public sealed record SentGameBody(
    [property: JsonPropertyName("score"), Description("A non-negative score.")] long Score,
    [property: JsonPropertyName("record"), Description("The game's record, base64.")] string Record,
    [property: JsonPropertyName("day"), Description("YYYY-MM-DD for a day's daily challenge; none for the main board.")] DateOnly? Day = null);

/// <summary>
/// State is a plain string, so the compiler does not hold it to the three words.
/// </summary>
[Description("A sent game and its check.")]
public sealed record GameState(
    [property: JsonPropertyName("game_id")] string GameId,
    [property: JsonPropertyName("player")] string Player,
    [property: JsonPropertyName("board")] string Board,
    [property: JsonPropertyName("score")] long Score,
    [property: JsonPropertyName("state"), Description("pending, verified or refused.")] string State,
    [property: JsonPropertyName("reason"), Description("Why it was refused.")] string? Reason);

[Description("A verified game's record, to watch it.")]
public sealed record GameRecord(
    [property: JsonPropertyName("game_id")] string GameId,
    [property: JsonPropertyName("player")] string Player,
    [property: JsonPropertyName("score")] long Score,
    [property: JsonPropertyName("record")] string Record);

/// <summary>
/// Rank, id, score and game are always set; the nullable rest are profile fields, which a player
/// may never have written.
/// </summary>
public sealed record VerifiedRow(
    [property: JsonPropertyName("rank")] long Rank,
    [property: JsonPropertyName("id")] string Id,
    [property: JsonPropertyName("score")] long Score,
    [property: JsonPropertyName("game_id")] string GameId,
    [property: JsonPropertyName("name")] string? Name,
    [property: JsonPropertyName("avatar")] string? Avatar,
    [property: JsonPropertyName("country_code")] string? CountryCode,
    [property: JsonPropertyName("highestBlock")] string? HighestBlock,
    [property: JsonPropertyName("highestBlockColorIndex")] int? HighestBlockColorIndex);

[Description("Each player's best verified game on a board, best first.")]
public sealed record VerifiedBoard(
    [property: JsonPropertyName("board")] string Board,
    [property: JsonPropertyName("country"), Description("With ?country=, that country.")] string? Country,
    [property: JsonPropertyName("players")] IReadOnlyList<VerifiedRow> Players);

/// <summary>
/// The numbers are not nullable, so a player without a verified game cannot be expressed here. Test
/// for -1 before comparing country ranks, as it sorts ahead of 1.
/// </summary>
[Description("A player's best verified game on a board, with its ranks.")]
public sealed record VerifiedRank(
    [property: JsonPropertyName("board")] string Board,
    [property: JsonPropertyName("id")] string Id,
    [property: JsonPropertyName("rank")] long Rank,
    [property: JsonPropertyName("country_rank"), Description("-1 without a country.")] long CountryRank,
    [property: JsonPropertyName("score")] long Score,
    [property: JsonPropertyName("game_id")] string GameId);

/// <summary>
/// PlayerStore.PingAsync returns true or throws, so a failed check arrives as an exception and not
/// as false.
/// </summary>
public sealed record HealthAnswer([property: JsonPropertyName("status")] string Status);

