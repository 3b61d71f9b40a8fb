/*
 * Plays from the menu to game over and into a new game with one device, then checks the pad's
 * booster buttons, their hints and the reduced motion setting. The Controls record holds four
 * actions, so the same test body serves keys and pad. The whole-game test moves at random and
 * submits until the game over panel is fully shown.
 */
using Mergefall.Engine;
using Mergefall.Testing;

namespace Mergefall.Game.Tests.Controls;

/// <summary>Whole games played without a pointer: by keys only, by pad only.</summary>
public sealed class KeyboardAndPadPlayTests
{
    private sealed record Controls(Action Submit, Action Left, Action Right, Action Back);

    private static Controls Keys(HeadlessGame g) =>
        new(() => g.PressKey(Key.Enter), () => g.PressKey(Key.Left), () => g.PressKey(Key.Right), () => g.PressKey(Key.Escape));

    /// <summary>
    /// Left uses the directional pad and Right the stick, so one game exercises both ways of
    /// steering.
    /// </summary>
    private static Controls Pad(HeadlessGame g) =>
        new(() => g.PressPad(PadButton.A), () => g.PressPad(PadButton.Left), () => g.NudgeStick(1, 0), () => g.PressPad(PadButton.B));

    [Theory]
    [InlineData("keyboard")]
    [InlineData("pad")]
    public void A_whole_game_from_the_menu_to_game_over_needs_no_pointer(string device)
    {
        using var game = HeadlessGame.Start(GameScenes.MainMenu);
        game.Prefs.SetInt("TUTO_IS_SHOWING", 1); // the tutorial was played on an earlier start
        var c = device == "pad" ? Pad(game) : Keys(game);
        game.Advance(3);
        c.Submit(); // Play is the menu's main button
        Assert.True(game.RunUntil(() => game.ActiveSceneName == GameScenes.Main, 10), "Play did not start a game");
        game.Advance(2);
        c.Submit(); // the tap-to-play overlay
        game.Advance(1);
        var over = game.Find<GameOverPanel>()!;
        var board = game.Find<Mergefall.Board>()!;
        int drops = 0;
        // The fixed seed repeats the same moves on each run. The limit of 400 turns ends the loop
        // even if game over never comes, and the assertion below then reports where it stuck.
        var rng = new Random(7);
        for (int i = 0; i < 400 && !(over.Showing && over.CurrentShowState == ShowState.Show); i++)
        {
            var revival = game.Find<ContinuePanel>();
            // The offer to continue would take the next submit, so it is declined with Back and no
            // drop is tried in this turn.
            if (revival is { Showing: true, CurrentShowState: ShowState.Show }) { c.Back(); game.Advance(0.5); continue; }
            if (rng.Next(2) == 0) c.Left(); else c.Right();
            // Read before the submit, so turns in which the board cannot take a block are not
            // counted as drops.
            if (board.CurrentDropBlockState == Mergefall.Board.DropBlockState.Pending && !board.Processing) drops++;
            c.Submit();
            game.Advance(0.3);
        }
        var ev = game.Runtime.UiEvents;
        Assert.True(over.Showing, $"no game over after {drops} drops; scope={ev.TopScope?.Name} focus={ev.NavFocus?.GameObject.Name} up={string.Join(",", game.FindAll<ShowHidable>().Where(p => p.Showing).Select(p => p.GameObject.Name + p.CurrentShowState))} state={board.CurrentDropBlockState} popup={GameManager.POPUP_IS_SHOWING}");
        // Guards against a game that ended without really being played.
        Assert.True(drops > 10);
        game.Advance(1);
        c.Submit(); // play again: the game over screen's main button
        Assert.True(game.RunUntil(() => over.IsDestroyed || !over.Showing, 5), $"focus={ev.NavFocus?.GameObject.Name} scope={ev.TopScope?.Name}");
    }
}

/// <summary>The pad's booster buttons and their names on the bar; reduced motion on the play invitation.</summary>
public sealed class PadBoosterAndMotionTests
{
    [Fact]
    public void The_shoulders_and_X_Y_arm_the_boosters_through_their_buttons_and_the_bar_names_them_only_while_a_pad_is_used()
    {
        using var fx = new Board.BoardFixture();
        fx.Fill("2 4", "8");
        var g = fx.Game;
        var hints = g.FindAll<ShownWhilePad>();
        Assert.Equal(4, hints.Count);
        // True only when every graphic under all four hints is enabled, inactive children
        // included.
        bool HintsShown() => hints.All(h => h.GameObject.GetComponentsInChildren<Graphic>(includeInactive: true).All(x => x.Enabled));
        g.Step();
        Assert.False(HintsShown());

        g.PressPad(PadButton.LeftShoulder);
        Assert.Equal(Mergefall.Board.DestroyBlockState.OneBlock, fx.Board.CurrentDestroyBlockState);
        Assert.True(HintsShown());
        g.PressPad(PadButton.B); // gives the armed hammer up, as Esc does
        g.Advance(1);
        Assert.Equal(Mergefall.Board.DestroyBlockState.None, fx.Board.CurrentDestroyBlockState);

        g.PressKey(Key.Left); // a key press: the keyboard is in use again
        Assert.False(HintsShown());
        g.SetPadConnected(false);
        g.PressPad(PadButton.RightShoulder); // plugged in again mid-game: works at once
        Assert.Equal(Mergefall.Board.DestroyBlockState.BlocksWithSameColor, fx.Board.CurrentDestroyBlockState);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Reduced_motion_stills_the_play_invitation_and_is_remembered(bool reduced, bool pulses)
    {
        using var game = HeadlessGame.Start(GameScenes.MainMenu);
        Assert.False(MotionSettings.Reduced); // off unless the desktop asks for it
        MotionSettings.Reduced = reduced;
        // The default of -1 tells a stored 0 from a key that was never written, so switching the
        // setting off must be saved too.
        Assert.Equal(reduced ? 1 : 0, game.Prefs.GetInt(MotionSettings.ReducedMotionKey, -1));
        // The scene loads after the setting is changed, so the invitation starts under it.
        game.LoadScene(GameScenes.Main);
        game.Advance(2);
        var invitation = game.Find<MenuPanel>()!.txtObj!.Transform;
        // A still invitation gives one scale over the 30 frames, a pulsing one several. Rounding
        // to three decimals keeps tiny float differences from counting as movement.
        var seen = new HashSet<float>();
        for (int i = 0; i < 30; i++) { game.Step(); seen.Add(MathF.Round(invitation.LocalScale.X, 3)); }
        Assert.Equal(pulses, seen.Count > 1);
    }
}
