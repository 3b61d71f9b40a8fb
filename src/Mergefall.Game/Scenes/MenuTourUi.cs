using System.Numerics;
using Lingvane;
using Mergefall.Engine;

namespace Mergefall;

/// <summary>
/// The menu tour after the tutorial: a card saying what to open next and a pointer at it, from the daily
/// gift to the leaderboard and the profile. The gift, leaderboard and profile panels move it on.
/// </summary>
public static class MenuTourUi
{
    internal const int KeyDaily = 2114, KeyLeaderboard = 2115, KeyProfile = 2116;
    // Where the menu's side buttons stand.
    private static readonly Vector2 DailyPointerAt = new(-360, -300);
    private static readonly Vector2 ProfilePointerAt = new(120, -300);

    public static TutoHomePannel Build(Transform canvas, SharedUIManager ui)
    {
        var root = UiKit.Node(canvas, nameof(TutoHomePannel), Vector2.Zero, Vector2.Zero);
        root.RectTransform.Stretch();
        var card = UiKit.Decor(UiKit.Card(root.Transform, new Vector2(0, -740), new Vector2(920, 150), name: "TourCard"));
        var text = UiKit.Label(card.Transform, "", Vector2.Zero, new Vector2(860, 130), 40, FontWeight.Bold);
        text.Wrap = true;
        var daily = Pointer(root.Transform, "DailyRewardPointer", DailyPointerAt);
        var profile = Pointer(root.Transform, "ProfilIndicator", ProfilePointerAt);

        var panel = root.AddComponent<TutoHomePannel>();
        panel.anim = root.AddComponent<Animator>();
        panel.anim.UnscaledTime = true;
        panel.anim.Controller = PanelAnimation.Fade(0.3f, 0.2f);

        var popup = ui.DailyRewardPopup;
        var leaderboard = ui.LeaderboardPanel;
        var step = root.AddComponent<MenuTourStep>();
        step.Label = text;
        step.DailyPointer = daily;
        step.LeaderboardIndicator = popup?.leaderboadIndicator;
        step.ProfileIndicator = profile;
        if (leaderboard != null)
        {
            leaderboard.tourPanel = panel;
            leaderboard.leaderboadIndicator = popup?.leaderboadIndicator;
            leaderboard.profilIndicator = profile;
        }
        if (ui.ProfilMenuPanel is { } profilePanel) profilePanel.tourPanel = panel;
        // Under the pop-ups it points at, so an open one covers it.
        if (popup != null) root.Transform.SetSiblingIndex(popup.Transform.GetSiblingIndex());
        root.SetActive(false);
        ui.Register(panel);
        return panel;
    }

    private static GameObject Pointer(Transform parent, string name, Vector2 at)
    {
        var root = UiKit.Node(parent, name, at, new Vector2(120, 120));
        var ring = UiKit.Decor(UiKit.Image(root.Transform, "Ring", Vector2.Zero, new Vector2(110, 110), UiPalette.Gold, shape: SpriteShape.Circle));
        var arrow = UiKit.Icon(ring.Transform, "play", Vector2.Zero, 64);
        arrow.Transform.LocalRotation = -90; // down at the button
        root.AddComponent<GlowPulse>().scale = 1.12f;
        root.SetActive(false);
        return root;
    }
}
