/*
 * Checks how a ShowHidable panel moves between hidden, animating and shown. Each test starts a
 * game through PanelFixture, builds its panels in the start callback, calls Show or Hide and then
 * steps frames by hand. What it compares is the panel's state, its completion callbacks and the
 * static GameManager.POPUP_IS_SHOWING, which the panels share.
 */
using Mergefall.Engine;

namespace Mergefall.Game.Tests.Panels;

public class ShowHidableTests
{
    private sealed class Probe
    {
        public readonly List<bool> Events = new();
        public int Done;
        /// <summary>
        /// The sender is asserted inside the handler, so an event raised with the wrong panel as
        /// sender fails where it happens, before it is recorded.
        /// </summary>
        public void Watch(ShowHidable p) => p.ShowStateChanged += (sender, on) => { Assert.Same(p, sender); Events.Add(on); };
    }

    [Fact]
    public void Without_animation_show_and_hide_finish_inside_the_call()
    {
        ShowHidable a = null!, b = null!;
        using var game = PanelFixture.Start(c => { a = PanelFixture.Panel<ShowHidable>(c, "A"); b = PanelFixture.Panel<ShowHidable>(c, "B", animated: false); });
        var probe = new Probe();
        probe.Watch(b);

        b.Show(false, () => probe.Done++);
        Assert.True(b.Showing);
        Assert.Equal(ShowState.Show, b.CurrentShowState);
        Assert.Equal(new[] { true }, probe.Events);
        Assert.Equal(1, probe.Done);
        Assert.Equal(1, GameManager.POPUP_IS_SHOWING);

        // Another panel still up does not keep the flag at 1: the last hide wins.
        a.Show(false, null);
        b.Hide(false, () => probe.Done++);
        Assert.False(b.Showing);
        Assert.Equal(ShowState.Hide, b.CurrentShowState);
        Assert.Equal(new[] { true, false }, probe.Events);
        Assert.Equal(2, probe.Done);
        Assert.Equal(0, GameManager.POPUP_IS_SHOWING);
        Assert.True(a.Showing);
    }

    [Fact]
    public void Hiding_a_hidden_panel_fails_and_changes_nothing()
    {
        ShowHidable p = null!;
        using var game = PanelFixture.Start(c => p = PanelFixture.Panel<ShowHidable>(c, "P"));
        // Set to 1 by hand: a refused Hide that still cleared the flag would go unnoticed if it
        // were 0 already.
        GameManager.POPUP_IS_SHOWING = 1;
        bool called = false;
        Assert.Throws<InvalidOperationException>(() => p.Hide(false, () => called = true));
        Assert.Throws<InvalidOperationException>(() => p.Hide(true, () => called = true));
        Assert.False(called);
        Assert.Equal(ShowState.Hide, p.CurrentShowState);
        Assert.Equal(1, GameManager.POPUP_IS_SHOWING);
    }

    [Fact]
    public void Animated_show_and_hide_wait_for_the_animator_and_move_dependent_objects()
    {
        ShowHidable p = null!;
        GameObject dep = null!;
        using var game = PanelFixture.Start(c =>
        {
            p = PanelFixture.Panel<ShowHidable>(c, "P");
            dep = GameObject.CreateUI("Dependent", c);
            // Starts switched off, so finding it active after Show proves that Show turned it on.
            dep.SetActive(false);
            p.dependObjects.Add(dep);
            p.dependObjects.Add(null); // a lost reference is skipped
        });
        int shown = 0, hidden = 0;
        p.Show(true, () => shown++);
        Assert.Equal(ShowState.ShowAnimation, p.CurrentShowState);
        Assert.True(p.Showing && dep.ActiveSelf);
        // The flag follows the finished state, not Showing: it stays 0 until the show animation
        // ends, although Showing is already true.
        Assert.Equal(0, GameManager.POPUP_IS_SHOWING);

        // Mid-animation the panel is visibly part-way: faded and scaled down.
        game.Step(6);
        var group = p.GetComponent<CanvasGroup>()!;
        Assert.InRange(group.Alpha, 0.05f, 0.95f);
        Assert.Equal(0, shown);

        Assert.True(game.RunUntil(() => shown == 1, 1));
        // Nothing but the show has run since the start, so the clock itself measures the
        // animation: about a quarter of a second, with room for whole frames.
        Assert.InRange(game.Time, 0.24, 0.27);
        Assert.Equal(ShowState.Show, p.CurrentShowState);
        Assert.Equal(1, GameManager.POPUP_IS_SHOWING);
        Assert.Equal(1f, group.Alpha, 2);

        // The clock has moved on by now, so the hide, about 0.2 seconds, is measured from here.
        double t0 = game.Time;
        p.Hide(true, () => hidden++);
        Assert.Equal(ShowState.HideAnimation, p.CurrentShowState);
        Assert.True(p.Showing);
        Assert.True(game.RunUntil(() => hidden == 1, 1));
        Assert.InRange(game.Time - t0, 0.19, 0.22);
        Assert.False(p.Showing || dep.ActiveSelf);
        Assert.Equal(0, GameManager.POPUP_IS_SHOWING);
        // Thirty more frames would expose a callback that runs twice.
        game.Step(30);
        Assert.Equal(1, shown);
        Assert.Equal(1, hidden);
    }

    [Fact]
    public void A_show_overtaken_by_a_hide_never_completes_and_leaves_no_wait_behind()
    {
        ShowHidable p = null!;
        using var game = PanelFixture.Start(c => p = PanelFixture.Panel<ShowHidable>(c, "P"));
        int shows = 0, hides = 0;

        p.Show(true, () => shows++);
        game.Step(3);
        p.Hide(true, () => hides++);
        game.Advance(1);
        Assert.Equal((0, 1), (shows, hides));
        Assert.False(p.Showing);

        // Hide then show: the stale hide must not fire later, when the panel is next hidden.
        p.Show(false, null);
        // Adds 10 rather than 1, so that a stale callback is told apart from a real one: the count
        // would jump from 1 to 11.
        p.Hide(true, () => hides += 10);
        p.Show(true, () => shows++);
        game.Advance(1);
        Assert.Equal((1, 1), (shows, hides));
        p.Hide(true, () => hides++);
        game.Advance(1);
        Assert.Equal((1, 2), (shows, hides));

        // Switched off mid-show: the completion is dropped.
        p.Show(true, () => shows++);
        game.Step(2);
        p.Hide(false, null);
        game.Advance(1);
        Assert.Equal(1, shows);
        // A StateWait component still on the panel would be a wait that outlived the call that
        // started it.
        Assert.DoesNotContain(p.GameObject.Components, c => c.GetType().Name == "StateWait");
    }

    [Fact]
    public void Show_under_a_switched_off_parent_or_without_the_state_completes_at_once()
    {
        ShowHidable inHidden = null!, noState = null!;
        using var game = PanelFixture.Start(c =>
        {
            var holder = GameObject.CreateUI("Holder", c);
            inHidden = PanelFixture.Panel<ShowHidable>(holder.Transform, "Inner");
            holder.SetActive(false);
            noState = PanelFixture.Panel<ShowHidable>(c, "NoState");
            var ctl = new AnimatorController();
            // The only state is Idle, so the animator has no show state whose end could be
            // awaited.
            ctl.AddState(new AnimatorState("Idle"));
            noState.anim!.Controller = ctl;
        });
        int done = 0;
        inHidden.Show(true, () => done++);
        noState.Show(true, () => done++);
        // No frame is stepped after the two Show calls, so both callbacks must have run inside
        // them.
        Assert.Equal(2, done);
    }
}
