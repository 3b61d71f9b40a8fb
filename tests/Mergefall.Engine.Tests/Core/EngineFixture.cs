/*
 * Gives engine tests a runtime they can step by hand and a component that logs its hooks. A test
 * puts Recorders in the scene, points their Log at a list such as Events, and reads the order
 * after Step.
 */
using Mergefall.Engine;

namespace Mergefall.Engine.Tests;

/// <summary>A runtime with an empty scene and a fixed 1/60 s clock.</summary>
internal sealed class EngineFixture : IDisposable
{
    /// <summary>
    /// Scene "A" is loaded before the constructor returns; "B" is only registered, ready for a test
    /// that changes scenes.
    /// </summary>
    public EngineFixture(Action<Scene>? build = null)
    {
        Runtime = new GameRuntime();
        Runtime.Scenes.Registry.Register("A", build ?? (_ => { }));
        Runtime.Scenes.Registry.Register("B", _ => { });
        Runtime.Scenes.LoadNow("A");
    }

    public GameRuntime Runtime { get; }
    public List<string> Events { get; } = new();

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Runtime.Frame();
    }

    public void Dispose() => Runtime.Dispose();
}

/// <summary>Writes every hook it gets into a shared list.</summary>
internal class Recorder : Component
{
    /// <summary>
    /// While this is null, hooks are dropped silently.
    /// </summary>
    public List<string>? Log;
    public string Id = "";
    public Action<Recorder>? OnUpdate;

    private void Add(string hook) => Log?.Add($"{Id}.{hook}");

    protected override void Awake() => Add("Awake");
    protected override void OnEnable() => Add("OnEnable");
    protected override void Start() => Add("Start");
    /// <summary>
    /// Logs first, so whatever the callback causes is listed after this Update.
    /// </summary>
    protected override void Update() { Add("Update"); OnUpdate?.Invoke(this); }
    protected override void LateUpdate() => Add("LateUpdate");
    protected override void OnDisable() => Add("OnDisable");
    protected override void OnDestroy() => Add("OnDestroy");
    protected override void OnApplicationPause(bool paused) => Add($"Pause({paused})");
}
