/*
 * Checks tween timing, values and completion callbacks by stepping frames at 60 fps. A tween is
 * started on a transform or sprite, the fixture steps to chosen frames, and the target's value,
 * the callback counters and the manager's ActiveCount are compared. Linear easing is used where a
 * value in mid-course is checked, so that it can be worked out by hand. The Tween calls return a
 * handle to configure, while the Run calls take their settings as arguments and let ended tween
 * objects be used again.
 */
using System.Numerics;
using Mergefall.Engine;

namespace Mergefall.Engine.Tests;

public class TweenTests
{
    [Fact]
    public void Every_ease_starts_at_zero_and_ends_at_one_except_punch()
    {
        // Goes through the enum itself, so a newly added ease is checked without touching this
        // test.
        foreach (var e in Enum.GetValues<Ease>())
        {
            Assert.Equal(0f, Easing.Evaluate(e, 0f), 4);
            Assert.Equal(e == Ease.Punch ? 0f : 1f, Easing.Evaluate(e, 1f), 4);
            float mid = Easing.Evaluate(e, 0.5f);
            Assert.False(float.IsNaN(mid), e.ToString());
        }
    }

    [Fact]
    public void Move_reaches_its_end_exactly_on_time_and_completes_once()
    {
        using var f = new EngineFixture();
        var go = new GameObject("m");
        int completes = 0;
        go.Transform.TweenMove(new Vector3(10, 0, 0), 0.5f).SetEase(Ease.Linear).OnComplete(() => completes++);
        // The half second is 30 frames: 15 give half the distance, the 29th must not complete yet,
        // and the 30th must land exactly on the end.
        f.Step(15);
        Assert.Equal(5f, go.Transform.Position.X, 3);
        f.Step(14);
        Assert.Equal(0, completes);
        f.Step();
        Assert.Equal(new Vector3(10, 0, 0), go.Transform.Position);
        Assert.Equal(1, completes);
        f.Step(30);
        Assert.Equal(1, completes);
    }

    // Handle-less tweens reuse the objects of ended ones: a reused one must start clean (its own ends, ease, delay,
    // target and completion), and one stopped through its target must not come back.
    [Fact]
    public void Tweens_without_a_handle_reuse_ended_ones_as_new()
    {
        using var f = new EngineFixture();
        var a = new GameObject("a");
        var b = new GameObject("b");
        var sprite = new GameObject("s").AddComponent<SpriteRenderer>();
        sprite.Color = Color.White;
        int aDone = 0, bDone = 0;
        a.Transform.RunScale(new Vector3(2, 2, 2), 0.1f, Ease.Punch, delay: 0.05f, onComplete: () => aDone++);
        Tweens.RunColor(sprite, Color.White.WithAlpha(0), 0.1f, Ease.Linear);
        // The longer tween needs 0.05 + 0.1 s, or 9 frames, so both have ended and are ready for
        // reuse.
        f.Step(20);
        Assert.Equal(1, aDone);
        Assert.Equal(Vector3.One, a.Transform.LocalScale); // a punch settles back
        Assert.Equal(0f, sprite.Color.A, 4);
        Assert.Equal(0, f.Runtime.Tweens.ActiveCount);

        // The two ended tweens serve again: a move with its own ease, no delay, no colour and no old completion.
        b.Transform.RunLocalMove(new Vector3(6, 0, 0), 0.5f, Ease.Linear, onComplete: () => bDone++);
        a.Transform.RunLocalMove(new Vector3(0, 3, 0), 0.5f, Ease.Linear);
        sprite.Color = Color.White;
        f.Step(15);
        // Halfway through 0.5 s, each move has covered half its distance: 3 of 6 and 1.5 of 3. A
        // leftover delay or ease would give other numbers.
        Assert.Equal(3f, b.Transform.LocalPosition.X, 3);
        Assert.Equal(1.5f, a.Transform.LocalPosition.Y, 3);
        Assert.Equal(Vector3.One, a.Transform.LocalScale);
        // Reset to white above; a reused tween that still held the sprite would fade it again.
        Assert.Equal(1f, sprite.Color.A);
        a.Transform.KillTweens();
        f.Step(30);
        Assert.Equal(new Vector3(6, 0, 0), b.Transform.LocalPosition);
        Assert.Equal(1.5f, a.Transform.LocalPosition.Y, 3);
        // aDone stays at 1: the reused tween did not carry over the old callback.
        Assert.Equal((1, 1), (aDone, bDone));
        Assert.Equal(1f, sprite.Color.A);
    }

    [Fact]
    public void Delay_holds_the_start_value_and_captures_it_when_the_delay_ends()
    {
        using var f = new EngineFixture();
        var go = new GameObject("d");
        go.Transform.TweenMove(new Vector3(4, 0, 0), 0.25f).SetDelay(0.25f).SetEase(Ease.Linear);
        f.Step(10);
        go.Transform.Position = new Vector3(2, 0, 0); // moved before the tween begins
        f.Step(5);
        // The delay is 15 frames and ends here. The value must be the 2 set during the delay; a
        // start captured at creation would pull it back to 0.
        Assert.Equal(2f, go.Transform.Position.X, 3);
        f.Step(15);
        Assert.Equal(4f, go.Transform.Position.X, 3);
    }

    [Theory]
    [InlineData(LoopType.Restart, 2, 2f)]
    [InlineData(LoopType.PingPong, 2, 1f)]
    [InlineData(LoopType.PingPong, 3, 2f)]
    public void Loops_end_where_their_count_and_kind_say(LoopType type, int loops, float end)
    {
        using var f = new EngineFixture();
        var go = new GameObject("l");
        int completes = 0;
        go.Transform.TweenScale(2f, 0.25f).SetLoops(loops, type).SetEase(Ease.Linear).OnComplete(() => completes++);
        // Each loop takes 15 frames, and two spare ones are added. The scale runs from 1 to 2, so
        // a ping-pong ends at 1 after an even count and at 2 after an odd one.
        f.Step(15 * loops + 2);
        Assert.Equal(end, go.Transform.LocalScale.X, 3);
        // One callback for the whole run, not one per loop.
        Assert.Equal(1, completes);
    }

    [Fact]
    public void PingPong_forever_keeps_going_back_and_forth()
    {
        using var f = new EngineFixture();
        var go = new GameObject("p");
        var t = go.Transform.TweenScale(2f, 0.25f).SetLoops(-1, LoopType.PingPong).SetEase(Ease.Linear);
        // Nine loops and 7 of 15 frames: the tenth loop runs back from 2, so the scale is about 2
        // - 7/15 = 1.53.
        f.Step(15 * 9 + 7);
        Assert.True(t.IsActive);
        Assert.InRange(go.Transform.LocalScale.X, 1.4f, 1.6f);
        Assert.Equal(9, t.CompletedLoops);
    }

    [Fact]
    public void Killed_tweens_never_complete_and_kill_complete_jumps_to_the_end()
    {
        using var f = new EngineFixture();
        var a = new GameObject("a");
        var b = new GameObject("b");
        var c = new GameObject("c");
        int done = 0;
        a.Transform.TweenScale(3f, 1f).OnComplete(() => done++);
        a.Transform.TweenRotate(90, 1f).OnComplete(() => done++);
        // The amounts 1, 10 and 100 let the final sum tell which callbacks ran.
        b.Transform.TweenScale(3f, 1f).OnComplete(() => done += 10);
        c.Transform.TweenScale(3f, 1f).OnComplete(() => done += 100);
        f.Step(5);
        // Kill returns how many tweens it stopped: a has two, the scale and the rotation.
        Assert.Equal(2, f.Runtime.Tweens.Kill(a.Transform));
        Assert.Equal(1, f.Runtime.Tweens.Kill(b.Transform, complete: true));
        Assert.Equal(3f, b.Transform.LocalScale.X);
        Tweens.KillAll();
        f.Step(90);
        // Only b's callback ran, through complete: true. The 90 frames exceed the 1 s length, so a
        // tween left alive would have added its amount.
        Assert.Equal(10, done);
        Assert.Equal(0, f.Runtime.Tweens.ActiveCount);
    }
}
