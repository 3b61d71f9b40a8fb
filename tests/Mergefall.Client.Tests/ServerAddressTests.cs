using Mergefall.Engine.Storage;
using Mergefall.Platform.Cloud;
using Mergefall.Testing;

namespace Mergefall.Client.Tests;

public sealed class ServerAddressTests
{
    [Fact]
    public void A_plain_http_address_off_this_machine_is_refused_and_the_records_stay_on_it()
    {
        using var game = HeadlessGame.Start("MainMenu", new HeadlessOptions { ServerUrl = "http://player:hunter2@scores.example.org" });
        var pm = game.Find<PlayerManager>()!;
        Assert.True(game.RunUntil(() => pm.fieldContents == "Ok" && pm.currentPlayer != null, 5));
        game.Runtime.MakeCurrent();
        Assert.IsNotType<ServerDocumentBackend>(CloudServices.Current.Store.Backend);
        Assert.Contains(game.Log, l => l.StartsWith("Server: refused address http://scores.example.org", StringComparison.Ordinal));
        Assert.DoesNotContain(game.Log, l => l.Contains("hunter2", StringComparison.Ordinal));
        Assert.Equal(1, pm.currentPlayer!.globalRank);
    }

    [Fact]
    public void A_first_start_while_the_server_is_out_of_reach_still_has_the_shipped_avatars_and_keeps_its_record_for_later()
    {
        var nobody = new LoopbackServer(); // a free port nothing listens on
        using var game = HeadlessGame.Start("MainMenu", new HeadlessOptions { ServerUrl = nobody.Url });
        var pm = game.Find<PlayerManager>()!;
        Until.True(() => pm.avatarsLoaded, "the catalogue", game);
        Assert.Equal(8, pm.avatars.Count);
        game.Runtime.MakeCurrent();
        var backend = Assert.IsType<ServerDocumentBackend>(CloudServices.Current.Store.Backend);
        Until.True(() => backend.PendingWrites > 0, "the record kept for later", game);
        Assert.Contains(game.Log, l => l.StartsWith("Server: no answer", StringComparison.Ordinal));
    }

    [Fact]
    public async Task The_address_of_the_settings_panel_is_checked_saved_and_used_from_the_next_start_unless_the_command_line_sets_one()
    {
        await using var server = await LoopbackServer.StartAsync();
        var prefs = new MemoryKeyValueStore();
        string saved;
        using (var game = HeadlessGame.Start("MainMenu", new HeadlessOptions { Store = prefs }))
        {
            game.Find<PopUpMenuPanel>()!.Show(false, null);
            game.Step(3);
            var setting = game.Find<ServerAddressSetting>()!;
            Assert.Equal("", setting.field!.Text);
            Assert.False(setting.refusedNote!.ActiveSelf || setting.nextStartNote!.ActiveSelf);

            // Refused as --server would refuse it: nothing saved, and the panel says why.
            foreach (var bad in new[] { "http://scores.example.org", "https://player:hunter2@scores.example.org", "ftp://127.0.0.1", "not an address" })
            {
                setting.Apply(bad);
                Assert.True(setting.refusedNote.ActiveSelf, bad);
                Assert.False(prefs.HasKey(OnlineSettings.ServerAddressKey), bad);
            }

            // Taken: saved, and used from the next start (this run keeps the store it has).
            setting.Apply("  " + server.Url + " ");
            saved = prefs.GetString(OnlineSettings.ServerAddressKey, "");
            Assert.Equal(server.Url, saved);
            Assert.Equal(server.Url, setting.field.Text);
            Assert.False(setting.refusedNote.ActiveSelf);
            Assert.True(setting.nextStartNote.ActiveSelf);
            game.Runtime.MakeCurrent();
            Assert.IsNotType<ServerDocumentBackend>(CloudServices.Current.Store.Backend);
        }

        // The next start shares its records on the saved server, and registers there. (A closed game closes its
        // store: the next one reads the saved address from a store of its own.)
        prefs = new MemoryKeyValueStore();
        prefs.SetString(OnlineSettings.ServerAddressKey, saved);
        using (var game = HeadlessGame.Start("MainMenu", new HeadlessOptions { Store = prefs }))
        {
            game.Runtime.MakeCurrent();
            var backend = Assert.IsType<ServerDocumentBackend>(CloudServices.Current.Store.Backend);
            Until.True(() => backend.PendingWrites == 0 && game.Find<PlayerManager>()!.fieldContents == "Ok", "the player registered", game);
            Assert.Equal(System.Net.HttpStatusCode.OK, await server.StatusOfAsync("v1/players/" + prefs.GetString(PlayerManager.PlayerIdKey, "")));
            game.Find<PopUpMenuPanel>()!.Show(false, null);
            game.Step(3);
            Assert.False(game.Find<ServerAddressSetting>()!.nextStartNote!.ActiveSelf);
        }

        // The command line's address wins for its run.
        prefs = new MemoryKeyValueStore();
        prefs.SetString(OnlineSettings.ServerAddressKey, saved);
        using (var game = HeadlessGame.Start("MainMenu", new HeadlessOptions { Store = prefs, ServerUrl = "" }))
        {
            game.Runtime.MakeCurrent();
            Assert.IsNotType<ServerDocumentBackend>(CloudServices.Current.Store.Backend);
        }
    }
}
