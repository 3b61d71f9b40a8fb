using Mergefall.Engine;
using Mergefall.Game.Tests.Board;
using Mergefall.Testing;
using static Mergefall.Board;

namespace Mergefall.Game.Tests.Screens;

public sealed class InputRulesTests
{
    [Fact]
    public void A_tap_pressed_and_released_inside_one_frame_drops_the_block()
    {
        using var fx = new BoardFixture();
        var c = fx.CellCentre(3, 0);
        fx.Game.TapWorld(c.X, c.Y);
        Assert.Equal(DropBlockState.Confirm, fx.Board.CurrentDropBlockState);
        fx.Settle();
        Assert.Equal(1, fx.LandedCount);
        Assert.NotEqual("", fx.Column(3));
    }

    [Fact]
    public void A_full_column_shakes_at_a_refused_tap_and_settles_back()
    {
        using var fx = new BoardFixture();
        fx.Fill("", "", "4 8 16 32 64 128");
        fx.SetWaiting(2, "256");
        var refused = new List<int>();
        fx.Board.ColumnRefused += refused.Add;
        var top = fx.Board[2, 5].Block!.Transform;
        var rest = top.LocalPosition;

        fx.Tap(2);
        fx.Game.Step(3);
        Assert.Equal([2], refused);
        Assert.NotEqual(rest.X, top.LocalPosition.X, 3);
        fx.Game.Advance(0.5);
        Assert.Equal(rest, top.LocalPosition);
        Assert.Equal("4 8 16 32 64 128", fx.Column(2));

        fx.Tap(1); // an open column is no refusal
        Assert.Equal([2], refused);
    }

    [Fact]
    public void Enter_in_the_profile_name_field_commits_the_name_and_presses_nothing_behind_the_panel()
    {
        using var game = HeadlessGame.Start(GameScenes.MainMenu);
        game.Step(5);
        var profile = game.Find<ProfilMenuPanel>()!;
        profile.Show(false, null);
        game.Step(2);
        profile.InteratedWithInpufield();
        game.Step();
        game.Type("Zoe");
        game.PressKey(Key.Enter);
        game.Step(30);

        Assert.EndsWith("Zoe", PlayerPrefs.GetString(PlayerManager.PlayerNameKey, ""));
        Assert.False(profile.inputField!.Interactable);
        Assert.Equal(GameScenes.MainMenu, game.ActiveSceneName);
        Assert.True(profile.Showing);

        game.PressKey(Key.Enter); // with no field focused, Enter is the top panel's again
        game.Step(30);
        Assert.Equal(GameScenes.MainMenu, game.ActiveSceneName);
    }
}
