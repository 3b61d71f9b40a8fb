using System.Text.Json;
using System.Text.Json.Serialization;

namespace Mergefall.Engine.Raylib;

/// <summary>A monitor's area on the desktop, in pixels.</summary>
public readonly record struct ScreenArea(int X, int Y, int Width, int Height)
{
    public int Overlap(int x, int y, int w, int h)
    {
        int ow = Math.Min(X + Width, x + w) - Math.Max(X, x);
        int oh = Math.Min(Y + Height, y + h) - Math.Max(Y, y);
        return ow > 0 && oh > 0 ? ow * oh : 0;
    }
}

/// <summary>
/// Where the window was and how it was shown, kept in the data folder between runs. X, Y, Width and Height are the
/// windowed area in desktop pixels (also while maximised or full screen, so leaving those gives it back); Scale is
/// the display's density factor they were measured at.
/// </summary>
public sealed record WindowPlacement
{
    public const string FileName = "window.json";

    public int X { get; init; }
    public int Y { get; init; }
    public int Width { get; init; }
    public int Height { get; init; }
    public bool Maximized { get; init; }
    public bool Fullscreen { get; init; }
    public float Scale { get; init; } = 1;

    // Enough of the window's top edge must lie on a monitor for the player to catch it and drag it.
    private const int GrabWidth = 96, GrabHeight = 32;

    /// <summary>
    /// The placement to use on these monitors at this scale: the size follows a change of density and stays between
    /// the minimum and the monitor's size; a window whose top edge is on no monitor any more (the monitor it was on
    /// is gone) is centred on the first one.
    /// </summary>
    public WindowPlacement FitOnScreen(IReadOnlyList<ScreenArea> monitors, float scale, int minWidth, int minHeight)
    {
        if (monitors.Count == 0) return this;
        float ratio = Scale > 0 && scale > 0 ? scale / Scale : 1;
        int w = (int)MathF.Round(Width * ratio), h = (int)MathF.Round(Height * ratio);

        int best = -1, bestOverlap = 0;
        for (int i = 0; i < monitors.Count; i++)
        {
            int o = monitors[i].Overlap(X, Y, w, Math.Min(h, GrabHeight));
            if (o > bestOverlap) { best = i; bestOverlap = o; }
        }
        bool reachable = best >= 0 && bestOverlap >= Math.Min(GrabWidth, w) * Math.Min(GrabHeight, h);
        var m = monitors[reachable ? best : 0];
        w = Math.Clamp(w, Math.Min(minWidth, m.Width), m.Width);
        h = Math.Clamp(h, Math.Min(minHeight, m.Height), m.Height);
        int x = X, y = Y;
        if (!reachable)
        {
            x = m.X + (m.Width - w) / 2;
            y = m.Y + (m.Height - h) / 2;
        }
        return this with { X = x, Y = y, Width = w, Height = h, Scale = scale };
    }

    /// <summary>The saved placement, or null when there is none or it cannot be read (then the defaults apply).</summary>
    public static WindowPlacement? Load(string path, Action<string> log)
    {
        if (!File.Exists(path)) return null;
        try
        {
            var p = JsonSerializer.Deserialize(File.ReadAllText(path), WindowJson.Default.WindowPlacement);
            if (p != null && p.Width > 0 && p.Height > 0 && p.Width <= 65536 && p.Height <= 65536 && float.IsFinite(p.Scale) && p.Scale > 0) return p;
            log($"Window placement in {path} is not usable; using the default window.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException)
        {
            log($"Could not read the window placement {path}: {ex.Message}; using the default window.");
        }
        return null;
    }

    public void Save(string path, Action<string> log)
    {
        try
        {
            // Written beside and moved over, so a crash mid-write leaves the last good file.
            var tmp = path + ".tmp";
            OwnerOnly.WriteAllText(tmp, JsonSerializer.Serialize(this, WindowJson.Default.WindowPlacement));
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log($"Could not save the window placement {path}: {ex.Message}");
        }
    }
}

/// <summary>The placement file's form, described at build time.</summary>
[JsonSourceGenerationOptions(WriteIndented = true)]
[JsonSerializable(typeof(WindowPlacement))]
internal sealed partial class WindowJson : JsonSerializerContext;
