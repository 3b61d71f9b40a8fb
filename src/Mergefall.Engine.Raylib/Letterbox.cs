namespace Mergefall.Engine.Raylib;

/// <summary>The game's portrait viewport inside a window of any shape: as large as fits, centred.</summary>
public readonly record struct Viewport(int X, int Y, int Width, int Height)
{
    public const int AspectWidth = 9, AspectHeight = 16;

    public static Viewport Fit(int windowWidth, int windowHeight)
    {
        windowWidth = Math.Max(1, windowWidth);
        windowHeight = Math.Max(1, windowHeight);
        int w = windowWidth, h = (int)Math.Round(w * (double)AspectHeight / AspectWidth);
        if (h > windowHeight)
        {
            h = windowHeight;
            w = Math.Max(1, (int)Math.Round(h * (double)AspectWidth / AspectHeight));
        }
        return new Viewport((windowWidth - w) / 2, (windowHeight - h) / 2, w, h);
    }
}
