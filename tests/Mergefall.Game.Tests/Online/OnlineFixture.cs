/*
 * Builds the scene the online tests run in and gives them direct access to the document store
 * behind it. Start supplies a memory backend when the caller gave none, registers the scene and
 * steps two frames before it hands the game over. Put and Read go through the current cloud
 * services, so a game has to be started first.
 */
using Mergefall.Engine;
using Mergefall.Platform.Cloud;
using Mergefall.Testing;

namespace Mergefall.Game.Tests.Online;

/// <summary>A scene with the online services (and, when asked, the menu's online panels) over an in-memory store.</summary>
internal static class OnlineFixture
{
    public const string Scene = "OnlineFixture";

    public static HeadlessGame Start(Action<Transform, SharedUIManager>? build = null, HeadlessOptions? options = null, Action? beforeServices = null)
    {
        // Options passed in are changed: a given backend is kept, but RegisterScenes is
        // overwritten.
        options ??= new HeadlessOptions();
        options.CloudBackend ??= new MemoryDocumentBackend();
        options.RegisterScenes = r => r.Register(Scene, _ =>
        {
            // The order matters to callers: beforeServices runs while no service exists yet, build
            // runs last, with the canvas and the shared UI manager ready.
            beforeServices?.Invoke();
            GameScenes.AddServices();
            AddOnlineServices();
            UiKit.MainCamera();
            var canvas = UiKit.Canvas();
            var ui = new GameObject(nameof(SharedUIManager)).AddComponent<SharedUIManager>();
            build?.Invoke(canvas.Transform, ui);
        });
        var game = HeadlessGame.Start(Scene, options);
        game.Step(2);
        return game;
    }

    // Copies made here when the shared service list already has them remove themselves.
    public static void AddOnlineServices()
    {
        new GameObject(nameof(CloudDispatcher)).AddComponent<CloudDispatcher>();
        new GameObject(nameof(PlayerManager)).AddComponent<PlayerManager>();
    }

    public static DocumentStore Store => CloudServices.Current.Store;

    public static void Put(string collection, string id, Dictionary<string, object?> fields) =>
        Store.Backend.Set(collection, id, DocumentValues.Normalize(fields));

    public static Dictionary<string, object?>? Read(string collection, string id) => Store.Backend.Get(collection, id)?.Fields;
}
