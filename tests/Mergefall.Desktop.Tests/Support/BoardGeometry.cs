/*
 * Starts the main scene headless at 540 × 960, steps it once and projects each cell's world
 * position through the main camera, giving pixels indexed [column, row] that tests can click and
 * sample.
 */
using System.Numerics;
using Mergefall.Engine;
using Mergefall.Testing;

namespace Mergefall.Desktop.Tests;

internal static class BoardGeometry
{
    /// <summary>Cell centres of the board in a 540 × 960 window, asked of the scene itself.</summary>
    public static Vector2[,] CellCentres()
    {
        using var game = HeadlessGame.Start(GameScenes.Main, new HeadlessOptions { Screen = ScreenInfo.Of(540, 960) });
        game.Step();
        var board = game.Find<Mergefall.Board>()!;
        var cam = Camera.Main!;
        var cells = new Vector2[5, 6];
        for (int x = 0; x < 5; x++)
            for (int y = 0; y < 6; y++)
                cells[x, y] = cam.WorldToScreenPoint(new Vector3(board[x, y].WorldPosition, 0));
        return cells;
    }
}
