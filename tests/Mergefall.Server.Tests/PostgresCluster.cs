using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Npgsql;

namespace Mergefall.Server.Tests;

/// <summary>
/// A private PostgreSQL cluster for the tests: initdb into a temporary folder, started with pg_ctl on a free
/// loopback port, removed at the end. As root the cluster runs as the "postgres" user (initdb refuses root).
/// </summary>
public sealed class PostgresCluster : IDisposable
{
    private readonly string _bin;
    private readonly string _dir;
    private readonly string? _runAs;
    private readonly bool _durable;

    public PostgresCluster() : this(durable: false) { }

    /// <summary>A cluster set up as a real deployment would be (commits synced to disk, a cache that holds a large
    /// board): benchmarks. Tests skip the syncing for speed.</summary>
    public static PostgresCluster Durable() => new(durable: true);

    private PostgresCluster(bool durable)
    {
        _durable = durable;
        _bin = FindBinaries() ?? throw new InvalidOperationException(
            "PostgreSQL is needed for the server tests: no initdb/pg_ctl found in /usr/lib/postgresql/*/bin or on PATH. Install the postgresql package.");
        _runAs = Environment.UserName == "root" || geteuid() == 0 ? "postgres" : null;
        _dir = Path.Combine(Path.GetTempPath(), "mf-pg-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(_dir);
        if (_runAs != null) Run("chown", _runAs, _dir);
        Port = FreePort();
        RunPg("initdb", "-D", DataDir, "-U", "postgres", "--auth=trust", "-E", "UTF8", "--no-sync", "--locale=C");
        Start();
    }

    public int Port { get; }
    private string DataDir => Path.Combine(_dir, "data");

    public string ConnectionString(string database) =>
        $"Host=127.0.0.1;Port={Port};Username=postgres;Database={database};Pooling=true";

    /// <summary>A new empty database; its connection string.</summary>
    public string NewDatabase()
    {
        string name = "t_" + Guid.NewGuid().ToString("N")[..16];
        // Unpooled: a pooled connection would not outlive a restart of the cluster.
        using var c = new NpgsqlConnection(ConnectionString("postgres").Replace("Pooling=true", "Pooling=false", StringComparison.Ordinal));
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "CREATE DATABASE " + name; // a name made here, never outside input
        cmd.ExecuteNonQuery();
        return ConnectionString(name);
    }

    public void Start() => RunPg("pg_ctl", "-D", DataDir, "-w", "-t", "30", "-l", Path.Combine(_dir, "log.txt"),
        "-o", $"-p {Port} -k {_dir} -c listen_addresses=127.0.0.1 " + (_durable ? "-c shared_buffers=512MB " : "-c fsync=off ") + "-c max_connections=200", "start");

    public void Stop() => RunPg("pg_ctl", "-D", DataDir, "-w", "-m", "fast", "stop");

    public void Dispose()
    {
        try { Stop(); } catch (InvalidOperationException) { }
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [System.Runtime.InteropServices.DllImport("libc")]
    private static extern uint geteuid();

    private static string? FindBinaries()
    {
        if (Directory.Exists("/usr/lib/postgresql"))
            foreach (var d in Directory.GetDirectories("/usr/lib/postgresql").OrderByDescending(d => int.TryParse(Path.GetFileName(d), out var v) ? v : 0))
                if (File.Exists(Path.Combine(d, "bin", "initdb"))) return Path.Combine(d, "bin");
        foreach (var p in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':'))
            if (p.Length > 0 && File.Exists(Path.Combine(p, "initdb"))) return p;
        return null;
    }

    private static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    private void RunPg(string tool, params string[] args)
    {
        var exe = Path.Combine(_bin, tool);
        if (_runAs == null) Run(exe, args);
        else Run("runuser", new[] { "-u", _runAs, "--", exe }.Concat(args).ToArray());
    }

    private static void Run(string exe, params string[] args)
    {
        var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = "/" };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(60_000)) { p.Kill(true); throw new InvalidOperationException(exe + " did not finish"); }
        if (p.ExitCode != 0) throw new InvalidOperationException($"{Path.GetFileName(exe)} failed ({p.ExitCode}): {err.Result}{output.Result}");
    }
}
