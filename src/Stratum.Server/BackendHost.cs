using System.Net;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Diagnostics.HealthChecks;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Diagnostics.HealthChecks;
using Microsoft.Extensions.Options;
using Stratum.Backend.Api;
using OpenTelemetry.Metrics;
using Stratum.Backend.Core;
using Stratum.Backend.Ranking;
using Stratum.Backend.Storage;

namespace Stratum.Server;

/// <summary>
/// Builds the back-end web host: settings (checked before anything starts), store choice (PostgreSQL when
/// "ConnectionStrings:Postgres" is set, else one SQLite file), request limits, rate limiting, health probes and
/// the call endpoints. Listens on http://127.0.0.1:5080 unless URLs are configured; HTTPS is expected from a
/// proxy in front.
/// </summary>
public static class BackendHost
{
    public const string DefaultUrl = "http://127.0.0.1:5080";
    public const string LivePath = "/health/live";
    public const string ReadyPath = "/health/ready";
    public const string MetricsPath = "/metrics";

    /// <summary>
    /// The configured, not yet started application. <paramref name="configureServices"/> runs before the
    /// defaults are added, so a caller can supply its own <see cref="IClock"/>, <see cref="INameCheck"/> or store
    /// (a <c>Func&lt;IBackendStore&gt;</c>).
    /// The service core is opened (store reached and checked, owner lease taken) before this returns, unless the
    /// store is unreachable: then it is retried in the background. The rank indexes load in the background, so
    /// the port opens at once and readiness says when they are in. Throws <see cref="ServerStartException"/> for a
    /// bad setting or a store that can never serve.
    /// </summary>
    public static WebApplication Build(string[] args, Action<IServiceCollection>? configureServices = null)
    {
        // appsettings.json sits next to the executable; the working directory may be anywhere.
        var namesContentRoot = args.Any(a => a.TrimStart('-').StartsWith("contentRoot", StringComparison.OrdinalIgnoreCase));
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions
        {
            Args = args,
            ContentRootPath = namesContentRoot ? null : AppContext.BaseDirectory,
        });
        if (string.IsNullOrEmpty(builder.Configuration["urls"]) && string.IsNullOrEmpty(builder.Configuration["http_ports"]))
            builder.WebHost.UseUrls(DefaultUrl);

        var serverOptions = Bind<ServerOptions>(builder.Configuration, "Server");
        if (serverOptions.Problems().FirstOrDefault() is { } serverProblem) throw new ServerStartException(serverProblem, 2);
        // Read once here so a value of the wrong type is reported like any other bad setting; the options below bind the same section.
        Bind<BackendOptions>(builder.Configuration, "Backend");
        var threads = serverOptions.MinThreads > 0 ? serverOptions.MinThreads : 8 * Environment.ProcessorCount;
        ThreadPool.GetMinThreads(out var workers, out var io);
        ThreadPool.SetMinThreads(Math.Max(workers, threads), Math.Max(io, threads));
        var postgres = builder.Configuration.GetConnectionString("Postgres");
        var redis = builder.Configuration.GetConnectionString("Redis");
        if (!string.IsNullOrWhiteSpace(redis) && string.IsNullOrWhiteSpace(postgres))
            throw new ServerStartException("ConnectionStrings:Redis needs ConnectionStrings:Postgres: the shared ranks are rebuilt from PostgreSQL", 2);

        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = serverOptions.MaxRequestBodyBytes;
            k.Limits.MinRequestBodyDataRate = new Microsoft.AspNetCore.Server.Kestrel.Core.MinDataRate(240, serverOptions.BodyReadGracePeriod);
        });
        // A request continues on the thread its bytes arrived on, and its answer is sent from the thread that wrote it,
        // instead of two more hand-offs through Kestrel's queues (about a fifth less server CPU per call under load).
        // The socket events themselves still reach the thread pool, so a call that blocks holds a pool thread, as before.
        // Not with Redis: a call that awaits Redis may resume on the client's own thread, which would then send the
        // answer too (one measurement of two servers on Redis was 2-3 times slower with it, not yet understood).
        if (string.IsNullOrWhiteSpace(redis)) builder.WebHost.UseSockets(o => o.UnsafePreferInlineScheduling = true);

        configureServices?.Invoke(builder.Services);
        builder.Services.TryAddSingleton<IClock>(SystemClock.Instance);
        builder.Services.TryAddSingleton<INameCheck>(_ => BannedWordsNameCheck.Shipped);
        builder.Services.AddSingleton(serverOptions);
        builder.Services.AddOptions<BackendOptions>().Bind(builder.Configuration.GetSection("Backend")).ValidateOnStart();
        builder.Services.AddSingleton<IValidateOptions<BackendOptions>, BackendOptionsValidation>();
        builder.Services.TryAddSingleton<Func<IBackendStore>>(() => string.IsNullOrWhiteSpace(postgres)
            ? new SqliteBackendStore(serverOptions.SqlitePath ?? ServerOptions.DefaultSqlitePath())
            : new PostgresBackendStore(postgres));
        builder.Services.AddSingleton(sp => new BackendServiceHolder(() =>
        {
            var store = sp.GetRequiredService<Func<IBackendStore>>()();
            var ranks = string.IsNullOrWhiteSpace(redis) ? null
                : new RedisRanks(redis, serverOptions.RedisKeyPrefix, sp.GetRequiredService<ILogger<RedisRanks>>());
            return new BackendService(store, sp.GetRequiredService<IOptions<BackendOptions>>().Value, sp.GetRequiredService<IClock>(),
                sp.GetRequiredService<INameCheck>(), sp.GetRequiredService<ILogger<BackendService>>(), ranks, indexInBackground: true);
        }, sp.GetRequiredService<ILogger<BackendServiceHolder>>()));
        // Request counts and durations from ASP.NET Core's and Kestrel's own meters, exported in Prometheus text form.
        builder.Services.AddOpenTelemetry().WithMetrics(m => m
            .AddMeter("Microsoft.AspNetCore.Hosting", "Microsoft.AspNetCore.Server.Kestrel", "Microsoft.AspNetCore.RateLimiting")
            .AddPrometheusExporter());
        builder.Services.AddHealthChecks().AddCheck<ReadinessCheck>("store", tags: ["ready"]);
        AddRateLimits(builder.Services, serverOptions);

        var app = builder.Build();
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Stratum.Server");
        log.LogInformation("Back-end store: {Store}", string.IsNullOrWhiteSpace(postgres) ? "SQLite " + (serverOptions.SqlitePath ?? ServerOptions.DefaultSqlitePath())
            : string.IsNullOrWhiteSpace(redis) ? "PostgreSQL" : "PostgreSQL with ranks in Redis");
        StartService(app, log);

        app.Use(async (ctx, next) =>
        {
            try
            {
                await next(ctx);
            }
            catch (BadHttpRequestException e)
            {
                await ApiEndpoints.RejectMalformed(ctx, e.StatusCode, e.Message, log);
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                log.LogError(e, "Unhandled failure in {Path}", ctx.Request.Path.Value);
                await ApiEndpoints.WriteError(ctx, new BackendError(BackendErrorCode.InternalServerError, "The service could not complete the call."));
            }
        });
        if (serverOptions.KnownProxies.Count > 0) app.UseForwardedHeaders(ForwardedHeaders(serverOptions));
        app.UseRateLimiter();
        app.MapPrometheusScrapingEndpoint(MetricsPath);
        app.MapHealthChecks(LivePath, new HealthCheckOptions { Predicate = _ => false });
        app.MapHealthChecks(ReadyPath, new HealthCheckOptions { Predicate = c => c.Tags.Contains("ready") });
        ApiEndpoints.Map(app);
        return app;
    }

    private static T Bind<T>(IConfiguration configuration, string section) where T : new()
    {
        try
        {
            return configuration.GetSection(section).Get<T>() ?? new T();
        }
        catch (InvalidOperationException e)
        {
            // The binder's message names the setting and the value it could not read.
            throw new ServerStartException(BackendServiceHolder.FirstLine(e.Message), 2);
        }
    }

    private static void StartService(WebApplication app, ILogger log)
    {
        var holder = app.Services.GetRequiredService<BackendServiceHolder>();
        var lifetime = app.Services.GetRequiredService<IHostApplicationLifetime>();
        holder.Fatal = e =>
        {
            log.LogCritical("Back-end cannot start: {Message}", BackendServiceHolder.FirstLine(e.Message));
            Environment.ExitCode = 1;
            lifetime.StopApplication();
        };
        bool started;
        try
        {
            started = holder.TryStart();
        }
        catch (OptionsValidationException e)
        {
            throw new ServerStartException(e.Failures.First(), 2);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            throw new ServerStartException(BackendServiceHolder.FirstLine(e.Message), 1);
        }
        if (!started) holder.RetryInBackground();
    }

    private static ForwardedHeadersOptions ForwardedHeaders(ServerOptions o)
    {
        var options = new ForwardedHeadersOptions
        {
            ForwardedHeaders = Microsoft.AspNetCore.HttpOverrides.ForwardedHeaders.XForwardedFor | Microsoft.AspNetCore.HttpOverrides.ForwardedHeaders.XForwardedProto,
            // Only the hop our own proxy added; anything further left was written by the client.
            ForwardLimit = 1,
        };
        options.KnownProxies.Clear();
        options.KnownIPNetworks.Clear();
        foreach (var p in o.KnownProxies) options.KnownProxies.Add(IPAddress.Parse(p));
        return options;
    }

    private static bool IsProbe(HttpContext ctx) => ctx.Request.Path.StartsWithSegments("/health") || ctx.Request.Path.StartsWithSegments("/metrics");

    private static void AddRateLimits(IServiceCollection services, ServerOptions o)
    {
        services.AddRateLimiter(limiter =>
        {
            var perAddress = PartitionedRateLimiter.Create<HttpContext, string>(ctx =>
                o.AddressPermitLimit <= 0 || IsProbe(ctx)
                    ? RateLimitPartition.GetNoLimiter("")
                    : RateLimitPartition.GetFixedWindowLimiter(ctx.Connection.RemoteIpAddress?.ToString() ?? "", _ => Window(o.AddressPermitLimit, o.RateLimitWindow)));
            var perSession = PartitionedRateLimiter.Create<HttpContext, string>(ctx =>
            {
                var ticket = ctx.Request.Headers[ApiNames.SessionHeader].ToString();
                if (o.SessionPermitLimit <= 0 || ticket.Length == 0 || IsProbe(ctx)) return RateLimitPartition.GetNoLimiter("");
                // Over-long values are refused by the service anyway; cap the key so they cannot bloat the partitions.
                var key = ticket.Length > 64 ? ticket[..64] : ticket;
                return RateLimitPartition.GetFixedWindowLimiter(key, _ => Window(o.SessionPermitLimit, o.RateLimitWindow));
            });
            limiter.GlobalLimiter = PartitionedRateLimiter.CreateChained(perAddress, perSession);
            limiter.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            limiter.OnRejected = (context, _) =>
            {
                var ctx = context.HttpContext;
                TimeSpan? retry = context.Lease.TryGetMetadata(MetadataName.RetryAfter, out var after) ? after : null;
                ctx.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger("Stratum.Server")
                    .LogWarning("Rate limit refused {Path} from {Address}", ctx.Request.Path.Value, ctx.Connection.RemoteIpAddress);
                return new ValueTask(ApiEndpoints.WriteError(ctx,
                    new BackendError(BackendErrorCode.APIClientRequestRateLimitExceeded, "Too many calls; wait before calling again.") { RetryAfter = retry ?? o.RateLimitWindow }));
            };
        });
    }

    private static FixedWindowRateLimiterOptions Window(int permits, TimeSpan window) => new()
    {
        PermitLimit = permits,
        Window = window,
        QueueLimit = 0,
        AutoReplenishment = true,
    };

    /// <summary>Ready when the service has started (indexes built) and its store answers now.</summary>
    private sealed class ReadinessCheck(BackendServiceHolder holder) : IHealthCheck
    {
        public Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken cancellationToken = default) =>
            Task.FromResult(holder.Service switch
            {
                null => HealthCheckResult.Unhealthy("starting: the store has not been reached yet"),
                var s when !s.Indexed.IsCompletedSuccessfully => HealthCheckResult.Unhealthy("starting: the rank indexes are loading"),
                var s when !s.IsStoreReachable() => HealthCheckResult.Unhealthy("the store does not answer"),
                _ => HealthCheckResult.Healthy(),
            });
    }

    private sealed class BackendOptionsValidation : IValidateOptions<BackendOptions>
    {
        public ValidateOptionsResult Validate(string? name, BackendOptions options)
        {
            var problems = options.Problems().ToList();
            return problems.Count == 0 ? ValidateOptionsResult.Success : ValidateOptionsResult.Fail(problems);
        }
    }
}
