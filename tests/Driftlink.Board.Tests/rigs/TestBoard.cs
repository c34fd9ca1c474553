/*
 * Runs the board in-process for tests, on a store made for that one instance. The constructor
 * settles the store and its settings, and ConfigureWebHost hands these to the host when the base
 * factory builds it, replacing the clock, usually the verifier, and adding a log provider that
 * writes to LogLines. A second board can be built from a first to act as another node on the same
 * store. Disposal stops the host before it removes the store, so the board that made the store
 * must be disposed last.
 */
using System.Collections.Concurrent;
using Driftlink.Board.Runs;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Mvc.Testing;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Logging;

namespace Driftlink.Board.Tests.Rigs;

public enum StoreKind
{
    Sqlite,
    Postgres,
}

/// <summary>
/// A board in the test host on a store of its own (a fresh SQLite file, or a fresh PostgreSQL database), with
/// the test's clock and verifier, its log lines kept.
/// </summary>
public sealed class TestBoard : WebApplicationFactory<Program>
{
    readonly string folder = Path.Combine(Path.GetTempPath(), "driftlink-board-test-" + Guid.NewGuid().ToString("N"));
    readonly Dictionary<string, string?> settings;
    readonly string? database;

    readonly bool realVerifier;

    /// <param name="realVerifier">Replays recordings through the game, as the shipped board does, instead of the test's stand-in.</param>
    public TestBoard(StoreKind store, Dictionary<string, string?>? settings = null, bool realVerifier = false)
    {
        this.realVerifier = realVerifier;
        Store = store;
        // The caller's dictionary is kept, not copied, and the entries added below land in it, so
        // give each board its own.
        this.settings = settings ?? new();
        if (store == StoreKind.Postgres)
        {
            // Skip.If throws to skip the test, so without a server no database gets created.
            Skip.If(TestPostgres.AdminConnection == null, TestPostgres.NotRun);
            this.settings["ConnectionStrings:Board"] = TestPostgres.CreateDatabase(out string name);
            database = name;
        }
        // TryAdd lets a value the test passed in win over these defaults.
        this.settings.TryAdd("Board:Store", store == StoreKind.Postgres ? "postgres" : "sqlite");
        this.settings.TryAdd("Board:DataFolder", folder);
    }

    /// <summary>A second node on the first one's store (which the first one removes).</summary>
    public TestBoard(TestBoard sharing)
    {
        Store = sharing.Store;
        // The copy carries the connection string and data folder across. The clock, verifier and
        // log lines are not shared, and realVerifier stays false here.
        settings = new(sharing.settings);
        folder = sharing.folder;
        ownsStore = false;
    }

    readonly bool ownsStore = true;

    public StoreKind Store { get; }
    public ManualClock Clock { get; } = new();
    public FakeVerifier Verifier { get; } = new();
    public ConcurrentQueue<string> LogLines { get; } = new();

    protected override void ConfigureWebHost(IWebHostBuilder builder)
    {
        foreach (var (key, value) in settings) builder.UseSetting(key, value);
        builder.ConfigureServices(services =>
        {
            // Removed before adding, so the manual clock is the sole TimeProvider registered.
            services.RemoveAll<TimeProvider>();
            services.AddSingleton<TimeProvider>(Clock);
            if (realVerifier) return;
            services.RemoveAll<IRunVerifier>();
            services.AddSingleton<IRunVerifier>(Verifier);
        });
        builder.ConfigureLogging(logging => logging.AddProvider(new KeptLines(LogLines)));
    }

    protected override void Dispose(bool disposing)
    {
        // Set before the host stops, so work held at the gate can't stall the shutdown.
        Verifier.Gate.Set();
        base.Dispose(disposing);
        if (!disposing || !ownsStore) return;
        if (database != null) TestPostgres.DropDatabase(database);
        // Pooled connections keep the SQLite file open after they are closed, which can block the
        // delete on some platforms.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try
        {
            // The folder may never have been created, for example when the host was not started;
            // other failures still reach the test.
            Directory.Delete(folder, recursive: true);
        }
        catch (DirectoryNotFoundException)
        {
        }
    }

    public BoardClient Client() => new(CreateClient());

    /// <summary>Where the SQLite store keeps its file.</summary>
    public string DatabaseFile => Path.Combine(folder, BoardHost.DatabaseFileName);

    /// <summary>Runs a statement on the board's database behind its back.</summary>
    public void ExecuteSql(string sql)
    {
        using System.Data.Common.DbConnection connection = Store == StoreKind.Postgres
            ? new Npgsql.NpgsqlConnection(settings["ConnectionStrings:Board"])
            : new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + DatabaseFile);
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    sealed class KeptLines(ConcurrentQueue<string> lines) : ILoggerProvider
    {
        public ILogger CreateLogger(string categoryName) => new Logger(lines);
        public void Dispose()
        {
        }

        sealed class Logger(ConcurrentQueue<string> lines) : ILogger
        {
            public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
            public bool IsEnabled(LogLevel logLevel) => true;
            /// <summary>
            /// Keeps the formatted message and any exception's full text, but not level or
            /// category.
            /// </summary>
            public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
                lines.Enqueue(formatter(state, exception) + (exception == null ? "" : " " + exception));
        }
    }
}
