/*
 * Lets the tests play the tutorial scene through clicks on hints, columns and cells, and read back
 * the blocks on the board. Press, TapColumn and ClickFinished first wait in game time until the
 * game can accept the input, and throw with a description if that moment does not come.
 * PlayLesson1 and DropUntil chain these steps, while TapCell clicks at once so that tests can also
 * try input that should be refused.
 */
using Mergefall.Engine;
using Mergefall.Testing;

namespace Mergefall.Game.Tests.Tutorial;

/// <summary>Plays the tutorial the way a player does: waits for each hint and presses what it points at.</summary>
internal sealed class TutoDriver
{
    public readonly HeadlessGame Game;
    public TutoDriver(HeadlessGame game) => Game = game;

    /// <summary>
    /// These look the object up on each use, so they stay right after a scene change, but they give
    /// null outside the tutorial scene.
    /// </summary>
    public BoardForTuto Board => Game.Find<BoardForTuto>()!;
    public TutoPanel Panel => Game.Find<TutoPanel>()!;
    public FinishedTutoPanel Finished => Game.Find<FinishedTutoPanel>()!;

    public static bool Up(ShowHidable p) => p.CurrentShowState == ShowState.Show;

    /// <summary>
    /// The limit is game time, not real time. Throwing here names the step that got stuck, where a
    /// later assertion would only show a wrong board.
    /// </summary>
    public void WaitFor(Func<bool> condition, string what, double seconds = 10)
    {
        if (!Game.RunUntil(condition, seconds)) throw new Xunit.Sdk.XunitException("Timed out waiting for " + what);
    }

    /// <summary>Waits for the hint to be up, then clicks the named element inside it.</summary>
    public void Press(Func<TutoPanel, GameObject?> hint, string element)
    {
        // A hint can be active while its panel is still moving in or a block is still falling, and
        // a click then would be lost. The pattern is also false for a null hint.
        WaitFor(() => hint(Panel) is { ActiveInHierarchy: true } && Up(Panel) && Settled(), "hint " + element);
        Game.ClickUi(FindIn(hint(Panel)!, element));
    }

    // The board takes the press only between drops.
    private bool Settled() => Board.CurrentDropBlockState == BoardForTuto.DropBlockState.Pending && !Board.Processing;

    public void ClickFinished(string content, string button)
    {
        WaitFor(() => Up(Finished), "finished panel");
        // Any string other than "1" picks the second content.
        var c = content == "1" ? Finished._content1! : Finished._content2!;
        Game.ClickUi(FindIn(c, button));
    }

    /// <summary>
    /// Searches depth first, starting with the root itself, and returns the first match, so a name
    /// used twice gives the earlier one.
    /// </summary>
    public static GameObject FindIn(GameObject root, string name)
    {
        if (root.Name == name) return root;
        foreach (var child in root.Transform.Children)
        {
            var found = FindInOrNull(child.GameObject, name);
            if (found != null) return found;
        }
        throw new Xunit.Sdk.XunitException($"No {name} under {root.Name}");
    }

    /// <summary>
    /// Returns null for a branch without a match so that the search goes on with its siblings; a
    /// throw here would end it at the first branch.
    /// </summary>
    private static GameObject? FindInOrNull(GameObject root, string name)
    {
        if (root.Name == name) return root;
        foreach (var child in root.Transform.Children)
        {
            var found = FindInOrNull(child.GameObject, name);
            if (found != null) return found;
        }
        return null;
    }

    public void PlayLesson1()
    {
        Press(p => p._indicationPanel1, "Column");
        Press(p => p._indicationPanel2, "Column");
        Press(p => p._indicationPanel3, "Column");
        Press(p => p._indicationPanel4, "Column");
        Press(p => p._indicationPanel5, "Column");
        WaitFor(() => Up(Finished) && Finished._content1!.ActiveSelf, "end of lesson 1");
    }

    /// <summary>Taps the middle of a column, as a player taps the board.</summary>
    public void TapColumn(int x)
    {
        // An open popup would take the click instead of the board.
        WaitFor(() => Settled() && GameManager.POPUP_IS_SHOWING == 0, "a free drop");
        var p = TutoScene.CellWorld(x, 2);
        Game.ClickWorld(p.X, p.Y);
    }

    /// <summary>Drops in the lowest columns until the hint shows.</summary>
    public void DropUntil(Func<TutoPanel, GameObject?> hint)
    {
        // Six drops at most, each followed by up to 2 s for the hint, so a hint that never returns
        // fails the test instead of filling the board.
        for (int i = 0; i < 6; i++)
        {
            TapColumn(LowestColumn());
            if (Game.RunUntil(() => hint(Panel) is { ActiveInHierarchy: true }, 2)) return;
        }
        throw new Xunit.Sdk.XunitException("The hint never came back");
    }

    private int LowestColumn()
    {
        int best = 0, bestHeight = int.MaxValue;
        for (int x = 0; x < 5; x++)
        {
            int h = Landed().Keys.Count(c => c.x == x);
            // The strict comparison keeps the leftmost column on a tie: heights 3, 2, 2, 4, 4 give
            // column 1.
            if (h < bestHeight) { best = x; bestHeight = h; }
        }
        return best;
    }

    /// <summary>
    /// Does not wait for the board to be free, so the caller must do so when the tap is meant to
    /// count.
    /// </summary>
    public void TapCell(Vector2Int cell)
    {
        var p = TutoScene.CellWorld(cell.x, cell.y);
        Game.ClickWorld(p.X, p.Y);
    }

    /// <summary>
    /// Takes a fresh snapshot of cell to number. Empty cells, dead blocks and blocks not marked as
    /// dropped are left out.
    /// </summary>
    public Dictionary<Vector2Int, long> Landed()
    {
        var d = new Dictionary<Vector2Int, long>();
        foreach (var g in Board.grids)
            if (g.Block is { IsAlive: true, IsDrop: true }) d[g.Coordinate] = g.Block.Number;
        return d;
    }
}
