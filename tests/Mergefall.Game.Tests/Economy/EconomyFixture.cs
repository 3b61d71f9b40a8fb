using Mergefall.Engine;
using Mergefall.Platform.Analytics;
using Mergefall.Testing;

namespace Mergefall.Game.Tests.Economy;

/// <summary>The game scene, optionally with extra objects added after it is built.</summary>
internal static class EconomyFixture
{
    public static HeadlessGame StartMain(Action<Scene>? extra = null, HeadlessOptions? options = null) =>
        HeadlessGame.Start(GameScenes.Main, MainOptions(extra, options));

    public static HeadlessOptions MainOptions(Action<Scene>? extra = null, HeadlessOptions? options = null)
    {
        options ??= new HeadlessOptions();
        var register = options.RegisterScenes;
        options.RegisterScenes = r =>
        {
            register?.Invoke(r);
            if (extra != null)
                r.Register(GameScenes.Main, scene =>
                {
                    GameScenes.AddServices();
                    MainScene.Build(scene);
                    extra(scene);
                });
        };
        return options;
    }

    /// <summary>Event names as the engine's analytics received them, in order.</summary>
    public static List<string> Events() =>
        ((JsonLinesSink)AnalyticsServices.Current.Engine).Recorded.Select(r => r.Name).ToList();

    /// <summary>Business events (purchases) as the game analytics received them: kind "business", name the item.</summary>
    public static List<AnalyticsRecord> Purchases() =>
        ((JsonLinesSink)AnalyticsServices.Current.Game).Recorded.Where(r => r.Kind == "business").ToList();
}
