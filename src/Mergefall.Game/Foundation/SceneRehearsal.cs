using System.Numerics;
using Mergefall.Engine;
using Mergefall.Engine.Storage;

namespace Mergefall;

/// <summary>
/// Plays the game scene once in a throwaway game on a worker, unseen and unheard, while the splash and the menu
/// show. The first load of a scene costs several times what later loads do (its types load, their statics
/// start, the runtime binds and finishes its code), and in the real game that all fell into the frame of the first
/// Play. The throwaway game has its own settings in memory, its own scratch folder (emptied before and removed
/// after; one fixed folder, so a game closed mid-rehearsal leaves no pile of them), no ads, no online
/// addresses, nothing to draw on and no one to play its sounds; the game's objects never meet it.
/// </summary>
public static class SceneRehearsal
{
    /// <summary>Starts the rehearsal; the task ends when it is over (it never fails: a fault is only logged).</summary>
    /// <param name="reducedMotion">The player's motion setting: the animations' switch is shared by the process, and the
    /// rehearsal's panels set it as they show.</param>
    /// <param name="scratchFolder">Where the throwaway game keeps its files; anything in it is deleted.</param>
    public static Task Start(string resourcesRoot, string scratchFolder, bool reducedMotion, Action<string>? log = null, int frames = 240)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var thread = new Thread(() =>
        {
            try
            {
                var started = System.Diagnostics.Stopwatch.StartNew();
                Run(resourcesRoot, scratchFolder, reducedMotion, frames);
                log?.Invoke($"Game scene rehearsed in {started.ElapsedMilliseconds} ms");
            }
            catch (Exception ex)
            {
                log?.Invoke($"Could not rehearse the game scene: {ex.Message}");
            }
            finally { done.SetResult(); }
        })
        {
            IsBackground = true,
            Priority = ThreadPriority.BelowNormal,
            Name = "Scene rehearsal",
        };
        thread.Start();
        return done.Task;
    }

    private static void Run(string resourcesRoot, string scratchFolder, bool reducedMotion, int frames)
    {
        var dir = new DirectoryInfo(scratchFolder);
        if (dir.Exists) dir.Delete(recursive: true);
        OwnerOnly.CreateFolder(dir.FullName); // it sits in the player's data folder: the player's only, as the rest
        try
        {
            var prefs = new MemoryKeyValueStore();
            prefs.SetInt(MotionSettings.ReducedMotionKey, reducedMotion ? 1 : 0);
            using var runtime = new GameRuntime(new RuntimeOptions
            {
                Clock = new FixedClock(1.0 / 60),
                Prefs = prefs,
                DataPath = dir.FullName,
                ResourcesRoot = resourcesRoot,
                Host = new NullAppHost(),
            });
            runtime.GetState<LaunchFlags>().NoAds = true;
            OnlineSettings.Current.serverUrl = "";
            OnlineSettings.Current.countryServiceUrl = "";
            GameScenes.RegisterAll(runtime.Scenes.Registry);
            runtime.Scenes.LoadNow(GameScenes.Main);
            // A tap now and then on a column: the overlay goes, blocks drop and merge, so their paths are run too.
            var cam = runtime.MainCamera;
            for (int i = 0; i < frames; i++)
            {
                if (cam != null && i % 30 == 10)
                {
                    float x = ((i / 30) % 5 - 2) * MainScene.Pitch;
                    runtime.Input.SetPointer(cam.WorldToScreenPoint(new Vector3(x, 0, 0)), true);
                }
                else if (i % 30 == 11) runtime.Input.SetPointer(runtime.Input.PointerPosition, false);
                runtime.Frame();
            }
        }
        finally
        {
            try { dir.Delete(recursive: true); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        }
    }
}
