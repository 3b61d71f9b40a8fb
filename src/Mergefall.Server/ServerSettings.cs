namespace Mergefall.Server;

/// <summary>What the server is told by its command line, environment and settings files.</summary>
public sealed class ServerSettings
{
    public const int DefaultPort = 5071;
    public const string DefaultUrl = "http://127.0.0.1:5071";
    public const string PostgresVariable = "MERGEFALL_POSTGRES";
    public const int MaxBodyBytes = 4096;
    /// <summary>Past this the connection is cut without reading; between the two the body is read and refused.</summary>
    public const int HardBodyLimitBytes = 64 * 1024;

    /// <summary>Folder of the SQLite file (unused on PostgreSQL).</summary>
    public string DataDir { get; set; } = DefaultDataDir();

    /// <summary>A PostgreSQL connection string; empty means the SQLite file.</summary>
    public string Postgres { get; set; } = "";

    public RateLimitSettings Limits { get; set; } = new();

    /// <summary>How long a statement may take before the database counts as down.</summary>
    public int DatabaseTimeoutSeconds { get; set; } = 5;

    public static string DefaultDataDir() =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "Mergefall.Server");

    /// <summary>Reads "--data-dir", "--postgres" (or the environment variable) and the "Limits" section.</summary>
    public static ServerSettings From(IConfiguration config)
    {
        var s = new ServerSettings();
        var dir = config["data-dir"] ?? config["DataDir"];
        if (!string.IsNullOrWhiteSpace(dir)) s.DataDir = Path.GetFullPath(dir);
        s.Postgres = config["postgres"] ?? config[PostgresVariable] ?? "";
        config.GetSection("Limits").Bind(s.Limits);
        if (int.TryParse(config["DatabaseTimeoutSeconds"], System.Globalization.CultureInfo.InvariantCulture, out var t) && t > 0)
            s.DatabaseTimeoutSeconds = t;
        return s;
    }
}

/// <summary>
/// Request budgets, refilled evenly through each period; 0 turns a limit off. The defaults leave a real player
/// far below them (a game writes its record a few times a session) and refuse floods.
/// </summary>
public sealed class RateLimitSettings
{
    /// <summary>Record and token writes one player may make per minute.</summary>
    public int PlayerWritesPerMinute { get; set; } = 60;
    /// <summary>Writes one player may make at once before the minute's pace applies.</summary>
    public int PlayerWriteBurst { get; set; } = 20;
    /// <summary>Requests of any kind from one network address per minute (many players may share one address).</summary>
    public int AddressRequestsPerMinute { get; set; } = 3000;
    public int AddressBurst { get; set; } = 1000;
    /// <summary>New players one network address may register per hour.</summary>
    public int RegistrationsPerAddressPerHour { get; set; } = 500;
}
