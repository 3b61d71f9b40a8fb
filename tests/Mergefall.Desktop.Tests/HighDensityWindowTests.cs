using System.Text.Json;
using Mergefall.Engine.Raylib;

namespace Mergefall.Desktop.Tests;

[CollectionDefinition(Name)]
public sealed class HighDensityCollection : ICollectionFixture<HighDensityDisplay>
{
    public const string Name = "high density";
}

/// <summary>On a double-density display the window is sized by the scale and the game drawn at its real pixels.</summary>
[Collection(HighDensityCollection.Name)]
public sealed class HighDensityWindowTests : IDisposable
{
    private readonly HighDensityDisplay _display;
    private readonly string _dir = Directory.CreateTempSubdirectory("mergefall-hidpi-").FullName;

    public HighDensityWindowTests(HighDensityDisplay display) { _display = display; }

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void The_window_is_twice_the_pixels_drawn_at_that_resolution_with_twice_the_minimum_size()
    {
        var data = Path.Combine(_dir, "data");
        var script = Path.Combine(_dir, "script.txt");
        File.WriteAllText(script, $"at 1.2 screenshot {_dir}/full.png\nat 1.4 close\n");
        var r = GameProcess.Run(["--data-dir", data, "--verbose", "--scene", "MainMenu", "--script", script], _display.Display, _display.AlsaConfigPath);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\nstdout:\n{r.Stdout}\nstderr:\n{r.Stderr}");
        // The minimum goes to the desktop as a size hint (the window manager holds the player's drags to it).
        Assert.Contains(r.StdoutLines, l => l.EndsWith("Window 1080x1920 at 740,120, scale 2.00, minimum 720x1280", StringComparison.Ordinal));

        var full = PngImage.Load(Path.Combine(_dir, "full.png"));
        Assert.Equal((1080, 1920), (full.Width, full.Height));
        // Drawn at the real resolution, not a 540 × 960 picture with every pixel doubled: along the edges of text and
        // shapes a pixel differs from its right neighbour as often inside a pair of columns as across two pairs.
        int inside = 0, across = 0;
        for (int y = 0; y < full.Height; y += 3)
            for (int x = 0; x + 2 < full.Width; x += 2)
            {
                if (full[x, y] != full[x + 1, y]) inside++;
                if (full[x + 1, y] != full[x + 2, y]) across++;
            }
        Assert.True(inside > across / 2, $"{inside} changes inside column pairs against {across} across them: the picture looks scaled up");

        var kept = JsonSerializer.Deserialize<WindowPlacement>(File.ReadAllText(Path.Combine(data, WindowPlacement.FileName)))!;
        Assert.Equal(HighDensityDisplay.Scale, kept.Scale);
    }
}
