namespace Mergefall.Engine;

/// <summary>
/// One picture to save as PNG. With <see cref="Content"/> null it is the window's frame as last
/// presented; otherwise the backend draws <see cref="Content"/> (screen pixels of a
/// <see cref="Width"/> × <see cref="Height"/> target, origin top-left) into an off-screen target.
/// The backend calls <see cref="Complete"/> once the file is written or has failed.
/// </summary>
public sealed class ScreenshotRequest
{
    internal ScreenshotRequest(string path, int scale, DrawList? content, int width, int height)
    {
        Path = path;
        Scale = Math.Max(1, scale);
        Content = content;
        Width = width;
        Height = height;
    }

    public string Path { get; }
    /// <summary>Pixel multiplier of a frame capture (1 = window pixels).</summary>
    public int Scale { get; }
    public DrawList? Content { get; }
    public int Width { get; }
    public int Height { get; }
    public bool IsDone { get; private set; }
    public string? Error { get; private set; }
    public event Action<ScreenshotRequest>? Completed;

    public void Complete(string? error = null)
    {
        if (IsDone) return;
        IsDone = true;
        Error = error;
        Completed?.Invoke(this);
    }
}

/// <summary>
/// Pictures the game asks for; only the backend can make them. The backend takes the queue with
/// <see cref="Drain"/> right after it has presented a frame, so a request made during a frame
/// (end-of-frame routines included) captures that frame. Headless runs leave requests pending.
/// </summary>
public sealed class ScreenshotRequests
{
    private readonly List<ScreenshotRequest> _pending = new();

    public int PendingCount => _pending.Count;
    public IReadOnlyList<ScreenshotRequest> Pending => _pending;

    /// <summary>Saves the presented frame to <paramref name="path"/>.</summary>
    public ScreenshotRequest Request(string path, int scale = 1)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var r = new ScreenshotRequest(path, scale, null, 0, 0);
        _pending.Add(r);
        return r;
    }

    /// <summary>
    /// Saves what <paramref name="camera"/> sees (world sprites only, no UI) as a picture of
    /// <paramref name="width"/> × <paramref name="height"/>. The drawing is taken now.
    /// </summary>
    public ScreenshotRequest RequestCameraCapture(Camera camera, int width, int height, string path)
    {
        ArgumentNullException.ThrowIfNull(camera);
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "The picture needs a positive size.");
        var list = new DrawList { Background = camera.BackgroundColor };
        var renderers = new List<Renderer>(camera.Runtime.Renderers);
        renderers.Sort(Renderer.DrawOrder);
        foreach (var r in renderers) r.Emit(list, camera);
        var req = new ScreenshotRequest(path, 1, list, width, height);
        _pending.Add(req);
        return req;
    }

    /// <summary>Hands every pending request to the backend and forgets them.</summary>
    public void Drain(Action<ScreenshotRequest> handle)
    {
        if (_pending.Count == 0) return;
        var batch = _pending.ToArray();
        _pending.Clear();
        foreach (var r in batch)
        {
            try { handle(r); }
            catch (Exception ex) { r.Complete(ex.Message); }
        }
    }
}

public static class ScreenshotExtensions
{
    extension(GameRuntime runtime)
    {
        /// <summary>The running game's queue of screenshot and capture requests.</summary>
        public ScreenshotRequests Screenshots => runtime.GetState<ScreenshotRequests>();
    }
}
