/*
 * Starts the game in a virtual display with a generated script that edits the player name and
 * closes the window, then reads the saved name from that run's preferences database. Each rename
 * is a whole process run, and both use one data folder, so the second works on what the first
 * left.
 */
using Mergefall.Engine.Storage;

namespace Mergefall.Desktop.Tests;

/// <summary>The profile's name field in the real window, driven by a script: select-all, typed capitals, pasted lines.</summary>
public sealed class NameFieldWindowTests : IClassFixture<XvfbDisplay>, IDisposable
{
    private readonly XvfbDisplay _display;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "mergefall-name-" + Guid.NewGuid().ToString("N"));
    private string Data => Path.Combine(_dir, "data");

    public NameFieldWindowTests(XvfbDisplay display)
    {
        _display = display;
        Directory.CreateDirectory(_dir);
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    // The name field's edit button in the profile panel of a 540 x 960 window.
    private const string EditName = "434 475";

    private string Rename(string entry)
    {
        string script = Path.Combine(_dir, "rename.txt");
        // The caller's entry line needs a time between 2.0 and 2.6, after the select-all and
        // before Enter.
        File.WriteAllText(script, $"at 1.5 click {EditName}\nat 2.0 key Ctrl+A\n{entry}\nat 2.6 key Enter\nat 3.0 close\n");
        var r = GameProcess.Run(["--data-dir", Data, "--no-ads", "--scene", "MainMenu", "--show", "ProfilMenuPanel", "--script", script],
            _display.Display, _display.AlsaConfigPath);
        Assert.True(r.ExitCode == 0, r.Stderr);
        using var store = SqliteKeyValueStore.Open(Path.Combine(Data, "prefs.db"));
        return store.GetString(PlayerManager.PlayerNameKey);
    }

    [Fact]
    public void Ctrl_A_then_typing_or_pasting_replaces_the_name_keeping_capitals_and_words_apart()
    {
        Assert.Equal("WWWW Ab", Rename("at 2.3 type WWWW Ab"));
        // The verbatim string passes the escapes on as typed; the script parser makes them real
        // breaks and tabs, and the field stores each run as one space.
        Assert.Equal("Line1 Line2 Tab", Rename(@"at 2.3 paste Line1\nLine2\t\tTab"));
    }
}
