/*
 * Builds a plain scene for the panel tests: the services, one canvas and whatever the caller's
 * build action adds to it. Panel and Button are meant to be called from that action, with the
 * canvas or a child of it as parent. Panels are handed back switched off, and a test brings them
 * up with Show.
 */
using System.Numerics;
using Mergefall.Engine;
using Mergefall.Testing;

namespace Mergefall.Game.Tests.Panels;

/// <summary>A scene with bare panels on one canvas, built the way scene builders build them.</summary>
internal static class PanelFixture
{
    public const string Scene = "PanelFixture";

    public static HeadlessGame Start(Action<Transform> build) =>
        HeadlessGame.Start(Scene, new HeadlessOptions
        {
            RegisterScenes = r => r.Register(Scene, _ =>
            {
                GameScenes.AddServices();
                var canvas = GameObject.CreateUI("Canvas");
                canvas.AddComponent<Canvas>();
                build(canvas.Transform);
            }),
        });

    public static T Panel<T>(Transform parent, string name, bool animated = true) where T : ShowHidable, new()
    {
        var go = GameObject.CreateUI(name, parent);
        go.RectTransform.Stretch();
        // The name matters: the PopIn animation is given "Card" as its target, and tests look the
        // child up by it to add their own parts.
        var card = GameObject.CreateUI("Card", go.Transform);
        card.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(800, 600));
        card.AddComponent<Image>();
        var panel = go.AddComponent<T>();
        // Without an animator a panel has no movement to wait for, which suits tests that check
        // Showing right after a call.
        if (animated)
        {
            panel.anim = go.AddComponent<Animator>();
            panel.anim.Controller = PanelAnimation.PopIn("Card", showSeconds: 0.25f, hideSeconds: 0.2f);
        }
        go.SetActive(false);
        return panel;
    }

    public static Button Button(Transform parent, string name, Vector2 position)
    {
        var go = GameObject.CreateUI(name, parent);
        go.RectTransform.Place(new Vector2(0.5f, 0.5f), position, new Vector2(300, 120));
        go.AddComponent<Image>();
        // The label is a child stretched over the button, so a test can find its text by searching
        // the button's children.
        var label = GameObject.CreateUI("Label", go.Transform);
        label.RectTransform.Stretch();
        label.AddComponent<Text>();
        return go.AddComponent<Button>();
    }
}
