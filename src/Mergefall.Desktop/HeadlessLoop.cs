using Mergefall.Engine;

namespace Mergefall.Desktop;

/// <summary>
/// Runs the game without a window: frames on a fixed 1/60 s clock, as fast as they go, then the
/// same close as a closed window (pause, then quit). Used to check a data folder where no display exists.
/// </summary>
internal sealed class HeadlessLoop(Action<string> log) : IAppHost
{
    private volatile string? _closeRequest;
    private bool _quitRequested;

    public void Quit() => _quitRequested = true;
    public void OpenUrl(string url) => log($"No window: not opening {Printable.Quote(url)}.");
    public void SetTargetFrameRate(int fps) { }

    /// <summary>Asks the loop to close as a closed window would. Safe from any thread.</summary>
    public void RequestClose(string reason) => _closeRequest ??= reason;

    public int Run(GameRuntime runtime, double seconds)
    {
        int frames = (int)Math.Ceiling(seconds * 60);
        string reason = "headless run done";
        log(FormattableString.Invariant($"Running without a window for {seconds} s of game time"));
        for (int i = 0; i < frames; i++)
        {
            if (_closeRequest is { } requested) { reason = requested; break; }
            runtime.Frame();
            runtime.Audio.Drain(static _ => { });
            if (_quitRequested) { reason = "game quit"; break; }
        }
        log($"Closing ({_closeRequest ?? reason})");
        log("Application paused");
        runtime.SetApplicationPaused(true);
        log("Application quit");
        runtime.NotifyQuit();
        return 0;
    }
}
