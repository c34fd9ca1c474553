using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Driftlink.Board.Store;

/// <summary>The embedded store: one SQLite file (WAL journal, foreign keys on), pooled connections.</summary>
public sealed class SqliteBoardStore(string path) : SqlBoardStore
{
    /// <summary>
    /// A missing file is created, but not a missing folder. A command that meets a locked database
    /// is retried for up to 10 seconds before it fails.
    /// </summary>
    readonly string connectionString = new SqliteConnectionStringBuilder
    {
        DataSource = path,
        Mode = SqliteOpenMode.ReadWriteCreate,
        ForeignKeys = true,
        Pooling = true,
        DefaultTimeout = 10,
    }.ToString();

    /// <summary>
    /// Step 1 creates referenced tables first. Its unique keys allow one run per ticket and per
    /// digest, and one score row per board and player. The rank index puts equal scores in order of
    /// time, then player id: 900 achieved at 5 comes before 900 achieved at 8.
    /// </summary>
    protected override IReadOnlyList<Migration> Migrations { get; } =
    [
        new(1, """
            CREATE TABLE players (
                id INTEGER PRIMARY KEY,
                name TEXT NOT NULL,
                name_key TEXT NOT NULL UNIQUE,
                token_hash BLOB NOT NULL UNIQUE,
                created_at INTEGER NOT NULL);
            CREATE TABLE tickets (
                id TEXT PRIMARY KEY,
                player_id INTEGER NOT NULL REFERENCES players (id),
                seed INTEGER NOT NULL,
                issued_at INTEGER NOT NULL,
                expires_at INTEGER NOT NULL,
                started_at INTEGER,
                closed_at INTEGER,
                used_at INTEGER);
            CREATE INDEX tickets_unused_by_expiry ON tickets (expires_at) WHERE used_at IS NULL;
            CREATE TABLE runs (
                id INTEGER PRIMARY KEY,
                player_id INTEGER NOT NULL REFERENCES players (id),
                ticket_id TEXT NOT NULL UNIQUE REFERENCES tickets (id),
                digest BLOB NOT NULL UNIQUE,
                score INTEGER NOT NULL,
                seconds REAL NOT NULL,
                submitted_at INTEGER NOT NULL);
            CREATE TABLE board_scores (
                board TEXT NOT NULL,
                player_id INTEGER NOT NULL REFERENCES players (id),
                score INTEGER NOT NULL,
                run_id INTEGER NOT NULL REFERENCES runs (id),
                achieved_at INTEGER NOT NULL,
                PRIMARY KEY (board, player_id));
            CREATE INDEX board_scores_by_rank ON board_scores (board, score DESC, achieved_at, player_id);
            CREATE TABLE board_counts (board TEXT PRIMARY KEY, players INTEGER NOT NULL);
            """),
        new(2, RankCountTables + RecountRanks),
        new(3, LineVersions),
    ];

    protected override string? Preparation => "PRAGMA journal_mode = WAL";

    /// <summary>The connection goes back to not waiting at its next open.</summary>
    protected override string? DurableCommit => "PRAGMA synchronous = FULL";

    protected override async ValueTask<DbConnection> OpenAsync(CancellationToken cancel)
    {
        var connection = new SqliteConnection(connectionString);
        try
        {
            await connection.OpenAsync(cancel);
            // With the WAL journal a commit survives the board's crash without waiting for the disk; only a
            // power cut may lose the last commits (tickets, players). Bookings wait for the disk.
            await using (var command = connection.CreateCommand())
            {
                // A pooled connection can come back still set to FULL, so this runs at every open,
                // not just the first.
                command.CommandText = "PRAGMA synchronous = NORMAL";
                await command.ExecuteNonQueryAsync(cancel);
            }
            return connection;
        }
        catch
        {
            // On failure or cancellation the caller never receives the connection, so it must be
            // released here.
            await connection.DisposeAsync();
            throw;
        }
    }
}
