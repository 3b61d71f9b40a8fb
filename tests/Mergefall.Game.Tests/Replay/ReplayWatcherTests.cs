/*
 * Plays recorded games back in a headless game and checks that the watch window ends on the
 * recorded board and score. The watching tests take a GameRecord, from RandomPlayer or from a
 * board played by hand, and pass it to ReplayUi.Build in the BeforeFirstScene hook, so the watcher
 * exists before the main scene starts. The profile test stops earlier, at the record its button
 * asks the launcher to open. After stepping a game the tests call Runtime.MakeCurrent before they
 * read statics such as LevelManager.Instance and GameManager.Coins.
 */
using Mergefall.Engine;
using Mergefall.Testing;

namespace Mergefall.Game.Tests.Replay;

public class ReplayWatcherTests
{
    [Fact]
    public void Watching_plays_pauses_steps_and_speeds_up_to_the_board_the_replay_ends_on()
    {
        var played = RandomPlayer.Play(21, decisions: 14);
        // Null until the BeforeFirstScene hook assigns it during HeadlessGame.Start, hence the
        // null-forgiving uses afterwards.
        ReplayWatcher? watcher = null;
        using var game = HeadlessGame.Start(GameScenes.Main, new HeadlessOptions { BeforeFirstScene = () => watcher = ReplayUi.Build(played.Record) });
        game.Step(30);
        // Must be above zero, so that the pause is tried in the middle of a replay and not before
        // its first decision.
        int before = watcher!.Driver!.Played;
        Assert.True(before > 0);

        game.Runtime.MakeCurrent();
        watcher.OnClickPlayPause();
        Assert.True(watcher.Paused);
        // Four times the 30 steps that got the replay going, so a pause that did not hold would
        // show as a higher Played.
        game.Step(120);
        Assert.Equal(before, watcher.Driver.Played);

        // One click plays exactly one decision and leaves the watcher paused again: Played goes
        // from before to before + 1.
        watcher.OnClickStep();
        Assert.True(game.RunUntil(() => watcher.Paused, 20));
        Assert.Equal(before + 1, watcher.Driver.Played);

        // Set while still paused, so the whole rest of the game runs at speed 4.
        watcher.SetSpeed(4);
        watcher.OnClickPlayPause();
        Assert.True(game.RunUntil(() => watcher.Ended, 120));
        // No refusal together with a progress of 1 tells a replay that ran through its record from
        // one that stopped at a decision it could not play.
        Assert.Null(watcher.Driver.Refusal);
        Assert.Equal(1f, watcher.Progress);
        game.Runtime.MakeCurrent();
        Assert.Equal(played.Board, HeadlessReplayer.Describe(game.Find<Mergefall.Board>()!));
        Assert.Equal(played.Score, LevelManager.Instance!.Score);
        // A watched game is nobody's best game.
        Assert.False(game.Prefs.HasKey(GameRecorder.BestRecordKey));
    }

    [Fact]
    public void The_players_keys_reach_only_the_watch_controls_and_Esc_closes_the_window()
    {
        var played = RandomPlayer.Play(33, decisions: 16);
        ReplayWatcher? watcher = null;
        using var game = HeadlessGame.Start(GameScenes.Main, new HeadlessOptions { BeforeFirstScene = () => watcher = ReplayUi.Build(played.Record) });
        game.Step(20);
        // Looks at all ShowHidable objects of the game, so a panel counts whichever key opened it.
        bool AnyPanelUp() => game.FindAll<ShowHidable>().Any(p => p.Showing);
        // Every shortcut of the game, pressed again and again while the replay plays: the board ends as recorded.
        Key[] keys = [Key.D1, Key.D2, Key.D3, Key.D4, Key.D5, Key.H, Key.R, Key.S, Key.C, Key.K, Key.P];
        // At most 4 rounds of 11 keys, 44 presses, and no new round once the replay has ended.
        for (int round = 0; round < 4 && !watcher!.Ended; round++)
            foreach (var k in keys)
            {
                game.PressKey(k);
                // Checked after each key, so the message names the culprit and a later key cannot
                // hide it by closing the panel again.
                Assert.False(AnyPanelUp(), $"{k} opened a panel");
            }
        game.Runtime.MakeCurrent();
        // None of the shortcuts may have paused the replay; the Enter below relies on it running,
        // since play/pause toggles.
        Assert.False(watcher!.Paused);
        // Enter presses the focused watch control, play/pause, and nothing under it.
        game.PressKey(Key.Enter);
        Assert.True(watcher.Paused);
        Assert.False(AnyPanelUp());
        // Paused on a board that waits for its next drop, the keys still drop or arm nothing.
        watcher.OnClickPlayPause();
        // The click before lifted the pause that Enter had set; this step plays on and brings the
        // pause back, which the wait looks for.
        watcher.OnClickStep();
        Assert.True(game.RunUntil(() => watcher.Paused, 20));
        game.Runtime.MakeCurrent();
        var board = game.Find<Mergefall.Board>()!;
        // Ready must hold before the keys and after them: it catches a drop or booster that has
        // only started, while the compared descriptions catch a change already made to the board.
        Assert.True(ReplayDriver.Ready(board));
        string before = HeadlessReplayer.Describe(board);
        foreach (var k in keys) game.PressKey(k);
        game.Runtime.MakeCurrent();
        Assert.True(ReplayDriver.Ready(board), "a key started a drop or a booster on the watched board");
        Assert.Equal(before, HeadlessReplayer.Describe(board));
        Assert.False(AnyPanelUp());
        // Enter still reaches play/pause after all those keys, and this time it resumes.
        game.PressKey(Key.Enter);
        Assert.False(watcher.Paused);
        Assert.True(game.RunUntil(() => watcher.Ended, 120));
        game.Runtime.MakeCurrent();
        Assert.Null(watcher.Driver!.Refusal);
        Assert.Equal(played.Board, HeadlessReplayer.Describe(game.Find<Mergefall.Board>()!));
        Assert.Equal(played.Score, LevelManager.Instance!.Score);

        // Checked right before Escape, so the quit request seen afterwards comes from that key.
        Assert.False(game.Host.QuitRequested);
        game.PressKey(Key.Escape);
        Assert.False(AnyPanelUp(), "Esc opened a panel of the game");
        Assert.True(game.Host.QuitRequested, "Esc does not close the watch window");
    }

    [Fact]
    public void The_profile_opens_the_players_own_best_game_and_touches_no_saved_data()
    {
        var best = RandomPlayer.Play(5, decisions: 10);
        using var game = HeadlessGame.Start(GameScenes.MainMenu);
        game.Runtime.MakeCurrent();
        // Stored under the recorder's own keys, where the profile looks for the best game to
        // offer.
        Mergefall.Engine.PlayerPrefs.SetString(GameRecorder.BestRecordKey, best.Record.ToBase64());
        Mergefall.Engine.PlayerPrefs.SetString(GameRecorder.BestRecordScoreKey, "40");
        // One tuple for coins, game count and stored record, so a single comparison after the
        // click covers all three.
        var before = (GameManager.Coins, GameManager.TOTAL_GAME_COUNT, game.Prefs.GetString(GameRecorder.BestRecordKey));
        game.Find<ProfilMenuPanel>()!.Show(false, null);
        game.Step(40);
        var button = game.FindAll<WatchBestGameButton>().Single();
        Assert.True(button.Button!.Interactable);
        game.ClickUi(button.GameObject);
        // The click is judged by the request it left with the launcher, whose decisions must be
        // those of the stored record.
        Assert.Equal(best.Record.Decisions, ReplayLauncher.LastRequested!.Decisions);
        game.Runtime.MakeCurrent();
        Assert.Equal(before, (GameManager.Coins, GameManager.TOTAL_GAME_COUNT, game.Prefs.GetString(GameRecorder.BestRecordKey)));
    }
}

/// <summary>
/// Follows one game through its whole life: played by hand with a bought preview until the board
/// fills, then watched, then replayed by HeadlessReplayer. All three must agree on the score.
/// </summary>
public class WatchedGameEndTests
{
    [Fact]
    public void A_watched_game_shows_the_preview_the_player_bought_pays_for_it_and_ends_on_the_game_over_screen()
    {
        int coins, gameOverCoins;
        long score;
        GameRecord record;
        // The played game is disposed at the end of this block, before the watching one starts;
        // what the comparison needs leaves it through the locals above.
        using (var fx = new Board.BoardFixture(new HeadlessOptions { Seed = 8, BeforeFirstScene = () => GameManager.IS_THIRST_GAME = 2 }))
        {
            fx.Game.Runtime.MakeCurrent();
            coins = GameManager.Coins;
            // Two drops, in columns 0 and 1, come before the purchase, so the preview sits among
            // the drops in the record and not at its start.
            for (int i = 0; i < 2; i++) { Assert.True(fx.Board.DropFromKey(i)); fx.Settle(); }
            var panel = fx.Game.Find<PreviewNextBlockPanel>()!;
            panel.Show(false, null);
            panel.OnClickBuyBonus();
            fx.Game.Advance(5);
            fx.Game.Runtime.MakeCurrent();
            // Panels still open after the purchase are hidden and the popup flag is reset, so that
            // the drops below meet an ordinary board.
            foreach (var p in fx.Game.FindAll<ShowHidable>())
                if (p.Showing) p.Hide(false, null);
            GameManager.POPUP_IS_SHOWING = 0;
            // Goes round the columns 0 to 4. The result of a drop is ignored because a column may
            // already be full, and a board that is not filled after 300 tries fails the assertion
            // below.
            for (int i = 0; i < 300 && !fx.Board.IsBoardFilled; i++)
            {
                fx.Board.DropFromKey(i % 5);
                // This step lets the drop begin; without it the wait could end at once on the
                // waiting state from before the drop.
                fx.Game.Step();
                fx.Game.RunUntil(() => fx.IsWaitingForTap || fx.Board.IsBoardFilled, 10);
            }
            Assert.True(fx.Board.IsBoardFilled);
            var offer = fx.Game.Find<ContinuePanel>()!;
            // Showing alone is not enough: skip is pressed only once the offer has also reached
            // its Show state.
            Assert.True(fx.Game.RunUntil(() => offer.Showing && offer.CurrentShowState == ShowState.Show, 10));
            fx.Game.Runtime.MakeCurrent();
            offer.OnClickSkip();
            fx.Game.Step(60);
            Assert.True(fx.Game.Find<GameOverPanel>()!.Showing);
            fx.Game.Runtime.MakeCurrent();
            // A copy, since the board that owns the recorder goes away with the fixture.
            record = fx.Board.Recorder!.Record.Copy();
            score = LevelManager.Instance!.Score;
            gameOverCoins = GameManager.Coins;
            // Assert.Single fails on none as well as on two, so the purchase was recorded exactly
            // once, as paid with coins.
            Assert.Equal(GameDecision.Preview(PreviewPaid.Coins), Assert.Single(record.Decisions, d => d.Kind == DecisionKind.Preview));
        }
        Assert.Equal(coins - PreviewNextBlockPanel.Price, gameOverCoins);

        ReplayWatcher? watcher = null;
        using var game = HeadlessGame.Start(GameScenes.Main, new HeadlessOptions { BeforeFirstScene = () => watcher = ReplayUi.Build(record) });
        game.Runtime.MakeCurrent();
        watcher!.SetSpeed(4);
        Assert.True(game.RunUntil(() => watcher.Ended, 300));
        Assert.Null(watcher.Driver!.Refusal);
        game.Step(30);
        game.Runtime.MakeCurrent();
        Assert.Equal(score, LevelManager.Instance!.Score);
        // Compared with the balance after the purchase, not the one before, so the watched preview
        // must have been paid for too.
        Assert.Equal(gameOverCoins, GameManager.Coins);
        Assert.True(game.Find<Mergefall.Board>()!._nextBlock!.GameObject.ActiveSelf);
        Assert.True(game.Find<GameOverPanel>()!.Showing);
        // The player skipped the offer, so the watched game must get past it to the game over
        // screen without leaving it open.
        Assert.False(game.Find<ContinuePanel>()!.Showing);

        // The verifier's replay: the preview changes nothing on the board, and the score stands.
        var replay = HeadlessReplayer.Replay(record);
        Assert.Null(replay.Refusal);
        Assert.Equal(score, replay.Score);
    }
}
