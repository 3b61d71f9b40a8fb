using Mergefall.Engine;

namespace Mergefall;

/// <summary>Every scene of the game, registered by name.</summary>
public static class GameScenes
{
    public const string MainMenu = "MainMenu";
    public const string Main = "Main";
    public const string Gallery = "Gallery";

    public static void RegisterAll(SceneRegistry registry)
    {
        Register(registry, MainMenu, BuildPlaceholderMenu);
        Register(registry, Main, MainScene.Build);
        Register(registry, Gallery, GalleryScene.Build);
        Register(registry, PanelsDemoScene.Name, PanelsDemoScene.Build);
        Register(registry, AdsDemoScene.Name, AdsDemoScene.Build);
        Register(registry, AdsDemoScene.InterstitialName, AdsDemoScene.BuildInterstitial);
        Register(registry, AdsDemoScene.RewardedName, AdsDemoScene.BuildRewarded);
    }

    // Every scene brings the service objects; the first copies live on, later ones remove themselves.
    private static void Register(SceneRegistry registry, string name, Action<Scene> build) =>
        registry.Register(name, scene =>
        {
            AddServices();
            build(scene);
        });

    public static void AddServices()
    {
        new GameObject(nameof(GameManager)).AddComponent<GameManager>();
        new GameObject(nameof(AudioManager)).AddComponent<AudioManager>();
        new GameObject(nameof(VibrationManager)).AddComponent<VibrationManager>();
        new GameObject(nameof(ScreenShotManager)).AddComponent<ScreenShotManager>();
        new GameObject(nameof(AnalyticsManager)).AddComponent<AnalyticsManager>();
        new GameObject(nameof(AdMediationService)).AddComponent<AdMediationService>();
        new GameObject(nameof(AdsServiceController)).AddComponent<AdsServiceController>();
        new GameObject(nameof(BannerAdController)).AddComponent<BannerAdController>();
    }

    // Stands in for the menu until the real screens exist.
    private static void BuildPlaceholderMenu(Scene scene)
    {
        var cam = new GameObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        cam.OrthographicSize = 8;
        var canvasGo = GameObject.CreateUI("Canvas");
        canvasGo.AddComponent<Canvas>();
        var title = GameObject.CreateUI("Title", canvasGo.Transform);
        title.RectTransform.Place(new System.Numerics.Vector2(0.5f, 0.5f), new(0, 200), new(900, 200));
        var t = title.AddComponent<Text>();
        t.Value = "Mergefall";
        t.FontSize = 120;
    }
}
