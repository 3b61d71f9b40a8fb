/*
 * Lays out the main scene at several screen sizes and checks that parts of the HUD keep clear of
 * each other and of the board. World objects are projected through the camera and UI elements
 * through Canvas.CanvasToScreen, so both kinds become rectangles in the same screen space and can
 * be compared directly.
 */
using System.Numerics;
using Mergefall.Engine;
using Mergefall.Game.Tests.Board;
using Mergefall.Testing;

namespace Mergefall.Game.Tests.Screens;

public sealed class HudLayoutTests
{
    // The column marker of the middle column sits right under the best score of the HUD.
    [Theory]
    [InlineData(540, 960)]
    [InlineData(360, 640)]
    [InlineData(1080, 1920)]
    public void The_column_marker_stays_between_the_HUD_and_the_board(int width, int height)
    {
        using var fx = new BoardFixture(new HeadlessOptions { Screen = ScreenInfo.Of(width, height) });
        var g = fx.Game;
        g.Step(2);
        // One move right and one back bring the marker up and leave it on column 2, the middle one
        // counted from 0.
        g.PressKey(Key.Right);
        g.PressKey(Key.Left);
        g.Step(2);
        var cursor = g.Find<BoardCursor>()!;
        Assert.True(cursor.Shown);
        Assert.Equal(2, cursor.Column);

        var screen = g.Runtime.Screen;
        var camera = g.Runtime.MainCamera!;
        // World y grows upwards and screen y downwards, so the upper left world corner gives the
        // minimum and the lower right the maximum. An object of 2 by 1 at the origin is projected
        // from (-1, 0.5) and (1, -0.5).
        Rect OnScreen(Transform t, Vector2 size)
        {
            var a = camera.WorldToScreenPoint(t.Position + new Vector3(-size.X / 2, size.Y / 2, 0));
            var b = camera.WorldToScreenPoint(t.Position + new Vector3(size.X / 2, -size.Y / 2, 0));
            return Rect.FromMinMax(a, b);
        }
        var bar = cursor._marker!.Find("Bar")!;
        var barRect = OnScreen(bar, bar.GameObject.GetComponent<SpriteRenderer>()!.Size);
        var best = Canvas.CanvasToScreen(screen, g.Find<GamePlayPanel>()!._bestTxt!.RectTransform.WorldRect);
        float boardTop = camera.WorldToScreenPoint(new Vector3(0, MainScene.BoardTop, 0)).Y;

        // Screen y grows downwards: the bar is under the best score and above the board's top edge.
        Assert.True(barRect.YMin >= best.YMax, $"bar top {barRect.YMin} over the best score, which ends at {best.YMax}");
        // Half a pixel of tolerance absorbs rounding in the projection.
        Assert.True(barRect.YMax <= boardTop + 0.5f, $"bar bottom {barRect.YMax} inside the board, which starts at {boardTop}");
    }
    // The top row is full; the daily's tag has the one stretch nothing else uses.
    [Theory]
    [InlineData(540, 960)]
    [InlineData(360, 640)]
    public void The_daily_tag_covers_nothing_of_the_HUD(int width, int height)
    {
        using var game = HeadlessGame.Start(GameScenes.MainMenu, new HeadlessOptions { Screen = ScreenInfo.Of(width, height) });
        game.Runtime.MakeCurrent();
        // The daily has to be prepared before the main scene loads, because the scene's tag is
        // expected to be showing a few steps later.
        DailyChallenge.Prepare(DailyChallenge.Today);
        game.LoadScene(GameScenes.Main);
        game.Step(5);
        var tag = game.Find<DailyTag>()!;
        Assert.True(tag.tag!.ActiveSelf);

        var screen = game.Runtime.Screen;
        var camera = game.Runtime.MainCamera!;
        Rect Ui(GameObject go) => Canvas.CanvasToScreen(screen, go.RectTransform.WorldRect);
        Rect World(Vector3 at, Vector2 size) => Rect.FromMinMax(
            camera.WorldToScreenPoint(at + new Vector3(-size.X / 2, size.Y / 2, 0)), camera.WorldToScreenPoint(at + new Vector3(size.X / 2, -size.Y / 2, 0)));
        var hud = game.Find<GamePlayPanel>()!;
        // Found by object name; Single fails if the name is missing or used twice.
        var label = game.FindAll<TextLabel>().Single(t => t.GameObject.Name == "NextLabel");
        // The coins are measured by the parent of their label, so the whole group counts, and the
        // next block as a square of 0.55 tiles around its position.
        var others = new List<(string What, Rect Where)>
        {
            ("shop", Ui(hud._shopBtn!.GameObject)), ("free coins", Ui(hud._rewardBtn!.GameObject)), ("pause", Ui(hud._pauseBtn!.GameObject)),
            ("coins", Ui(hud._coins!.Transform.Parent!.GameObject)), ("best", Ui(hud._bestTxt!.GameObject)), ("score", Ui(hud._scoreTxt!.GameObject)),
            ("next label", World(label.Transform.Position, label.Size)),
            ("next block", World(MainScene.NextBlockPosition, new Vector2(0.55f * MainScene.TileSize, 0.55f * MainScene.TileSize))),
        };
        var mine = Ui(tag.tag);
        // A tag of no width or above the screen's top edge could pass the overlap checks without
        // being visible.
        Assert.True(mine.Width > 0 && mine.YMin >= 0, $"the tag at {mine}");
        foreach (var (what, where) in others)
        {
            var overlap = mine.Intersect(where);
            // Less than half a square pixel is let through as rounding: an overlap of 0.4 by 1
            // passes, one of 1 by 1 fails.
            Assert.True(overlap.Width * overlap.Height < 0.5f, $"the tag {mine} covers the {what} {where}");
        }
    }
}
