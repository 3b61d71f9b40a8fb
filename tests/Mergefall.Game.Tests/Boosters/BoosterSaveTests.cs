using Mergefall.Engine;
using Mergefall.Game.Tests.Board;
using Mergefall.Testing;

namespace Mergefall.Game.Tests.Boosters;

/// <summary>
/// A game left or killed while a booster works: on the next start the price and the booster's effect are
/// both there or neither is, and the waiting row is the one the player had.
/// </summary>
public class BoosterSaveTests
{
    // Two 8s apart, each under another block; no equal neighbours until a booster acts.
    private static readonly string[] Columns = ["8 4", "2", "8 16"];
    private const int Coins = 1000;

    private static BoardFixture Start(string dir)
    {
        var f = new BoardFixture(new HeadlessOptions { DataDir = dir, Seed = 5 });
        f.Game.Runtime.MakeCurrent();
        GameManager.Coins = Coins;
        foreach (var p in f.Game.FindAll<ShowHidable>())
            if (p.Showing) p.Hide(false, null);
        GameManager.POPUP_IS_SHOWING = 0;
        f.Fill(Columns);
        f.Game.Step(2);
        f.Game.Runtime.MakeCurrent();
        f.Board.SaveSettled();
        return f;
    }

    // Arms the booster through its button and touches its cell(s); the swap takes two far blocks.
    private static void Use(BoardFixture f, BoosterKind kind)
    {
        f.Game.Runtime.MakeCurrent();
        var level = f.Game.Find<LevelManager>()!;
        switch (kind)
        {
            case BoosterKind.Hammer: level.OnClickRemoveOneBlock(); break;
            case BoosterKind.Rocket: level.OnClickRemoveBlocksWithSameColor(); break;
            case BoosterKind.Swap: level.OnClickSwapBlocks(); break;
            case BoosterKind.Column: level.OnClickRemoveBlockColumn(); break;
            case BoosterKind.Skip: level.ScrollBlocksBtn(); return;
        }
        f.Game.Step(20);
        if (kind == BoosterKind.Swap) { f.Tap(0, 1); f.Game.Step(2); f.Tap(1, 0); }
        else f.Tap(0, 0);
    }

    private static (string Board, int Coins) State(BoardFixture f)
    {
        f.Game.Runtime.MakeCurrent();
        return (HeadlessReplayer.Describe(f.Board), GameManager.Coins);
    }

    private static (string Board, int Coins) Once(BoosterKind kind, bool use, out int frames)
    {
        var dir = Directory.CreateTempSubdirectory("mf-booster-").FullName;
        try
        {
            using var f = Start(dir);
            frames = 0;
            if (!use) return State(f);
            Use(f, kind);
            f.Game.Step();
            while (!f.IsWaitingForTap || f.Board.IsBoosterResolving) { f.Game.Step(); frames++; Assert.True(frames < 2000); }
            return State(f);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Theory]
    [InlineData(BoosterKind.Rocket)]
    [InlineData(BoosterKind.Hammer)]
    [InlineData(BoosterKind.Column)]
    [InlineData(BoosterKind.Swap)]
    [InlineData(BoosterKind.Skip)]
    public void A_game_closed_or_killed_at_any_frame_of_a_booster_keeps_its_row_and_pays_exactly_for_what_it_kept(BoosterKind kind)
    {
        var before = Once(kind, use: false, out _);
        var after = Once(kind, use: true, out int frames);
        Assert.NotEqual(before.Board, after.Board);
        if (kind != BoosterKind.Column) Assert.True(after.Coins < before.Coins);
        var seen = new HashSet<bool>();
        for (int frame = 0; frame <= frames + 1; frame += Math.Max(1, frames / 12))
            foreach (bool killed in new[] { false, true })
            {
                var dir = Directory.CreateTempSubdirectory("mf-booster-").FullName;
                try
                {
                    using (var f = Start(dir))
                    {
                        Use(f, kind);
                        f.Game.Step(1 + frame);
                        f.Game.Runtime.MakeCurrent();
                        if (!killed) f.Game.SetApplicationPaused(true);
                    }
                    using var again = new BoardFixture(new HeadlessOptions { DataDir = dir, Seed = 99 });
                    again.Settle();
                    again.Game.Step(30);
                    again.Settle();
                    var got = State(again);
                    string how = $"{kind} {(killed ? "killed" : "closed")} at frame {frame} of {frames}";
                    Assert.True(got == before || got == after, $"{how}: {got} is neither\n{before}\nnor\n{after}");
                    seen.Add(got == after);
                    // The game went on from a save between moves: its row was not drawn again.
                    again.Game.Runtime.MakeCurrent();
                    Assert.DoesNotContain(GameDecision.Resume(), again.Board.Recorder!.Record.Decisions);
                }
                finally { Directory.Delete(dir, recursive: true); }
            }
        // Early on nothing was kept, at the end all of it.
        Assert.Equal(2, seen.Count);
    }
}
