/*
 * Builds the board's web application and holds the hosted services that prepare and tidy its
 * store. Build registers services, lets the caller change them, then sets up the request pipeline
 * and endpoints. The store is opened by a factory when first resolved, not while it is being
 * registered. At host start StoreMigration updates the schema in the phase before ordinary
 * services start, and TicketSweeper then shares the same store for its hourly deletions.
 */
using System.Globalization;
using System.Threading.RateLimiting;
using Driftlink.Board.Api;
using Driftlink.Board.Players;
using Driftlink.Board.Ranks;
using Driftlink.Board.Runs;
using Driftlink.Board.Store;
using Driftlink.Platform;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Options;
using Npgsql;

namespace Driftlink.Board;

/// <summary>How the board is put together: its store, verification queue, limits, error answers and endpoints.</summary>
public static class BoardHost
{
    public const string DefaultAddress = "http://127.0.0.1:5080";
    public const string DatabaseFileName = "board.db";

    /// <param name="configure">Changes to the board before it is built (the benchmark and tests put their own pieces in).</param>
    public static WebApplication Build(string[] args, Action<WebApplicationBuilder>? configure = null)
    {
        var builder = WebApplication.CreateBuilder(args);
        // Without a urls setting the board listens on loopback, reachable from this machine alone.
        if (string.IsNullOrEmpty(builder.Configuration["urls"])) builder.WebHost.UseUrls(DefaultAddress);
        // The exception handler below, and the start when the database is away, log one line of their own; the
        // framework's would carry the message and the stack.
        builder.Logging.AddFilter("Microsoft.AspNetCore.Diagnostics.ExceptionHandlerMiddleware", LogLevel.None);
        builder.Logging.AddFilter("Microsoft.Extensions.Hosting.Internal.Host", LogLevel.None);

        var services = builder.Services;
        services.Configure<BoardOptions>(builder.Configuration.GetSection("Board"));
        // A copy for the body and rate limits, bound now because the container does not exist yet;
        // a missing section gives the defaults. Options that configure changes later reach the
        // IOptions readers below but not this copy.
        var options = builder.Configuration.GetSection("Board").Get<BoardOptions>() ?? new BoardOptions();
        builder.WebHost.ConfigureKestrel(kestrel => kestrel.Limits.MaxRequestBodySize = options.MaxRecordingBytes);

        services.TryAddSingleton(TimeProvider.System);
        // Runs on first resolution, so a bad store setting throws then rather than at this line.
        services.AddSingleton<IBoardStore>(provider => OpenStore(provider.GetRequiredService<IOptions<BoardOptions>>().Value, builder.Configuration));
        services.TryAddSingleton<IRunVerifier, ReplayRunVerifier>();
        services.AddSingleton(provider =>
        {
            var settings = provider.GetRequiredService<IOptions<BoardOptions>>().Value;
            // Zero or less means unset. With neither value set on 8 processors this gives 8
            // workers and a queue of 32; with 2 workers set, the queue is 8.
            int workers = settings.VerifyWorkers > 0 ? settings.VerifyWorkers : Environment.ProcessorCount;
            return new VerificationQueue(provider.GetRequiredService<IRunVerifier>(), workers,
                settings.VerifyQueueLength > 0 ? settings.VerifyQueueLength : workers * 4, provider.GetRequiredService<ILogger<VerificationQueue>>());
        });
        services.AddSingleton<RankIndex>();
        services.AddHostedService<RankRefresher>();
        // Its place in this list does not matter: the host runs StartingAsync hooks before any
        // StartAsync.
        services.AddHostedService<StoreMigration>();
        services.AddHostedService<TicketSweeper>();
        services.AddProblemDetails();
        services.AddRateLimiter(limiter =>
        {
            // A request needs a permit from both limiters, address first, so one refused for its
            // token has already used an address permit. Requests without a token meet the address
            // limit alone, and those with no known address share one partition. Tokens are keyed
            // by hash, which keeps their text out of the partition keys.
            limiter.GlobalLimiter = PartitionedRateLimiter.CreateChained(
                PartitionedRateLimiter.Create<HttpContext, string>(context => RateLimitPartition.GetFixedWindowLimiter(
                    context.Connection.RemoteIpAddress?.ToString() ?? "", _ => Window(options.RequestsPerMinutePerAddress))),
                PartitionedRateLimiter.Create<HttpContext, string>(context => Tokens.BearerToken(context.Request) is string token
                    ? RateLimitPartition.GetFixedWindowLimiter(Convert.ToHexString(Tokens.Hash(token)), _ => Window(options.RequestsPerMinutePerToken))
                    : RateLimitPartition.GetNoLimiter("")));
            limiter.OnRejected = async (rejected, cancel) =>
            {
                var context = rejected.HttpContext;
                // Rounds up and never says 0: 12.3 s becomes 13 and 0.2 s becomes 1. Without the
                // metadata it falls back to 60, the window's full length.
                int wait = rejected.Lease.TryGetMetadata(MetadataName.RetryAfter, out var retryAfter) ? Math.Max(1, (int)Math.Ceiling(retryAfter.TotalSeconds)) : 60;
                context.Response.Headers.RetryAfter = wait.ToString(CultureInfo.InvariantCulture);
                // Executing the result sets status 429 over the limiter's default of 503.
                await TypedResults.Problem("too many requests; try again in " + wait + " s", statusCode: StatusCodes.Status429TooManyRequests, title: "Too many requests")
                    .ExecuteAsync(context);
            };
        });

        // Comes after the registrations so that a plain AddSingleton here wins, as the container
        // resolves the last one; a TryAdd for a service registered above would do nothing.
        configure?.Invoke(builder);
        var app = builder.Build();
        // Order matters: the exception handler wraps everything after it, status code pages fill
        // in error answers without a body, and the limiter refuses requests before an endpoint
        // does its work.
        app.UseExceptionHandler(new ExceptionHandlerOptions { ExceptionHandler = Problems.HandleException });
        app.UseStatusCodePages();
        app.UseRateLimiter();
        app.MapBoardApi();
        return app;
    }

    /// <summary>
    /// The limiter does not accept a limit below 1, so a setting of 0 or less allows one request a
    /// minute, not unlimited ones. With no queue, a request over the limit is refused at once
    /// instead of waiting.
    /// </summary>
    static FixedWindowRateLimiterOptions Window(int perMinute) => new()
    {
        PermitLimit = Math.Max(1, perMinute),
        Window = TimeSpan.FromMinutes(1),
        QueueLimit = 0,
    };

    static IBoardStore OpenStore(BoardOptions options, IConfiguration configuration)
    {
        switch (options.Store.ToLowerInvariant())
        {
            case "sqlite":
                string folder = options.DataFolder.Length > 0 ? options.DataFolder
                    : App.DefaultDataFolder("Driftlink.Board") ?? throw new BoardSetupException("no data folder for the board: set Board__DataFolder");
                // SQLite can create a missing database file but not the folder it goes in.
                Directory.CreateDirectory(folder);
                return new SqliteBoardStore(Path.Combine(folder, DatabaseFileName));
            case "postgres":
                string connection = configuration.GetConnectionString("Board")
                    ?? throw new BoardSetupException("Board__Store=postgres needs ConnectionStrings__Board");
                try
                {
                    // Create parses the string without connecting, so only a malformed one is
                    // caught here; an unreachable server shows up at first use.
                    return new PostgresBoardStore(NpgsqlDataSource.Create(connection));
                }
                catch (ArgumentException)
                {
                    throw new BoardSetupException("ConnectionStrings__Board is not a PostgreSQL connection string");
                }
            default:
                throw new BoardSetupException("Board__Store is sqlite or postgres, not " + options.Store);
        }
    }
}

/// <summary>A setting the board cannot start with; its message says which, and holds no secret.</summary>
public sealed class BoardSetupException(string message) : Exception(message);

/// <summary>Brings the store's schema up to date before anything else starts, so no request meets an old schema.</summary>
sealed class StoreMigration(IBoardStore store, ILogger<StoreMigration> log) : IHostedLifecycleService
{
    public async Task StartingAsync(CancellationToken cancel)
    {
        try
        {
            await store.MigrateAsync(cancel);
        }
        catch (StoreUnavailableException e)
        {
            // Build turns off the host's own log category, so the cause is logged here. The
            // rethrow is what stops the start; swallowing it would let the board serve on a schema
            // that was not migrated.
            log.LogCritical("The board could not open its database: {Failure}", Problems.Describe(e.InnerException));
            throw;
        }
    }

    /// <summary>
    /// The remaining hooks have nothing to do, since the migration is finished once StartingAsync
    /// returns.
    /// </summary>
    public Task StartAsync(CancellationToken cancel) => Task.CompletedTask;
    public Task StartedAsync(CancellationToken cancel) => Task.CompletedTask;
    public Task StoppingAsync(CancellationToken cancel) => Task.CompletedTask;
    public Task StopAsync(CancellationToken cancel) => Task.CompletedTask;
    public Task StoppedAsync(CancellationToken cancel) => Task.CompletedTask;
}

/// <summary>Forgets tickets that expired unused, at start and every hour.</summary>
sealed class TicketSweeper(IBoardStore store, TimeProvider clock, ILogger<TicketSweeper> log) : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stopping)
    {
        // The timer and the expiry cutoff use the same clock, so a substituted TimeProvider drives
        // both.
        using var timer = new PeriodicTimer(TimeSpan.FromHours(1), clock);
        // Sweeps before the first wait, so tickets that expired while the board was down go at
        // start. Stopping cancels the wait, which ends the loop.
        do
        {
            try
            {
                await store.DeleteExpiredTicketsAsync(clock.GetUtcNow().ToUnixTimeMilliseconds(), stopping);
            }
            catch (StoreUnavailableException e)
            {
                // An unavailable store costs one sweep: the next tick tries again, and its later
                // cutoff also covers the tickets missed now.
                log.LogWarning("Expired tickets not swept: {Failure}", Problems.Describe(e.InnerException));
            }
        }
        while (await timer.WaitForNextTickAsync(stopping));
    }
}
