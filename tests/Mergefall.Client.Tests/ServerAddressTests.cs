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
}
