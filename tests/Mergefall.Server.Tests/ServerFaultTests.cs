/*
 * Breaks the server and its database and checks what clients see afterwards. The kill test runs
 * the server as a child process through StartProcess, writes to it from four tasks, kills it and
 * starts a second process on the same data to compare stored scores with acknowledged ones. The
 * outage test uses TestServer and stops the shared PostgreSQL cluster instead, so the cluster has
 * to be started again before the test ends. Eventually does the waiting in both, polling until a
 * condition holds or about 30 seconds pass.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Mergefall.Server.Tests;

[Collection(ServerCollection.Name)]
public sealed class ServerFaultTests(PostgresCluster pg)
{
    [Theory, InlineData("sqlite"), InlineData("postgres")]
    public async Task Every_acknowledged_write_outlives_a_kill_9_of_the_server(string kind)
    {
        string dir = Path.Combine(Path.GetTempPath(), "mf-kill-" + Guid.NewGuid().ToString("N")[..12]);
        // Worked out once and passed to both processes, so the second one opens the data the first
        // one left.
        string[] where = kind == "postgres" ? new[] { "--postgres", pg.NewDatabase() } : new[] { "--data-dir", dir };
        int port = FreePort();
        using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{port}"), Timeout = TimeSpan.FromSeconds(10) };
        // The last score answered with 200 for each player, -1 before the first. Four writers and
        // the polling check share it, hence the lock.
        var acked = new Dictionary<string, int>();
        var secrets = new Dictionary<string, string>();
        try
        {
            using (var server = await StartProcess(port, where, http))
            {
                for (int i = 0; i < 4; i++)
                {
                    string id = "k" + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
                    var r = await http.PostAsync("/v1/players", Body(new { id }));
                    secrets[id] = JsonNode.Parse(await r.Content.ReadAsStringAsync())!["secret"]!.GetValue<string>();
                    acked[id] = -1;
                }
                // Four writers climb their scores until the server is killed under them.
                using var stop = new CancellationTokenSource();
                var writers = secrets.Keys.Select(id => Task.Run(async () =>
                {
                    for (int score = 1; !stop.IsCancellationRequested; score++)
                    {
                        var req = new HttpRequestMessage(HttpMethod.Put, "/v1/players/" + id) { Content = Body(TestServer.Record(score)) };
                        req.Headers.Authorization = new("Bearer", secrets[id]);
                        try
                        {
                            using var r = await http.SendAsync(req);
                            if (r.StatusCode == HttpStatusCode.OK) lock (acked) acked[id] = score;
                        }
                        catch (HttpRequestException) { return; }
                        catch (TaskCanceledException) { return; }
                    }
                })).ToList();
                // Makes sure the kill falls into running traffic, with at least five acknowledged
                // writes per player. The kill comes before the stop signal for the same reason.
                Assert.True(SpinWait.SpinUntil(() => { lock (acked) return acked.Values.All(v => v >= 5); }, 20_000), "the writers made no progress");
                server.Kill(); // SIGKILL: no shutdown code runs
                server.WaitForExit(10_000);
                stop.Cancel();
                await Task.WhenAll(writers);
            }
            using (var again = await StartProcess(port, where, http))
            {
                foreach (var (id, score) in acked)
                {
                    var rec = JsonNode.Parse(await http.GetStringAsync("/v1/players/" + id))!;
                    // Stored may be ahead of acknowledged, because the kill can fall between
                    // saving a write and answering it: 18 stored for 17 acknowledged passes, 16
                    // does not.
                    Assert.True((int)rec["highestScore"]! >= score, $"{id}: {rec["highestScore"]} stored, {score} acknowledged");
                }
                var board = JsonNode.Parse(await http.GetStringAsync("/v1/leaderboard?limit=10"))!["players"]!.AsArray();
                Assert.Equal(new long[] { 1, 2, 3, 4 }, board.Select(p => (long)p!["_global_rank"]!));
                again.Kill();
                again.WaitForExit(10_000);
            }
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    [Fact]
    public async Task With_the_database_down_the_server_answers_503_and_recovers_by_itself()
    {
        await using var s = await TestServer.Start("postgres", pg);
        string alice = await s.Register("alice");
        await s.Json(await s.Put("alice", alice, TestServer.Record(10)));
        // Created while the cluster still runs, since the next line takes it away.
        string fresh = pg.NewDatabase();
        pg.Stop();
        TestServer? late = null;
        try
        {
            // A server started while its database is down comes up all the same and answers 503 meanwhile.
            late = await TestServer.Start("postgres", fresh);
            Assert.Equal(HttpStatusCode.ServiceUnavailable, (await late.Http.GetAsync("/v1/leaderboard")).StatusCode);
            foreach (var send in new Func<Task<HttpResponseMessage>>[]
                     {
                         () => s.Http.GetAsync("/v1/players/alice"),
                         () => s.Put("alice", alice, TestServer.Record(20)),
                         () => s.Http.GetAsync("/healthz"),
                     })
            {
                var r = await send();
                Assert.Equal(HttpStatusCode.ServiceUnavailable, r.StatusCode);
                Assert.Equal("application/problem+json", r.Content.Headers.ContentType!.MediaType);
                Assert.NotNull(r.Headers.RetryAfter);
            }
        }
        finally { pg.Start(); }
        await using (late)
        {
            Assert.True(await Eventually(async () => (await s.Http.GetAsync("/healthz")).StatusCode == HttpStatusCode.OK), "the server did not come back");
            // A score that was not sent during the outage, so reading 30 back shows that new
            // writes are stored again.
            await s.Json(await s.Put("alice", alice, TestServer.Record(30)));
            Assert.Equal(30, (int)(await s.Get("/v1/players/alice"))["highestScore"]!);
            Assert.True(await Eventually(async () => (await late!.Http.GetAsync("/v1/avatars")).StatusCode == HttpStatusCode.OK), "the late server never made its schema");
        }
    }

    /// <summary>
    /// Tries at once and then every 200 ms, for about 30 seconds. The deadline is looked at only
    /// between tries, and an exception from the condition ends the wait, so callers catch what they
    /// expect.
    /// </summary>
    private static async Task<bool> Eventually(Func<Task<bool>> ok)
    {
        for (var until = DateTime.UtcNow.AddSeconds(30); DateTime.UtcNow < until; await Task.Delay(200))
            if (await ok()) return true;
        return false;
    }

    private static StringContent Body(object o) => new(JsonSerializer.Serialize(o), System.Text.Encoding.UTF8, "application/json");

    private static async Task<Process> StartProcess(int port, string[] where, HttpClient http)
    {
        var dll = typeof(ServerApp).Assembly.Location;
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { dll, "--urls", $"http://127.0.0.1:{port}", "--Limits:PlayerWritesPerMinute=0", "--Limits:AddressRequestsPerMinute=0" }.Concat(where))
            psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        // Redirected output has to be read, even if thrown away: once the pipe is full the server
        // would block on its next line of output.
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        // A refused connection means the server is not listening yet, so it counts as not up and
        // is tried again.
        bool up = await Eventually(async () =>
        {
            try { return (await http.GetAsync("/healthz")).StatusCode == HttpStatusCode.OK; }
            catch (HttpRequestException) { return false; }
        });
        // Killed before the throw, so a server that never became healthy is not left running.
        if (!up) { p.Kill(); throw new InvalidOperationException("the server process did not start"); }
        return p;
    }

    private static int FreePort()
    {
        // Port 0 lets the system choose an unused port. The listener is stopped so that the server
        // can bind the same number, and both processes use it because the client's base address is
        // fixed.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }
}
