using System.Diagnostics;
using Raylib_cs;
using R = Raylib_cs.Raylib;

namespace Mergefall.Engine.Raylib;

/// <summary>
/// The benchmark's baseline: a plain window of the same size, frame rate, vsync and multisampling that clears itself every frame and
/// draws nothing else, measured the same way as the game. With <c>draws</c> it also draws one rectangle and one line
/// of text each frame: a software rasteriser compiles its shaders for them, which costs memory any drawing program pays.
/// </summary>
public static class EmptyWindow
{
    public static int Run(WindowOptions options, bool draws = false)
    {
        R.SetTraceLogLevel(TraceLogLevel.Warning);
        // The same multisampling as the game's window, so the baseline pays what any window pays.
        GlDriver.OpenWindow(options.Width, options.Height, options.Title, options.Msaa,
            ConfigFlags.ResizableWindow | (options.VSync ? ConfigFlags.VSyncHint : 0));
        if (!R.IsWindowReady()) return 1;
        R.SetTargetFPS(Math.Max(0, options.TargetFps));
        var bench = new FrameBench(Math.Max(1, options.BenchFrames), options.BenchStart);
        var clock = Stopwatch.StartNew();
        while (!R.WindowShouldClose() && !bench.Done)
        {
            R.BeginDrawing();
            R.ClearBackground(new Raylib_cs.Color(8, 11, 28, 255));
            if (draws)
            {
                R.DrawRectangle(20, 20, 120, 120, new Raylib_cs.Color(124, 58, 237, 255));
                R.DrawText("Mergefall 1024", 20, 170, 40, Raylib_cs.Color.White);
            }
            R.EndDrawing();
            bench.FirstFrameShown();
            bench.FrameEnded(clock.Elapsed.TotalSeconds, "Empty");
        }
        R.CloseWindow();
        return 0;
    }
}
