/*
 * Checks when component hooks run, and in what order, as frames advance. Make attaches a Recorder
 * that writes "id.Hook" strings into the fixture's event list; a test then steps frames and
 * compares that list exactly, so an extra or missing hook fails too. Tests clear the list after
 * setup when only later events matter. Activation, destruction, coroutines, tweens and application
 * pause are covered through the same fixture, which each test creates first and disposes at its
 * end.
 */
using System.Collections;
using Mergefall.Engine;

namespace Mergefall.Engine.Tests;

public class LifecycleTests
{
    /// <summary>
    /// Creates an object named after the id unless one is passed in. Log is assigned only after
    /// AddComponent returns, so on an active object the hooks that ran inside that call leave no
    /// entry, and the expected lists below begin with Start.
    /// </summary>
    private static Recorder Make(EngineFixture f, string id, GameObject? go = null)
    {
        go ??= new GameObject(id);
        // Awake runs inside AddComponent, before fields can be set: record from OnEnable on.
        var r = go.AddComponent<Recorder>();
        r.Log = f.Events;
        r.Id = id;
        return r;
    }

    [Fact]
    public void Hooks_run_in_frame_order_and_start_comes_before_the_first_update()
    {
        using var f = new EngineFixture();
        var a = Make(f, "a");
        f.Step(2);
        Assert.Equal(new[] { "a.Start", "a.Update", "a.LateUpdate", "a.Update", "a.LateUpdate" }, f.Events);
    }

    [Fact]
    public void Component_added_during_update_starts_and_updates_next_frame()
    {
        using var f = new EngineFixture();
        var a = Make(f, "a");
        Recorder? b = null;
        a.OnUpdate = r =>
        {
            // OnUpdate runs in both steps; without this guard the second step would add another
            // recorder and b would point to the new one.
            if (b != null) return;
            b = Make(f, "b");
        };
        f.Step();
        Assert.Equal(new[] { "a.Start", "a.Update", "a.LateUpdate" }, f.Events);
        f.Events.Clear();
        f.Step();
        // b.Start precedes even a.Update, and both Updates finish before the first LateUpdate.
        Assert.Equal(new[] { "b.Start", "a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate" }, f.Events);
    }

    [Fact]
    public void Deactivating_a_parent_disables_children_and_stops_their_routines()
    {
        using var f = new EngineFixture();
        var parent = new GameObject("p");
        var child = new GameObject("c", parent.Transform);
        var rc = Make(f, "c", child);
        int ticks = 0;
        rc.StartCoroutine(Count());
        f.Step(2);
        parent.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);
        Assert.Contains("c.OnDisable", f.Events);
        // The counter ticks once inside StartCoroutine and once per frame, so it stands at 3 here
        // and must still be 3 after the next three frames.
        int before = ticks;
        f.Step(3);
        Assert.Equal(before, ticks);

        f.Events.Clear();
        parent.SetActive(true);
        f.Step();
        Assert.Equal("c.OnEnable", f.Events[0]);
        Assert.Equal(before, ticks); // stopped routines stay stopped

        IEnumerator Count() { while (true) { ticks++; yield return null; } }
    }

    [Fact]
    public void Awake_waits_until_an_inactive_object_is_first_activated()
    {
        using var f = new EngineFixture();
        var go = new GameObject("x");
        // Switching off before AddComponent holds Awake back, which leaves time to set Log and
        // lets the list include Awake.
        go.SetActive(false);
        var r = go.AddComponent<Recorder>();
        r.Log = f.Events; r.Id = "x";
        f.Step();
        Assert.Empty(f.Events);
        go.SetActive(true);
        // No step lies between SetActive and this check: both hooks run inside the call, while
        // Start has not run yet.
        Assert.Equal(new[] { "x.Awake", "x.OnEnable" }, f.Events);
    }

    [Fact]
    public void Destroy_takes_effect_at_end_of_frame_with_disable_then_destroy()
    {
        using var f = new EngineFixture();
        var a = Make(f, "a");
        var b = Make(f, "b");
        f.Step();
        f.Events.Clear();
        a.OnUpdate = _ =>
        {
            // a was made first and updates first, so b is marked before its own Update is due.
            if (!b.GameObject.IsDestroyedOrPending) GameObject.Destroy(b.GameObject);
        };
        f.Step();
        // b is skipped once marked, and goes away after the frame's draw.
        Assert.Equal(new[] { "a.Update", "a.LateUpdate", "b.OnDisable", "b.OnDestroy" }, f.Events);
        Assert.True(b.GameObject.IsDestroyed);
        Assert.True(b.IsDestroyed);
    }

    [Fact]
    public void Destroying_a_parent_destroys_children_and_kills_their_tweens()
    {
        using var f = new EngineFixture();
        var parent = new GameObject("p");
        var child = new GameObject("c", parent.Transform);
        bool completed = false;
        child.Transform.TweenScale(2f, 1f).OnComplete(() => completed = true);
        f.Step();
        GameObject.Destroy(parent);
        // The tween lasts 1 s, or 60 frames; 120 steps would let a surviving one complete and set
        // the flag.
        f.Step(120);
        Assert.True(child.IsDestroyed);
        Assert.False(completed);
        Assert.Equal(0, f.Runtime.Tweens.ActiveCount);
    }

    [Fact]
    public void Application_pause_reaches_active_components_only()
    {
        using var f = new EngineFixture();
        Make(f, "on");
        var off = Make(f, "off");
        off.GameObject.SetActive(false);
        // Drops the OnDisable entry that switching off has just logged.
        f.Events.Clear();
        f.Runtime.SetApplicationPaused(true);
        Assert.Equal(new[] { "on.Pause(True)" }, f.Events);
    }

    [Fact]
    public void An_exception_in_a_hook_is_logged_and_the_frame_goes_on()
    {
        using var f = new EngineFixture();
        var lines = new List<string>();
        f.Runtime.Logger.AddSink(lines.Add);
        var a = Make(f, "a");
        a.OnUpdate = _ => throw new InvalidOperationException("boom");
        // Made after a, so its Update comes after the throwing one and shows that the loop
        // continued.
        var b = Make(f, "b");
        f.Step();
        Assert.Contains("b.Update", f.Events);
        Assert.Contains(lines, l => l.Contains("boom"));
    }
}
