/*
 * Checks that a game's record, meaning its seed, draw count and list of decisions, is enough to
 * rebuild the game. The first tests cover the byte form, the refusal of damaged data, and the
 * short tails that bring an older whole record up to date. The later ones close and reopen games
 * that share a data folder, then compare three things: the live board, its record, and the result
 * of HeadlessReplayer.Replay on that record. Reopened games get another run seed, so a match has
 * to come from the save.
 */
using Mergefall.Engine;
using Mergefall.Testing;

namespace Mergefall.Game.Tests.Replay;

public class GameRecordTests
{
    [Fact]
    public void Every_kind_of_decision_survives_the_compact_form()
    {
        // A negative seed checks that the sign survives, and no field set here is zero, so one
        // that was dropped in writing cannot pass as its default.
        var r = new GameRecord { Seed = -123456, DailyDay = 739_000, Draws = 987 };
        r.Add(GameDecision.Drop(4));
        r.Add(GameDecision.Skip());
        // The two cells are opposite corners of the board of five columns and six rows, the
        // extremes a cell can take.
        r.Add(GameDecision.UseBooster(BoosterKind.Swap, (0, 0), (4, 5)));
        r.Add(GameDecision.UseBooster(BoosterKind.Rocket, (2, 3)));
        r.Add(GameDecision.Revival(RevivalPaid.Purchase));
        r.Add(GameDecision.RangeShift());
        r.Add(GameDecision.Resume());
        r.Add(GameDecision.Preview(PreviewPaid.Coins));
        r.Add(GameDecision.Preview(PreviewPaid.Ad));
        r.Add(GameDecision.Preview(PreviewPaid.Gift));
        var back = GameRecord.FromBase64(r.ToBase64());
        Assert.Equal((r.Seed, r.DailyDay, r.Draws, r.RulesVersion), (back.Seed, back.DailyDay, back.Draws, back.RulesVersion));
        Assert.Equal(r.Decisions, back.Decisions);
    }

    [Fact]
    public void A_long_game_stays_small()
    {
        var r = new GameRecord { Seed = 7 };
        // Every fiftieth decision is a booster, so there are 40 of them and 1960 drops. At one
        // byte a drop and a few bytes a booster this stays under 2200; a second byte for each drop
        // would go far past it.
        for (int i = 0; i < 2000; i++) r.Add(i % 50 == 0 ? GameDecision.UseBooster(BoosterKind.Hammer, (1, 1)) : GameDecision.Drop(i % 5));
        Assert.InRange(r.ToBytes().Length, 2000, 2200);
    }

    /// <summary>
    /// Each case spoils a valid record in one way. A decision's first byte holds its kind in the
    /// low three bits and its argument above them, so 7 &lt;&lt; 3 is a drop in column 7 while a
    /// plain 7 is kind 7. Cells run from 0 to 29 on a board of 5 by 6, which makes 30 the first one
    /// off it.
    /// </summary>
    public static TheoryData<string, byte[]> Damaged()
    {
        var good = new GameRecord { Seed = 1 };
        good.Add(GameDecision.Drop(1));
        // The last byte is the single drop, so the cases below cut it off with b[..^1] and put a
        // bad decision in its place. The count before it still announces one decision.
        var b = good.ToBytes();
        return new TheoryData<string, byte[]>
        {
            { "cut short", b[..^1] },
            { "trailing", [.. b, 0] },
            { "not a record", "XYZ123456789"u8.ToArray() },
            { "column 7", [.. b[..^1], 7 << 3] },
            { "unknown kind", [.. b[..^1], 7] },
            { "unknown payment for the preview", [.. b[..^1], 6 | 3 << 3] },
            { "booster without cells", [.. b[..^1], 1, 0] },
            { "cell off the board", [.. b[..^1], 1, 1, 30] },
        };
    }

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_record_is_refused_with_a_reason(string why, byte[] data)
    {
        // Only FormatException will do: an index or overflow error escaping from the reader would
        // fail the test.
        var ex = Assert.Throws<FormatException>(() => GameRecord.FromBytes(data));
        Assert.False(string.IsNullOrEmpty(ex.Message), why);
    }

    /// <summary>
    /// Builds the decisions from their index alone, so a shorter record is the exact beginning of a
    /// longer one: Played(20, ...) holds the first 20 decisions of Played(45, ...). The draw count
    /// is set separately.
    /// </summary>
    private static GameRecord Played(int decisions, int draws)
    {
        var r = new GameRecord { Seed = 11, Draws = draws };
        for (int i = 0; i < decisions; i++)
            r.Add(i % 7 == 3 ? GameDecision.UseBooster(BoosterKind.Swap, (i % 5, 0), (0, i % 6)) : GameDecision.Drop(i % 5));
        return r;
    }

    [Fact]
    public void A_tail_brings_a_record_written_earlier_up_to_the_live_one_and_fits_only_that_record()
    {
        var live = Played(45, 60);
        var earlier = GameRecord.FromBase64(Played(20, 31).ToBase64());
        // The tail from 20 carries the last 25 decisions and the live draw count, so 20 and 31
        // become 45 and 60.
        earlier.ApplyTail(live.TailToBase64(20));
        Assert.Equal(live.Decisions, earlier.Decisions);
        Assert.Equal((live.Seed, live.Draws), (earlier.Seed, earlier.Draws));

        string tail = live.TailToBase64(20);
        var bytes = Convert.FromBase64String(tail);
        // The number in each case is how many decisions the receiving record has. Its draw count
        // is 31, which is why the last tail, with a count of 1, must be refused.
        foreach (var (why, text, onto) in new (string, string, int)[]
        {
            ("another record's length", tail, 19),
            ("cut short", Convert.ToBase64String(bytes[..^1]), 20),
            ("trailing bytes", Convert.ToBase64String([.. bytes, 0]), 20),
            ("not base64", "%%%", 20),
            ("fewer draws than the record", Played(21, 1).TailToBase64(20), 20),
        })
        {
            var r = Played(onto, 31);
            // The list is copied because ApplyTail works on the record's own decisions; without
            // the copy the comparison would be of the list with itself.
            var before = (r.Decisions.ToList(), r.Draws);
            Assert.Throws<FormatException>(() => r.ApplyTail(text));
            Assert.Equal(before.Item1, r.Decisions); // refused whole: nothing of it is added
            Assert.Equal(before.Draws, r.Draws);
            // The same bad pair read through TryRead must give false, not an exception, since that
            // is the path for stored data.
            Assert.False(GameRecorder.TryRead(Played(onto, 31).ToBase64(), text, out _), why);
        }
        // Starting there, the tail would need one decision more than MaxTailDecisions.
        Assert.Throws<ArgumentOutOfRangeException>(() => live.TailToBase64(45 - GameRecord.MaxTailDecisions - 1));
        // Saves from before tails hold the whole record alone.
        Assert.True(GameRecorder.TryRead(live.ToBase64(), "", out var older));
        Assert.Equal(live.Decisions, older!.Decisions);
        Assert.Equal(live.Draws, older.Draws);
    }

    [Fact]
    public void The_record_saved_after_every_move_reads_back_as_the_live_one_and_is_written_whole_only_now_and_then()
    {
        using var fx = new Board.BoardFixture(seed: 4);
        fx.Game.Runtime.MakeCurrent();
        var recorder = fx.Board.Recorder!;
        var prefs = fx.Game.Prefs;
        int wholeWrites = 0;
        string lastWhole = "";
        for (int move = 0; move < 150; move++)
        {
            recorder.Add(move % 9 == 4 ? GameDecision.UseBooster(BoosterKind.Hammer, (move % 5, 1)) : GameDecision.Drop(move % 5));
            recorder.Record.Draws += 1;
            // Copied now because the recorder goes on changing: this is the state that the store
            // must still hold at the end of the loop body.
            var committed = recorder.Record.Copy();
            using (var batch = PlayerPrefs.BeginTransaction())
            {
                recorder.SaveWithBoard();
                batch.Commit();
            }
            // A change in the stored whole record is the only sign of a full write, so they are
            // counted by comparing with the last value seen.
            if (prefs.GetString(GameRecorder.RecordKey) != lastWhole) { wholeWrites++; lastWhole = prefs.GetString(GameRecorder.RecordKey); }
            // Allows ten bytes of heading and four for each decision, times 4/3 for base64, plus
            // up to four characters of rounding.
            Assert.True(prefs.GetString(GameRecorder.RecordTailKey, "").Length <= 4 * (10 + 4 * GameRecord.MaxTailDecisions) / 3 + 4);
            // Now and then a save is undone (its commit failed): the store keeps the move before, and later saves still fit it.
            if (move % 40 == 17)
            {
                // This drop stays in the live record although its save is undone, so the next save
                // has to include it as well.
                recorder.Add(GameDecision.Drop(0));
                // Disposing the transaction without Commit takes the writes back, just as a failed
                // commit would.
                using (PlayerPrefs.BeginTransaction()) recorder.SaveWithBoard();
            }
            Assert.True(GameRecorder.TryLoadSaved(prefs, out var saved));
            Assert.Equal(committed.Decisions, saved!.Decisions);
            Assert.Equal((committed.Seed, committed.Draws), (saved.Seed, saved.Draws));
        }
        // With a full write only when the tail is full, 150 moves need about 150 /
        // MaxTailDecisions of them; the extra 3 leaves room for the first write and the undone
        // saves.
        Assert.InRange(wholeWrites, 150 / (GameRecord.MaxTailDecisions + 1), 150 / GameRecord.MaxTailDecisions + 3);
        GameRecorder.DeleteSaved();
        Assert.False(prefs.HasKey(GameRecorder.RecordKey) || prefs.HasKey(GameRecorder.RecordTailKey));
    }

    /// <summary>Four drops, then a fifth that the game is left in the middle of (or not), in the way named.</summary>
    private static readonly int[] Drops = [0, 1, 2, 3, 4];

    // The same game played through without a break: what a resumed one must match.
    private static (string Board, long Score, GameRecord Record) Uninterrupted()
    {
        // Seed 5 must match the interrupted run below, or the two games would get different
        // blocks.
        using var fx = new Board.BoardFixture(new HeadlessOptions { Seed = 5 });
        foreach (var x in Drops) { Assert.True(fx.Board.DropFromKey(x)); fx.Settle(); }
        fx.Game.Runtime.MakeCurrent();
        return (HeadlessReplayer.Describe(fx.Board), LevelManager.Instance!.Score, fx.Board.Recorder!.Record.Copy());
    }

    [Theory]
    [InlineData("closed between moves")]
    [InlineData("closed mid-drop")]
    [InlineData("killed mid-drop")]
    [InlineData("closed mid-drop from the pause panel's home")]
    public void A_resumed_game_comes_back_as_it_was_left_and_its_record_replays_as_one_unbroken_game(string how)
    {
        // Played first, so the broken-off game has a finished one to be measured against.
        var expected = Uninterrupted();
        var dir = Directory.CreateTempSubdirectory("mf-record-").FullName;
        try
        {
            using (var fx = new Board.BoardFixture(new HeadlessOptions { DataDir = dir, Seed = 5 }))
            {
                for (int i = 0; i < 4; i++) { Assert.True(fx.Board.DropFromKey(Drops[i])); fx.Settle(); }
                if (how == "closed between moves") { Assert.True(fx.Board.DropFromKey(Drops[4])); fx.Settle(); }
                else
                {
                    // The fifth block is on its way down: nothing of its move has settled.
                    Assert.True(fx.Board.DropFromKey(Drops[4]));
                    // Two frames are enough to start the fall and too few to end it, which the
                    // next assertion confirms.
                    fx.Game.Step(2);
                    Assert.False(fx.Board.IsSettled);
                }
                // The ways of leaving part here. For the killed game none of the branches below
                // runs: it is disposed with no pause notice, so only what earlier moves saved is
                // left.
                fx.Game.Runtime.MakeCurrent();
                if (how == "closed mid-drop from the pause panel's home")
                {
                    UIManager.Instance!.PausePanel!.Show(false, null);
                    UIManager.Instance.PausePanel.OnClickHome();
                    fx.Game.Step();
                }
                else if (how != "killed mid-drop") fx.Game.SetApplicationPaused(true);
            }
            // Another seed for the run: the game's own stream, not the run's, gives the blocks.
            using var again = new Board.BoardFixture(new HeadlessOptions { DataDir = dir, Seed = 99 });
            // A drop that was in flight at a proper close falls again by itself, and this waits
            // for it to land.
            again.Settle();
            if (how == "killed mid-drop")
            {
                // Killed, the move in flight is lost, and only it: the row it was taken from is back.
                Assert.Equal(0, again.Board.PendingDrops);
                // Four drops, not five, in the record as well: board and record must go back
                // together, or the replay would drift from the board.
                Assert.Equal(4, again.Board.Recorder!.Record.Decisions.Count(d => d.Kind == DecisionKind.Drop));
                Assert.True(again.Board.DropFromKey(Drops[4]));
                again.Settle();
            }
            again.Game.Step(5);
            again.Settle();
            again.Game.Runtime.MakeCurrent();
            var rec = again.Board.Recorder!.Record;
            Assert.Equal(expected.Board, HeadlessReplayer.Describe(again.Board));
            Assert.Equal(expected.Score, LevelManager.Instance!.Score);
            Assert.Equal(expected.Record.Decisions, rec.Decisions);
            Assert.Equal((expected.Record.Seed, expected.Record.Draws), (rec.Seed, rec.Draws));
            // The replay is a third witness beside the unbroken and the resumed game, and all
            // three must agree on board and score.
            var replay = HeadlessReplayer.Replay(rec.Copy());
            Assert.Null(replay.Refusal);
            Assert.Equal(expected.Board, replay.Board);
            Assert.Equal(expected.Score, replay.Score);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    // Plays the seeded game until a drop fills the board; the window is closed while the game-over pause runs.
    private static void PlayUntilFull(Board.BoardFixture fx)
    {
        // Goes round the columns until the board is full. The cap of 400 keeps a game that never
        // fills from hanging the test.
        for (int i = 0; i < 400 && !fx.Board.IsBoardFilled; i++)
        {
            fx.Game.Runtime.MakeCurrent();
            // A refused drop, for example into a full column, just moves on to the next column.
            if (!fx.Board.DropFromKey(i % 5)) continue;
            // Either the board has filled, or it is ready for another drop, which takes both the
            // wait for a tap and a settled board.
            Assert.True(fx.Game.RunUntil(() => fx.Board.IsBoardFilled || fx.IsWaitingForTap && fx.Board.IsSettled, 10));
        }
        Assert.True(fx.Board.IsBoardFilled, "the board never filled");
    }

    private static ContinuePanel WaitForOffer(Board.BoardFixture fx)
    {
        var offer = UIManager.Instance!.ContinuePanel!;
        // Waits for Show and not merely for Showing, so the opening animation is over before a
        // test closes the game or clicks the offer.
        Assert.True(fx.Game.RunUntil(() => offer.CurrentShowState == ShowState.Show, 10), "no revival offer");
        return offer;
    }

    [Fact]
    public void A_game_closed_again_and_again_on_its_revival_offer_comes_back_to_it_with_the_same_row_and_record()
    {
        var dir = Directory.CreateTempSubdirectory("mf-record-").FullName;
        try
        {
            using (var fx = new Board.BoardFixture(new HeadlessOptions { DataDir = dir, Seed = 5 }))
            {
                // The game is closed as soon as the board is full, before the offer has been
                // waited for.
                PlayUntilFull(fx);
                fx.Game.SetApplicationPaused(true);
            }
            string row;
            GameRecord atOffer;
            using (var fx = new Board.BoardFixture(new HeadlessOptions { DataDir = dir, Seed = 99 }))
            {
                // The drop that filled the board falls again.
                Assert.Equal(1, fx.Board.PendingDrops);
                WaitForOffer(fx);
                fx.Game.Runtime.MakeCurrent();
                // The description includes the waiting row, so the later comparison also catches a
                // row that was dealt anew.
                row = HeadlessReplayer.Describe(fx.Board);
                atOffer = fx.Board.Recorder!.Record.Copy();
                fx.Game.SetApplicationPaused(true);
            }
            // Closed on the offer that came back: it comes back the same way again.
            using var again = new Board.BoardFixture(new HeadlessOptions { DataDir = dir, Seed = 7 });
            // The closed offer is not stored as such: the filling drop is pending once more, and
            // its fall leads back to the offer.
            Assert.Equal(1, again.Board.PendingDrops);
            var offer = WaitForOffer(again);
            again.Game.Runtime.MakeCurrent();
            Assert.Equal(row, HeadlessReplayer.Describe(again.Board));
            offer.OnClickSkip();
            Assert.True(again.Game.RunUntil(() => UIManager.Instance!.GameOverPanel!.CurrentShowState == ShowState.Show, 3));
            again.Game.Runtime.MakeCurrent();
            var rec = again.Board.Recorder!.Record;
            // Neither the two returns nor the declined offer may leave a trace in the record: the
            // decisions and draws are those from the first offer.
            Assert.Equal(atOffer.Decisions, rec.Decisions);
            Assert.Equal(atOffer.Draws, rec.Draws);
            long score = LevelManager.Instance!.Score;
            var replay = HeadlessReplayer.Replay(rec.Copy());
            Assert.Null(replay.Refusal);
            Assert.Equal(score, replay.Score);

            // Left on the offer with no save between moves to go back to (the first drop after a range shift),
            // the game comes back to the offer with a new row, and its record says so: that replays too.
            var resumed = rec.Copy();
            // The mark is added by hand to stand for such a return, so this checks only that the
            // replayer accepts it and that the new row leaves the score alone.
            resumed.Add(GameDecision.Resume());
            var again2 = HeadlessReplayer.Replay(resumed);
            Assert.Null(again2.Refusal);
            Assert.Equal(score, again2.Score);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    /// <summary>
    /// Counts the ad calls in this game's own log. A restarted game begins a new log, so its count
    /// starts from zero again.
    /// </summary>
    private static int AdCalls(HeadlessGame game) => game.Log.Count(l => l.Contains("InterstitialController called", StringComparison.Ordinal));

    [Fact]
    public void A_game_left_on_its_offer_after_the_ad_comes_back_to_the_offer_without_a_tap_or_a_second_ad()
    {
        var dir = Directory.CreateTempSubdirectory("mf-record-").FullName;
        try
        {
            GameRecord atOffer;
            using (var fx = new Board.BoardFixture(new HeadlessOptions { DataDir = dir, Seed = 5 }))
            {
                PlayUntilFull(fx);
                WaitForOffer(fx);
                // One ad has been called by the time the first offer is up, which is what the
                // later runs must not repeat.
                Assert.Equal(1, AdCalls(fx.Game));
                fx.Game.Runtime.MakeCurrent();
                atOffer = fx.Board.Recorder!.Record.Copy();
                fx.Game.SetApplicationPaused(true);
            }
            // Twice: a game that came back to its offer and is left there again comes back the same way.
            for (int run = 0; run < 2; run++)
            {
                // The real start, tap-to-play overlay and all: nothing is tapped.
                using var game = HeadlessGame.Start(GameScenes.Main, new HeadlessOptions { DataDir = dir, Seed = 7 + run });
                var offer = game.Find<ContinuePanel>()!;
                // Nothing has hidden the overlay or started the level, so reaching the offer shows
                // that the game resumed by itself.
                Assert.True(game.RunUntil(() => offer.CurrentShowState == ShowState.Show, 10), $"run {run}: no revival offer");
                Assert.Equal(0, AdCalls(game));
                Assert.False(game.Find<MenuPanel>()!.Showing);
                game.Runtime.MakeCurrent();
                var rec = game.Find<Mergefall.Board>()!.Recorder!.Record;
                Assert.Equal(atOffer.Decisions, rec.Decisions);
                Assert.Equal(atOffer.Draws, rec.Draws);
                // The first return is closed again so that the second run starts from a save made
                // on a restored offer; only the second is replayed.
                if (run == 0) { game.SetApplicationPaused(true); continue; }
                var replay = HeadlessReplayer.Replay(rec.Copy());
                Assert.Null(replay.Refusal);
            }
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Fact]
    public void A_board_saved_without_its_waiting_row_gets_a_new_row_marked_in_the_record_and_still_replays()
    {
        var dir = Directory.CreateTempSubdirectory("mf-record-").FullName;
        try
        {
            GameRecord before;
            using (var fx = new Board.BoardFixture(new HeadlessOptions { DataDir = dir, Seed = 5 }))
            {
                // Each drop settles before the next, so the board saved below is at rest between
                // moves.
                for (int i = 0; i < 4; i++) { Assert.True(fx.Board.DropFromKey(i)); fx.Settle(); }
                before = fx.Board.Recorder!.Record.Copy();
                fx.Game.Runtime.MakeCurrent();
                fx.Board.SaveBlocks(); // a save as older versions wrote it: the board, no row
            }
            using var again = new Board.BoardFixture(new HeadlessOptions { DataDir = dir, Seed = 99 });
            again.Settle();
            var rec = again.Board.Recorder!.Record;
            Assert.Equal(before.Seed, rec.Seed);
            // Exactly one Resume must follow the old decisions. It tells the replay to deal a new
            // row at this point; without it the later drops would be matched with the wrong
            // blocks.
            Assert.Equal([.. before.Decisions, GameDecision.Resume()], rec.Decisions);
            // Three more drops, in columns 4, 3 and 2, carry on past the mark, so the replay has
            // to follow the new row and the blocks after it.
            for (int i = 0; i < 3; i++) { Assert.True(again.Board.DropFromKey(4 - i)); again.Settle(); }
            again.Game.Runtime.MakeCurrent();
            var (board, score) = (HeadlessReplayer.Describe(again.Board), LevelManager.Instance!.Score);
            var replay = HeadlessReplayer.Replay(rec.Copy());
            Assert.Null(replay.Refusal);
            Assert.Equal(board, replay.Board);
            Assert.Equal(score, replay.Score);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Fact]
    public void A_finished_game_is_kept_as_the_best_game_only_when_it_beats_the_kept_one()
    {
        using var fx = new Board.BoardFixture(seed: 3);
        fx.Game.Runtime.MakeCurrent();
        // A kept score of a million is out of reach for this short game, so its end must not store
        // a best record.
        PlayerPrefsSet(GameRecorder.BestRecordScoreKey, "1000000");
        // Drops that are refused are ignored here; the single step lets an accepted one begin
        // before the wait for the next tap.
        for (int i = 0; i < 200 && !fx.Board.IsBoardFilled; i++) { fx.Board.DropFromKey(i % 5); fx.Game.Step(); fx.Game.RunUntil(() => fx.IsWaitingForTap || fx.Board.IsBoardFilled, 10); }
        Assert.True(fx.Board.IsBoardFilled);
        // Two more frames give the end of the game time to store a record, so the missing key
        // below means it was held back.
        fx.Game.Step(2);
        Assert.False(fx.Game.Prefs.HasKey(GameRecorder.BestRecordKey));

        PlayerPrefsSet(GameRecorder.BestRecordScoreKey, "1");
        fx.Game.Runtime.MakeCurrent();
        // The game has already ended, so the check is run again by hand, now against a kept score
        // of 1 that it beats.
        fx.Board.Recorder!.KeepIfBest(LevelManager.Instance!.Score);
        Assert.True(GameRecorder.TryLoadBest(out var best, out long score));
        Assert.Equal(LevelManager.Instance!.Score, score);
        Assert.Equal(fx.Board.Recorder.Record.Decisions, best!.Decisions);
        // The kept best must also be playable: its replay has to reach the very score stored
        // beside it.
        var replay = HeadlessReplayer.Replay(best);
        Assert.Equal(score, replay.Score);
    }

    private static void PlayerPrefsSet(string key, string value) => Mergefall.Engine.PlayerPrefs.SetString(key, value);
}
