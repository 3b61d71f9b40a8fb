using Mergefall.Engine;
using Mergefall.Testing;

namespace Mergefall.Game.Tests.Controls;

/// <summary>The main menu worked by Tab and Enter alone: every panel it opens, and back.</summary>
public sealed class MenuWalkTests
{
    private static Component? Focus(HeadlessGame g) => g.Runtime.UiEvents.NavFocus;

    // The screen's own elements, in Tab order, one round.
    private static List<Component> TabRound(HeadlessGame g)
    {
        var seen = new List<Component>();
        for (int i = 0; i < 40; i++)
        {
            g.PressKey(Key.Tab);
            var f = Focus(g)!;
            if (seen.Contains(f)) break;
            seen.Add(f);
        }
        return seen;
    }

    [Fact]
    public void Every_panel_of_the_main_menu_opens_by_Tab_and_Enter_keeps_the_keys_inside_and_gives_the_focus_back()
    {
        using var game = HeadlessGame.Start(GameScenes.MainMenu);
        game.Advance(3);
        var ev = game.Runtime.UiEvents;
        Assert.Null(ev.TopScope);
        Assert.Equal("Icon play", Focus(game)!.GameObject.GetComponent<KitButton>()?.Icon?.GameObject.Name); // Play is the main button

        // Play and the daily challenge leave the menu for a game: every other element stays on it.
        var names = TabRound(game).Select(c => c.GameObject.Name)
            .Where(n => !n.Contains("play", StringComparison.Ordinal) && n != "DailyChallengeButton").ToList();
        var opened = new List<string>();
        foreach (var name in names)
        {
            var button = TabRound(game).First(c => c.GameObject.Name == name);
            for (int i = 0; i < 40 && !ReferenceEquals(Focus(game), button); i++) game.PressKey(Key.Tab);
            game.PressKey(Key.Enter);
            game.Advance(1);
            var scope = ev.TopScope;
            if (scope == null) continue; // a button that opens no panel (sound, rating…)
            opened.Add(scope.Name);
            for (int i = 0; i < 12; i++)
            {
                game.PressKey(Key.Tab);
                var f = Focus(game);
                Assert.NotNull(f);
                Assert.True(IsInside(f!.GameObject, scope), $"{f.GameObject.Name} is outside {scope.Name}");
            }
            for (int i = 0; i < 3 && ev.TopScope != null; i++) { game.PressKey(Key.Escape); game.Advance(1); }
            Assert.Null(ev.TopScope);
            // Back where it was; a panel that rebuilds the menu as it closes leaves it on the new menu's Play.
            if (!button.IsDestroyed) Assert.Same(button, Focus(game));
            else Assert.Equal("Icon play", Focus(game)!.GameObject.GetComponent<KitButton>()?.Icon?.GameObject.Name);
        }
        foreach (var panel in new[] { nameof(PopUpMenuPanel), nameof(DailyRewardPopup), nameof(LeaderboardPanel), nameof(ProfilMenuPanel), nameof(ShopMenuPanel) })
            Assert.Contains(panel, opened);
    }

    private static bool IsInside(GameObject go, GameObject scope)
    {
        for (var t = go.Transform; t != null; t = t.Parent)
            if (t.GameObject == scope) return true;
        return false;
    }
}
