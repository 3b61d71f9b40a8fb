using System.Globalization;
using System.Text;
using Mergefall.Engine;
using Mergefall.Testing;

namespace Mergefall;

/// <summary>What a replay ended with.</summary>
public sealed record ReplayResult(bool Replayed, string? Refusal, long Score, string Board, int DecisionsPlayed, int Frames);

/// <summary>Replays a record without a window, on a fresh game of its own: no player's save is read or written.</summary>
public static class HeadlessReplayer
{
    /// <summary>The frames a replay may take before it is stopped (at 60 a second, five game hours).</summary>
    public const int DefaultMaxFrames = 60 * 60 * 60 * 5;

    public static ReplayResult Replay(GameRecord record, int maxFrames = DefaultMaxFrames, CancellationToken cancel = default,
        Action<int, Board>? beforeDecision = null)
    {
        if (record.RulesVersion != GameRecord.CurrentRulesVersion)
            return new ReplayResult(false, $"rules version {record.RulesVersion} is not this game's ({GameRecord.CurrentRulesVersion})", 0, "", 0, 0);
        using var game = HeadlessGame.Start(GameScenes.Main, new HeadlessOptions
        {
            Seed = record.Seed,
            BeforeFirstScene = () => ReplayDriver.PrepareRun(record),
        });
        var driver = new ReplayDriver(record) { BeforeDecision = beforeDecision };
        int frames = 0;
        while (!driver.Finished)
        {
            if (frames >= maxFrames) return Result(game, driver, "the replay ran past its time limit", frames);
            if ((frames & 1023) == 0) cancel.ThrowIfCancellationRequested();
            driver.Tick();
            game.Step();
            frames++;
        }
        return Result(game, driver, driver.Refusal, frames);
    }

    private static ReplayResult Result(HeadlessGame game, ReplayDriver driver, string? refusal, int frames)
    {
        game.Runtime.MakeCurrent();
        long score = LevelManager.Instance?.Score ?? 0;
        var board = ReplayDriver.FindBoard();
        return new ReplayResult(refusal == null, refusal, score, board == null ? "" : Describe(board), driver.Played, frames);
    }

    /// <summary>The board as text: rows top to bottom, "." for an empty cell.</summary>
    public static string Describe(Board board)
    {
        var sb = new StringBuilder();
        for (int i = 0; i < board.blocks.Count; i++)
            sb.Append(board.blocks[i].GetComponent<Block>()?.ValueWithAlpha).Append(i < board.blocks.Count - 1 ? ' ' : '\n');
        for (int y = 5; y >= 0; y--)
        {
            for (int x = 0; x < 5; x++)
            {
                var b = board[x, y].Block;
                sb.Append(b is { IsAlive: true } ? b.ValueWithAlpha : ".");
                sb.Append(x < 4 ? ' ' : '\n');
            }
        }
        return sb.ToString();
    }
}
