/*
 * Checks the message popup, the wait popup and the pause offer by showing them, tapping or closing
 * them and letting time run. BuildPopUp adds title, message and three buttons to a fixture panel,
 * which the two message tests share. Panels animate for 0.25 s in and 0.2 s out, so the tests
 * advance half a second to get past either movement. The pause offer has no animation and is
 * measured against the real clock, not the game's.
 */
using System.Globalization;
using System.Numerics;
using Mergefall.Engine;
using Mergefall.Platform.Analytics;

namespace Mergefall.Game.Tests.Panels;

public class PopUpTests
{
    private static PopUpPanel BuildPopUp(Transform canvas)
    {
        var p = PanelFixture.Panel<PopUpPanel>(canvas, "PopUp");
        var card = p.Transform.Find("Card")!;
        p._titleTxt = GameObject.CreateUI("Title", card).AddComponent<Text>();
        p._messageTxt = GameObject.CreateUI("Message", card).AddComponent<Text>();
        // Centres at -350, 0 and 350 with buttons 300 wide leave gaps of 50, so a tap on one
        // cannot land on its neighbour.
        for (int i = 0; i < 3; i++) p._buttons.Add(PanelFixture.Button(card, "Button" + i, new Vector2(-350 + 350 * i, -200)));
        return p;
    }

    /// <summary>
    /// Inactive children are included, so the label can be read even while the button or its panel
    /// is switched off.
    /// </summary>
    private static string Label(Button b) => b.GameObject.GetComponentInChildren<Text>(true)!.Value;

    [Fact]
    public void Info_shows_only_the_first_button_and_a_tap_hides_then_calls_back()
    {
        PopUpPanel p = null!;
        using var game = PanelFixture.Start(c => p = BuildPopUp(c));
        var order = new List<string>();
        // The hide event and the callback write to the same list, which lets the test check their
        // order as well as their number.
        p.ShowStateChanged += (_, on) => { if (!on) order.Add("hidden"); };

        p.ShowAsInfo("Title", "Message", () => order.Add("onClose"));
        Assert.Equal("Title", p._titleTxt!.Value);
        Assert.Equal("Message", p._messageTxt!.Value);
        Assert.Equal(new[] { true, false, false }, p._buttons.Select(b => b.GameObject.ActiveSelf));
        Assert.Equal("Ok", Label(p._buttons[0]));
        // The tap waits until the entrance has ended and the panel is fully shown.
        Assert.True(game.RunUntil(() => p.CurrentShowState == ShowState.Show, 1));

        game.ClickUi(p._buttons[0].GameObject);
        Assert.Empty(order); // the callback waits for the hide to finish
        Assert.True(game.RunUntil(() => order.Count == 2, 1));
        Assert.Equal(new[] { "hidden", "onClose" }, order);

        // Set again: the old listener is gone, so one tap makes one call.
        p.ShowAsInfo("Again", "", () => order.Add("second"));
        game.Advance(0.5);
        game.ClickUi(p._buttons[0].GameObject);
        game.Advance(0.5);
        Assert.Equal(new[] { "hidden", "onClose", "hidden", "second" }, order);
    }

    [Fact]
    public void Confirmation_answers_no_then_yes_and_too_many_buttons_changes_nothing()
    {
        PopUpPanel p = null!;
        using var game = PanelFixture.Start(c => p = BuildPopUp(c));
        var answers = new List<bool>();
        p.ShowAsConfirmation("Sure?", "Really", answers.Add);
        Assert.Equal(new[] { "No", "Yes" }, p._buttons.Take(2).Select(Label));
        Assert.False(p._buttons[2].GameObject.ActiveSelf);
        game.Advance(0.5);
        game.ClickUi(p._buttons[1].GameObject);
        game.Advance(0.5);
        // The second button is "Yes" and answers true. The list would also show a second answer to
        // the same tap.
        Assert.Equal(new[] { true }, answers);

        var model = p.MViewModel;
        // Four buttons are one more than the panel has. The setter must refuse before it touches
        // anything, so the old model and the old title are still there afterwards.
        var tooMany = new PopUpPanel.ViewModel { Title = "X", Buttons = Enumerable.Range(0, 4).Select(_ => new PopUpPanel.ViewModel.Button()).ToArray() };
        var ex = Assert.Throws<InvalidOperationException>(() => p.MViewModel = tooMany);
        Assert.Equal("Too Many Buttons", ex.Message);
        Assert.Same(model, p.MViewModel);
        Assert.Equal("Sure?", p._titleTxt!.Value);
        Assert.False(p.Showing);
    }

    [Fact]
    public void Wait_popup_closes_one_and_a_half_seconds_after_it_is_asked_and_spins_meanwhile()
    {
        LoadPopup p = null!;
        using var game = PanelFixture.Start(c =>
        {
            p = PanelFixture.Panel<LoadPopup>(c, "Wait");
            p.content = p.Transform.Find("Card")!.GameObject;
        });
        p.Show(false, null);
        game.Step(10);
        // After ten frames the content has turned away from 0, so it spins even during the
        // entrance.
        Assert.NotEqual(0f, p.content!.Transform.LocalRotation);

        // OnClose is a coroutine that waits 1.5 s before it hides: still shown at 1.4 s, hiding at
        // 1.6 s, and gone once the 0.2 s movement is over.
        p.StartCoroutine(p.OnClose());
        game.Advance(1.4);
        Assert.Equal(ShowState.Show, p.CurrentShowState);
        game.Advance(0.2);
        Assert.Equal(ShowState.HideAnimation, p.CurrentShowState);
        game.Advance(0.5);
        Assert.False(p.Showing);

        // Closed by other means first: the late close does nothing (and raises nothing).
        p.Show(false, null);
        p.StartCoroutine(p.OnClose());
        // Hides the popup while the coroutine is still waiting. Advancing 2 s runs past its 1.5 s,
        // so the late close does take place on a hidden panel.
        p.Hide(false, null);
        game.Advance(2);
        Assert.DoesNotContain(game.Log, l => l.Contains("Exception"));
    }

    [Fact]
    public void Accepted_pause_offers_move_the_next_one_5_10_5_then_5_minutes_ahead()
    {
        ConfirmPopup p = null!;
        using var game = PanelFixture.Start(c =>
        {
            AdsServiceController.TEST_MODE = false;
            p = PanelFixture.Panel<ConfirmPopup>(c, "Pause", animated: false);
        });
        var delays = new List<double>();
        for (int i = 0; i < 4; i++)
        {
            p.Show(false, null);
            var before = DateTime.Now;
            p.OnClickOK();
            // The time is stored as text and read back in the current culture. Rounding to whole
            // minutes hides the moment between taking before and the click, and any fraction of a
            // second the text leaves out.
            var next = DateTime.Parse(PlayerPrefs.GetString("last_popup_time"), CultureInfo.CurrentCulture);
            delays.Add(Math.Round((next - before).TotalMinutes));
            Assert.False(p.Showing);
        }
        // Each round accepts one offer and notes how far ahead the next was put. The steps are 5,
        // 10 and 5 minutes, and the fourth round shows that it stays at 5 from then on.
        Assert.Equal(new double[] { 5, 10, 5, 5 }, delays);
        // Each accepted offer records one take_pause event, four in all.
        Assert.Equal(4, ((JsonLinesSink)AnalyticsServices.Current.Engine).Recorded.Count(r => r.Name == "take_pause"));
    }
}
