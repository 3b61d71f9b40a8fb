/*
 * Runs three UI parts frame by frame: an animator's state changes, a popup's entrance and exit,
 * and the spacer for the unsafe top of the screen. Objects are made inside the scene callback and
 * kept in captured locals, so they can be used only after Start has returned. The first two tests
 * use PanelFixture; the third registers a scene of its own because it needs a special screen. The
 * checks just before and after a moment pin down how long each movement takes.
 */
using System.Numerics;
using Mergefall.Engine;
using Mergefall.Testing;

namespace Mergefall.Game.Tests.Panels;

public class AnimatorAndPartsTests
{
    [Fact]
    public void Animator_follows_bools_and_triggers_and_restarts_its_default_state_when_switched_on()
    {
        Animator a = null!;
        using var game = PanelFixture.Start(c =>
        {
            var go = GameObject.CreateUI("Anim", c);
            a = go.AddComponent<Animator>();
            var ctl = new AnimatorController();
            ctl.AddState(new AnimatorState("Idle"));
            ctl.AddState(new AnimatorState("Open", 0.5f).With(new FadeEffect { From = 0, To = 1 }));
            ctl.AddState(new AnimatorState("Pulse", 0.2f) { Loop = true });
            ctl.AddTransition(new AnimatorTransition { To = "Open", Bool = "open" });
            ctl.AddTransition(new AnimatorTransition { To = "Idle", Bool = "open", BoolValue = false });
            ctl.TriggerTo("Pulse");
            a.Controller = ctl;
        });
        Assert.Equal("Idle", a.GetCurrentStateName(0));
        a.SetBool("open", true);
        // No frame passes between SetBool and this check: the state changes within the call.
        Assert.Equal("Open", a.GetCurrentStateName(0));
        game.Advance(0.25);
        // 0.25 s of a 0.5 s state is half way, and the fade from 0 to 1 puts the alpha at the same
        // 0.5.
        Assert.Equal(0.5f, a.GetCurrentAnimatorStateInfo(0).NormalizedTime, 2);
        Assert.Equal(0.5f, a.GetComponent<CanvasGroup>()!.Alpha, 2);
        a.Speed = 2;
        // Six frames of 1/60 s at speed 2 count as 0.2 s, or 0.4 of the state: 0.5 + 0.4 = 0.9.
        game.Step(6); // 0.1 s at double speed
        Assert.Equal(0.9f, a.NormalizedTime, 2);
        game.Advance(0.5);
        // The normalized time runs on past 1, while the alpha stays at its end value.
        Assert.True(a.NormalizedTime > 1); // a finished state holds its last pose
        Assert.Equal(1f, a.GetComponent<CanvasGroup>()!.Alpha, 3);

        a.SetBool("open", false);
        Assert.Equal("Idle", a.GetCurrentStateName(0));
        // The trigger is set by hash and read back by name. Taking the transition uses it up, so
        // it cannot fire a second time.
        a.SetTrigger(Animator.StringToHash("Pulse"));
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Pulse"));
        Assert.False(a.IsTriggerSet("Pulse"));

        // Switched off in the middle of Pulse, the animator comes back in Idle, the first state
        // added, and not where it left off.
        a.GameObject.SetActive(false);
        a.GameObject.SetActive(true);
        Assert.Equal("Idle", a.GetCurrentStateName(0));
        Assert.Throws<ArgumentOutOfRangeException>(() => a.GetCurrentAnimatorStateInfo(1));
    }

    [Fact]
    public void Popup_entrance_moves_into_place_and_close_ends_with_the_callback()
    {
        PopupAnimation anim = null!;
        GameObject content = null!, back = null!;
        using var game = PanelFixture.Start(c =>
        {
            var root = GameObject.CreateUI("Popup", c);
            content = GameObject.CreateUI("Content", root.Transform);
            content.RectTransform.AnchoredPosition = new Vector2(0, -900);
            content.Transform.LocalScale = new Vector3(0.2f, 0.2f, 1);
            back = GameObject.CreateUI("Back", root.Transform);
            back.Transform.LocalScale = Vector3.Zero;
            anim = root.AddComponent<PopupAnimation>();
            anim.popupContent = content;
            anim.backBtn = back;
            anim.contentFinalScale = Vector3.One;
            anim.backBtnFinalScale = Vector3.One;
            anim.backBtnFinalPosition = new Vector3(0, 100, 0);
        });
        // The start position set in the builder has been picked up as the point the entrance moves
        // from.
        Assert.Equal(-900, anim.position.Y, 1);
        game.Advance(0.55);
        Assert.Equal(100, content.Transform.LocalPosition.Y, 1);
        Assert.Equal(1, content.Transform.LocalScale.X, 2);
        Assert.True(back.Transform.LocalScale.X < 0.5f); // waits half a second first
        // In all 1.05 s have passed: the button's half second of waiting and time enough to grow
        // to full size.
        game.Advance(0.5);
        Assert.Equal(1, back.Transform.LocalScale.X, 2);

        // A counter rather than a flag, so a callback that came twice would be noticed.
        int closed = 0;
        anim.onCompleteCallback = () => closed++;
        anim.OnClose();
        game.Advance(0.55);
        // The closing movement is still running after 0.55 s; the callback and the switching off
        // both fall before 0.65 s.
        Assert.Equal(0, closed);
        game.Advance(0.1);
        Assert.Equal(1, closed);
        Assert.False(anim.GameObject.ActiveSelf);
    }

    [Fact]
    public void Safe_area_spacer_is_twice_the_unsafe_top_band()
    {
        // The safe area covers 1840 of 1920, which leaves a band of 80 at the top. The spacer's
        // height of 10 becomes 2 × 80 = 160 and its width stays 1080.
        var screen = new ScreenInfo(1080, 1920, new Rect(0, 0, 1080, 1840));
        GameObject spacer = null!;
        using var game = HeadlessGame.Start("S", new HeadlessOptions
        {
            Screen = screen,
            RegisterScenes = r => r.Register("S", _ =>
            {
                var canvas = GameObject.CreateUI("Canvas");
                canvas.AddComponent<Canvas>();
                spacer = GameObject.CreateUI("Top", canvas.Transform);
                spacer.RectTransform.Place(new Vector2(0.5f, 1), Vector2.Zero, new Vector2(1080, 10), new Vector2(0.5f, 1));
                spacer.AddComponent<SafeAreaTop>();
            }),
        });
        Assert.Equal(new Vector2(1080, 160), spacer.RectTransform.Size);
    }
}
