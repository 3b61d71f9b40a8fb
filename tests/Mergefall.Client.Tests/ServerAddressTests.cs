using Mergefall.Platform.Cloud;
using Mergefall.Testing;

namespace Mergefall.Client.Tests;

public sealed class ServerAddressTests
{
    [Fact]
    public void A_plain_http_address_off_this_machine_is_refused_and_the_records_stay_on_it()
    {
        using var game = HeadlessGame.Start("MainMenu", new HeadlessOptions { ServerUrl = "http://scores.example.org" });
        var pm = game.Find<PlayerManager>()!;
        Assert.True(game.RunUntil(() => pm.fieldContents == "Ok" && pm.currentPlayer != null, 5));
        game.Runtime.MakeCurrent();
        Assert.IsNotType<ServerDocumentBackend>(CloudServices.Current.Store.Backend);
        Assert.Contains(game.Log, l => l.StartsWith("Server: refused address http://scores.example.org", StringComparison.Ordinal));
        Assert.Equal(1, pm.currentPlayer!.globalRank);
    }
}
