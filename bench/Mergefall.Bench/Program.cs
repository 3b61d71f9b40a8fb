using System.Diagnostics;
using System.Numerics;
using System.Collections;
using Mergefall.Engine;

// Headless engine benchmark: 200 objects with running tweens and routines.
var frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 200_000;
using var runtime = new GameRuntime(new RuntimeOptions());
runtime.Scenes.Registry.Register("Bench", _ => BenchScene.Build());
runtime.Scenes.LoadNow("Bench");
for (int i = 0; i < 600; i++) runtime.Frame(); // warm up

long before = GC.GetAllocatedBytesForCurrentThread();
var sw = Stopwatch.StartNew();
for (int i = 0; i < frames; i++) runtime.Frame();
sw.Stop();
long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
Console.WriteLine($"headless frames: {frames}");
Console.WriteLine($"frames per second: {frames / sw.Elapsed.TotalSeconds:N0}");
Console.WriteLine($"bytes allocated per frame: {bytes / (double)frames:N2}");
Console.WriteLine($"tweens running: {runtime.Tweens.ActiveCount}, routines running: {runtime.Routines.ActiveCount}");

internal static class BenchScene
{
    public static void Build()
    {
        new GameObject("Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        for (int i = 0; i < 200; i++)
        {
            var go = new GameObject("Block " + i);
            go.Transform.Position = new Vector3(i % 10 - 5, i / 10 - 10, 0);
            var sr = go.AddComponent<SpriteRenderer>();
            sr.Shape = SpriteShape.RoundedRect;
            sr.Color = Color.FromBytes((byte)(i * 7), 120, 200);
            go.AddComponent<Bobber>();
            go.Transform.TweenScale(1.2f, 0.5f + i % 5 * 0.1f).SetLoops(-1, LoopType.PingPong).SetEase(Ease.InOutSine);
        }
    }
}

internal sealed class Bobber : Component
{
    private static readonly WaitForSeconds Wait = new(0.25f);
    private float _phase;

    protected override void Start() => StartCoroutine(Loop());

    protected override void Update()
    {
        _phase += Time.deltaTime;
    }

    private IEnumerator Loop()
    {
        while (true)
        {
            yield return Wait;
            yield return null;
        }
    }
}
