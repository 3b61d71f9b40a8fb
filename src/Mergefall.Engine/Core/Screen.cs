/*
 * Carries the viewport's measurements and the game's requests to its host program. Screen and
 * Application store nothing themselves: each access goes through GameRuntime.Current, so results
 * follow whichever runtime is current. Quit, page and frame rate requests pass on to that
 * runtime's IAppHost, which NullAppHost implements by only recording them.
 */
namespace Mergefall.Engine;

/// <summary>The game's viewport in pixels, and the part of it safe from notches.</summary>
public readonly record struct ScreenInfo(int Width, int Height, Rect SafeArea, float Dpi = 96f)
{
    /// <summary>
    /// The safe area covers the whole viewport and Dpi stays 96, so 800 by 600 gives Rect(0, 0,
    /// 800, 600).
    /// </summary>
    public static ScreenInfo Of(int width, int height) => new(width, height, new Rect(0, 0, width, height));
}

public static class Screen
{
#pragma warning disable IDE1006
    public static int width => GameRuntime.Current.Screen.Width;
    public static int height => GameRuntime.Current.Screen.Height;
    public static Rect safeArea => GameRuntime.Current.Screen.SafeArea;
    public static float dpi => GameRuntime.Current.Screen.Dpi;
#pragma warning restore IDE1006
}

/// <summary>What the host program offers the game: quitting, web pages, frame rate.</summary>
public interface IAppHost
{
    void Quit();
    void OpenUrl(string url);
    void SetTargetFrameRate(int fps);
}

public sealed class NullAppHost : IAppHost
{
    public bool QuitRequested { get; private set; }
    public List<string> OpenedUrls { get; } = new();
    public int TargetFrameRate { get; private set; } = 60;
    public void Quit() => QuitRequested = true;
    public void OpenUrl(string url) => OpenedUrls.Add(url);
    public void SetTargetFrameRate(int fps) => TargetFrameRate = fps;
}

public static class Application
{
#pragma warning disable IDE1006
    public static int targetFrameRate
    {
        get => GameRuntime.Current.TargetFrameRate;
        // Both writes are needed: the getter reads the runtime's copy, while the host learns the
        // rate only from this call.
        set { GameRuntime.Current.TargetFrameRate = value; GameRuntime.Current.Host.SetTargetFrameRate(value); }
    }
    public static string persistentDataPath => GameRuntime.Current.DataPath;
    public static bool isFocused => !GameRuntime.Current.IsPaused;
#pragma warning restore IDE1006
    public static void Quit() => GameRuntime.Current.Host.Quit();
    public static void OpenURL(string url) => GameRuntime.Current.Host.OpenUrl(url);
}
