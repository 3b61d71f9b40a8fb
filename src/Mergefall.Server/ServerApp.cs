using System.Globalization;
using System.Threading.RateLimiting;
using Mergefall.Ranking;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.AspNetCore.RateLimiting;

namespace Mergefall.Server;

/// <summary>Builds the server: settings, database, schema, limits, error answers and routes.</summary>
public static class ServerApp
{
    public const string RegistrationPolicy = "registration";

    public static WebApplication Build(string[] args, Action<WebApplicationBuilder>? configure = null)
    {
        // Database calls block their thread while the database works; enough threads up front keep a burst of
        // requests from waiting on the pool's slow growth.
        ThreadPool.GetMinThreads(out int workers, out int io);
        ThreadPool.SetMinThreads(Math.Max(workers, 128), io);
        var builder = WebApplication.CreateBuilder(args);
        configure?.Invoke(builder);
        var cfg = builder.Configuration;
        if (new[] { "urls", "ASPNETCORE_URLS", "http_ports", "https_ports" }.All(k => string.IsNullOrEmpty(cfg[k])))
            builder.WebHost.UseUrls(ServerSettings.DefaultUrl);
        var settings = ServerSettings.From(builder.Configuration);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Limits.MaxRequestBodySize = ServerSettings.HardBodyLimitBytes;
            k.AddServerHeader = false;
        });

        Database db = settings.Postgres.Length > 0
            ? new PostgresDatabase(settings.Postgres, settings.DatabaseTimeoutSeconds)
            : new SqliteDatabase(settings.DataDir, settings.DatabaseTimeoutSeconds);
        builder.Services.AddSingleton(settings);
        builder.Services.AddSingleton<Database>(_ => db); // made by a factory, so the host disposes it at shutdown
        builder.Services.AddSingleton(new ReachClock());
        builder.Services.AddSingleton<PlayerStore>();
        builder.Services.AddSingleton<TopListCache>();
        var verifier = new VerifierSettings();
        builder.Configuration.GetSection("Verifier").Bind(verifier);
        builder.Services.AddSingleton(verifier);
        builder.Services.AddSingleton<VerifierRunner>();
        builder.Services.AddSingleton<VerifiedGames>();
        builder.Services.AddSingleton<VerificationQueue>();
        builder.Services.AddHostedService(sp => sp.GetRequiredService<VerificationQueue>());
        builder.Services.AddSingleton(_ => new PlayerWriteLimiter(settings.Limits));
        builder.Services.AddProblemDetails(o => o.CustomizeProblemDetails = ctx => Routes.Complete(ctx.ProblemDetails));
        builder.Services.AddOpenApi(ApiDocs.Configure);
        builder.Services.ConfigureHttpJsonOptions(o =>
        {
            o.SerializerOptions.PropertyNamingPolicy = null;
            // Numbers are JSON numbers only, as the record checks take them (the document says so too).
            o.SerializerOptions.NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.Strict;
        });
        builder.Services.AddRateLimiter(o => ConfigureLimits(o, settings.Limits));

        var app = builder.Build();
        var schema = new SchemaGate(app.Services.GetRequiredService<PlayerStore>(), app.Logger);
        schema.Start();
        app.Logger.LogInformation("Players kept in {Where}", db is SqliteDatabase s ? s.FilePath : "PostgreSQL");

        // Behind a proxy on this machine the client's own address comes in X-Forwarded-For; only loopback
        // proxies are believed, so a remote client cannot pick its address for the limits.
        app.UseForwardedHeaders(new ForwardedHeadersOptions { ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto });
        app.UseExceptionHandler();
        app.UseStatusCodePages();
        app.Use(async (ctx, next) =>
        {
            try { await next(ctx); }
            catch (DatabaseUnavailableException) when (!ctx.Response.HasStarted)
            {
                ctx.Response.Clear();
                ctx.Response.Headers.RetryAfter = "2";
                await Routes.Problem(503, "The database is not answering; try again shortly.", "").ExecuteAsync(ctx);
            }
            catch (BadHttpRequestException ex) when (!ctx.Response.HasStarted)
            {
                // A malformed request is the client's fault: a 4xx and a warning, not a 500 with a stack trace.
                app.Logger.LogWarning("Refused a malformed request to {Path}: {Reason}", JsonText.Clip(ctx.Request.Path.Value ?? ""), ex.Message);
                ctx.Response.Clear();
                await Routes.Problem(ex.StatusCode, "The request could not be read: " + ex.Message, "").ExecuteAsync(ctx);
            }
        });
        app.Use(async (ctx, next) =>
        {
            // Until the tables exist (the database was out of reach at start) every request gets a 503.
            if (!schema.Ready && !ctx.Request.Path.StartsWithSegments("/openapi")) throw new DatabaseUnavailableException("The database is not ready yet.");
            await next(ctx);
        });
        app.UseRateLimiter();
        app.MapOpenApi();
        Routes.Map(app);
        return app;
    }

    private static void ConfigureLimits(RateLimiterOptions o, RateLimitSettings s)
    {
        // The built-in answer would be a bare 503: a refusal for pace is a 429 that says when to come back.
        o.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
        o.OnRejected = async (ctx, ct) =>
        {
            var wait = ctx.Lease.TryGetMetadata(MetadataName.RetryAfter, out var w) ? w : TimeSpan.FromSeconds(1);
            ctx.HttpContext.Response.Headers.RetryAfter = Math.Max(1, (int)Math.Ceiling(wait.TotalSeconds)).ToString(CultureInfo.InvariantCulture);
            await Routes.Problem(429, "Too many requests from this address; try again later.", "").ExecuteAsync(ctx.HttpContext);
        };
        o.GlobalLimiter = PartitionedRateLimiter.Create<HttpContext, string>(ctx =>
            s.AddressRequestsPerMinute <= 0
                ? RateLimitPartition.GetNoLimiter("")
                : RateLimitPartition.GetTokenBucketLimiter(Address(ctx), _ => new TokenBucketRateLimiterOptions
                {
                    TokenLimit = Math.Max(1, s.AddressBurst),
                    TokensPerPeriod = 1,
                    ReplenishmentPeriod = TimeSpan.FromMinutes(1) / s.AddressRequestsPerMinute,
                    QueueLimit = 0,
                }));
        o.AddPolicy(RegistrationPolicy, ctx =>
            s.RegistrationsPerAddressPerHour <= 0
                ? RateLimitPartition.GetNoLimiter("")
                : RateLimitPartition.GetTokenBucketLimiter(Address(ctx), _ => new TokenBucketRateLimiterOptions
                {
                    TokenLimit = s.RegistrationsPerAddressPerHour,
                    TokensPerPeriod = 1,
                    ReplenishmentPeriod = TimeSpan.FromHours(1) / s.RegistrationsPerAddressPerHour,
                    QueueLimit = 0,
                }));
    }

    /// <summary>Creates the schema at start, and keeps trying every two seconds while the database is out of reach.</summary>
    private sealed class SchemaGate(PlayerStore store, ILogger log)
    {
        private volatile bool _ready;
        public bool Ready => _ready;

        public void Start()
        {
            if (TryCreate()) return;
            _ = Task.Run(async () =>
            {
                while (!TryCreate()) await Task.Delay(TimeSpan.FromSeconds(2));
            });
        }

        private bool TryCreate()
        {
            try
            {
                store.CreateSchema();
                _ready = true;
                return true;
            }
            catch (DatabaseUnavailableException ex)
            {
                log.LogWarning("The database is out of reach ({Reason}); trying again shortly.", ex.InnerException?.Message ?? ex.Message);
                return false;
            }
        }
    }

    private static string Address(HttpContext ctx) => ctx.Connection.RemoteIpAddress?.ToString() ?? "";
}
