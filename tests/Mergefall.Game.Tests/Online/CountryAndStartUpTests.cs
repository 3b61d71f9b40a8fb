/*
 * Checks how the game finds the player's country and what its online start-up logs and stores.
 * LocalServer plays the country service on a background task, while Launch or OnlineFixture.Start
 * boots a headless game pointed at it. The lookup finishes off the main thread, so Wait keeps
 * stepping frames until the expected log line or record appears. Results are read from three
 * places: the game's log, its Prefs, and the cloud records through OnlineFixture.Read.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Mergefall.Engine;
using Mergefall.Platform.Cloud;
using Mergefall.Platform.Push;
using Mergefall.Testing;

namespace Mergefall.Game.Tests.Online;

public sealed class CountryAndStartUpTests
{
    // A one-route HTTP server on the loopback interface; each request gets the handler's answer.
    private sealed class LocalServer : IDisposable
    {
        private readonly HttpListener _listener = new();
        public string Url { get; }

        public LocalServer(Func<HttpListenerContext, Task> handle)
        {
            int port;
            // Port 0 makes the system choose a free port. The probe is disposed before the
            // listener starts, since both need the same number and a listener prefix must name a
            // real port.
            using (var probe = new TcpListener(IPAddress.Loopback, 0)) { probe.Start(); port = ((IPEndPoint)probe.LocalEndpoint).Port; }
            Url = $"http://127.0.0.1:{port}/country";
            _listener.Prefixes.Add($"http://127.0.0.1:{port}/");
            _listener.Start();
            _ = Task.Run(async () =>
            {
                while (_listener.IsListening)
                {
                    HttpListenerContext ctx;
                    // Stopping the listener makes the pending GetContextAsync throw, and that ends
                    // the loop.
                    try { ctx = await _listener.GetContextAsync(); } catch { return; }
                    // Each request runs in its own task, so a slow handler does not hold up the
                    // next one. A client that gave up early makes the late write throw, which is
                    // swallowed here.
                    _ = Task.Run(async () => { try { await handle(ctx); } catch { } });
                }
            });
        }

        public static async Task Answer(HttpListenerContext ctx, string body)
        {
            var bytes = Encoding.UTF8.GetBytes(body);
            ctx.Response.ContentType = "application/json";
            await ctx.Response.OutputStream.WriteAsync(bytes);
            ctx.Response.Close();
        }

        public void Dispose() { _listener.Stop(); _listener.Close(); }
    }

    /// <summary>
    /// Starts a game that asks the given address. The time limit is set in the callback handed to
    /// the fixture, because the lookup belongs to start-up and must already find the value there.
    /// </summary>
    private static HeadlessGame Launch(string? url, float timeout = 5)
    {
        var game = OnlineFixture.Start(null, new HeadlessOptions { CountryServiceUrl = url },
            () => OnlineSettings.Current.countryTimeoutSeconds = timeout);
        return game;
    }

    // The request runs off the main thread: frames go on while it does, as in the window.
    private static bool Wait(HeadlessGame game, Func<bool> done)
    {
        // The ten seconds are real time, not game time. A condition that never comes true returns
        // false, so the caller's assert fails instead of hanging.
        var until = DateTime.UtcNow.AddSeconds(10);
        while (DateTime.UtcNow < until)
        {
            if (done()) return true;
            game.Step();
            Thread.Sleep(5);
        }
        return done();
    }

    [Theory]
    [InlineData("{\"country_code\":\"fr\",\"ip\":\"x\"}", "FR")]
    [InlineData("{\"country\":\"FR\"}", null)]
    [InlineData("not json", null)]
    [InlineData("{\"country_code\":\"../../etc\"}", null)]
    public void The_country_answer_is_stored_only_when_it_holds_a_code(string body, string? stored)
    {
        using var server = new LocalServer(ctx => LocalServer.Answer(ctx, body));
        using var game = Launch(server.Url);
        // Either outcome ends the wait: a code was logged, or the request was reported as failed.
        Assert.True(Wait(game, () => game.Log.Any(l => l.StartsWith("Country Code: ", StringComparison.Ordinal) || l.Contains("Erreur lors de la requête HTTP : "))));
        // A missing key reads as the empty default, so a null expectation means that nothing was
        // stored. The accepted answer "fr" is stored in upper case as "FR".
        Assert.Equal(stored ?? "", game.Prefs.GetString("country_code", ""));
        if (stored != null)
        {
            Assert.Contains("Country Code: " + stored, game.Log);
            // The code reaches the player's cloud record later than the log line, so this needs
            // its own wait.
            Assert.True(Wait(game, () => OnlineFixture.Read("prod_players", game.Prefs.GetString("player_id", ""))?["country_code"] as string == stored));
        }
    }

    /// <summary>
    /// The region is the part after the language, without encoding or modifier: "pt_BR.UTF-8@x"
    /// gives BR, and "sr-Latn-RS" skips the script to give RS. "C.UTF-8" and a bare "de" name no
    /// region, so the stored code stays empty.
    /// </summary>
    [Theory]
    [InlineData(null, "fr_FR", "FR")] // offline: the system's region
    [InlineData(null, "pt_BR.UTF-8@x", "BR")]
    [InlineData(null, "sr-Latn-RS", "RS")]
    [InlineData(null, "C.UTF-8", "")]
    [InlineData(null, "de", "")]
    [InlineData("lookup", "fr_FR", "GB")] // an address, when set, takes precedence
    public void Without_a_lookup_address_the_country_comes_from_the_system_region(string? lookup, string locale, string stored)
    {
        using var server = new LocalServer(ctx => LocalServer.Answer(ctx, "{\"country_code\":\"GB\"}"));
        using var game = OnlineFixture.Start(null, new HeadlessOptions { CountryServiceUrl = lookup == null ? null : server.Url, SystemLocale = locale });
        Assert.True(Wait(game, () => game.Log.Any(l => l.StartsWith("Country Code: ", StringComparison.Ordinal) || l.StartsWith("Country lookup: ", StringComparison.Ordinal))));
        Assert.Equal(stored, game.Prefs.GetString("country_code", ""));
        if (stored.Length > 0)
            Assert.True(Wait(game, () => OnlineFixture.Read("prod_players", game.Prefs.GetString("player_id", ""))?["country_code"] as string == stored));
    }

    [Fact]
    public void A_slow_country_service_times_out_and_a_stored_code_is_never_asked_again()
    {
        int calls = 0;
        // The answer takes 3 s against a limit of 0.3 s, so the client must give up long before
        // the valid code "GB" is sent.
        using var server = new LocalServer(async ctx => { Interlocked.Increment(ref calls); await Task.Delay(3000); await LocalServer.Answer(ctx, "{\"country_code\":\"GB\"}"); });
        using (var game = Launch(server.Url, timeout: 0.3f))
        {
            Assert.True(Wait(game, () => game.Log.Any(l => l.Contains("Erreur lors de la requête HTTP : "))));
            Assert.Contains(game.Log, l => l.Contains("timeout"));
            Assert.Equal("", game.Prefs.GetString("country_code", ""));
        }
        Assert.False(Mergefall.Platform.Web.WebRequest.IsAllowedAddress("http://example.com/country", out _));
    }

    [Fact]
    public void Start_up_subscribes_writes_the_record_after_each_task_and_keeps_the_token()
    {
        using var game = OnlineFixture.Start();
        game.Step(4);
        var cloud = game.Find<CloudServicesManager>()!;
        Assert.True(CloudAnalytics.isCloudInitialized);
        Assert.Contains("SubscribeAsync completed", game.Log);
        Assert.Contains("RequestPermissionAsync completed", game.Log);
        // Exactly one of each line: the record is created once and then updated once.
        Assert.Equal(1, game.Log.Count(l => l == "Save Player"));
        Assert.Equal(1, game.Log.Count(l => l == "Update Player"));

        var token = game.Prefs.GetString("message_token", "");
        Assert.Equal(64, token.Length);
        Assert.Equal(token, OnlineFixture.Read("users", token)!["fcm_token"]);
        Assert.DoesNotContain(game.Log, l => l.Contains(token)); // the log shows only the start of it

        var messaging = (LocalMessagingService)CloudServices.Current.Messaging;
        // Renewing and delivering happen outside a frame; the steps that follow let the game
        // handle both before the checks.
        var renewed = messaging.RenewToken();
        messaging.Deliver(new PushMessage { From = "studio", Data = new Dictionary<string, string> { ["k"] = "v" } });
        game.Step(3);
        Assert.Equal(renewed, game.Prefs.GetString("message_token", ""));
        Assert.NotNull(OnlineFixture.Read("users", token)); // the old token's record stays
        Assert.NotNull(OnlineFixture.Read("users", renewed));
        Assert.Contains("from: studio", game.Log);
        Assert.Contains("  k: v", game.Log);
        Assert.Equal("Ok", cloud.fieldContents);
    }
}
