/*
 * Supplies what PostgreSQL needs on top of the shared SQL store: the schema steps, the two locks
 * and the opening of connections. The queries themselves are inherited, and they rely on the
 * tables, unique keys and version columns created here, so the migrations have to run before a
 * player, ticket or run is stored. The store owns the data source it is given and closes it on
 * disposal.
 */
using System.Data.Common;
using Npgsql;

namespace Driftlink.Board.Store;

/// <summary>The deployment store: PostgreSQL through Npgsql's pooled data source.</summary>
public sealed class PostgresBoardStore(NpgsqlDataSource dataSource) : SqlBoardStore, IDisposable
{
    /// <summary>
    /// A step already recorded is skipped, so a schema change needs a new step with a higher number
    /// at the end. The unique keys on name_key, digest and (board, player_id) are what the
    /// inherited ON CONFLICT clauses name; PostgreSQL rejects those statements without them.
    /// </summary>
    protected override IReadOnlyList<Migration> Migrations { get; } =
    [
        new(1, """
            CREATE TABLE players (
                id BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
                name TEXT NOT NULL,
                name_key TEXT NOT NULL UNIQUE,
                token_hash BYTEA NOT NULL UNIQUE,
                created_at BIGINT NOT NULL);
            CREATE TABLE tickets (
                id TEXT PRIMARY KEY,
                player_id BIGINT NOT NULL REFERENCES players (id),
                seed INTEGER NOT NULL,
                issued_at BIGINT NOT NULL,
                expires_at BIGINT NOT NULL,
                started_at BIGINT,
                closed_at BIGINT,
                used_at BIGINT);
            CREATE INDEX tickets_unused_by_expiry ON tickets (expires_at) WHERE used_at IS NULL;
            CREATE TABLE runs (
                id BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
                player_id BIGINT NOT NULL REFERENCES players (id),
                ticket_id TEXT NOT NULL UNIQUE REFERENCES tickets (id),
                digest BYTEA NOT NULL UNIQUE,
                score BIGINT NOT NULL,
                seconds DOUBLE PRECISION NOT NULL,
                submitted_at BIGINT NOT NULL);
            CREATE TABLE board_scores (
                board TEXT NOT NULL,
                player_id BIGINT NOT NULL REFERENCES players (id),
                score BIGINT NOT NULL,
                run_id BIGINT NOT NULL REFERENCES runs (id),
                achieved_at BIGINT NOT NULL,
                PRIMARY KEY (board, player_id));
            CREATE INDEX board_scores_by_rank ON board_scores (board, score DESC, achieved_at, player_id);
            CREATE TABLE board_counts (board TEXT PRIMARY KEY, players BIGINT NOT NULL);
            """),
        new(2, RankCountTables + RecountRanks),
        new(3, LineVersions),
    ];

    /// <summary>Nodes starting together migrate one after another.</summary>
    protected override string? MigrationLock => "SELECT pg_advisory_xact_lock(7302001)";

    /// <summary>
    /// Appended straight after a parameter name, hence the leading space.
    /// </summary>
    protected override string ForUpdate => " FOR UPDATE";

    /// <summary>
    /// Disposing the connection hands it back to the pool.
    /// </summary>
    protected override async ValueTask<DbConnection> OpenAsync(CancellationToken cancel) => await dataSource.OpenConnectionAsync(cancel);

    /// <summary>
    /// Ends the pool too, so nothing else may go on using this data source.
    /// </summary>
    public void Dispose() => dataSource.Dispose();
}
