/*
 * Follows a game through its life: scoring, start, game over, revival, saving in the background
 * and restoring at the next start. A restart is played by two or more BoardFixtures in turn on the
 * same data folder, the earlier one disposed before the next opens. Tests fill the board directly
 * or call the level's handlers, then let it settle and compare blocks, score, log lines and
 * preference keys. The damaged-save tests change the stored text between two starts and expect a
 * single log line and a playable game.
 */
using Mergefall.Engine;
using Mergefall.Game.Tests.Board;
using Mergefall.Testing;

namespace Mergefall.Game.Tests.Flow;

public sealed class LevelFlowTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so every case has a folder of
    /// its own and saves cannot leak from one to another.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("mergefall-flow-").FullName;

    /// <summary>
    /// Runs after the test's own using blocks have ended, when the fixtures on this folder are
    /// already disposed.
    /// </summary>
    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// Options for a game that shares this folder. A fixture started without them does not see the
    /// saves made here.
    /// </summary>
    private HeadlessOptions Saved() => new() { DataDir = _dir };

    /// <summary>
    /// Looked up at each use and not kept, because another fixture or scene load brings another
    /// instance.
    /// </summary>
    private static LevelManager Level => LevelManager.Instance!;

    [Fact]
    public void Every_merge_adds_five_and_the_best_score_climbs_merge_by_merge()
    {
        using var fx = new BoardFixture();
        fx.Game.Prefs.SetString("BEST_SCORE_NEW", "100");
        // A 2 dropped on 2 over 4 over 8: three merges in one chain.
        fx.Fill("8 4 2");
        // The chain is 2+2=4, 4+4=8 and 8+8=16, three merges at five points, which gives the 15
        // below. That is under the stored best of 100, so the best stays as it is.
        fx.SetWaiting(0, "2");
        fx.Tap(0);
        fx.Settle();
        Assert.Equal(15, Level.Score);
        Assert.Equal("100", GameManager.BEST_SCORE_NEW);

        fx.Game.Runtime.MakeCurrent();
        // Score 15 → push it to 95, then two single merges: 100 leaves the best alone, 105 stores it.
        for (int i = 0; i < 16; i++) Level.BoardOnMergedNumber(null!);
        Assert.Equal(95, Level.Score);
        Level.BoardOnMergedNumber(null!);
        Assert.Equal("100", GameManager.BEST_SCORE_NEW);
        Level.BoardOnMergedNumber(null!);
        Assert.Equal("105", GameManager.BEST_SCORE_NEW);
    }

    /// <summary>
    /// A second start is an error when called from code but is ignored when it comes from the P
    /// key. The count of 1 at the end shows that neither of them raised GameStarted again.
    /// </summary>
    [Fact]
    public void Start_only_from_waiting_and_the_P_key_starts_play()
    {
        using var fx = new BoardFixture();
        var started = 0;
        LevelManager.GameStarted += () => started++;
        Assert.Equal(LevelManager.State.WaitingForPlay, Level.CurrentState);
        fx.Game.PressKey(Key.P);
        Assert.Equal(LevelManager.State.Playing, Level.CurrentState);
        var ex = Assert.Throws<InvalidOperationException>(() => Level.StartTheGame());
        Assert.Equal("The current state should be Waiting for play to start the game", ex.Message);
        fx.Game.PressKey(Key.P); // harmless once playing
        Assert.Equal(1, started);
    }

    [Fact]
    public void A_full_board_ends_the_game_after_the_pause_and_raises_game_over_once()
    {
        using var fx = new BoardFixture();
        int over = 0;
        LevelManager.GameOver += () => over++;
        // The cell at the top of column 4 stays free and a 128 waits over it, so the tap below
        // fills the board without a merge.
        FillWithoutMerges(fx, leaveLast: true);
        fx.Game.Runtime.MakeCurrent();
        // Brings the score to 15, and the best climbs along with it, which leaves nothing to
        // archive at game over.
        for (int i = 0; i < 3; i++) Level.BoardOnMergedNumber(null!);
        fx.Tap(4);
        Assert.True(fx.Game.RunUntil(() => Level.CurrentState == LevelManager.State.GameOver, 5), $"landed {fx.LandedCount}, state {fx.Board.CurrentDropBlockState}, col4 {fx.Column(4)}");
        Assert.False(Level.BestScoreArchived); // the best already climbed merge by merge
        // The state changes first and the event follows: not yet after 0.5 s, but raised by 0.7 s.
        // The two seconds after that look for a second one.
        fx.Game.Advance(0.5);
        Assert.Equal(0, over);
        fx.Game.Advance(0.2);
        Assert.Equal(1, over);
        fx.Game.Advance(2);
        Assert.Equal(1, over);
        // Either line will do, as the end of a game may lead to the panel or to an interstitial.
        Assert.Contains(fx.Game.Log, l => l.Contains("panel_game_over_show") || l.Contains("InterstitialController called"));
    }

    [Theory]
    [InlineData("game over")]
    [InlineData("restart")]
    [InlineData("restart from the pause panel")]
    public void The_kept_record_goes_when_its_game_ends_or_a_new_one_starts(string end)
    {
        using (var fx = new BoardFixture(Saved()))
        {
            fx.Fill("2 4", "8");
            // Going to the background is what writes the save. Three blocks are stored, and the
            // next start has to find them before the record can be seen to go.
            fx.Game.SetApplicationPaused(true);
        }
        using (var fx = new BoardFixture(Saved()))
        {
            fx.Settle();
            Assert.Equal(3, fx.LandedCount);
            fx.Game.Runtime.MakeCurrent();
            switch (end)
            {
                case "game over":
                    // Calls the handler directly, so the game is lost with three blocks on the
                    // board and no full one has to be built.
                    Level.BoardOnFilled();
                    // On the revival offer the game is still there; declined, it is over for good.
                    var offer = UIManager.Instance!.ContinuePanel!;
                    Assert.True(fx.Game.RunUntil(() => offer.CurrentShowState == ShowState.Show, 5), "no revival offer");
                    // The record must outlive the offer, since a player who closes the game here
                    // can still come back to it. It goes once the offer is declined.
                    Assert.Equal(3, fx.Game.Prefs.GetInt("TotalBlocks", 0));
                    offer.OnClickSkip();
                    break;
                case "restart": GameManager.LoadGame(new LoadGameData(GameType.Restart, 0)); break;
                default: fx.Game.Find<PausePanel>()!.OnClickRestart(); break;
            }
            fx.Game.Step(5);
            // The finished game's records go; a new game saves itself between moves, empty at first.
            Assert.True(fx.Game.RunUntil(() => fx.Game.Prefs.GetInt("TotalBlocks", 0) == 0, 5), "the finished game's record is still there");
            Assert.Equal("0", fx.Game.Prefs.GetString("LevelScore", "0"));
            Assert.False(fx.Game.Prefs.HasKey("Block_0"));
            // The two restarts must also end in a fresh board that waits for a drop. After a
            // declined offer no new game begins, so there is none to look for.
            if (end != "game over")
            {
                Assert.True(fx.Game.RunUntil(() => fx.Game.Find<Mergefall.Board>() is { } b && b.LandedCount() == 0 && b.CurrentDropBlockState == Mergefall.Board.DropBlockState.Pending, 5));
            }
        }
    }

    [Fact]
    public void Going_to_the_background_saves_and_the_next_start_restores_board_values_colours_and_score()
    {
        // One text per column, read from the bottom up. The empty third column checks that a gap
        // in the bottom row shifts no block to another place.
        string[] columns = { "2 4", "8", "", "16 32 64", "2" };
        List<(int, int, string, Color)> before;
        using (var fx = new BoardFixture(Saved()))
        {
            fx.Fill(columns);
            fx.Game.Runtime.MakeCurrent();
            // Seven merges at five points give the score of 35, without touching the blocks on the
            // board.
            for (int i = 0; i < 7; i++) Level.BoardOnMergedNumber(null!);
            before = Snapshot(fx);
            fx.Game.SetApplicationPaused(true);
            Assert.Equal(before.Count, fx.Game.Prefs.GetInt("TotalBlocks"));
            Assert.Equal("35", fx.Game.Prefs.GetString("LevelScore"));
            // Block_0 is the bottom-left 2, then left to right along the bottom row.
            Assert.Contains("\"display\":\"2\"", fx.Game.Prefs.GetString("Block_0"));
            Assert.Contains("\"display\":\"8\"", fx.Game.Prefs.GetString("Block_1"));
        }
        using (var fx = new BoardFixture(Saved()))
        {
            fx.Settle();
            // Compares the lists entry by entry, so place, value and colour all have to match.
            Assert.Equal(before, Snapshot(fx));
            Assert.Equal(35, Level.Score);
            Assert.Equal("64", fx.Game.Prefs.GetString("highest_block_new"));
            // The process dies here, unsaved: the record must still be there.
        }
        // The start before this one was disposed without going to the background, so restoring
        // must not have used up the record.
        using (var fx = new BoardFixture(Saved()))
        {
            fx.Settle();
            Assert.Equal(before, Snapshot(fx));
            Assert.Equal(35, Level.Score);
        }
    }

    [Fact]
    public void Saving_without_small_blocks_drops_them_and_the_restore_falls_together_and_merges()
    {
        using (var fx = new BoardFixture(Saved()))
        {
            // Column 0 bottom-up: 2, 4, 2, 4 → without the 2s the two 4s end up touching.
            fx.Fill("2 4 2 4", "16 2");
            fx.Game.Runtime.MakeCurrent();
            // Takes out both 2s of column 0 and the one on top of column 1, so 4, 4 and 16 remain
            // and the count is 3.
            fx.Board.SaveBlocksWithoutBlock("2");
            Assert.Equal(3, fx.Game.Prefs.GetInt("TotalBlocks"));
            Assert.Equal("0", fx.Game.Prefs.GetString("LevelScore"));
        }
        using (var fx = new BoardFixture(Saved()))
        {
            // Restored, the upper 4 falls onto the lower one and they merge into 8. The saved
            // score was 0, so the 5 comes from that one merge.
            fx.Settle();
            Assert.Equal("8", fx.Column(0));
            Assert.Equal("16", fx.Column(1));
            Assert.Equal(5, Level.Score);
        }
    }

    [Fact]
    public void A_restored_full_board_raises_filled()
    {
        using (var fx = new BoardFixture(Saved()))
        {
            FillWithoutMerges(fx, leaveLast: false);
            fx.Game.SetApplicationPaused(true);
        }
        // The fixture must not wait for a drop here, because a board restored full does not get to
        // that state by itself.
        using (var fx = new BoardFixture(Saved(), waitForDrop: false))
        {
            Assert.True(fx.Game.RunUntil(() => fx.FilledCount == 1, 3));
            // Another second passes to see that the full board is reported once and not again in
            // later frames.
            fx.Game.Advance(1);
            Assert.Equal(1, fx.FilledCount);
            Assert.Equal(30, fx.LandedCount);
        }
    }

    [Fact]
    public void Coming_back_keeps_the_save_and_sets_the_pause_offer_three_minutes_ahead()
    {
        using var fx = new BoardFixture();
        fx.Fill("2 4");
        fx.Game.SetApplicationPaused(true);
        Assert.True(fx.Game.Prefs.HasKey("LevelScore"));
        // Taken before coming back, so the distance to the stored time is close to 180 s, with ten
        // seconds of slack on both sides.
        var now = DateTime.Now;
        fx.Game.SetApplicationPaused(false);
        // A crash after coming back still finds the game.
        Assert.True(fx.Game.Prefs.HasKey("LevelScore"));
        Assert.Equal(2, fx.Game.Prefs.GetInt("TotalBlocks", 0));
        var next = DateTime.Parse(fx.Game.Prefs.GetString("last_popup_time"), System.Globalization.CultureInfo.CurrentCulture);
        Assert.InRange((next - now).TotalSeconds, 170, 190);
    }

    [Fact]
    public void Going_to_the_background_on_the_game_over_screen_saves_nothing()
    {
        using var fx = new BoardFixture();
        FillWithoutMerges(fx, leaveLast: true);
        fx.Tap(4);
        Assert.True(fx.Game.RunUntil(() => Level.CurrentState == LevelManager.State.GameOver, 5));
        var offer = UIManager.Instance!.ContinuePanel!;
        Assert.True(fx.Game.RunUntil(() => offer.CurrentShowState == ShowState.Show, 5), "no revival offer");
        // Declining ends the game for good and its record is deleted. Going to the background
        // after that must not write the lost board back, or the next start would restore it.
        offer.OnClickSkip();
        fx.Game.Step(3);
        fx.Game.SetApplicationPaused(true);
        Assert.False(fx.Game.Prefs.HasKey("TotalBlocks"));
        Assert.False(fx.Game.Prefs.HasKey("LevelScore"));
    }

    [Fact]
    public void Each_game_starts_with_the_first_revival_price_and_only_the_first_game_gets_the_preview()
    {
        using var fx = new BoardFixture();
        Assert.Equal(1, GameManager.TOTAL_REVIVAL_COUNT);
        Assert.Equal(1, fx.Game.Prefs.GetInt("preview_next_block_activate"));
        Assert.Equal(2, GameManager.IS_THIRST_GAME);
        // Moved away from 1, so that the reset by the next game can be seen.
        GameManager.TOTAL_REVIVAL_COUNT = 4;
        // A new game: the saved one is gone.
        Mergefall.Board.DeleteSavedGame();
        fx.Game.LoadScene(GameScenes.Main);
        fx.Game.Step(2);
        Assert.Equal(1, GameManager.TOTAL_REVIVAL_COUNT);
        Assert.Equal(0, fx.Game.Prefs.GetInt("preview_next_block_activate"));
    }

    /// <summary>
    /// Ways to spoil the save of the board "2 4", "8". Records run along the bottom row first, so
    /// Block_0 is the 2, Block_1 the 8 and Block_2 the 4. The Replace calls depend on the exact
    /// stored text and change nothing when it is not found, which the test checks for. The limits
    /// come from the board and the number types: 31 blocks exceed the 30 cells, and 1e39 is past
    /// the range of a float.
    /// </summary>
    private static readonly Dictionary<string, Action<Engine.Storage.IKeyValueStore>> SaveDamages = new()
    {
        ["record not JSON"] = s => s.SetString("Block_1", "{ not json"),
        ["record missing"] = s => s.DeleteKey("Block_1"),
        ["value off the scale"] = s => s.SetString("Block_1", s.GetString("Block_1").Replace("\"alpha\":\"8\",\"display\":\"8\"", "\"alpha\":\"zz\",\"display\":\"zz\"")),
        ["number not a power of two"] = s => s.SetString("Block_1", s.GetString("Block_1").Replace("\"number\":0,\"alpha\":\"8\",\"display\":\"8\"", "\"number\":3,\"alpha\":\"a\",\"display\":\"3a\"")),
        ["display not its value"] = s => s.SetString("Block_1", s.GetString("Block_1").Replace("\"display\":\"8\"", "\"display\":\"16\"")),
        ["position too large"] = s => s.SetString("Block_1", System.Text.RegularExpressions.Regex.Replace(s.GetString("Block_1"), "\"x\":[^,]+", "\"x\":1e39")),
        ["position outside the grid"] = s => s.SetString("Block_1", System.Text.RegularExpressions.Regex.Replace(s.GetString("Block_1"), "\"x\":[^,]+", "\"x\":40")),
        ["two blocks on one cell"] = s => s.SetString("Block_1", s.GetString("Block_0")),
        ["count negative, stale records"] = s =>
        {
            // Adds records beyond the three real ones. As the count is useless here, clearing them
            // cannot rely on it.
            for (int i = 3; i < 17; i++) s.SetString($"Block_{i}", s.GetString("Block_0"));
            s.SetInt("TotalBlocks", -5);
        },
        ["count past the board"] = s => s.SetInt("TotalBlocks", 31),
        ["count as text"] = s => s.SetString("TotalBlocks", "3"),
        ["score negative"] = s => s.SetString("LevelScore", "-5"),
        ["score past a long"] = s => s.SetString("LevelScore", "99999999999999999999999"),
    };

    /// <summary>
    /// Made from the keys, so a new entry above becomes a test case without further work. The names
    /// travel as strings, and the action is looked up inside the test.
    /// </summary>
    public static TheoryData<string> SaveDamageNames => new(SaveDamages.Keys);

    [Theory]
    [MemberData(nameof(SaveDamageNames))]
    public void A_damaged_saved_board_is_discarded_with_one_line_and_all_its_keys(string damage)
    {
        using (var fx = new BoardFixture(Saved()))
        {
            fx.Fill("2 4", "8");
            fx.Game.SetApplicationPaused(true);
            string intact = fx.Game.Prefs.GetString("Block_1");
            // A score other than 0, so that the 0 after the restart shows it was thrown away
            // together with the board. The score cases overwrite it.
            fx.Game.Prefs.SetString("LevelScore", "400");
            SaveDamages[damage](fx.Game.Prefs);
            // Guards against a damage that did not apply because the stored text has changed. The
            // count and score cases leave Block_1 alone and are let through, and the default
            // "gone" makes a deleted record count as different.
            Assert.True(damage.StartsWith("count", StringComparison.Ordinal) || damage.StartsWith("score", StringComparison.Ordinal)
                || intact != fx.Game.Prefs.GetString("Block_1", "gone"), "the damage missed");
        }
        using (var fx = new BoardFixture(Saved()))
        {
            Assert.Equal(0, fx.LandedCount);
            Assert.Equal(0, Level.Score);
            // Gone with every record; the new game may have saved itself already, empty.
            Assert.Equal(0, fx.Game.Prefs.GetInt("TotalBlocks", 0));
            Assert.Equal("0", fx.Game.Prefs.GetString("LevelScore", "0"));
            // Forty keys reach past the highest one written, Block_16, so stale records are caught
            // as well.
            Assert.DoesNotContain(Enumerable.Range(0, 40), i => fx.Game.Prefs.HasKey($"Block_{i}"));
            // A value from a rejected record must not have been taken for the highest block on the
            // way.
            Assert.DoesNotContain("zz", fx.Game.Prefs.GetString("highest_block_new"));
            Assert.Single(fx.Game.Log, l => l.StartsWith("Saved board discarded", StringComparison.Ordinal));

            // The new game saves and restores as any other.
            fx.Fill("16");
            fx.Game.SetApplicationPaused(true);
        }
        using (var fx = new BoardFixture(Saved()))
        {
            Assert.Equal("16", fx.Column(0));
        }
    }

    /// <summary>
    /// The stored value is the number followed by the alpha part, with a number of 0 left out: 3
    /// and "a" read as 3a, 0 and "5" as 5. The scale is checked before the display text, so the
    /// first two rows report the value although their display differs too.
    /// </summary>
    [Theory]
    // The stored value is named, not the display text beside it.
    [InlineData("\"number\":0,\"alpha\":\"5\",\"display\":\"8\"", "Block_1 holds '5', not a value of the scale")]
    [InlineData("\"number\":3,\"alpha\":\"a\",\"display\":\"8\"", "Block_1 holds '3a', not a value of the scale")]
    [InlineData("\"number\":0,\"alpha\":\"8\",\"display\":\"16\"", "Block_1 holds '8' but shows '16'")]
    public void The_line_for_a_damaged_block_names_what_it_holds(string damaged, string problem)
    {
        using (var fx = new BoardFixture(Saved()))
        {
            fx.Fill("2 4", "8");
            fx.Game.SetApplicationPaused(true);
            fx.Game.Prefs.SetString("Block_1", fx.Game.Prefs.GetString("Block_1").Replace("\"number\":0,\"alpha\":\"8\",\"display\":\"8\"", damaged));
            // Makes sure the replacement found its text, as otherwise the restart would load a
            // sound save.
            Assert.Contains(damaged, fx.Game.Prefs.GetString("Block_1"));
        }
        using (var fx = new BoardFixture(Saved()))
        {
            Assert.Single(fx.Game.Log, l => l.StartsWith($"Saved board discarded: {problem};", StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// These keys stand beside the board's own records. Damage in one of them costs that entry
    /// alone: the blocks are restored and no line about a discarded board may appear.
    /// </summary>
    [Theory]
    [InlineData("waiting_row", "0,4,36BF62FF;zz;", "Saved waiting row discarded")]
    [InlineData("game_record", "AAAA", "Saved game record discarded")]
    [InlineData("game_record_tail", "not a tail", "Saved game record discarded")]
    public void A_damaged_entry_beside_a_sound_saved_board_is_replaced_with_one_line_and_the_board_stays(string key, string damage, string line)
    {
        using (var fx = new BoardFixture(Saved()))
        {
            fx.Fill("2 4", "8");
            fx.Game.SetApplicationPaused(true);
            Assert.True(fx.Game.Prefs.HasKey(Mergefall.Board.WaitingRowKey));
            fx.Game.Prefs.SetString(key, damage);
        }
        using (var fx = new BoardFixture(Saved()))
        {
            Assert.Equal(["2 4", "8"], new[] { fx.Column(0), fx.Column(1) });
            Assert.Single(fx.Game.Log, l => l.StartsWith(line, StringComparison.Ordinal));
            Assert.DoesNotContain(fx.Game.Log, l => l.StartsWith("Saved board discarded", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void A_saved_drop_the_restored_board_refuses_is_dropped_with_one_line_and_gone_from_the_save_once_settled()
    {
        using (var fx = new BoardFixture(Saved()))
        {
            // Column index 4 holds six blocks and is full, so a drop saved for it cannot land
            // after the restart.
            fx.Fill("", "", "", "", "2 4 2 4 2 256");
            fx.Board.SaveSettled();
            fx.Game.Prefs.SetString(Mergefall.Board.PendingDropsKey, "4"); // a full column; then killed
        }
        using (var fx = new BoardFixture(Saved()))
        {
            fx.Settle();
            fx.Game.Step(3);
            Assert.Equal(0, fx.Board.PendingDrops);
            // The key stores the index counted from 0, while the log counts columns from 1, so "4"
            // is reported as column 5.
            Assert.Single(fx.Game.Log, l => l.StartsWith("A drop in column 5 saved in flight is refused", StringComparison.Ordinal));
            // Saved again as it stands, so a crash now does not bring the refused drop back.
            Assert.False(fx.Game.Prefs.HasKey(Mergefall.Board.PendingDropsKey));
        }
    }

    [Fact]
    public void A_damaged_score_text_counts_as_zero()
    {
        // Starts in the menu so that the texts can be spoiled before the main scene reads them.
        using var game = HeadlessGame.Start(GameScenes.MainMenu);
        game.Prefs.SetString("LevelScore", "12x");
        game.Prefs.SetString("BEST_SCORE_NEW", "oops");
        game.LoadScene(GameScenes.Main);
        Assert.Equal(0, LevelManager.Instance!.Score);
        // One merge brings the score to 5. It is stored as the new best because the unreadable
        // best counts as 0 as well.
        LevelManager.Instance.BoardOnMergedNumber(null!);
        Assert.Equal("5", GameManager.BEST_SCORE_NEW);
    }

    /// <summary>
    /// Takes landed blocks and leaves out the waiting ones. The entries follow the order of the
    /// grid, so two snapshots of equal boards are equal lists.
    /// </summary>
    private static List<(int, int, string, Color)> Snapshot(BoardFixture fx) =>
        fx.Board.grids.Where(g => g.Block is { IsDrop: true })
            .Select(g => (g.Coordinate.x, g.Coordinate.y, g.Block!.ValueWithAlpha, g.Block.Color)).ToList();

    /// <summary>Fills the board so that no two neighbours are equal; optionally leaves the top-right cell free.</summary>
    [Fact]
    public void A_window_closed_on_the_revival_offer_brings_the_offer_back_and_the_revival_price_goes_on()
    {
        using (var fx = new BoardFixture(Saved()))
        {
            FillWithoutMerges(fx, leaveLast: true);
            fx.Game.Runtime.MakeCurrent();
            fx.Board.SaveSettled(); // the placed board stands for the game's last settled move
            // The drop that loses the game: the 128 goes into the last free cell and the revival
            // is offered.
            fx.Tap(4);
            var offer = UIManager.Instance!.ContinuePanel!;
            Assert.True(fx.Game.RunUntil(() => offer.CurrentShowState == ShowState.Show, 5), "no revival offer");
            // Closed while the offer is open, with neither answer given. The game must come back
            // as undecided, not as lost.
            fx.Game.SetApplicationPaused(true);
        }
        using (var fx = new BoardFixture(Saved()))
        {
            // The losing drop is played again: the board fills and the offer is back, the game not lost.
            var offer = UIManager.Instance!.ContinuePanel!;
            Assert.True(fx.Game.RunUntil(() => offer.CurrentShowState == ShowState.Show, 5), "no revival offer after the restart");
            Assert.Equal(30, fx.LandedCount);
            // A 128 in the top cell of column 4 shows that the same block was dropped again, not a
            // newly drawn one.
            Assert.Equal("128", fx.Board[4, 5].Block!.ValueWithAlpha);
            Assert.Equal(LevelManager.State.GameOver, Level.CurrentState);
            offer.OnClickRevivalByAds();
            Assert.True(fx.Game.RunUntil(() => fx.IsWaitingForTap && !offer.Showing, 5));
            Assert.Equal(15, fx.LandedCount);
            // The counter starts a game at 1, so one revival makes it 2. It has to be saved with
            // the game, or a restart would make the next revival cheap again.
            Assert.Equal(2, GameManager.TOTAL_REVIVAL_COUNT);
            fx.Game.Step(3);
            fx.Game.SetApplicationPaused(true);
        }
        using (var fx = new BoardFixture(Saved()))
        {
            fx.Settle();
            Assert.Equal(15, fx.LandedCount);
            // Resumed, the game has had its revival: the next one costs the second rung, not the first.
            Assert.Equal(2, GameManager.TOTAL_REVIVAL_COUNT);
        }
    }

    /// <summary>
    /// Puts values[(x + 2y) % 6] in each cell. One step to the right moves the index by 1 and one
    /// step up by 2, so with six values no two neighbours are equal: (0,0) is 2, (1,0) is 4 and
    /// (0,1) is 8. That makes 30 blocks, or 29 with the top of column 4 left free. The waiting 128
    /// is not among the six values, so it lands without merging.
    /// </summary>
    private static void FillWithoutMerges(BoardFixture fx, bool leaveLast)
    {
        string[] values = { "2", "4", "8", "16", "32", "64" };
        for (int y = 0; y < 6; y++)
            for (int x = 0; x < 5; x++)
            {
                if (leaveLast && x == 4 && y == 5) continue;
                fx.Put(x, y, values[(x + y * 2) % 6]);
            }
        if (leaveLast)
        {
            // The waiting block over column 4 must differ from the 4 at its top (x=4,y=4 → values[(4+8)%6] = "2") and its left.
            fx.SetWaiting(4, "128");
        }
    }
}
