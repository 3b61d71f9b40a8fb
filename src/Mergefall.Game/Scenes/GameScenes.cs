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
        Register(registry, Splash, SplashScene.Build, servicesLater: true);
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
    // The splash draws its first frame before them: they are made on the frames after it, one a frame, so the
    // window shows the logo as soon as it opens (a scene left sooner brings its own).
    // With the development aids each scene also shows its frame rate.
    private static void Register(SceneRegistry registry, string name, Action<Scene> build, bool servicesLater = false) =>
        registry.Register(name, scene =>
        {
            if (servicesLater)
            {
                build(scene);
                new GameObject(nameof(ServiceStarter)).AddComponent<ServiceStarter>();
            }
            else
            {
                AddServices();
                build(scene);
            }
            if (LaunchFlags.Current.DevTools) new GameObject(nameof(FpsViewer)).AddComponent<FpsViewer>();
        });

    /// <summary>The service objects, in the order they are made.</summary>
    internal static readonly Action[] ServiceMakers =
    [
        static () => new GameObject(nameof(GameManager)).AddComponent<GameManager>(),
        static () => new GameObject(nameof(AudioManager)).AddComponent<AudioManager>(),
        static () => new GameObject(nameof(VibrationManager)).AddComponent<VibrationManager>(),
        static () => new GameObject(nameof(ScreenShotManager)).AddComponent<ScreenShotManager>(),
        static () => new GameObject(nameof(AnalyticsManager)).AddComponent<AnalyticsManager>(),
        static () => new GameObject(nameof(AdMediationService)).AddComponent<AdMediationService>(),
        static () => new GameObject(nameof(AdsServiceController)).AddComponent<AdsServiceController>(),
        static () => new GameObject(nameof(BannerAdController)).AddComponent<BannerAdController>(),
        static () => new GameObject(nameof(PurchaseManager)).AddComponent<PurchaseManager>(),
        static () => new GameObject(nameof(Mergefall.Platform.Cloud.CloudDispatcher)).AddComponent<Mergefall.Platform.Cloud.CloudDispatcher>(),
        static () => new GameObject(nameof(PlayerManager)).AddComponent<PlayerManager>(),
        static () => new GameObject(nameof(CloudServicesManager)).AddComponent<CloudServicesManager>(),
        static () => new GameObject(nameof(CountryCodeFetcher)).AddComponent<CountryCodeFetcher>(),
        static () => new GameObject(nameof(SaveTroubleNotice)).AddComponent<SaveTroubleNotice>(),
    ];

    public static void AddServices()
    {
        foreach (var make in ServiceMakers) make();
    }
}

/// <summary>Makes the service objects one a frame, from the frame after the scene's first on.</summary>
public sealed class ServiceStarter : Component
{
    protected override void Start() => StartCoroutine(MakeServices());

    private System.Collections.IEnumerator MakeServices()
    {
        foreach (var make in GameScenes.ServiceMakers)
        {
            yield return null;
            make();
        }
        Destroy(GameObject);
    }
}
