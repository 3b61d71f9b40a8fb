using System.Diagnostics;
using Mergefall.Engine.Storage;

namespace Mergefall.Desktop.Tests;

[CollectionDefinition(Name)]
public sealed class PublishCollection : ICollectionFixture<PrivateXvfbDisplay>
{
    // Apart from the window collection, so the publish runs alongside the other window tests.
    public const string Name = "publish";
}

/// <summary>A display of its own, so this window never takes the focus from the window collection's.</summary>
public sealed class PrivateXvfbDisplay() : XvfbDisplay(alwaysPrivate: true);

/// <summary>The Linux release as a player gets it: published once, unpacked outside the repository, started fresh.</summary>
[Collection(PublishCollection.Name)]
public sealed class PublishedBuildTests : IDisposable
{
    private readonly PrivateXvfbDisplay _display;
    private readonly string _dir = Directory.CreateTempSubdirectory("mergefall-publish-").FullName;

    public PublishedBuildTests(PrivateXvfbDisplay display) { _display = display; }

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void The_Linux_archive_unpacked_in_an_empty_folder_starts_on_the_main_menu()
    {
        if (!OperatingSystem.IsLinux()) return;
        var dist = Path.Combine(_dir, "dist");
        // The intermediate files live on between runs (outside the repository, one folder per working tree) so a
        // run only rebuilds what changed.
        var cache = Path.Combine(Path.GetTempPath(), "mergefall-publish-build-" + Convert.ToHexString(
            System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(RepoRoot())))[..12]);
        var publish = Shell("bash", [Path.Combine(RepoRoot(), "publish.sh"), "linux-x64"], RepoRoot(), ("DIST", dist), ("ARTIFACTS", cache));
        Assert.True(publish.ExitCode == 0, $"publish failed\n{publish.Output}");

        // One version everywhere: the archive's name is the version the settings panel shows.
        var top = $"Mergefall-{GameVersion.Text}-linux-x64";
        var archive = Path.Combine(dist, top + ".tar.gz");
        Assert.True(File.Exists(archive), $"no {top}.tar.gz in: {string.Join(", ", Directory.GetFiles(dist).Select(Path.GetFileName))}");

        var listing = Shell("tar", ["-tvzf", archive], _dir).Output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        string? Entry(string path) => listing.FirstOrDefault(l => l.EndsWith(" " + top + "/" + path, StringComparison.Ordinal));
        foreach (var path in new[] { "libraylib.so", "libe_sqlite3.so", "Assets/Resources/Fonts/Main-Bold.ttf", "CREDITS.md",
                     "LICENSES/OFL.txt", "LICENSES/Zlib-raylib.txt", "LICENSES/dotnet-LICENSE.txt", "mergefall.desktop",
                     "share/icons/hicolor/48x48/apps/mergefall.png", "share/icons/hicolor/256x256/apps/mergefall.png" })
            Assert.True(Entry(path) != null, $"{path} is missing from the archive");
        Assert.StartsWith("-rwxr-xr-x", Entry("Mergefall"));
        Assert.DoesNotContain(listing, l => l.EndsWith(".pdb", StringComparison.Ordinal));
        // Compiled whole to native code: no assemblies for a runtime to load.
        Assert.DoesNotContain(listing, l => l.EndsWith(".dll", StringComparison.Ordinal));

        // A folder name with characters that mean something to a shell, to sed and to a desktop entry's Exec line.
        var unpacked = Path.Combine(_dir, "R&D 100% $x \"y\"");
        Directory.CreateDirectory(unpacked);
        Assert.Equal(0, Shell("tar", ["-xzf", archive, "-C", unpacked], _dir).ExitCode);
        var desktopEntry = File.ReadAllText(Path.Combine(unpacked, top, "mergefall.desktop"));
        Assert.Contains("Exec=Mergefall", desktopEntry);
        Assert.Contains("Icon=mergefall", desktopEntry);

        // The menu entry installed from there starts this executable, whatever the folder is called.
        var menuData = Path.Combine(_dir, "menu-data");
        var install = Shell("sh", [Path.Combine(unpacked, top, "install-desktop-entry.sh")], _dir, ("XDG_DATA_HOME", menuData));
        Assert.True(install.ExitCode == 0, install.Output);
        var exec = File.ReadAllLines(Path.Combine(menuData, "applications", "mergefall.desktop")).Single(l => l.StartsWith("Exec=", StringComparison.Ordinal));
        Assert.Equal([Path.Combine(unpacked, top, "Mergefall")], DesktopExecArguments(exec["Exec=".Length..]));
        Assert.True(File.Exists(Path.Combine(menuData, "icons", "hicolor", "48x48", "apps", "mergefall.png")));

        // Started by its own executable from elsewhere, with nothing of the repository or the SDK around it.
        var shot = Path.Combine(_dir, "menu.png");
        var run = Shell(Path.Combine(unpacked, top, "Mergefall"),
            ["--data-dir", Path.Combine(_dir, "fresh-data"), "--scene", "MainMenu", "--screenshot", shot, "--after", "2"], _dir,
            ("DISPLAY", _display.Display), ("WAYLAND_DISPLAY", ""), ("ALSA_CONFIG_PATH", _display.AlsaConfigPath),
            ("DOTNET_ROOT", ""), ("DOTNET_ROOT_X64", ""));
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Output}");

        var png = PngImage.Load(shot);
        Assert.Equal((540, 960), (png.Width, png.Height));
        Assert.True(png.DistinctColours() > 200, "the menu looks blank");
        // The menu's green play button, below the middle: its pill fills most of this strip.
        int green = 0, total = 0;
        for (int y = 555; y < 565; y++)
            for (int x = 180; x < 360; x++, total++)
            {
                var (r, g, b) = png[x, y];
                if (g > 150 && r < 120 && b < 160) green++;
            }
        Assert.True(green > total * 0.6, $"no play button where the menu has it ({green} of {total} pixels green)");

        // A game played, left and taken up again: the native build reads and writes the saved board and its settings
        // as the tested build does.
        var data = Path.Combine(_dir, "game-data");
        var script = Path.Combine(_dir, "play.txt");
        File.WriteAllText(script, "at 2.0 click 270 540\nat 3.0 click 79 730\nat 4.0 click 461 730\nat 5.0 click 270 730\n");
        (int, string) Play(params string[] more) => Shell(Path.Combine(unpacked, top, "Mergefall"),
            ["--data-dir", data, "--scene", "Main", "--seed", "7", "--screenshot", Path.Combine(_dir, "game.png"), .. more], _dir,
            ("DISPLAY", _display.Display), ("WAYLAND_DISPLAY", ""), ("ALSA_CONFIG_PATH", _display.AlsaConfigPath),
            ("DOTNET_ROOT", ""), ("DOTNET_ROOT_X64", ""));
        var played = Play("--script", script, "--after", "7");
        Assert.True(played.Item1 == 0, $"exit {played.Item1}\n{played.Item2}");
        int saved;
        using (var store = SqliteKeyValueStore.Open(Path.Combine(data, "prefs.db")))
        {
            saved = store.GetInt(Board.TotalBlocksKey);
            Assert.True(saved >= 1, "no block of the played game was saved");
            Assert.NotEqual("", store.GetString(Board.WaitingRowKey));
        }
        var again = Play("--after", "2");
        Assert.True(again.Item1 == 0, $"exit {again.Item1}\n{again.Item2}");
        var log = File.ReadAllText(Path.Combine(data, "mergefall.log"));
        Assert.DoesNotContain("not valid", log);
        Assert.DoesNotContain("discarded", log, StringComparison.OrdinalIgnoreCase);
        // The engine logs a component's exception and plays on, so code the native compiler left out or reflection it
        // cannot serve shows only here.
        foreach (var (name, text) in new[] { ("menu", File.ReadAllText(Path.Combine(_dir, "fresh-data", "mergefall.log"))), ("game", log) })
        {
            Assert.False(text.Contains("Exception", StringComparison.Ordinal), $"an exception in the {name} run's log:\n{text}");
            Assert.False(text.Contains("not supported", StringComparison.OrdinalIgnoreCase), $"something not supported in the {name} run's log:\n{text}");
        }
        // The analytics lines are written through the build-time JSON context: every one a whole JSON object.
        var analytics = Directory.GetFiles(Path.Combine(data, "analytics"), "*.jsonl");
        Assert.NotEmpty(analytics);
        foreach (var file in analytics)
            foreach (var line in File.ReadAllLines(file))
            {
                using var doc = System.Text.Json.JsonDocument.Parse(line);
                Assert.Equal(System.Text.Json.JsonValueKind.Object, doc.RootElement.ValueKind);
            }
        using (var store = SqliteKeyValueStore.Open(Path.Combine(data, "prefs.db")))
            Assert.Equal(saved, store.GetInt(Board.TotalBlocksKey));
    }

    /// <summary>An Exec value read as a desktop would: string escapes first, then %% and the quoting of arguments.</summary>
    private static List<string> DesktopExecArguments(string value)
    {
        var unescaped = new System.Text.StringBuilder();
        for (int i = 0; i < value.Length; i++)
        {
            if (value[i] == '\\' && i + 1 < value.Length)
            {
                char n = value[++i];
                unescaped.Append(n switch { 's' => " ", 'n' => "\n", 't' => "\t", 'r' => "\r", '\\' => "\\", _ => "\\" + n });
            }
            else unescaped.Append(value[i]);
        }
        var args = new List<string>();
        var arg = new System.Text.StringBuilder();
        bool quoted = false, any = false;
        string v = unescaped.ToString();
        for (int i = 0; i < v.Length; i++)
        {
            char c = v[i];
            if (quoted)
            {
                if (c == '\\' && i + 1 < v.Length && v[i + 1] is ('"' or '`' or '$' or '\\')) arg.Append(v[++i]);
                else if (c == '"') quoted = false;
                else if (c == '%') { Assert.True(i + 1 < v.Length && v[i + 1] == '%', $"a lone % in {value}"); arg.Append(v[++i]); }
                else arg.Append(c);
            }
            else if (c == '"') { quoted = true; any = true; }
            else if (c == ' ') { if (any) args.Add(arg.ToString()); arg.Clear(); any = false; }
            else
            {
                Assert.True(c is not ('$' or '`' or '\\' or '&' or '%'), $"an unquoted '{c}' in {value}");
                arg.Append(c);
                any = true;
            }
        }
        Assert.False(quoted, $"an open quote in {value}");
        if (any) args.Add(arg.ToString());
        return args;
    }

    private static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Mergefall.sln"))) return dir.FullName;
        throw new DirectoryNotFoundException("The tests run from inside the repository.");
    }

    private static (int ExitCode, string Output) Shell(string file, string[] args, string workDir, params (string Name, string Value)[] env)
    {
        var psi = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = workDir };
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (name, value) in env) psi.Environment[name] = value;
        using var p = Process.Start(psi)!;
        var stderr = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(TimeSpan.FromMinutes(4)))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"{file} did not end in time.\n{stdout}");
        }
        return (p.ExitCode, stdout + stderr.Result);
    }
}
