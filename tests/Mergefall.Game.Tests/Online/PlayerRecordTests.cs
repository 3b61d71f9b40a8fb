/*
 * Checks what PlayerManager writes to the prod_players collection, and how records, pictures,
 * scores and ranks are converted. The saving tests start OnlineFixture, set preferences, call
 * savePlayer and step the game so the save can finish, then compare the stored document with the
 * preferences and the player read back. The player_id preference ties one save to the next. The
 * conversion tests call static methods and start a game only where the log is needed.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Mergefall.Engine;

namespace Mergefall.Game.Tests.Online;

public sealed class PlayerRecordTests
{
    [Fact]
    public void First_save_creates_the_identity_and_sets_the_record_later_saves_update_it()
    {
        // The cloud start-up writes the record of a fresh device before the avatar catalogue is loaded.
        using var game = OnlineFixture.Start();
        game.Step(2);
        // Start has already stepped two frames; with two more, the start-up must still have saved
        // just once. No avatar is chosen by then, because there is no catalogue to choose from.
        Assert.Equal(1, game.Log.Count(l => l == "Save Player"));
        Assert.False(game.Prefs.HasKey("avatar_name"));
        var pm = game.Find<PlayerManager>()!;
        pm.LoadAllAvatars();
        game.Step(2);
        Assert.Equal(8, pm.avatars.Count); // the catalogue a fresh store starts with

        // With the catalogue loaded, this save can pick an avatar, so avatar_name is filled from
        // here on.
        pm.savePlayer();
        game.Step(2);
        var id = game.Prefs.GetString("player_id", "");
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", id);
        var name = game.Prefs.GetString("player_name", "");
        Assert.Matches("^Guest-[0-9a-f]{8}$", name);
        var avatar = game.Prefs.GetString("avatar_name", "");
        Assert.Contains(pm.avatars, a => a.id == avatar);
        Assert.Contains("Save Player", game.Log);
        Assert.Equal("Ok", pm.fieldContents);

        var record = OnlineFixture.Read("prod_players", id)!;
        Assert.Equal(name, record["name"]);
        Assert.Equal("", record["country_code"]);
        // The fallback "x" makes a missing token show up: an empty fallback would match an empty
        // field in the record.
        Assert.Equal(game.Prefs.GetString("message_token", "x"), record["token"]); // the start-up stored the device token
        Assert.Equal("0", record["highestBlock"]);
        Assert.Equal("GUEST", record["type"]);
        Assert.IsType<DateTimeOffset>(record["last_connected_on"]);
        // The only record in the store takes rank 1. The country code is empty, and the country
        // rank comes back as -1.
        Assert.Equal(1L, record["_global_rank"]);
        // The read-back gives the ranks the store worked out.
        Assert.Equal(1, pm.currentPlayer!.globalRank);
        Assert.Equal(-1, pm.currentPlayer.countryRank);

        // The best score is text in the preferences, a whole number in the store and text again in
        // the player read back: "4321", 4321L, "4321". As the id is known by now, this save is
        // logged as an update.
        game.Prefs.SetString("BEST_SCORE_NEW", "4321");
        pm.savePlayer();
        game.Step(2);
        Assert.Contains("Update Player", game.Log);
        Assert.Equal(4321L, OnlineFixture.Read("prod_players", id)!["highestScore"]);
        Assert.Equal("4321", pm.currentPlayer!.highestScore);
    }

    [Fact]
    public void An_update_of_a_record_the_store_lost_writes_it_whole()
    {
        using var game = OnlineFixture.Start();
        var pm = game.Find<PlayerManager>()!;
        const string id = "11111111-2222-3333-4444-555555555555";
        // An id in the preferences with no document behind it sends savePlayer down the update
        // path. The type field shows that the whole record was written, not just the fields an
        // update changes.
        game.Prefs.SetString("player_id", id);
        pm.savePlayer();
        // Four frames rather than two, to give both the update and the whole write time to finish.
        game.Step(4);
        Assert.Contains("Update Player", game.Log);
        Assert.Equal("Ok", pm.fieldContents);
        var doc = OnlineFixture.Read("prod_players", id)!;
        Assert.Equal("GUEST", doc["type"]);
        // Start-up wrote a record of its own under a random id; the tie on score goes by id, so read the rank back.
        Assert.Equal(Convert.ToInt64(doc["_global_rank"], CultureInfo.InvariantCulture), (long)pm.currentPlayer!.globalRank);
    }

    [Fact]
    public void Names_are_cleaned_before_they_are_sent()
    {
        // The bell, the direction override and the line feed go, the outer spaces are trimmed and
        // the space between the words stays.
        Assert.Equal("Ann Lee", PlayerName.Clean("  Ann\u0007 Lee\u202E\n "));
        Assert.Equal(PlayerName.MaxLength, PlayerName.Clean(new string('x', 50)).Length);
        Assert.Equal("", PlayerName.Clean("\t\r\n"));

        using var game = OnlineFixture.Start();
        game.Prefs.SetString("player_name", "Zed\u0000\u001b[31m");
        game.Find<PlayerManager>()!.savePlayer();
        game.Step(2);
        // Just the null and escape characters are dropped; the printable rest of the colour
        // sequence, "[31m", stays in the name.
        Assert.Equal("Zed[31m", OnlineFixture.Read("prod_players", game.Prefs.GetString("player_id", ""))!["name"]);

        // What the server would refuse, and so refuse the whole record for, is never sent: a stored name with
        // nothing visible gives way to a new guest name, a highest block off the scale to none.
        game.Prefs.SetString("player_name", "\u3164\u200B");
        game.Prefs.SetString(Mergefall.Board.HighestBlockKey, "zzzzzzzzzzzzzzzz");
        game.Find<PlayerManager>()!.savePlayer();
        game.Step(2);
        var doc = OnlineFixture.Read("prod_players", game.Prefs.GetString("player_id", ""))!;
        Assert.StartsWith("Guest-", (string)doc["name"]!, StringComparison.Ordinal);
        // The replacement name is saved on the device too, so the next save sends the same one and
        // not another new guest name.
        Assert.Equal(doc["name"], game.Prefs.GetString("player_name", ""));
        Assert.Equal("0", doc["highestBlock"]);
    }

    [Fact]
    public void Records_are_read_field_by_field_in_their_expected_kinds()
    {
        // Each field has its own rule for a value of another kind. A number under highestScore
        // becomes text, while a number under highestBlock or game_count leaves null; nothing
        // throws.
        var p = Player.FromDictionary(new Dictionary<string, object?>
        {
            ["highestScore"] = 1234L,
            ["name"] = "Ann",
            ["highestBlock"] = 2048L,            // not text: left empty
            ["_global_rank"] = 3.0,              // a floating-point rank is ignored
            ["_country_rank"] = -1L,
            ["highestBlockColorIndex"] = 4L,
            ["last_connected_on"] = DateTimeOffset.UtcNow, // the game writes a time stamp, read as no text
            ["game_count"] = 7L,
            ["country_code"] = "FR",
        });
        Assert.Equal("1234", p.highestScore);
        Assert.Equal("Ann", p.name);
        Assert.Null(p.highestBlock);
        Assert.Equal(0, p.globalRank);
        Assert.Equal(-1, p.countryRank);
        Assert.Equal(4, p.highestBlockColorIndex);
        Assert.Null(p.last_connected_on);
        Assert.Null(p.gameCount);
        Assert.Equal("FR", p.country_code);
        // A rank that is missing reads as 0, which keeps it apart from a stored -1.
        Assert.Equal(0, Player.FromDictionary(new Dictionary<string, object?>()).countryRank);

        var a = Avatar.FromDictionary(new Dictionary<string, object?> { ["id"] = "3", ["url"] = "" });
        Assert.Equal("3", a.id);
        Assert.Null(a.GetSprite());
        Assert.Null(Avatar.FromDictionary(new Dictionary<string, object?> { ["id"] = 3L }).id);
    }

    [Fact]
    public void Base64_pictures_decode_and_bad_text_is_logged()
    {
        using var game = OnlineFixture.Start();
        // Malformed text and empty text both give null, and each adds one line to the log, hence
        // the count of two.
        Assert.Null(PlayerManager.ConvertBase64ToSprite("not base64!"));
        Assert.Null(PlayerManager.ConvertBase64ToSprite(""));
        Assert.Equal(2, game.Log.Count(l => l.Contains("La cha?ne Base64 est vide ou invalide.")));

        var png = Convert.ToBase64String(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Assets", "Resources", "Avatars", "avatar_1.png")));
        var sprite = PlayerManager.ConvertBase64ToSprite(png)!;
        Assert.Equal(128, sprite.Texture.Width);
        // The text must match character for character, so encoding the texture has to give back
        // the very bytes of the file, not merely an equal picture.
        Assert.Equal(png, PlayerManager.ConvertSpriteToBase64(sprite.Texture));
        // Bytes that are not a picture leave a 1 × 1 texture.
        Assert.Equal(1, PlayerManager.ConvertBase64ToSprite(Convert.ToBase64String(new byte[] { 1, 2, 3 }))!.Texture.Width);
    }

    /// <summary>
    /// A score is divided by 1000, dropping the remainder, as long as it is above 1000, and each
    /// division moves one suffix on: K, M, a, b, c, d. So 1000 stays "1,000" and 1001 becomes "1K";
    /// 1000000 stops at "1,000K", since 1000 is not above 1000, while 1001000 goes 1001, then 1,
    /// giving "1M". 2147483648 goes 2147483, 2147, 2: "2a". Negative scores are never above 1000
    /// and are written whole.
    /// </summary>
    [Theory]
    [InlineData(0L, "0")]
    [InlineData(1000L, "1,000")]
    [InlineData(1001L, "1K")]
    [InlineData(1999L, "1K")]
    [InlineData(999999L, "999K")]
    [InlineData(1000000L, "1,000K")]
    [InlineData(1001000L, "1M")]
    [InlineData(2147483648L, "2a")]
    [InlineData(long.MaxValue, "9d")]
    [InlineData(-5000L, "-5,000")]
    public void Scores_are_written_compactly(long score, string text) => Assert.Equal(text, PlayerManager.FormatHightScore(score));

    [Theory]
    [InlineData(1L, "1st")]
    [InlineData(2L, "2nd")]
    [InlineData(3L, "3rd")]
    [InlineData(4L, "4th")]
    [InlineData(11L, "11th")]
    [InlineData(21L, "21th")]
    [InlineData(1234L, "1,234th")]
    public void Ranks_get_their_suffix(long rank, string text) => Assert.Equal(text, RankHelper.FormatRankWithSuffix(rank));
}
