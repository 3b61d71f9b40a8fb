/*
 * Measures the ranking server end to end for each chosen backend and board size, then the replay
 * verifier. Bench.Run builds a server on an empty store, seeds it with generated players, starts
 * it on a loopback port and hands it to Measure, which times rank lookups inside the database
 * first and then HTTP loads from parallel clients. Load is the basic timed run, and Paired
 * alternates two of them so that their ratio holds up under changing machine load. Seeding and
 * load share IdOf, SecretOf and HashOf, which must agree or the requests would miss their players.
 */
using System.Data.Common;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text;
using Mergefall.Ranking;
using Mergefall.Server;
using Mergefall.Server.Tests;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Builder;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Npgsql;

// Server benchmark: boards of 10k and 1M players on SQLite and PostgreSQL, loopback clients in parallel.
//   dotnet run -c Release --project bench/Mergefall.ServerBench -- [--sizes 10000,1000000] [--backends sqlite,postgres]
//                                                                  [--clients 16] [--seconds 3] [--postgres CONNSTRING]
//                                                                  [--replays-only]
// It ends with the replays per second per core of the verifier that checks sent games.
// Without --postgres it starts a private cluster (initdb/pg_ctl) of its own, commits synced to disk.
var opts = Options.Parse(args);
// Most figures are printed through plain interpolated strings, so this keeps their decimal points
// and group separators independent of the system's language.
CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
Console.WriteLine($"Mergefall server benchmark: {opts.Clients} loopback clients, {opts.Seconds} s per measure, {Environment.ProcessorCount} cores");
// Declared outside the try so that the finally can dispose it; it stays null unless a PostgreSQL
// run needs a private cluster.
PostgresCluster? cluster = null;
if (args.Contains("--replays-only")) { ReplayBench.Run(opts.Seconds); return; }
try
{
    foreach (var backend in opts.Backends)
    {
        // Started at the first PostgreSQL backend and reused after that; each size then gets a
        // database of its own from it.
        if (backend == "postgres" && opts.Postgres == null) cluster ??= PostgresCluster.Durable();
        foreach (var size in opts.Sizes)
            await Bench.Run(backend, size, opts, cluster);
    }
}
finally { cluster?.Dispose(); }
// Runs after the finally, so a private cluster has been disposed of by then and does not compete
// for the cores.
ReplayBench.Run(opts.Seconds);

sealed record Options(int[] Sizes, string[] Backends, int Clients, double Seconds, string? Postgres)
{
    public static Options Parse(string[] a)
    {
        // Returns the argument after the first match of the name, or null when the name is absent
        // or comes last, and the caller then uses its default. A number that does not parse
        // throws.
        string? Get(string name) { int i = Array.IndexOf(a, name); return i >= 0 && i + 1 < a.Length ? a[i + 1] : null; }
        return new Options(
            (Get("--sizes") ?? "10000,1000000").Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray(),
            (Get("--backends") ?? "sqlite,postgres").Split(','),
            int.Parse(Get("--clients") ?? "16", CultureInfo.InvariantCulture),
            double.Parse(Get("--seconds") ?? "3", CultureInfo.InvariantCulture),
            Get("--postgres"));
    }
}

static class Bench
{
    private static readonly string[] Countries = { "", "FR", "DE", "GB", "US", "ES", "IT", "BR", "JP", "CA", "PL", "NL" };
    public const int Writers = 4096; // seeded players whose secrets the bench knows
    /// <summary>
    /// 200 players in blocks of 20 make ten turns for each way of ranking.
    /// </summary>
    private const int OwnRankSamples = 200;
    private const int OwnRankBlock = 20;

    public static string SecretOf(int i) => "bench-secret-" + i.ToString(CultureInfo.InvariantCulture);
    /// <summary>
    /// Padded to seven digits, so 42 becomes player-0000042 and the ids sort as text in number
    /// order up to 9,999,999. Seeding and requests both build ids here.
    /// </summary>
    public static string IdOf(int i) => "player-" + i.ToString("D7", CultureInfo.InvariantCulture);

    /// <summary>
    /// Takes one backend and size through the whole cycle. The order matters: indexes are dropped
    /// before the bulk load, rebuilt by CreateSchema after it, and analysed before the server
    /// accepts requests.
    /// </summary>
    public static async Task Run(string backend, int size, Options opts, PostgresCluster? cluster)
    {
        string? dir = null;
        string where;
        // Port 0 lets the system pick a free port; the real address is read back from the server
        // once it has started.
        var args = new List<string> { "--urls", "http://127.0.0.1:0", "--Limits:PlayerWritesPerMinute=0", "--Limits:AddressRequestsPerMinute=0", "--Limits:RegistrationsPerAddressPerHour=0" };
        if (backend == "postgres")
        {
            where = opts.Postgres ?? cluster!.NewDatabase();
            args.AddRange(new[] { "--postgres", where });
        }
        else
        {
            dir = Path.Combine(Path.GetTempPath(), "mf-bench-" + Guid.NewGuid().ToString("N")[..10]);
            where = dir;
            args.AddRange(new[] { "--data-dir", dir });
        }
        try
        {
            var app = ServerApp.Build(args.ToArray(), b => b.Logging.ClearProviders());
            var db = app.Services.GetRequiredService<Database>();
            // The printed seeding time runs from here to the end of ANALYZE, so it includes
            // dropping and rebuilding the indexes.
            var sw = Stopwatch.StartNew();
            // Loaded without the secondary indexes, which the schema step then builds in one go.
            await db.WriteAsync((c, tx) =>
            {
                foreach (var index in new[] { "rank_entry_order", "rank_entry_country_order", "players_secret" })
                {
                    using var drop = c.CreateCommand();
                    drop.Transaction = tx;
                    drop.CommandText = "DROP INDEX IF EXISTS " + index;
                    drop.ExecuteNonQuery();
                }
                return true;
            }, default);
            // The seeders open their own connections and only insert, so the tables must already
            // exist at this point.
            if (backend == "postgres") SeedPostgres(where, size); else SeedSqlite(((SqliteDatabase)db).FilePath, size);
            app.Services.GetRequiredService<PlayerStore>().CreateSchema();
            // Gathers planner statistics again now that the secondary indexes are back; the
            // seeders' own ANALYZE ran without them.
            await db.WriteAsync((c, tx) =>
            {
                using var analyze = c.CreateCommand();
                analyze.Transaction = tx;
                analyze.CommandText = "ANALYZE";
                return analyze.ExecuteNonQuery();
            }, default);
            Console.WriteLine($"\n== {backend}, {size:N0} players (seeded in {sw.Elapsed.TotalSeconds:0.0} s)");
            await app.StartAsync();
            var url = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
            await Measure(app, db, new Uri(url), size, opts);
            await app.StopAsync();
            await app.DisposeAsync();
        }
        finally
        {
            // Pooled connections can keep the database file open, which on some systems blocks
            // deleting it, so the pools are emptied before the directory goes. A directory that
            // still cannot be deleted is left behind rather than failing the benchmark.
            SqliteConnection.ClearAllPools();
            if (dir != null) try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    // Scores as a game's board has them: multiples of 5, most players low, a long tail; many ties.
    private static (string Id, long Score, long Reached, string Country) Player(Random rnd, int i)
    {
        // Turns a uniform draw into an exponential one with a mean near 4000, then rounds down to
        // a multiple of 5: a draw of 0.5 gives 2772.6, cut to 2772, then 2770. NextDouble stays
        // below 1, so the logarithm never sees zero.
        long score = (long)(-Math.Log(1 - rnd.NextDouble()) * 4000) / 5 * 5;
        // Each player takes three draws in a fixed order (score, time, country). Both seeders
        // start from seed 17 and go through i in order, so the two backends hold the same players.
        return (IdOf(i), score, 1_700_000_000_000_000 + rnd.Next(0, 1_000_000_000), Countries[rnd.Next(Countries.Length)]);
    }

    /// <summary>
    /// Doubled braces are literal JSON braces. The avatar cycles from 1 to 8 and the name carries i
    /// in hexadecimal, so 255 is Guest-000000ff.
    /// </summary>
    private static string RecordJson(long score, string country, int i) =>
        $"{{\"avatar\":\"{1 + i % 8}\",\"country_code\":\"{country}\",\"highestBlock\":\"2048\",\"highestScore\":{score},\"name\":\"Guest-{i:x8}\",\"type\":\"GUEST\"}}";

    /// <summary>
    /// Only the first Writers players get the hash of a secret the bench can send; the rest get a
    /// distinct text, which spares a hash for each. Score writes must therefore stay within that
    /// first range.
    /// </summary>
    private static string HashOf(int i) => i < Writers ? PlayerStore.HashSecret(SecretOf(i)) : "seeded-" + i.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Inserts everything in one transaction through three prepared commands. Only whole batches
    /// are written, so the row count is the size rounded up to a multiple of 100: 250 would give
    /// 300 players.
    /// </summary>
    private static void SeedSqlite(string file, int size)
    {
        using var c = new SqliteConnection("Data Source=" + file);
        c.Open();
        // Spares this connection the waits for the disk. SQLite refuses to change the setting
        // inside a transaction, so it comes before BeginTransaction.
        Exec(c, "PRAGMA synchronous = OFF");
        using var tx = c.BeginTransaction();
        var rnd = new Random(17);
        // Multi-row inserts of 100 players each.
        const int rows = 100;
        // Builds one INSERT with a parameter for each cell, named by row and column. The
        // parameters are added row by row, so a cell sits at row * width + column: with width 3,
        // $p2_1 is number 7. Fill relies on that order.
        DbCommand Batch(string table, string columns, int width)
        {
            var values = string.Join(", ", Enumerable.Range(0, rows).Select(r => "(" + string.Join(", ", Enumerable.Range(0, width).Select(k => $"$p{r}_{k}")) + ")"));
            return Cmd(c, tx, $"INSERT INTO {table} ({columns}) VALUES {values}", Enumerable.Range(0, rows).SelectMany(r => Enumerable.Range(0, width).Select(k => $"$p{r}_{k}")).ToArray());
        }
        using var p = Batch("players", "id, secret_hash, created_at", 3);
        using var r = Batch("records", "id, data, updated_at", 3);
        using var e = Batch("rank_entry", "id, score, ord_score, reached_at, country, stripe", 6);
        for (int start = 0; start < size; start += rows)
        {
            for (int k = 0; k < rows; k++)
            {
                int i = start + k;
                var (id, score, reached, country) = Player(rnd, i);
                Fill(p, k * 3, id, HashOf(i), 0L);
                Fill(r, k * 3, id, RecordJson(score, country, i), 0L);
                // The score is stored negated as well, so ascending order on ord_score puts the
                // best first. The stripe cycles with i and spreads the rows evenly.
                Fill(e, k * 6, id, score, -score, reached, country, (long)(i % RankBoard.Stripes));
            }
            p.ExecuteNonQuery();
            r.ExecuteNonQuery();
            e.ExecuteNonQuery();
        }
        // The entries were inserted straight into the table, so the board's counts are rebuilt
        // from here, once all rows are in and within the same transaction.
        new RankBoard(SqlDialect.Sqlite).RebuildCounts(c, tx);
        tx.Commit();
        Exec(c, "ANALYZE");
    }

    /// <summary>
    /// Sets consecutive parameters from position at onwards; the values must come in the column
    /// order given to Batch.
    /// </summary>
    private static void Fill(DbCommand cmd, int at, params object[] values)
    {
        for (int i = 0; i < values.Length; i++) cmd.Parameters[at + i].Value = values[i];
    }

    private static void SeedPostgres(string conn, int size)
    {
        using var c = new NpgsqlConnection(conn);
        c.Open();
        var rnd = new Random(17);
        // The three COPY runs follow one another on one connection and need the same players, so
        // all are generated up front instead of being drawn again.
        var players = new List<(string, long, long, string)>(size);
        for (int i = 0; i < size; i++) players.Add(Player(rnd, i));
        // Binary COPY sends each value in the type it is written as, hence 0L rather than 0 for
        // the time. Without Complete, disposing the writer would cancel the import.
        using (var w = c.BeginBinaryImport("COPY players (id, secret_hash, created_at) FROM STDIN (FORMAT BINARY)"))
        {
            for (int i = 0; i < size; i++) { w.StartRow(); w.Write(players[i].Item1); w.Write(HashOf(i)); w.Write(0L); }
            w.Complete();
        }
        using (var w = c.BeginBinaryImport("COPY records (id, data, updated_at) FROM STDIN (FORMAT BINARY)"))
        {
            for (int i = 0; i < size; i++) { w.StartRow(); w.Write(players[i].Item1); w.Write(RecordJson(players[i].Item2, players[i].Item4, i)); w.Write(0L); }
            w.Complete();
        }
        using (var w = c.BeginBinaryImport("COPY rank_entry (id, score, ord_score, reached_at, country, stripe) FROM STDIN (FORMAT BINARY)"))
        {
            int i = 0;
            foreach (var (id, score, reached, country) in players) { w.StartRow(); w.Write(id); w.Write(score); w.Write(-score); w.Write(reached); w.Write(country); w.Write((long)(i++ % RankBoard.Stripes)); }
            w.Complete();
        }
        using (var tx = c.BeginTransaction())
        {
            new RankBoard(SqlDialect.PostgreSql).RebuildCounts(c, tx);
            tx.Commit();
        }
        // PostgreSQL does not allow VACUUM inside a transaction block, so this waits until the
        // counts are committed.
        Exec(c, "VACUUM ANALYZE");
    }

    /// <summary>
    /// Measures the database alone before any HTTP load, then reads, and score writes last, so the
    /// read figures come from the board as it was seeded.
    /// </summary>
    private static async Task Measure(WebApplication app, Database db, Uri url, int size, Options opts)
    {
        // Allows one connection per client, and a lifetime long enough that connections are not
        // replaced partway through a load.
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = opts.Clients, PooledConnectionLifetime = TimeSpan.FromMinutes(10) })
        { BaseAddress = url, Timeout = TimeSpan.FromSeconds(30) };
        var rnd = new Random(5);

        // Own rank straight from the database, both ranks of a player by our counts and by plain COUNTs of everyone
        // ahead on each board: the same players, on one connection, each statement prepared. The two ways take turns
        // in blocks (each runs in its own steady state, and the machine's load weighs on both alike).
        var sample = Enumerable.Range(0, OwnRankSamples).Select(_ => IdOf(rnd.Next(size))).ToList();
        var (ours, plain, plainGlobal) = await db.ReadAsync(c =>
        {
            // Ten players are looked up both ways untimed, so that first-use costs stay out of the
            // samples.
            foreach (var id in sample.Take(10)) { db.Board.Get(c, null, id); db.Board.GetByCounting(c, null, id); }
            var a = new List<double>(sample.Count);
            var b = new List<double>(sample.Count);
            var g = new List<double>(sample.Count);
            var sw = new Stopwatch();
            // For reference, the comparison as it was once made: the global rank alone by a plain COUNT.
            bool pg = db.Dialect == SqlDialect.PostgreSql;
            using var globalOnly = c.CreateCommand();
            // The row comparison goes column by column: higher score first, then earlier time,
            // then smaller id. The rank is one more than the number of entries ahead, so of scores
            // 50, 40 and 40 the earlier 40 is second and the later third.
            globalOnly.CommandText = "SELECT 1 + (SELECT COUNT(*) FROM rank_entry t WHERE (t.ord_score, t.reached_at, t.id) < (e.ord_score, e.reached_at, e.id)) FROM rank_entry e WHERE e.id = " + (pg ? "$1" : "@id");
            var idParam = globalOnly.CreateParameter();
            if (!pg) idParam.ParameterName = "@id";
            globalOnly.Parameters.Add(idParam);
            // Wraps the id in a RankedPlayer just to fit the lookup type Take expects; Take only
            // checks it for null, which here means that no entry has this id.
            RankedPlayer? GlobalOnly(string id)
            {
                idParam.Value = id;
                return globalOnly.ExecuteScalar() is null ? null : new RankedPlayer(id, 0, "", 0, 0, 0);
            }
            // Times each lookup alone, with the stopwatch shared by all three ways. A missing
            // player throws, since a quick miss would otherwise pass for a fast lookup.
            void Take(List<double> into, IEnumerable<string> ids, Func<string, RankedPlayer?> lookup)
            {
                foreach (var id in ids)
                {
                    sw.Restart();
                    var got = lookup(id);
                    into.Add(sw.Elapsed.TotalMilliseconds);
                    if (got == null) throw new InvalidOperationException("A seeded player is missing: " + id);
                }
            }
            for (int from = 0; from < sample.Count; from += OwnRankBlock)
            {
                var block = sample.Skip(from).Take(OwnRankBlock).ToList();
                Take(a, block, id => db.Board.Get(c, null, id));
                Take(b, block, id => db.Board.GetByCounting(c, null, id));
                // Half of each block is enough for this reference figure: 100 samples against 200
                // for the other two.
                Take(g, block.Take(OwnRankBlock / 2), GlobalOnly);
            }
            return (a, b, g);
        }, default);
        // The ratios divide the plain median by ours, so 3 ms against 0.1 ms prints as 30x.
        Console.WriteLine($"own rank, in the database ({sample.Count} players):  ours median {Ms(ours, 0.5)} p99 {Ms(ours, 0.99)};  plain COUNT median {Ms(plain, 0.5)} p99 {Ms(plain, 0.99)};  ratio at the median {Median(plain) / Median(ours):0}x" +
                          $"  (plain COUNT of the global rank alone: median {Ms(plainGlobal, 0.5)}, {Median(plainGlobal) / Median(ours):0}x)");

        // The same through HTTP, many clients at once.
        int n = 0;
        // Request factories run on many client tasks at once, so they draw from Random.Shared; the
        // seeded Random above is not thread-safe.
        var own = await Load(http, opts, () => "/v1/players/" + IdOf(Random.Shared.Next(size)));
        Console.WriteLine($"own rank, GET /v1/players/{{id}}: median {Ms(own.Latencies, 0.5)} p99 {Ms(own.Latencies, 0.99)} ({own.PerSecond:N0}/s)");

        var health = await Load(http, opts, () => "/healthz");
        // Builds a new message per call because HttpClient refuses to send the same one twice.
        HttpRequestMessage Get(string path) => new(HttpMethod.Get, path);
        // Reads, as the writes below, in turns with /healthz.
        var (topHealth, top) = await Paired(http, opts, () => Get("/healthz"), () => Get("/v1/leaderboard?limit=200"), rounds: 3);
        var (top10Health, top10) = await Paired(http, opts, () => Get("/healthz"), () => Get("/v1/leaderboard?limit=10"), rounds: 3);
        var around = await Load(http, opts, () => $"/v1/players/{IdOf(Random.Shared.Next(size))}/around?before=5&after=5");
        // Concurrent clients take numbers from one shared counter, so neighbouring writes go to
        // different players. The remainder keeps them among players whose secret is known: with
        // 4096 writers, request 4097 goes to player 1.
        HttpRequestMessage Write()
        {
            int i = Interlocked.Increment(ref n);
            int player = i % Math.Min(Writers, size);
            var req = new HttpRequestMessage(HttpMethod.Patch, "/v1/players/" + IdOf(player))
            {
                Content = new StringContent("{\"highestScore\":" + Random.Shared.Next(0, 60000).ToString(CultureInfo.InvariantCulture) + "}", Encoding.UTF8, "application/json"),
            };
            req.Headers.Authorization = new("Bearer", SecretOf(player));
            return req;
        }
        // Writes against /healthz measured in turns, same clients, same time in all: the machine's load moves from
        // one second to the next, and a /healthz figure taken long before would weigh that in.
        var (pairedHealth, writes) = await Paired(http, opts, () => new HttpRequestMessage(HttpMethod.Get, "/healthz"), Write, rounds: 3);
        // Each ratio uses the /healthz figure taken in turns with that load, except the one for
        // around, which uses the separate /healthz run.
        Console.WriteLine($"/healthz {health.PerSecond:N0}/s; leaderboard of 200 {top.PerSecond:N0}/s = {top.PerSecond / topHealth.PerSecond:0.00}x of /healthz {topHealth.PerSecond:N0}/s in turns; " +
                          $"of 10 {top10.PerSecond:N0}/s = {top10.PerSecond / top10Health.PerSecond:0.00}x of {top10Health.PerSecond:N0}/s in turns; around {around.PerSecond:N0}/s = {around.PerSecond / health.PerSecond:0.00}x; " +
                          $"score writes {writes.PerSecond:N0}/s = {writes.PerSecond / pairedHealth.PerSecond:0.00}x of /healthz {pairedHealth.PerSecond:N0}/s measured in turns with them (write median {Ms(writes.Latencies, 0.5)}, p99 {Ms(writes.Latencies, 0.99)})");
        if (own.Failures + top.Failures + writes.Failures + around.Failures > 0)
            Console.WriteLine($"failures: own {own.Failures}, leaderboard {top.Failures}, around {around.Failures}, writes {writes.Failures}");
    }

    /// <summary>
    /// Seconds is the time the load really took, which Paired needs as a weight when it pools
    /// several results.
    /// </summary>
    private sealed record LoadResult(double PerSecond, List<double> Latencies, int Failures, double Seconds);

    /// <summary>Two loads in turns, each for a part of the measure's time per round; their requests and times pooled.</summary>
    private static async Task<(LoadResult A, LoadResult B)> Paired(HttpClient http, Options opts, Func<HttpRequestMessage> a, Func<HttpRequestMessage> b, int rounds)
    {
        // Splits the time so that each load still gets the full measure in all: 3 seconds over 3
        // rounds is 1 second a turn.
        var part = opts with { Seconds = opts.Seconds / rounds };
        var ra = new List<LoadResult>();
        var rb = new List<LoadResult>();
        for (int r = 0; r < rounds; r++)
        {
            ra.Add(await Load(http, part, a));
            rb.Add(await Load(http, part, b));
        }
        // Rate times seconds gives back the request count, so the pooled rate is all requests over
        // all time: 100/s for 1 s and 300/s for 3 s make 250/s, not 200/s. Latencies are merged,
        // so quantiles cover every request.
        static LoadResult Pool(List<LoadResult> xs) => new(
            xs.Sum(x => x.PerSecond * x.Seconds) / xs.Sum(x => x.Seconds), xs.SelectMany(x => x.Latencies).ToList(), xs.Sum(x => x.Failures), xs.Sum(x => x.Seconds));
        return (Pool(ra), Pool(rb));
    }

    private static Task<LoadResult> Load(HttpClient http, Options opts, Func<string> path) =>
        Load(http, opts, () => new HttpRequestMessage(HttpMethod.Get, path()));

    private static async Task<LoadResult> Load(HttpClient http, Options opts, Func<HttpRequestMessage> request)
    {
        // Warm up, then every client sends one request after the other until the time is up.
        for (int i = 0; i < opts.Clients * 4; i++) using (await http.SendAsync(request())) { }
        // Each client fills a list of its own, so no lock is needed; the lists are joined only
        // after all clients have finished.
        var latencies = new List<double>[opts.Clients];
        int failures = 0;
        var total = Stopwatch.StartNew();
        var until = TimeSpan.FromSeconds(opts.Seconds);
        await Task.WhenAll(Enumerable.Range(0, opts.Clients).Select(k => Task.Run(async () =>
        {
            var mine = latencies[k] = new List<double>();
            var sw = new Stopwatch();
            // The clock is checked only between requests, so the last ones may end after the
            // limit. The rate therefore divides by the real elapsed time.
            while (total.Elapsed < until)
            {
                sw.Restart();
                using var r = await http.SendAsync(request());
                await r.Content.ReadAsByteArrayAsync();
                mine.Add(sw.Elapsed.TotalMilliseconds);
                // A reply other than 200 counts as a failure but stays in the latencies and the
                // rate. An exception from the request is not caught and ends the benchmark.
                if (r.StatusCode != HttpStatusCode.OK) Interlocked.Increment(ref failures);
            }
        })));
        var all = latencies.SelectMany(l => l).ToList();
        return new LoadResult(all.Count / total.Elapsed.TotalSeconds, all, failures, total.Elapsed.TotalSeconds);
    }

    private static double Median(List<double> xs) => Quantile(xs, 0.5);

    /// <summary>
    /// Picks a sample from the sorted copy without interpolating: of 200 values, 0.5 takes index
    /// 100, and 1 would be held to index 199. An empty list gives NaN, which carries through the
    /// ratios instead of throwing.
    /// </summary>
    private static double Quantile(List<double> xs, double q)
    {
        var s = xs.Order().ToList();
        return s.Count == 0 ? double.NaN : s[Math.Min(s.Count - 1, (int)(q * s.Count))];
    }

    /// <summary>
    /// Takes milliseconds and shows values below one as microseconds: 0.25 prints as 250 µs, 1.5 as
    /// 1.50 ms.
    /// </summary>
    private static string Ms(List<double> xs, double q)
    {
        double v = Quantile(xs, q);
        return v < 1 ? $"{v * 1000:0} µs" : $"{v:0.00} ms";
    }

    /// <summary>
    /// Prepares the command once with its parameters still unset; the caller fills them before each
    /// execution.
    /// </summary>
    private static DbCommand Cmd(DbConnection c, DbTransaction tx, string sql, params string[] names)
    {
        var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        foreach (var name in names)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            cmd.Parameters.Add(p);
        }
        cmd.Prepare();
        return cmd;
    }

    /// <summary>
    /// Attaches no transaction, so it is called only before one begins or after it has been
    /// committed.
    /// </summary>
    private static void Exec(DbConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }
}
