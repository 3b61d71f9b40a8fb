/*
 * Runs the gallery scene headless and checks what it draws, which sprites it loads and how its
 * counter, modal panel and coin pay-out react to clicks. Each test starts its own game and steps
 * it so that the scene is built and drawn. It then reads the draw list for what is on screen, or
 * the live components for state. Objects to click are looked up by name through Named, and Advance
 * carries the panel past its show and hide animations before the end state is read.
 */
using System.Numerics;
using Mergefall.Engine;
using Mergefall.Testing;

namespace Mergefall.Game.Tests;

public class GalleryTests
{
    private static GameObject Named(HeadlessGame game, string name)
    {
        // Find takes no game argument, so this game's runtime has to be the current one before the
        // search.
        game.Runtime.MakeCurrent();
        return GameObject.Find(name) ?? throw new InvalidOperationException($"no '{name}' in the gallery");
    }

    [Fact]
    public void Gallery_shows_every_block_value_and_the_fonts_readable_and_on_the_canvas()
    {
        using var game = HeadlessGame.Start(GameScenes.Gallery);
        game.Step(2);
        var texts = game.DrawnTexts();
        string[] blocks = ["2", "4", "8", "16", "32", "64", "128", "256", "512", "1024", "2048", "4096", "8192", "16K", "32K", "64K"];
        // Whole strings are compared, so "2" is not satisfied by a drawn "2048".
        foreach (var b in blocks) Assert.Contains(b, texts);
        Assert.Contains("Élève à l'été : ça ôte « œuvre » — déjà !", texts);
        Assert.Contains("Zoë Ågård-Núñez", texts);

        // 1080 × 1920 screen: one pixel per canvas unit.
        var screen = new Rect(0, 0, 1080, 1920);
        foreach (ref readonly var c in game.DrawList.Items)
        {
            if (c.Kind != DrawKind.Text) continue;
            // Checked before the clip, so a text that is scrolled out of view must still have a
            // readable size.
            Assert.True(c.FontSize >= UiKit.MinFontSize - 0.01f, $"'{c.Text}' drawn at {c.FontSize}");
            // Only the visible part has to stay on the canvas: a text reaching from 1900 to 1960
            // passes if its clip ends at 1910.
            var r = c.HasClip ? c.Rect.Intersect(c.Clip) : c.Rect;
            if (r.Width <= 0 || r.Height <= 0) continue; // scrolled out of its view
            Assert.True(r.X >= screen.X && r.XMax <= screen.XMax && r.Y >= screen.Y && r.YMax <= screen.YMax, $"'{c.Text}' at {r} leaves the canvas");
        }
    }

    [Fact]
    public void Gallery_icons_and_flags_all_load()
    {
        using var game = HeadlessGame.Start(GameScenes.Gallery);
        game.Step();
        var missing = game.FindAll<Image>()
            .Where(i => i.Shape == SpriteShape.Texture && i.Sprite == null)
            .Select(i => i.GameObject.Name).ToList();
        Assert.Empty(missing);
        // The check above would also pass if no icon had been built, so the icons on the cards are
        // counted against the list of names.
        Assert.Equal(GalleryScene.IconNames.Length, game.FindAll<Image>().Count(i => i.GameObject.Name.StartsWith("Icon ", StringComparison.Ordinal) && i.GameObject.Transform.Parent?.GameObject.Name == "Face"
            && i.GameObject.Transform.Parent.Parent?.GameObject.Name == "Card"));
    }

    [Fact]
    public void Click_counter_counts_on_its_label_and_the_open_panel_blocks_it()
    {
        using var game = HeadlessGame.Start(GameScenes.Gallery);
        game.Step();
        var counter = Named(game, GalleryScene.ClickCounterName);
        game.ClickUi(counter);
        game.ClickUi(counter);
        Assert.Contains("Clicks: 2", game.DrawnTexts());

        game.ClickUi(Named(game, GalleryScene.PanelButtonName));
        // A tenth of a second past the animation, so the scale can be compared with exactly One
        // below.
        game.Advance(ModalPanel.ShowTime + 0.1);
        var panel = game.Find<ModalPanel>()!;
        Assert.True(panel.IsShown);
        Assert.Contains("Well done!", game.DrawnTexts());
        Assert.Equal(Vector3.One, panel.Group.Transform.LocalScale);

        game.ClickUi(counter); // under the backdrop: the backdrop takes it and closes the panel
        // IsShown turns false at the click, while the object stays active until the hide animation
        // has run.
        Assert.False(panel.IsShown);
        game.Advance(ModalPanel.HideTime + 0.1);
        Assert.False(panel.GameObject.ActiveSelf);
        Assert.DoesNotContain("Well done!", game.DrawnTexts());
        Assert.Contains("Clicks: 2", game.DrawnTexts());

        game.ClickUi(counter);
        Assert.Contains("Clicks: 3", game.DrawnTexts());
    }

    [Fact]
    public void Panel_fades_in_and_its_buttons_close_it_and_pay_out()
    {
        using var game = HeadlessGame.Start(GameScenes.Gallery);
        game.Step();
        var panel = game.Find<ModalPanel>()!;
        var coins = game.FindAll<CoinCounter>().First(c => c.GameObject.Name == "Coins");
        long before = coins.Amount;

        game.ClickUi(Named(game, GalleryScene.PanelButtonName));
        Assert.Equal(0f, panel.Group.Alpha); // no whole-card frame before the fade starts
        // Three frames are 0.05 s, partway through the opening; both ranges leave out the end
        // values.
        game.Step(3);
        Assert.InRange(panel.Group.Alpha, 0.01f, 0.99f);
        Assert.InRange(panel.Group.Transform.LocalScale.X, 0.8f, 0.99f);
        game.Advance(0.5);
        game.ClickUi(panel.CloseButton!.GameObject);
        game.Advance(0.5);
        Assert.False(panel.GameObject.ActiveSelf);
        // Both buttons close the panel, but only Collect below adds the 250 coins.
        Assert.Equal(before, coins.Amount);

        game.ClickUi(Named(game, GalleryScene.PanelButtonName));
        game.Advance(0.5);
        game.ClickUi(Named(game, "Button Collect"));
        game.Advance(1);
        Assert.False(panel.GameObject.ActiveSelf);
        Assert.Equal(before + 250, coins.Amount);
        Assert.Contains(CoinCounter.Format(before + 250), game.DrawnTexts());
    }
}
