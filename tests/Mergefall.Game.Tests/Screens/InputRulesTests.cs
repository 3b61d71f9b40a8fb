/*
 * Sends taps, clicks and keys to the board and to the profile's name field and checks what each
 * may bring about. The board tests tap columns through BoardFixture and look at the drop state,
 * the refusals and the landed blocks. The name tests open the profile panel on the main menu,
 * start the entry, type, commit with Enter and read the result back from PlayerPrefs.
 */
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
        // Read straight after the tap, before Settle lets the block fall and land.
        Assert.Equal(DropBlockState.Confirm, fx.Board.CurrentDropBlockState);
        fx.Settle();
        Assert.Equal(1, fx.LandedCount);
        Assert.NotEqual("", fx.Column(3));
    }

    [Fact]
    public void A_full_column_shakes_at_a_refused_tap_and_settles_back()
    {
        using var fx = new BoardFixture();
        // Column 2 gets six different blocks, in rows 0 to 5, and the waiting 256 equals none of
        // them, so no merge can make room for it.
        fx.Fill("", "", "4 8 16 32 64 128");
        fx.SetWaiting(2, "256");
        var refused = new List<int>();
        fx.Board.ColumnRefused += refused.Add;
        var top = fx.Board[2, 5].Block!.Transform;
        var rest = top.LocalPosition;

        fx.Tap(2);
        fx.Game.Step(3);
        Assert.Equal([2], refused);
        // Three steps in, the shake must have moved the top block sideways by an amount visible at
        // three decimals; half a second later it must be back exactly where it rested.
        Assert.NotEqual(rest.X, top.LocalPosition.X, 3);
        fx.Game.Advance(0.5);
        Assert.Equal(rest, top.LocalPosition);
        Assert.Equal("4 8 16 32 64 128", fx.Column(2));

        fx.Tap(1); // an open column is no refusal
        Assert.Equal([2], refused);
    }

    // The server's name rule holds in the field: nothing visible keeps the old name, direction controls are dropped.
    [Theory]
    [InlineData("\u200B\u200B\u200B", "Zoe")]
    [InlineData("\u3164\u2060\u00A0", "Zoe")]
    [InlineData("\u202Eevil", "evil")]
    [InlineData("A\u2066b\u2069\u200F", "Ab")]
    [InlineData("שלום", "שלום")]
    [InlineData("Αλέξανδρος🎮", "Αλέξανδρος🎮")]
    public void The_profile_name_field_takes_only_names_the_server_takes(string typed, string stored)
    {
        using var game = HeadlessGame.Start(GameScenes.MainMenu);
        game.Step(5);
        // The name to fall back on: typed text with nothing visible in it must leave Zoe stored.
        PlayerPrefs.SetString(PlayerManager.PlayerNameKey, "Zoe");
        var profile = game.Find<ProfilMenuPanel>()!;
        profile.Show(false, null);
        game.Step(2);
        profile.InteratedWithInpufield();
        game.Step();
        // More presses than Zoe has letters, so the field is empty before typing and the extra
        // ones must do no harm.
        for (int i = 0; i < 5; i++) game.PressKey(Key.Backspace);
        game.Type(typed);
        game.PressKey(Key.Enter);
        game.Step(5);

        var name = PlayerPrefs.GetString(PlayerManager.PlayerNameKey, "");
        Assert.Equal(stored, name);
        // Null means the ranking's own name rule finds nothing to object to.
        Assert.Null(Mergefall.Ranking.PlayerNames.Problem(name));
        // The field must show the stored name too, not the raw typed text: after only invisible
        // characters it reads Zoe again.
        Assert.Equal(stored, profile.inputField!.Text);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_click_on_the_profile_name_field_or_its_edit_button_starts_the_entry(bool onField)
    {
        using var game = HeadlessGame.Start(GameScenes.MainMenu);
        game.Step(5);
        PlayerPrefs.SetString(PlayerManager.PlayerNameKey, "Zoe");
        var profile = game.Find<ProfilMenuPanel>()!;
        profile.Show(false, null);
        // Gives the panel time to open before a real click is aimed at it; the tests that start
        // the entry by a direct call wait only 2 steps.
        game.Step(30);
        game.ClickUi(onField ? profile.inputField!.GameObject : profile.editButton!.GameObject);
        game.Step();
        Assert.True(profile.inputField!.IsFocused);
        // The entry starts from the stored name with new text going to its end: Zoe and y give
        // Zoey.
        game.Type("y");
        game.PressKey(Key.Enter);
        game.Step(5);
        Assert.Equal("Zoey", PlayerPrefs.GetString(PlayerManager.PlayerNameKey, ""));

        // Once committed it is locked again; a click opens it anew, and a second one in the middle of the entry
        // leaves it going.
        Assert.False(profile.inputField.Interactable);
        game.ClickUi(profile.inputField.GameObject);
        game.Step();
        game.ClickUi(profile.inputField.GameObject);
        game.Step();
        // Zoey and s give Zoeys only if the second click neither cleared the text nor ended the
        // entry.
        game.Type("s");
        game.PressKey(Key.Enter);
        game.Step(5);
        Assert.Equal("Zoeys", PlayerPrefs.GetString(PlayerManager.PlayerNameKey, ""));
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

        // No name was stored beforehand, so only the ending is checked; a default name may stand
        // before the typed letters.
        Assert.EndsWith("Zoe", PlayerPrefs.GetString(PlayerManager.PlayerNameKey, ""));
        Assert.False(profile.inputField!.Interactable);
        // Still on the menu with the profile open, so the Enter that committed the name did not
        // also press a menu button.
        Assert.Equal(GameScenes.MainMenu, game.ActiveSceneName);
        Assert.True(profile.Showing);

        game.PressKey(Key.Enter); // with no field focused, Enter is the top panel's again
        game.Step(30);
        Assert.Equal(GameScenes.MainMenu, game.ActiveSceneName);
    }
}
