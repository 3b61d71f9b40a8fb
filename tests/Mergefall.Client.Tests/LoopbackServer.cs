using System.Net;
using System.Net.Http.Json;
using System.Net.Sockets;
using Mergefall.Server;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Logging;

namespace Mergefall.Client.Tests;

/// <summary>The real Mergefall server on a free loopback port, over a SQLite file of its own; it can be stopped and started again on the same port.</summary>
public sealed class LoopbackServer : IAsyncDisposable
{
    private readonly string[] _extra;
    private WebApplication? _app;

    public LoopbackServer(params string[] settings)
    {
        _extra = settings;
        DataDir = Directory.CreateTempSubdirectory("mergefall-server-").FullName;
        Port = FreePort();
        Url = "http://127.0.0.1:" + Port.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public string DataDir { get; }
    public int Port { get; }
    public string Url { get; }
    public bool Running => _app != null;

    public static async Task<LoopbackServer> StartAsync(params string[] settings)
    {
        var s = new LoopbackServer(settings);
        await s.StartAgainAsync();
        return s;
    }

    public async Task StartAgainAsync()
    {
        if (_app != null) return;
        var args = new[] { "--urls", Url, "--data-dir", DataDir }.Concat(_extra).ToArray();
        var app = ServerApp.Build(args, b => b.Logging.ClearProviders());
        await app.StartAsync();
        _app = app;
    }

    public async Task StopAsync()
    {
        if (_app == null) return;
        await _app.StopAsync();
        await _app.DisposeAsync();
        _app = null;
    }

    /// <summary>A plain client of the server, for what the tests check behind the game's back.</summary>
    public HttpClient Client() => new() { BaseAddress = new Uri(Url + "/"), Timeout = TimeSpan.FromSeconds(5) };

    public async Task<System.Text.Json.JsonElement> GetJsonAsync(string path)
    {
        using var http = Client();
        return await http.GetFromJsonAsync<System.Text.Json.JsonElement>(path);
    }

    public async Task<HttpStatusCode> StatusOfAsync(string path)
    {
        using var http = Client();
        using var r = await http.GetAsync(path);
        return r.StatusCode;
    }

    private static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync();
        try { Directory.Delete(DataDir, true); }
        catch (IOException) { }
    }
}
