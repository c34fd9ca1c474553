using System.Net;
using System.Net.Sockets;
using Driftlink.Board.Runs;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Logging;

namespace Driftlink.Board.Tests.Rigs;

/// <summary>
/// A real board listening on a loopback port, on an SQLite file of its own, that a test can stop and start again
/// on the same port and file (the game's client talks to it over real sockets).
/// </summary>
public sealed class LiveBoard : IDisposable
{
    readonly string folder = Path.Combine(Path.GetTempPath(), "driftlink-live-board-" + Guid.NewGuid().ToString("N"));
    readonly IRunVerifier verifier;
    WebApplication? app;

    public LiveBoard(IRunVerifier verifier)
    {
        this.verifier = verifier;
        Port = FreePort();
    }

    public int Port { get; }

    /// <summary>
    /// A ticket after whose close the board acts as gone: every later request is cut off unanswered (as when a
    /// board goes away between a run's close and its submission, which a stop would still answer).
    /// </summary>
    public string? GoneAfterClosing { get; set; }
    /// <summary>Whether it went, after <see cref="GoneAfterClosing"/>'s close.</summary>
    public bool Gone => gone;
    volatile bool gone;

    /// <summary>How many recordings were submitted to it, answered or not.</summary>
    public int Submissions => submissions;
    int submissions;

    /// <summary>How many runs the board has booked.</summary>
    public long RunsBooked()
    {
        using var connection = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + Path.Combine(folder, BoardHost.DatabaseFileName));
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT COUNT(*) FROM runs";
        return (long)command.ExecuteScalar()!;
    }

    public string Address => "http://127.0.0.1:" + Port + "/";
    public WebApplication App => app!;

    static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    /// <summary>Starts it and returns once it listens (on the caller's thread, which may be the game's).</summary>
    public void Start() => StartAsync().GetAwaiter().GetResult();

    /// <summary>Stops it and returns once it is gone.</summary>
    public void Stop() => StopAsync().GetAwaiter().GetResult();

    async Task StartAsync()
    {
        app = BoardHost.Build(["--urls", "http://127.0.0.1:" + Port, "--Board:DataFolder", folder, "--Logging:LogLevel:Default", "Warning"], builder =>
        {
            builder.Services.RemoveAll<IRunVerifier>();
            builder.Services.AddSingleton(verifier);
            builder.Services.AddSingleton<IStartupFilter>(new CutOff(this));
        });
        await app.StartAsync();
    }

    async Task StopAsync()
    {
        if (app == null) return;
        await app.StopAsync();
        await app.DisposeAsync();
        app = null;
        gone = false;
        GoneAfterClosing = null;
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
    }

    sealed class CutOff(LiveBoard board) : IStartupFilter
    {
        public Action<IApplicationBuilder> Configure(Action<IApplicationBuilder> next) => app =>
        {
            app.Use(async (context, rest) =>
            {
                if (context.Request.Path == Driftlink.Services.GameServices.Online.BoardRoutes.Runs) Interlocked.Increment(ref board.submissions);
                if (board.gone)
                {
                    context.Abort();
                    return;
                }
                await rest(context);
                if (board.GoneAfterClosing is { } ticket && context.Request.Path == Driftlink.Services.GameServices.Online.BoardRoutes.TicketClose(ticket)
                    && context.Response.StatusCode == StatusCodes.Status204NoContent)
                {
                    board.gone = true;
                }
            });
            next(app);
        };
    }

    public void Dispose()
    {
        Stop();
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (DirectoryNotFoundException)
        {
        }
    }
}

/// <summary>A server on a loopback port that answers every request with the same broken JSON.</summary>
public sealed class GarbageBoard : IDisposable
{
    readonly WebApplication app;

    public GarbageBoard()
    {
        var builder = WebApplication.CreateBuilder();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Logging.ClearProviders();
        app = builder.Build();
        app.Run(context => context.Response.WriteAsync("{\"playerId\": \"<html>garbage"));
        app.StartAsync().GetAwaiter().GetResult();
    }

    public string Address => app.Urls.First() + "/";

    public void Dispose()
    {
        app.StopAsync().GetAwaiter().GetResult();
        app.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}
