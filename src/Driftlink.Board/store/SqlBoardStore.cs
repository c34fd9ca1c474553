/*
 * Keeps players, tickets, runs and ranks in SQL tables through statements shared by the databases
 * a subclass can stand for. Each operation hands its work to Use, which lends it a connection and
 * translates database failures, while Command, Execute and Scalar build and run the statements.
 * Booking a run is the centre: one transaction uses up the ticket, stores the run and keeps the
 * best scores, board versions and rank counts in step. Standings are computed from those counts,
 * and other nodes catch up by those versions, so a change to a best score must go through the same
 * steps. The schema has to be migrated before other calls are made.
 */
using System.Data.Common;
using System.Net.Sockets;
using Driftlink.Services.GameServices.Online;

namespace Driftlink.Board.Store;

/// <summary>One step of the schema: applied once, in order, in a transaction of its own.</summary>
public sealed record Migration(int version, string sql);

/// <summary>
/// The board's store over any SQL database: one schema and the same statements for each, every value a
/// parameter. A database's own dialect (how it connects, its column types, how it locks a migration) is its
/// subclass's.
/// </summary>
public abstract class SqlBoardStore : IBoardStore
{
    /// <summary>Scores are counted per score and per band of this many points, so a rank is two short sums.</summary>
    public const int BandWidth = 1024;

    /// <summary>The rank counts, made from the best scores as they stand (the migration that adds them, and a bulk load).</summary>
    public static readonly string RecountRanks = $"""
        DELETE FROM score_counts;
        DELETE FROM band_counts;
        INSERT INTO score_counts (board, score, band, players) SELECT board, score, score / {BandWidth}, COUNT(*) FROM board_scores GROUP BY board, score;
        INSERT INTO band_counts (board, band, players) SELECT board, score / {BandWidth}, COUNT(*) FROM board_scores GROUP BY board, score / {BandWidth};
        """;

    /// <summary>The rank counts' tables, the same for every database.</summary>
    protected const string RankCountTables = """
        CREATE TABLE score_counts (board TEXT NOT NULL, score BIGINT NOT NULL, band BIGINT NOT NULL, players BIGINT NOT NULL, PRIMARY KEY (board, score));
        CREATE INDEX score_counts_by_band ON score_counts (board, band, score);
        CREATE TABLE band_counts (board TEXT NOT NULL, band BIGINT NOT NULL, players BIGINT NOT NULL, PRIMARY KEY (board, band));
        """;

    /// <summary>
    /// Each board's version, raised by every booking that changes a line of it and written on the lines it changed,
    /// so a node's copy of a board catches up by reading the lines past the version it holds; and the players'
    /// lines found by player for their standings.
    /// </summary>
    protected const string LineVersions = """
        ALTER TABLE board_counts ADD COLUMN version BIGINT NOT NULL DEFAULT 0;
        ALTER TABLE board_scores ADD COLUMN version BIGINT NOT NULL DEFAULT 0;
        CREATE INDEX board_scores_by_version ON board_scores (board, version);
        CREATE INDEX board_scores_by_player ON board_scores (player_id);
        """;

    /// <summary>The schema's steps for this database, lowest version first.</summary>
    protected abstract IReadOnlyList<Migration> Migrations { get; }
    /// <summary>
    /// Has to return a connection that is already open; Use disposes it when the work ends. It is
    /// called inside the try of Use, so a failure to connect is reported like a failing statement.
    /// </summary>
    protected abstract ValueTask<DbConnection> OpenAsync(CancellationToken cancel);
    /// <summary>A statement that holds other board nodes off while one migrates; null where the transaction already does.</summary>
    protected virtual string? MigrationLock => null;
    /// <summary>What locks a row read inside a transaction until it ends ("" where the transaction holds the whole database).</summary>
    protected virtual string ForUpdate => "";
    /// <summary>A statement run before a run's booking so that its commit waits for the disk, where commits otherwise do not; null for none.</summary>
    protected virtual string? DurableCommit => null;
    /// <summary>A statement run before the migrations, outside any transaction; null for none.</summary>
    protected virtual string? Preparation => null;

    /// <summary>
    /// Takes the last step's number, so it holds only while the list is in ascending order and has
    /// at least one step.
    /// </summary>
    public int SchemaVersion => Migrations[^1].version;

    /// <summary>
    /// Applies the steps that are not recorded yet, each in its own transaction, so a start that
    /// fails halfway keeps the finished steps and the next start resumes after them. The 0 returned
    /// at the end only satisfies Use, which needs a result.
    /// </summary>
    public Task MigrateAsync(CancellationToken cancel) => Use(async connection =>
    {
        if (Preparation != null) await Execute(connection, null, Preparation, cancel);
        // Created outside the steps because each step looks itself up here first; IF NOT EXISTS
        // lets later starts pass over it.
        await Execute(connection, null, "CREATE TABLE IF NOT EXISTS schema_migrations (version INTEGER PRIMARY KEY, applied_at BIGINT NOT NULL)", cancel);
        foreach (var migration in Migrations)
        {
            await using var transaction = await connection.BeginTransactionAsync(cancel);
            // Taken before the lookup: a second node waits here until the first commits, then
            // finds the step recorded and skips it. Looking first would let both nodes find 0 and
            // run the same script.
            if (MigrationLock != null) await Execute(connection, transaction, MigrationLock, cancel);
            long applied = await Scalar<long>(connection, transaction, "SELECT COUNT(*) FROM schema_migrations WHERE version = @v", cancel, ("v", migration.version));
            if (applied == 0)
            {
                await Execute(connection, transaction, migration.sql, cancel);
                // Recorded in the same transaction as the script, so a step is never marked
                // without having run, nor run without being marked.
                await Execute(connection, transaction, "INSERT INTO schema_migrations (version, applied_at) VALUES (@v, @at)", cancel,
                    ("v", migration.version), ("at", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()));
            }
            await transaction.CommitAsync(cancel);
        }
        // Read after the steps, when the table holds at least this build's own versions. With
        // steps up to 3 here, a recorded 4 stops the start, since these statements were not
        // written for that schema.
        long newest = await Scalar<long>(connection, null, "SELECT COALESCE(MAX(version), 0) FROM schema_migrations", cancel);
        if (newest > SchemaVersion)
            throw new BoardSetupException("the board's database was made by a newer version of the board (schema " + newest + ")");
        return 0;
    }, cancel);

    /// <summary>
    /// Opens a connection and makes a full round trip; the value is of no interest, only that no
    /// StoreUnavailableException comes.
    /// </summary>
    public Task PingAsync(CancellationToken cancel) => Use(async connection => await Scalar<long>(connection, null, "SELECT 1", cancel), cancel);

    /// <summary>
    /// The unique key decides who gets a name, so two simultaneous sign-ups with the same key
    /// cannot both succeed. On a conflict nothing is inserted, RETURNING yields no row, the scalar
    /// is null and so is the result.
    /// </summary>
    public Task<long?> CreatePlayerAsync(string name, string nameKey, byte[] tokenHash, long now, CancellationToken cancel) => Use(async connection =>
    {
        await using var command = Command(connection, null, """
            INSERT INTO players (name, name_key, token_hash, created_at) VALUES (@name, @key, @token, @now)
            ON CONFLICT (name_key) DO NOTHING RETURNING id
            """, ("name", name), ("key", nameKey), ("token", tokenHash), ("now", now));
        return await command.ExecuteScalarAsync(cancel) is { } id ? (long?)Convert.ToInt64(id) : null;
    }, cancel);

    public Task<long?> PlayerByTokenAsync(byte[] tokenHash, CancellationToken cancel) => Use(async connection =>
    {
        await using var command = Command(connection, null, "SELECT id FROM players WHERE token_hash = @token", ("token", tokenHash));
        return await command.ExecuteScalarAsync(cancel) is { } id ? (long?)Convert.ToInt64(id) : null;
    }, cancel);

    /// <summary>
    /// No row gives a null scalar, which the cast passes on as null.
    /// </summary>
    public Task<string?> PlayerNameAsync(long playerId, CancellationToken cancel) => Use(async connection =>
    {
        await using var command = Command(connection, null, "SELECT name FROM players WHERE id = @id", ("id", playerId));
        return await command.ExecuteScalarAsync(cancel) as string;
    }, cancel);

    /// <summary>
    /// Writes only the issuing fields: started_at, closed_at and used_at stay NULL whatever the
    /// record holds, and are set later by MarkTicketAsync and BookRunAsync.
    /// </summary>
    public Task CreateTicketAsync(TicketRecord ticket, CancellationToken cancel) => Use(async connection =>
        await Execute(connection, null, """
            INSERT INTO tickets (id, player_id, seed, issued_at, expires_at) VALUES (@id, @player, @seed, @issued, @expires)
            """, cancel, ("id", ticket.id), ("player", ticket.playerId), ("seed", ticket.seed), ("issued", ticket.issuedAt), ("expires", ticket.expiresAt)), cancel);

    public Task<TicketRecord?> TicketAsync(string ticketId, CancellationToken cancel) => Use(async connection =>
    {
        // The reader below takes columns by position, so this list and the indexes 0 to 7 must
        // change together.
        await using var command = Command(connection, null,
            "SELECT id, player_id, seed, issued_at, expires_at, started_at, closed_at, used_at FROM tickets WHERE id = @id", ("id", ticketId));
        await using var reader = await command.ExecuteReaderAsync(cancel);
        if (!await reader.ReadAsync(cancel)) return null;
        return new TicketRecord(reader.GetString(0), reader.GetInt64(1), Convert.ToInt32(reader.GetValue(2)), reader.GetInt64(3), reader.GetInt64(4),
            NullableLong(reader, 5), NullableLong(reader, 6), NullableLong(reader, 7));
    }, cancel);

    /// <summary>
    /// The conditions sit in the WHERE clause, so check and write are one statement and a repeated
    /// mark changes no row and returns false. Only the start looks at expiry: a ticket expiring at
    /// 1000 can be started at 999 but not at 1000, while one started in time can still be closed
    /// later.
    /// </summary>
    public Task<bool> MarkTicketAsync(string ticketId, long playerId, TicketMark mark, long now, CancellationToken cancel) => Use(async connection =>
    {
        string sql = mark == TicketMark.Start
            ? "UPDATE tickets SET started_at = @now WHERE id = @id AND player_id = @player AND started_at IS NULL AND expires_at > @now"
            : "UPDATE tickets SET closed_at = @now WHERE id = @id AND player_id = @player AND started_at IS NOT NULL AND closed_at IS NULL";
        return await Execute(connection, null, sql, cancel, ("now", now), ("id", ticketId), ("player", playerId)) == 1;
    }, cancel);

    /// <summary>
    /// Uses the same boundary as the start: at 1000 a ticket expiring at 1000 can no longer be
    /// started and may go. Started or closed tickets go as well if unused; used ones stay, because
    /// runs refer to them.
    /// </summary>
    public Task<int> DeleteExpiredTicketsAsync(long now, CancellationToken cancel) => Use(async connection =>
        await Execute(connection, null, "DELETE FROM tickets WHERE expires_at <= @now AND used_at IS NULL", cancel, ("now", now)), cancel);

    public Task<RunBooking> BookRunAsync(RunRecord run, IReadOnlyList<string> boards, CancellationToken cancel) => Use(async connection =>
    {
        // The client forgets a run once it is answered: its booking must outlast a power cut, not only a crash.
        if (DurableCommit != null) await Execute(connection, null, DurableCommit, cancel);
        // A return before the commit disposes the transaction and so rolls it back; the early
        // returns below rely on this to leave no trace.
        await using var transaction = await connection.BeginTransactionAsync(cancel);
        // Claims the ticket before anything else is written. Of two submissions on one ticket, the
        // later finds used_at set, changes no row and is turned away.
        int taken = await Execute(connection, transaction, """
            UPDATE tickets SET used_at = @now
            WHERE id = @ticket AND player_id = @player AND used_at IS NULL AND closed_at IS NOT NULL
            """, cancel, ("now", run.submittedAt), ("ticket", run.ticketId), ("player", run.playerId));
        if (taken != 1) return RunBooking.TicketTaken;

        long runId;
        await using (var insert = Command(connection, transaction, """
            INSERT INTO runs (player_id, ticket_id, digest, score, seconds, submitted_at) VALUES (@player, @ticket, @digest, @score, @seconds, @now)
            ON CONFLICT (digest) DO NOTHING RETURNING id
            """, ("player", run.playerId), ("ticket", run.ticketId), ("digest", run.digest), ("score", run.score), ("seconds", run.seconds), ("now", run.submittedAt)))
        {
            // No id came back, so the digest is already stored. The rollback also undoes the claim
            // above, leaving this ticket unused.
            if (await insert.ExecuteScalarAsync(cancel) is not { } id) return RunBooking.Duplicate;
            runId = Convert.ToInt64(id);
        }

        foreach (var board in boards)
        {
            // Tries the insert first and lets the key tell the cases apart: 1 means the player's
            // first line on this board, 0 means there is a best to compare with.
            int added = await Execute(connection, transaction, """
                INSERT INTO board_scores (board, player_id, score, run_id, achieved_at) VALUES (@board, @player, @score, @run, @now)
                ON CONFLICT (board, player_id) DO NOTHING
                """, cancel, ("board", board), ("player", run.playerId), ("score", run.score), ("run", runId), ("now", run.submittedAt));
            if (added == 1)
            {
                // A board's first line creates its row with one player at version 1; later
                // newcomers raise both numbers. The row stays locked until the commit, so bookings
                // on one board get their versions one after another and commit in that order,
                // which LinesSinceAsync depends on.
                long version = await Scalar<long>(connection, transaction, """
                    INSERT INTO board_counts (board, players, version) VALUES (@board, 1, 1)
                    ON CONFLICT (board) DO UPDATE SET players = board_counts.players + 1, version = board_counts.version + 1 RETURNING version
                    """, cancel, ("board", board));
                // The version is known only now, after the insert. Left at the column's default of
                // 0, the line would be passed over by copies that already hold the board.
                await Execute(connection, transaction, "UPDATE board_scores SET version = @version WHERE board = @board AND player_id = @player", cancel,
                    ("version", version), ("board", board), ("player", run.playerId));
                await CountScore(connection, transaction, board, run.score, 1, cancel);
                continue;
            }
            // Locked where the database needs it, so that the old score is still the true one when
            // it is taken out of the counts below.
            long old = await Scalar<long>(connection, transaction, "SELECT score FROM board_scores WHERE board = @board AND player_id = @player" + ForUpdate, cancel,
                ("board", board), ("player", run.playerId));
            // An equal score changes nothing either: the earlier achieved_at stays, and with it
            // the player's place among ties. No version is raised, so copies have nothing to
            // fetch.
            if (old >= run.score) continue;
            // The row exists, because the booking that made the player's line also made or raised
            // it. Only the version moves; the number of players stays the same.
            long raised = await Scalar<long>(connection, transaction, "UPDATE board_counts SET version = version + 1 WHERE board = @board RETURNING version", cancel,
                ("board", board));
            await Execute(connection, transaction, """
                UPDATE board_scores SET score = @score, run_id = @run, achieved_at = @now, version = @version WHERE board = @board AND player_id = @player
                """, cancel, ("score", run.score), ("run", runId), ("now", run.submittedAt), ("version", raised), ("board", board), ("player", run.playerId));
            // Moves the player from the old score to the new one. Going from 1000 to 3000 takes
            // one from score 1000 and band 0 and adds one to score 3000 and band 2 (3000 / 1024,
            // rounded down). A count that falls to 0 keeps its row and adds nothing to the sums.
            await CountScore(connection, transaction, board, old, -1, cancel);
            await CountScore(connection, transaction, board, run.score, 1, cancel);
        }
        await transaction.CommitAsync(cancel);
        return RunBooking.Booked;
    }, cancel);

    /// <summary>Adds to (or takes from) the players counted at a score and in its band.</summary>
    static async Task CountScore(DbConnection connection, DbTransaction transaction, string board, long score, int change, CancellationToken cancel)
    {
        // The band is a whole-number division here and in RecountRanks; the two must agree, or
        // recounted and booked scores would land in different bands.
        await Execute(connection, transaction, """
            INSERT INTO score_counts (board, score, band, players) VALUES (@board, @score, @band, @change)
            ON CONFLICT (board, score) DO UPDATE SET players = score_counts.players + @change
            """, cancel, ("board", board), ("score", score), ("band", score / BandWidth), ("change", (long)change));
        // Has to change by the same amount as the score's count, as PlayersAbove adds up both
        // tables.
        await Execute(connection, transaction, """
            INSERT INTO band_counts (board, band, players) VALUES (@board, @band, @change)
            ON CONFLICT (board, band) DO UPDATE SET players = band_counts.players + @change
            """, cancel, ("board", board), ("band", score / BandWidth), ("change", (long)change));
    }

    /// <summary>How many players have a better score than this on the board: a sum over the bands above and over the scores above in its band.</summary>
    static async Task<long> PlayersAbove(DbConnection connection, string board, long score, CancellationToken cancel) =>
        await Scalar<long>(connection, null, """
            SELECT COALESCE((SELECT SUM(players) FROM band_counts WHERE board = @board AND band > @band), 0)
                 + COALESCE((SELECT SUM(players) FROM score_counts WHERE board = @board AND band = @band AND score > @score), 0)
            """, cancel, ("board", board), ("band", score / BandWidth), ("score", score));

    public Task<long?> RunOwnerAsync(byte[] digest, CancellationToken cancel) => Use(async connection =>
    {
        await using var command = Command(connection, null, "SELECT player_id FROM runs WHERE digest = @digest", ("digest", digest));
        return await command.ExecuteScalarAsync(cancel) is { } id ? (long?)Convert.ToInt64(id) : null;
    }, cancel);

    /// <summary>
    /// The rank is one more than the number of players with a strictly better score, so equal
    /// scores share a rank. With bests of 5000, 2100 and 2060, the last is in band 2: one player in
    /// the bands above (5000 is in band 4), one above it in its own band, so rank 3. A player
    /// without a line on the board gets null.
    /// </summary>
    public Task<Standing?> StandingAsync(string board, long playerId, CancellationToken cancel) => Use(async connection =>
    {
        await using var command = Command(connection, null, "SELECT score FROM board_scores WHERE board = @board AND player_id = @player", ("board", board), ("player", playerId));
        if (await command.ExecuteScalarAsync(cancel) is not { } found) return null;
        long best = Convert.ToInt64(found);
        return (Standing?)new Standing(board, (int)await PlayersAbove(connection, board, best, cancel) + 1, best);
    }, cancel);

    public Task<IReadOnlyList<Standing>> StandingsAsync(long playerId, CancellationToken cancel) => Use(async connection =>
    {
        var bests = new List<(string board, long score)>();
        // Read to the end and closed before ranking starts, because the rank queries run on the
        // same connection and Npgsql allows one open reader at a time.
        await using (var command = Command(connection, null, "SELECT board, score FROM board_scores WHERE player_id = @player ORDER BY board", ("player", playerId)))
        {
            await using var reader = await command.ExecuteReaderAsync(cancel);
            while (await reader.ReadAsync(cancel)) bests.Add((reader.GetString(0), reader.GetInt64(1)));
        }
        var list = new List<Standing>(bests.Count);
        foreach (var (board, best) in bests) list.Add(new Standing(board, (int)await PlayersAbove(connection, board, best, cancel) + 1, best));
        return (IReadOnlyList<Standing>)list;
    }, cancel);

    /// <summary>
    /// MAX yields a row even for a board that has none, and COALESCE makes it 0; a plain select
    /// would give Scalar nothing to convert.
    /// </summary>
    public Task<int> PlayersOnAsync(string board, CancellationToken cancel) => Use(async connection =>
        (int)await Scalar<long>(connection, null, "SELECT COALESCE(MAX(players), 0) FROM board_counts WHERE board = @board", cancel, ("board", board)), cancel);

    public Task<BoardChanges> LinesSinceAsync(string board, long since, CancellationToken cancel) => Use(async connection =>
    {
        // The version first: every line up to it is committed by then, and a line read past it is read again next time.
        long version = await Scalar<long>(connection, null, "SELECT COALESCE(MAX(version), 0) FROM board_counts WHERE board = @board", cancel, ("board", board));
        var lines = new List<BoardLine>();
        // A copy at version 7 of a board at 9 gets the lines marked 8 and 9; a player who improved
        // twice appears once, with the latest best. Starting from -1 also takes lines at version
        // 0, which were there before versions were added.
        await using var command = Command(connection, null, """
            SELECT b.player_id, p.name, b.score, b.achieved_at FROM board_scores b JOIN players p ON p.id = b.player_id
            WHERE b.board = @board AND b.version > @since
            """, ("board", board), ("since", since));
        await using var reader = await command.ExecuteReaderAsync(cancel);
        while (await reader.ReadAsync(cancel)) lines.Add(new BoardLine(reader.GetInt64(2), reader.GetInt64(3), reader.GetInt64(0), reader.GetString(1)));
        return new BoardChanges(version, lines);
    }, cancel);

    /// <summary>
    /// One row per board, so a node learns which of its copies are behind with a single query
    /// instead of one per board.
    /// </summary>
    public Task<IReadOnlyDictionary<string, long>> BoardVersionsAsync(CancellationToken cancel) => Use(async connection =>
    {
        var versions = new Dictionary<string, long>();
        await using var command = Command(connection, null, "SELECT board, version FROM board_counts");
        await using var reader = await command.ExecuteReaderAsync(cancel);
        while (await reader.ReadAsync(cancel)) versions[reader.GetString(0)] = reader.GetInt64(1);
        return (IReadOnlyDictionary<string, long>)versions;
    }, cancel);

    /// <summary>
    /// GetInt64 throws on NULL, hence the test first.
    /// </summary>
    static long? NullableLong(DbDataReader reader, int column) => reader.IsDBNull(column) ? null : reader.GetInt64(column);

    /// <summary>Runs one piece of work on a connection of its own; a failing database becomes <see cref="StoreUnavailableException"/>.</summary>
    async Task<T> Use<T>(Func<DbConnection, Task<T>> work, CancellationToken cancel)
    {
        try
        {
            await using var connection = await OpenAsync(cancel);
            // Awaited here rather than returned as a task: otherwise the connection would be
            // disposed while the work still ran, and its failures would miss the catch below.
            // Cancellation is not among the translated exceptions and reaches the caller as it is.
            return await work(connection);
        }
        catch (Exception e) when (e is DbException or SocketException or IOException or TimeoutException)
        {
            throw new StoreUnavailableException(e);
        }
    }

    /// <summary>
    /// The caller disposes the command. With a null transaction the statement commits by itself.
    /// Parameters are named without the @ that the SQL text uses.
    /// </summary>
    protected static DbCommand Command(DbConnection connection, DbTransaction? transaction, string sql, params (string name, object value)[] parameters)
    {
        var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        foreach (var (name, value) in parameters)
        {
            var parameter = command.CreateParameter();
            parameter.ParameterName = name;
            parameter.Value = value;
            command.Parameters.Add(parameter);
        }
        return command;
    }

    /// <summary>
    /// Returns the number of rows changed, which ticket marking and booking compare with 1 to learn
    /// whether their conditions held.
    /// </summary>
    protected static async Task<int> Execute(DbConnection connection, DbTransaction? transaction, string sql, CancellationToken cancel, params (string, object)[] parameters)
    {
        await using var command = Command(connection, transaction, sql, parameters);
        return await command.ExecuteNonQueryAsync(cancel);
    }

    static async Task<T> Scalar<T>(DbConnection connection, DbTransaction? transaction, string sql, CancellationToken cancel, params (string, object)[] parameters)
    {
        await using var command = Command(connection, transaction, sql, parameters);
        // Converts because the database picks the type: in PostgreSQL SELECT 1 is an int and a SUM
        // over BIGINT a decimal, and a direct cast of either to long would fail. The statement
        // must yield a row with a value, as null cannot become a number; hence the COALESCE, COUNT
        // and RETURNING in the callers.
        return (T)Convert.ChangeType((await command.ExecuteScalarAsync(cancel))!, typeof(T), System.Globalization.CultureInfo.InvariantCulture);
    }
}
