using Mergefall.Engine;

namespace Mergefall;

/// <summary>Every scene of the game, registered by name.</summary>
public static class GameScenes
{
    public const string Splash = "Splash";
    public const string InitializationScene = "InitializationScene";
    public const string MainMenu = "MainMenu";
    public const string Tuto = "Tuto";
    public const string Main = "Main";
    public const string Gallery = "Gallery";

    /// <summary>The game's scenes; the demo scenes of each subsystem only with the development aids.</summary>
    public static void RegisterAll(SceneRegistry registry, bool demos = false)
    {
        Register(registry, Splash, SplashScene.Build);
        Register(registry, InitializationScene, Mergefall.InitializationScene.Build);
        Register(registry, MainMenu, MainMenuScene.Build);
        Register(registry, Main, MainScene.Build);
        Register(registry, Tuto, TutoScene.Build);
        Register(registry, Gallery, GalleryScene.Build);
        if (!demos) return;
        Register(registry, OnlineDemoScene.Name, OnlineDemoScene.Build);
        Register(registry, PanelsDemoScene.Name, PanelsDemoScene.Build);
        Register(registry, AdsDemoScene.Name, AdsDemoScene.Build);
        Register(registry, EconomyDemoScene.Name, EconomyDemoScene.Build);
        Register(registry, AdsDemoScene.InterstitialName, AdsDemoScene.BuildInterstitial);
        Register(registry, AdsDemoScene.RewardedName, AdsDemoScene.BuildRewarded);
        Register(registry, MilestonesDemoScene.Name, MilestonesDemoScene.Build);
    }

    // Every scene brings the service objects; the first copies live on, later ones remove themselves.
    // With the development aids each scene also shows its frame rate.
    private static void Register(SceneRegistry registry, string name, Action<Scene> build) =>
        registry.Register(name, scene =>
        {
            AddServices();
            build(scene);
            if (LaunchFlags.Current.DevTools) new GameObject(nameof(FpsViewer)).AddComponent<FpsViewer>();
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
        new GameObject(nameof(PurchaseManager)).AddComponent<PurchaseManager>();
        new GameObject(nameof(Mergefall.Platform.Cloud.CloudDispatcher)).AddComponent<Mergefall.Platform.Cloud.CloudDispatcher>();
        new GameObject(nameof(PlayerManager)).AddComponent<PlayerManager>();
        new GameObject(nameof(CloudServicesManager)).AddComponent<CloudServicesManager>();
        new GameObject(nameof(CountryCodeFetcher)).AddComponent<CountryCodeFetcher>();
        new GameObject(nameof(SaveTroubleNotice)).AddComponent<SaveTroubleNotice>();
    }
}
