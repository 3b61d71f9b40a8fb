using Mergefall.Engine;
using Mergefall.Testing;

namespace Mergefall.Game.Tests.Controls;

/// <summary>Whole games played without a pointer: by keys only, by pad only.</summary>
public sealed class KeyboardAndPadPlayTests
{
    private sealed record Controls(Action Submit, Action Left, Action Right, Action Back);

    private static Controls Keys(HeadlessGame g) =>
        new(() => g.PressKey(Key.Enter), () => g.PressKey(Key.Left), () => g.PressKey(Key.Right), () => g.PressKey(Key.Escape));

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
        var rng = new Random(7);
        for (int i = 0; i < 400 && !(over.Showing && over.CurrentShowState == ShowState.Show); i++)
        {
            var revival = game.Find<ContinuePanel>();
            if (revival is { Showing: true, CurrentShowState: ShowState.Show }) { c.Back(); game.Advance(0.5); continue; }
            if (rng.Next(2) == 0) c.Left(); else c.Right();
            if (board.CurrentDropBlockState == Mergefall.Board.DropBlockState.Pending && !board.Processing) drops++;
            c.Submit();
            game.Advance(0.3);
        }
        var ev = game.Runtime.UiEvents;
        Assert.True(over.Showing, $"no game over after {drops} drops; scope={ev.TopScope?.Name} focus={ev.NavFocus?.GameObject.Name} up={string.Join(",", game.FindAll<ShowHidable>().Where(p => p.Showing).Select(p => p.GameObject.Name + p.CurrentShowState))} state={board.CurrentDropBlockState} popup={GameManager.POPUP_IS_SHOWING}");
        Assert.True(drops > 10);
        game.Advance(1);
        c.Submit(); // play again: the game over screen's main button
        Assert.True(game.RunUntil(() => over.IsDestroyed || !over.Showing, 5), $"focus={ev.NavFocus?.GameObject.Name} scope={ev.TopScope?.Name}");
    }
}
