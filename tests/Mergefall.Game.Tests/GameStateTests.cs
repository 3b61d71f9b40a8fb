/*
 * Checks the saved state behind GameManager and PrefManager: defaults, best score, coins, typed
 * values and what survives a scene change. GameManager is reached through static members that act
 * on the running game, so a HeadlessGame is started before they are used. Tests plant raw values
 * through game.Prefs, go through the static accessors, then read the raw keys back to see what was
 * really stored.
 */
using Mergefall.Engine;
using Mergefall.Testing;

namespace Mergefall.Game.Tests;

public class GameStateTests
{
    [Fact]
    public void Fresh_install_defaults()
    {
        using var game = HeadlessGame.Start();
        Assert.Equal(3000, GameManager.Coins);
        Assert.Equal((3, 3, 6), (GameManager.REMOVE_ONE_BLOCK_COUNT, GameManager.REMOVE_SAME_BLOCKS_COUNT, GameManager.SWAP_COUNT));
        Assert.Equal("0", GameManager.BEST_SCORE_NEW);
        Assert.Equal(0, GameManager.TUTO_IS_SHOWING);
        Assert.Equal(1, GameManager.TOTAL_REVIVAL_COUNT);
        Assert.Equal(1, GameManager.IS_THIRST_GAME);
        Assert.Equal(GameType.New, GameManager.LoadGameData.GameType);
        Assert.Equal(60, game.Host.TargetFrameRate);
    }

    [Fact]
    public void Best_score_only_climbs_and_falls_back_on_the_old_key()
    {
        using var game = HeadlessGame.Start();
        var raised = new List<long>();
        GameManager.TopScoreChanged += raised.Add;
        // The old key holds an int and the new one a string; while the new key is absent, the old
        // value is returned as text.
        game.Prefs.SetInt("BEST_SCORE", 1200);
        Assert.Equal("1200", GameManager.BEST_SCORE_NEW);
        // The equal and the lower score are both dropped: nothing is stored and no event is
        // raised.
        GameManager.BEST_SCORE_NEW = "1200";
        GameManager.BEST_SCORE_NEW = "900";
        Assert.False(game.Prefs.HasKey("BEST_SCORE_NEW"));
        // 1300 beats the 1200 from the old key, so the new key is created; the old key keeps its
        // value.
        GameManager.BEST_SCORE_NEW = "1300";
        Assert.Equal("1300", game.Prefs.GetString("BEST_SCORE_NEW"));
        Assert.Equal(1200, game.Prefs.GetInt("BEST_SCORE"));
        Assert.Equal(new long[] { 1300 }, raised);
    }

    [Fact]
    public void Coin_writes_raise_the_change_event_without_bounds()
    {
        using var game = HeadlessGame.Start();
        var seen = new List<int>();
        GameManager.CoinsChanged += seen.Add;
        // From the starting 3000 this gives -2000, and the event carries that number unclamped.
        GameManager.Coins -= 5000;
        // Writing PreviousCoins raises the same event, with the value written.
        GameManager.PreviousCoins = 7;
        Assert.Equal(new[] { -2000, 7 }, seen);
    }

    [Theory]
    [InlineData(GameManager.MaxCoins - 10, 50_000, GameManager.MaxCoins)]
    [InlineData(int.MaxValue, 100, GameManager.MaxCoins)] // stored past the cap: clamped on reading, then the gain stops there
    [InlineData(int.MinValue, 100, 100)] // a wrapped, negative balance reads as 0
    [InlineData(2_000, 500, 2_500)]
    public void Coin_gains_saturate_and_stored_balances_out_of_range_are_clamped_once_with_a_line(int stored, int gain, int expected)
    {
        using var game = HeadlessGame.Start();
        // Written straight to the store, since a write through GameManager would not leave a
        // balance past the cap there.
        game.Prefs.SetInt("Coins", stored);
        // Reads through the clamping getter, then writes: int.MinValue reads as 0, and 0 + 100
        // stores 100.
        GameManager.Coins += gain;
        Assert.Equal(expected, GameManager.Coins);
        Assert.Equal(expected, game.Prefs.GetInt("Coins"));
        bool outOfRange = stored is < 0 or > GameManager.MaxCoins;
        // Coins has been read twice by now, yet a bad balance leaves one line, because the stored
        // value is back in range after the gain.
        Assert.Equal(outOfRange ? 1 : 0, game.Log.Count(l => l.Contains("Stored Coins", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The leading # is optional.
    /// </summary>
    [Theory]
    [InlineData("#FF0000FF", 1f, 0f, 0f)]
    [InlineData("00FF00", 0f, 1f, 0f)]
    [InlineData("#0000FF80", 0f, 0f, 1f)] // alpha is ignored on reading
    public void Hex_colours_read_rgb_with_opaque_alpha(string text, float r, float g, float b)
    {
        Assert.Equal(new Color(r, g, b, 1f), PrefManager.HexToColor(text));
    }

    [Fact]
    public void Typed_accessors_follow_their_storage_rules()
    {
        using var game = HeadlessGame.Start();
        Assert.Equal("#FF0000FF", PrefManager.ColorToHex(new Color(1, 0, 0, 1)));
        // Each channel is clamped to 0..1 and rounded to a byte: 0.5 gives 80, 2 gives FF, -1
        // gives 00. Alpha is written as it is, here 00.
        Assert.Equal("#80FF0000", PrefManager.ColorToHex(new Color(0.5f, 2f, -1f, 0f)));
        // Only a stored 1 is known to read as true; 2 reads as false.
        game.Prefs.SetInt("flag", 2);
        Assert.False(PrefManager.GetBool("flag"));
        PrefManager.SetBool("flag", true);
        Assert.Equal(1, game.Prefs.GetInt("flag"));
        PrefManager.SetLong("big", 9_000_000_000L);
        Assert.Equal(9_000_000_000L, PrefManager.GetLong("big"));
        // Text that is not a number reads as 0; the caller's default, 42 below, is for an absent
        // key.
        game.Prefs.SetString("big", "lots");
        Assert.Equal(0, PrefManager.GetLong("big"));
        Assert.Equal(42, PrefManager.GetLong("absent", 42));
    }

    [Fact]
    public void A_second_scene_copy_of_the_game_manager_goes_away()
    {
        using var game = HeadlessGame.Start();
        var first = GameManager.Instance;
        // Marks the first instance, so that the check after the reload can tell it from a new
        // copy.
        first.highestBlockOfGame = "512";
        GameManager.LoadScene("MainMenu");
        game.Step(2);
        Assert.Same(first, GameManager.Instance);
        Assert.Equal("512", GameManager.Instance.highestBlockOfGame);
        Assert.Single(game.FindAll<GameManager>());
    }

    [Fact]
    public void Load_game_hands_its_data_to_the_game_scene()
    {
        using var game = HeadlessGame.Start();
        GameManager.LoadGame(new LoadGameData(GameType.Restart, 0));
        game.Step();
        Assert.Equal("Main", game.ActiveSceneName);
        // Restart differs from the New of a fresh start, so this shows that the data passed in
        // outlived the scene change.
        Assert.Equal(GameType.Restart, GameManager.LoadGameData.GameType);
    }
}
