/*
 * Checks when coroutines resume, measured in whole frames at 60 fps. Make supplies a fixture and a
 * host component; a test starts local iterator methods on the host, steps frames, and compares
 * frame counts or values that the iterators wrote into captured variables. A routine runs to its
 * first yield inside StartCoroutine, so counts begin before the first step. Timed waits, nested
 * routines, parallel runs, stopping and the Value01 helper are covered.
 */
using System.Collections;
using Mergefall.Engine;

namespace Mergefall.Engine.Tests;

public class RoutineTests
{
    /// <summary>
    /// An empty component is enough, since StartCoroutine comes from Component.
    /// </summary>
    private sealed class Host : Component { }

    /// <summary>
    /// The caller owns the returned fixture and must dispose it, which is why the tests bind it
    /// again with "using var _ = f".
    /// </summary>
    private static (EngineFixture f, Host h) Make()
    {
        var f = new EngineFixture();
        var h = new GameObject("h").AddComponent<Host>();
        return (f, h);
    }

    // Frames after the start frame in which a wait of that many seconds resumes, at 60 fps.
    [Theory]
    [InlineData(1f / 8, 8)]
    [InlineData(0.25f, 15)]
    [InlineData(0.39f, 24)]
    [InlineData(0.6f, 36)]
    [InlineData(1f / 60, 1)]
    [InlineData(0f, 1)]
    public void Timed_wait_resumes_in_the_first_frame_at_or_past_its_end(float seconds, int frames)
    {
        // A wait takes seconds × 60 frames, rounded up: 1/8 s is 7.5, so 8; 0.39 s is 23.4, so 24.
        // As a float 0.6 lies slightly above 0.6, yet 36 frames must suffice, so the engine has to
        // absorb that rounding. A zero wait still costs one frame.
        var (f, h) = Make();
        using var _ = f;
        f.Step(3);
        // A value of -1 means the routine has not resumed. The three spare frames below let a late
        // resume show its real frame number.
        int start = f.Runtime.TimeState.FrameCount, resumed = -1;
        h.StartCoroutine(R());
        f.Step(frames + 3);
        Assert.Equal(frames, resumed - start);

        IEnumerator R()
        {
            yield return new WaitForSeconds(seconds);
            resumed = f.Runtime.TimeState.FrameCount;
        }
    }

    [Fact]
    public void Scaled_wait_follows_time_scale_and_realtime_wait_ignores_it()
    {
        var (f, h) = Make();
        using var _ = f;
        f.Runtime.TimeState.TimeScale = 0.5;
        int scaled = -1, real = -1, start = f.Runtime.TimeState.FrameCount;
        h.StartCoroutine(S());
        h.StartCoroutine(R());
        // Forty frames lie between the two ends: the realtime wait is over after 30, while the
        // scaled one needs 60 because half speed doubles it.
        f.Step(40);
        Assert.Equal(30, real - start);
        Assert.True(scaled == -1);
        f.Step(30);
        Assert.Equal(60, scaled - start);

        IEnumerator S() { yield return new WaitForSeconds(0.5f); scaled = f.Runtime.TimeState.FrameCount; }
        IEnumerator R() { yield return new WaitForSecondsRealtime(0.5f); real = f.Runtime.TimeState.FrameCount; }
    }

    [Fact]
    public void Routine_runs_at_once_to_its_first_yield_then_once_per_frame()
    {
        var (f, h) = Make();
        using var _ = f;
        var steps = new List<int>();
        h.StartCoroutine(R());
        // Checked before any step: the first value is added inside StartCoroutine itself.
        Assert.Equal(new[] { 0 }, steps);
        f.Step(2);
        Assert.Equal(new[] { 0, 1, 2 }, steps);

        IEnumerator R()
        {
            for (int i = 0; i < 3; i++) { steps.Add(i); yield return null; }
        }
    }

    [Fact]
    public void Waiting_on_another_routine_resumes_in_the_frame_it_ends()
    {
        var (f, h) = Make();
        using var _ = f;
        int start = f.Runtime.TimeState.FrameCount, parentDone = -1;
        h.StartCoroutine(Parent());
        f.Step(20);
        // 8 frames for the child, then the parent continues without losing a frame: 8 more.
        Assert.Equal(16, parentDone - start);

        // A frame lost at either hand-over would make the total 17 or more instead of 16.
        IEnumerator Child() { yield return new WaitForSeconds(1f / 8); }
        IEnumerator Parent()
        {
            yield return h.StartCoroutine(Child());
            yield return Child(); // a nested enumerator works the same
            parentDone = f.Runtime.TimeState.FrameCount;
        }
    }

    [Fact]
    public void WaitUntil_end_of_frame_and_parallel_runner()
    {
        var (f, h) = Make();
        using var _ = f;
        bool flag = false, untilDone = false, allDone = false;
        var order = new List<string>();
        h.StartCoroutine(Until());
        h.StartCoroutine(EndOfFrame());
        h.StartCoroutine(All());
        f.Step(5);
        Assert.False(untilDone);
        // Set between frames, so the next step is the first whose check of the condition can
        // succeed.
        flag = true;
        f.Step();
        Assert.True(untilDone);
        // Six frames have passed but there is one entry, as the routine ends after a single wait.
        Assert.Equal(new[] { "eof" }, order);
        f.Step(30);
        Assert.True(allDone);

        IEnumerator Until() { yield return new WaitUntil(() => flag); untilDone = true; }
        IEnumerator EndOfFrame() { yield return WaitForEndOfFrame.Instance; order.Add("eof"); }
        IEnumerator All()
        {
            yield return Routines.WhenAll(h, Wait(0.1f), Wait(0.3f), Wait(0.2f));
            // Stays false if the group finishes before its longest wait of 0.3 s; the small
            // tolerance allows for rounding in the summed frame times.
            allDone = f.Runtime.TimeState.Time >= 0.3 - 1e-6;
        }
        IEnumerator Wait(float s) { yield return new WaitForSeconds(s); }
    }

    [Fact]
    public void Stop_one_and_stop_all()
    {
        var (f, h) = Make();
        using var _ = f;
        int a = 0, b = 0;
        var ca = h.StartCoroutine(Loop(() => a++));
        h.StartCoroutine(Loop(() => b++));
        f.Step(2);
        h.StopCoroutine(ca);
        f.Step(2);
        // One tick at the start plus two frames gives 3 for the stopped routine; the other ran for
        // four frames and has 5.
        Assert.Equal(3, a);
        Assert.Equal(5, b);
        Assert.True(ca.IsStopped);
        h.StopAllCoroutines();
        f.Step(2);
        Assert.Equal(5, b);

        static IEnumerator Loop(Action tick) { while (true) { tick(); yield return null; } }
    }

    [Fact]
    public void Value01_calls_back_every_frame_and_ends_with_exactly_one()
    {
        var (f, h) = Make();
        using var _ = f;
        var values = new List<float>();
        var co = h.StartCoroutine(Routines.Value01(8, values.Add));
        f.Step(10);
        Assert.True(co.IsDone);
        // Ten frames were stepped, so a count of 8 also shows that no callback follows the end.
        Assert.Equal(8, values.Count); // seven frames below 1, then 1 in the eighth
        Assert.Equal(1f, values[^1]);
        Assert.All(values.Take(7), v => Assert.InRange(v, 0f, 0.99f));
        // Equal to its own sorted copy, so the values never fall.
        Assert.Equal(values.OrderBy(v => v), values);
    }
}
