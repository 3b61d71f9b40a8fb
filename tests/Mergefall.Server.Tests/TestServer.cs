/*
 * Runs the real application inside the test process and gives tests an HTTP client with small
 * helpers for talking to it. The public starters choose the database and whether limits apply,
 * then meet in one private Start, which turns those choices into command-line arguments, builds
 * and starts the app, and only then constructs the TestServer. Register returns the secret that
 * Send and Put pass on as a bearer token, while Json and Get check the status before parsing a
 * reply. The test owns the instance and must dispose it, which stops the app and deletes the
 * SQLite folder.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Mergefall.Server.Tests;

/// <summary>A real server on a free loopback port, in this process, over a fresh SQLite folder or PostgreSQL database.</summary>
public sealed class TestServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    /// <summary>
    /// Null when the server runs on PostgreSQL; otherwise the SQLite folder that DisposeAsync
    /// deletes.
    /// </summary>
    private readonly string? _dir;

    private TestServer(WebApplication app, string? dir, string kind)
    {
        _app = app;
        _dir = dir;
        Kind = kind;
        // The app must already be listening: it is asked for port 0, and the port really bound
        // appears among these addresses only after StartAsync.
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses;
        BaseAddress = new Uri(addresses.First());
        Http = new HttpClient { BaseAddress = BaseAddress, Timeout = TimeSpan.FromSeconds(20) };
    }

    public string Kind { get; }
    public Uri BaseAddress { get; }
    public HttpClient Http { get; }
    public IServiceProvider Services => _app.Services;

    /// <summary>Limits are off unless a test names them ("Limits:PlayerWritesPerMinute=5").</summary>
    public static Task<TestServer> Start(string kind, PostgresCluster pg, params string[] settings) =>
        Start(kind, kind == "postgres" ? pg.NewDatabase() : null, settings);

    /// <summary>A server with the limits it ships with.</summary>
    public static Task<TestServer> StartWithDefaultLimits(string kind, PostgresCluster pg) =>
        Start(kind, kind == "postgres" ? pg.NewDatabase() : null, defaultLimits: true);

    /// <summary>A server over the given PostgreSQL database (or a fresh SQLite folder when none).</summary>
    public static Task<TestServer> Start(string kind, string? postgres, params string[] settings) => Start(kind, postgres, false, settings);

    /// <summary>
    /// Test settings are appended last, so a limit named by a test comes after the zero given here
    /// and wins over it.
    /// </summary>
    private static async Task<TestServer> Start(string kind, string? postgres, bool defaultLimits, params string[] settings)
    {
        string? dir = null;
        var args = new List<string> { "--urls", "http://127.0.0.1:0" };
        if (!defaultLimits)
            args.AddRange(new[] { "--Limits:PlayerWritesPerMinute=0", "--Limits:AddressRequestsPerMinute=0", "--Limits:RegistrationsPerAddressPerHour=0" });
        if (postgres != null) args.AddRange(new[] { "--postgres", postgres });
        else
        {
            // Twelve hex digits of a new GUID keep servers running side by side in separate
            // folders.
            dir = Path.Combine(Path.GetTempPath(), "mf-srv-" + Guid.NewGuid().ToString("N")[..12]);
            args.AddRange(new[] { "--data-dir", dir });
        }
        args.AddRange(settings.Select(s => "--" + s));
        var app = ServerApp.Build(args.ToArray(), b => b.Logging.ClearProviders());
        await app.StartAsync();
        return new TestServer(app, dir, kind);
    }

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await _app.StopAsync();
        await _app.DisposeAsync();
        // The app is stopped first so that it no longer uses the files. A folder that is missing
        // or still locked raises an IOException, which is ignored so that cleanup can't fail a
        // test.
        if (_dir != null) try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>Registers a player; its secret.</summary>
    public async Task<string> Register(string id)
    {
        var r = await Http.PostAsJsonAsync("/v1/players", new { id });
        Assert.Equal(HttpStatusCode.Created, r.StatusCode);
        return (await r.Content.ReadFromJsonAsync<JsonObject>())!["secret"]!.GetValue<string>();
    }

    /// <summary>
    /// Without a secret no Authorization header is sent, and without json no body. The status is
    /// left to the caller, so refusals can be tested too.
    /// </summary>
    public Task<HttpResponseMessage> Send(HttpMethod method, string path, string? secret = null, string? json = null)
    {
        var req = new HttpRequestMessage(method, path);
        if (secret != null) req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", secret);
        if (json != null) req.Content = new StringContent(json, Encoding.UTF8, "application/json");
        return Http.SendAsync(req);
    }

    public Task<HttpResponseMessage> Put(string id, string secret, object record) =>
        Send(HttpMethod.Put, "/v1/players/" + id, secret, JsonSerializer.Serialize(record));

    public async Task<JsonObject> Json(HttpResponseMessage r, HttpStatusCode expected = HttpStatusCode.OK)
    {
        var text = await r.Content.ReadAsStringAsync();
        // The body is read before the assertion so that a wrong status is reported together with
        // the server's explanation.
        Assert.True(r.StatusCode == expected, $"{(int)r.StatusCode} instead of {(int)expected}: {text}");
        return JsonNode.Parse(text)!.AsObject();
    }

    public async Task<JsonObject> Get(string path) => await Json(await Http.GetAsync(path));

    /// <summary>A record as the game writes it.</summary>
    public static Dictionary<string, object> Record(long score, string country = "", string name = "Guest-1234abcd") => new()
    {
        ["highestScore"] = score,
        ["highestBlock"] = "2048",
        ["highestBlockColorIndex"] = 10,
        ["last_connected_on"] = "2026-12-23T18:00:00.0000000+00:00",
        ["name"] = name,
        ["token"] = "tok",
        ["game_count"] = 3,
        ["avatar"] = "2",
        ["country_code"] = country,
        ["next_daily_reward_date"] = "",
        ["type"] = "GUEST",
    };
}
