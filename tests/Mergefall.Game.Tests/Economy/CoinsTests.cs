/*
 * Checks the coin counters on a bare canvas, without the menu or game scene around them. The
 * counters share two static balances: GameManager.Coins is the real one and PreviousCoins the last
 * one handed to a counter to show. A counter that finds them different takes the change, sets
 * PreviousCoins to the new balance and walks its labels there in about a second. Tests that need a
 * starting balance set it before the counters are built or before the first step.
 */
using Mergefall.Engine;
using Mergefall.Testing;

namespace Mergefall.Game.Tests.Economy;

public class CoinsTests
{
    private const string Scene = "CoinsFixture";

    private static HeadlessGame StartWithCounters(int count, Action? beforeBuild = null) =>
        HeadlessGame.Start(Scene, new HeadlessOptions
        {
            RegisterScenes = r => r.Register(Scene, _ =>
            {
                GameScenes.AddServices();
                // Runs after the services and before any counter exists, so the counters take
                // their first label from the balances set here.
                beforeBuild?.Invoke();
                var canvas = GameObject.CreateUI("Canvas");
                canvas.AddComponent<Canvas>();
                for (int i = 0; i < count; i++)
                {
                    var go = GameObject.CreateUI("Counter " + i, canvas.Transform);
                    var c = go.AddComponent<CoinsAnimController>();
                    c.playerCoinsText_1 = GameObject.CreateUI("A", go.Transform).AddComponent<Text>();
                    c.playerCoinsText_2 = GameObject.CreateUI("B", go.Transform).AddComponent<Text>();
                }
            }),
        });

    /// <summary>Every new text of the first label, with the frame it appeared on.</summary>
    private static List<(int Frame, string Text)> Record(HeadlessGame game, CoinsAnimController c, double seconds)
    {
        // The text already on the label opens the list, so a caller that sets a value first finds
        // the first counted step here, not the old balance.
        var seen = new List<(int, string)> { (game.FrameCount, c.playerCoinsText_1!.Value) };
        for (int i = 0; i < seconds * 60; i++)
        {
            game.Step();
            if (c.playerCoinsText_1!.Value != seen[^1].Item2) seen.Add((game.FrameCount, c.playerCoinsText_1.Value));
        }
        return seen;
    }

    /// <summary>
    /// The step is a thirtieth of the difference, rounded away from zero: 100 / 30 = 3.33 gives 4,
    /// and 50,000 / 30 = 1666.67 gives 1667.
    /// </summary>
    [Theory]
    [InlineData(3000, 3100, 4)]
    [InlineData(3100, 3000, -4)]
    [InlineData(3000, 53000, 1667)]
    public void Counting_steps_by_the_rounded_away_share_and_lands_on_the_value(int from, int to, int step)
    {
        using var game = StartWithCounters(1);
        game.Runtime.MakeCurrent();
        GameManager.Coins = from;
        GameManager.PreviousCoins = from;
        var c = game.Find<CoinsAnimController>()!;
        game.Step();

        GameManager.Coins = to;
        c.Value = to;
        var seen = Record(game, c, 1.5);

        var expected = new List<string>();
        for (int v = from; ; )
        {
            // The last step is cut off at the target: 29 steps of 1667 reach 51,343, and the
            // thirtieth would overshoot to 53,010.
            v = step > 0 ? Math.Min(v + step, to) : Math.Max(v + step, to);
            expected.Add(CoinsAnimController.Format(v));
            if (v == to) break;
        }
        // The first step shows at once (3000 → 3100: 3004, 3008, … 3096, 3100).
        Assert.Equal(expected, seen.Select(s => s.Text).ToList());
        Assert.Equal(CoinsAnimController.Format(to), c.playerCoinsText_2!.Value);
        // One value every 1/30 s: two frames apart at 60 frames per second.
        var frames = seen.Select(s => s.Frame).ToList();
        for (int i = 1; i < frames.Count; i++) Assert.Equal(2, frames[i] - frames[i - 1]);
        Assert.Equal(to, GameManager.PreviousCoins);
        Assert.Equal(to, c.Value);
    }

    [Fact]
    public void A_balance_change_is_counted_by_one_counter_and_the_others_keep_their_label()
    {
        using var game = StartWithCounters(2, () => GameManager.PreviousCoins = 3000);
        game.Step();
        var counters = game.FindAll<CoinsAnimController>();
        Assert.All(counters, c => Assert.Equal("3,000", c.playerCoinsText_1!.Value));

        game.Runtime.MakeCurrent();
        GameManager.Coins = 3500;
        game.Step();
        // The first counter claims the change within one frame, long before its label arrives. The
        // second then sees equal balances and does not count.
        Assert.Equal(3500, GameManager.PreviousCoins);
        game.Advance(1.5);
        Assert.Equal("3,500", counters[0].playerCoinsText_1!.Value);
        Assert.Equal("3,000", counters[1].playerCoinsText_1!.Value);

        // Given its value, the second one counts from the shared last shown balance.
        counters[1].Value = 3500;
        game.Step();
        // The shared balance is already 3500, so there is no distance to count and the label
        // changes in a single frame.
        Assert.Equal("3,500", counters[1].playerCoinsText_1!.Value);
    }

    [Fact]
    public void A_counter_created_after_a_purchase_counts_up_from_the_last_shown_balance()
    {
        using var game = StartWithCounters(1, () => { GameManager.PreviousCoins = 3000; GameManager.Coins = 53000; });
        var c = game.Find<CoinsAnimController>()!;
        Assert.Equal("3,000", c.playerCoinsText_1!.Value);
        // Three frames land in the middle of the count; the 1.1 seconds after them outlast the
        // whole of it.
        game.Step(3);
        Assert.NotEqual("3,000", c.playerCoinsText_1.Value);
        Assert.NotEqual("53,000", c.playerCoinsText_1.Value);
        game.Advance(1.1);
        Assert.Equal("53,000", c.playerCoinsText_1.Value);
    }

    [Fact]
    public void A_counter_switched_off_mid_count_shows_its_target_when_it_comes_back()
    {
        using var game = StartWithCounters(1, () => GameManager.PreviousCoins = 3000);
        var c = game.Find<CoinsAnimController>()!;
        game.Step();
        game.Runtime.MakeCurrent();
        GameManager.Coins = 4000;
        // 1000 coins go in 30 steps of up to 34, about 60 frames, so the eight frames stepped here
        // could not reach 4,000 by counting.
        game.Step(5);
        c.GameObject.SetActive(false);
        c.GameObject.SetActive(true);
        game.Step(3);
        Assert.Equal("4,000", c.playerCoinsText_1!.Value);
    }
}
