using Raylib_cs;
using R = Raylib_cs.Raylib;

namespace Mergefall.Engine.Raylib;

/// <summary>
/// The window's pictures: the screenshot of the frame being drawn (the command line's, a script's, the game's
/// requests) and camera renders off-screen after the buffer swap.
/// </summary>
internal sealed class WindowShots
{
    private readonly DrawListRenderer _renderer;
    private readonly Action<string> _log;
    private readonly List<ScreenshotRequest> _cameraShots = new();
    private readonly Action<ScreenshotRequest> _takeFrameShot;

    public WindowShots(DrawListRenderer renderer, Action<string> log)
    {
        _renderer = renderer;
        _log = log;
        _takeFrameShot = TakeFrameShot;
    }

    /// <summary>A screenshot to save with the next frame drawn.</summary>
    public string? Pending { get; set; }

    /// <summary>The picture the command line asked for; whether saving it failed.</summary>
    public string? CommandLineShot { get; init; }
    public bool CommandLineShotFailed { get; private set; }

    public bool HasWork(ScreenshotRequests requests) => Pending != null || requests.PendingCount > 0;

    /// <summary>Between drawing and the buffer swap: the pending screenshot and the game's frame captures.</summary>
    public void BeforeSwap(ScreenshotRequests requests)
    {
        if (Pending != null)
        {
            if (!SaveScreen(Pending) && Pending == CommandLineShot) CommandLineShotFailed = true;
            Pending = null;
        }
        if (requests.PendingCount > 0) requests.Drain(_takeFrameShot);
    }

    /// <summary>After the swap: camera captures, rendered off-screen.</summary>
    public void AfterSwap()
    {
        if (_cameraShots.Count == 0) return;
        foreach (var r in _cameraShots)
        {
            var target = R.LoadRenderTexture(r.Width, r.Height);
            R.BeginTextureMode(target);
            _renderer.Render(r.Content!, new Viewport(0, 0, r.Width, r.Height), r.Width, r.Height);
            R.EndTextureMode();
            var image = R.LoadImageFromTexture(target.Texture);
            R.ImageFlipVertical(ref image); // render textures are stored bottom-up
            R.UnloadRenderTexture(target);
            string? error = PngWriter.Write(image, r.Path, "Picture", _log) ? null : "The picture could not be saved.";
            R.UnloadImage(image);
            r.Complete(error);
        }
        _cameraShots.Clear();
    }

    // Frame captures are taken at once, before the buffer swap; camera captures after it, off-screen.
    private void TakeFrameShot(ScreenshotRequest r)
    {
        if (r.Content != null) { _cameraShots.Add(r); return; }
        r.Complete(SaveScreen(r.Path) ? null : "The picture could not be saved.");
    }

    /// <summary>Saves what has been drawn this frame (call before EndDrawing).</summary>
    private unsafe bool SaveScreen(string path)
    {
        Rlgl.DrawRenderBatchActive();
        int w = R.GetRenderWidth(), h = R.GetRenderHeight();
        // Read the framebuffer itself: LoadImageFromScreen multiplies by the DPI factor, which this window does not use.
        byte* pixels = Rlgl.ReadScreenPixels(w, h);
        var image = new Raylib_cs.Image { Data = pixels, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        try { return PngWriter.Write(image, path, "Screenshot", _log); }
        finally { R.MemFree(pixels); }
    }
}
