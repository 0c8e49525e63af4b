using System.Threading.RateLimiting;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Stratum.Backend.Api;
using Stratum.Backend.Core;
using Stratum.Backend.Storage;

namespace Stratum.Server;

/// <summary>
/// Builds the back-end web host: settings, store choice (PostgreSQL when "ConnectionStrings:Postgres" is set,
/// else one SQLite file), request limits, rate limiting and the call endpoints. Listens on
/// http://127.0.0.1:5080 unless URLs are configured; HTTPS is expected from a proxy in front.
/// </summary>
public static class BackendHost
{
    public const string DefaultUrl = "http://127.0.0.1:5080";

    /// <summary>
    /// The configured, not yet started application. <paramref name="configureServices"/> runs before the
    /// defaults are added, so a caller can supply its own <see cref="IClock"/> or <see cref="INameCheck"/>.
    /// The service core is created (store opened, indexes rebuilt) before this returns.
    /// </summary>
    public static WebApplication Build(string[] args, Action<IServiceCollection>? configureServices = null)
    {
        var builder = WebApplication.CreateBuilder(args);
        if (string.IsNullOrEmpty(builder.Configuration["urls"]) && string.IsNullOrEmpty(builder.Configuration["http_ports"]))
            builder.WebHost.UseUrls(DefaultUrl);

        var serverOptions = builder.Configuration.GetSection("Server").Get<ServerOptions>() ?? new ServerOptions();
        var backendOptions = builder.Configuration.GetSection("Backend").Get<BackendOptions>() ?? new BackendOptions();
        var postgres = builder.Configuration.GetConnectionString("Postgres");

        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = serverOptions.MaxRequestBodyBytes;
        });

        configureServices?.Invoke(builder.Services);
        builder.Services.TryAddSingleton<IClock>(SystemClock.Instance);
        builder.Services.TryAddSingleton<INameCheck>(_ => BannedWordsNameCheck.Shipped);
        builder.Services.AddSingleton(serverOptions);
        builder.Services.AddSingleton(sp =>
        {
            IBackendStore store = string.IsNullOrWhiteSpace(postgres)
                ? new SqliteBackendStore(serverOptions.SqlitePath ?? ServerOptions.DefaultSqlitePath())
                : new PostgresBackendStore(postgres);
            return new BackendService(store, backendOptions, sp.GetRequiredService<IClock>(), sp.GetRequiredService<INameCheck>(),
                sp.GetRequiredService<ILogger<BackendService>>());
        });
        AddRateLimits(builder.Services, serverOptions);

        var app = builder.Build();
        var log = app.Services.GetRequiredService<ILogger<BackendService>>();
        app.Services.GetRequiredService<BackendService>();
        log.LogInformation("Back-end store: {Store}", string.IsNullOrWhiteSpace(postgres) ? "SQLite " + (serverOptions.SqlitePath ?? ServerOptions.DefaultSqlitePath()) : "PostgreSQL");

        app.Use(async (ctx, next) =>
        {
            try
            {
                await next(ctx);
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                log.LogError(e, "Unhandled failure in {Path}", ctx.Request.Path.Value);
                await ApiEndpoints.WriteError(ctx, new BackendError(BackendErrorCode.InternalServerError, "The service could not complete the call."));
            }
        });
        app.UseRateLimiter();
        ApiEndpoints.Map(app);
        return app;
    }

    private static void AddRateLimits(IServiceCollection services, ServerOptions o)
    {
        services.AddRateLimiter(limiter =>
        {
            var perAddress = PartitionedRateLimiter.Create<HttpContext, string>(ctx =>
                o.AddressPermitLimit <= 0
                    ? RateLimitPartition.GetNoLimiter("")
                    : RateLimitPartition.GetFixedWindowLimiter(ctx.Connection.RemoteIpAddress?.ToString() ?? "", _ => Window(o.AddressPermitLimit, o.RateLimitWindow)));
            var perSession = PartitionedRateLimiter.Create<HttpContext, string>(ctx =>
            {
                var ticket = ctx.Request.Headers[ApiNames.SessionHeader].ToString();
                if (o.SessionPermitLimit <= 0 || ticket.Length == 0) return RateLimitPartition.GetNoLimiter("");
                // Over-long values are refused by the service anyway; cap the key so they cannot bloat the partitions.
                var key = ticket.Length > 64 ? ticket[..64] : ticket;
                return RateLimitPartition.GetFixedWindowLimiter(key, _ => Window(o.SessionPermitLimit, o.RateLimitWindow));
            });
            limiter.GlobalLimiter = PartitionedRateLimiter.CreateChained(perAddress, perSession);
            limiter.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            limiter.OnRejected = (context, _) => new ValueTask(ApiEndpoints.WriteError(context.HttpContext,
                new BackendError(BackendErrorCode.APIClientRequestRateLimitExceeded, "Too many calls; wait before calling again.")));
        });
    }

    private static FixedWindowRateLimiterOptions Window(int permits, TimeSpan window) => new()
    {
        PermitLimit = permits,
        Window = window,
        QueueLimit = 0,
        AutoReplenishment = true,
    };
}
