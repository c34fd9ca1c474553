using Driftlink.Platform;
using Microsoft.Data.Sqlite;

namespace Driftlink.Services.GameServices;

public sealed record PlayerProfile(long id, string name);

/// <summary>A run waiting in the local file to be sent to the online board.</summary>
public sealed record QueuedBoardRun(long id, long profileId, string ticket, byte[] recording);

/// <summary>One line of a leaderboard: a player's best score and its place (equal scores share a place).</summary>
public readonly record struct LeaderboardEntry(int rank, long profileId, string name, long score);

/// <summary>A player's place and best on one leaderboard; place 0 when the player has no score there.</summary>
public readonly record struct PlayerStanding(int rank, long best)
{
    public bool HasScore => rank > 0;
}

/// <summary>
/// Player profiles and their best scores per leaderboard, in an SQLite file held by one copy of the game at a
/// time (exclusive locking, WAL journal). Opening checks the file and brings its schema up to date; every value
/// goes in as a command parameter. A failing operation is logged once and answers as "nothing".
/// </summary>
public sealed class LeaderboardStore : IDisposable
{
    /// <summary>
    /// 1: profiles and best scores. 2: settings (the remembered player) and the board index. 3: each profile's
    /// name key (<see cref="PlayerNames.Key"/>), unique, so one name is one profile however it is written.
    /// 4: runs waiting to go to the online board.
    /// </summary>
    public const int SchemaVersion = 4;
    /// <summary>Names are read back no longer than this many characters, whatever the file holds.</summary>
    const int StoredNameReadLimit = 256;
    const string RememberedProfileKey = "signed_in_profile";
    /// <summary>How long a busy file is retried before it counts as held by another copy.</summary>
    const int BusyTimeoutSeconds = 1;

    // SQLite's primary result codes that tell a damaged file and a file held by someone else.
    const int SqliteBusy = 5, SqliteLocked = 6, SqliteCorrupt = 11, SqliteNotADatabase = 26;

    readonly SqliteConnection connection;
    bool failureLogged;

    /// <summary>What went wrong in the last operation that failed, in the database's words; empty before any.</summary>
    public string LastError { get; private set; } = "";

    LeaderboardStore(SqliteConnection connection) => this.connection = connection;

    /// <summary>
    /// Opens (or makes) the database at <paramref name="path"/>. A damaged one is moved aside under a new name and
    /// a new one made in its place. Null, with one log line, when it cannot be opened or made, or is held by another
    /// copy of the game.
    /// </summary>
    public static LeaderboardStore? Open(string path) => Open(path, replacingDamaged: false);

    static LeaderboardStore? Open(string path, bool replacingDamaged)
    {
        if (NotAFile(path) is { } found)
        {
            GameLog.Log("Leaderboard database is " + found + ", left alone, playing signed out: " + path);
            return null;
        }
        SqliteConnection? connection = null;
        try
        {
            connection = new SqliteConnection(new SqliteConnectionStringBuilder
            {
                DataSource = path,
                Mode = SqliteOpenMode.ReadWriteCreate,
                Pooling = false,
                DefaultTimeout = BusyTimeoutSeconds,
            }.ToString());
            connection.Open();
            // Held for as long as the game runs: a second copy finds the file busy instead of sharing it.
            Execute(connection, "PRAGMA locking_mode = EXCLUSIVE");
            if (!string.Equals(Scalar(connection, "PRAGMA quick_check") as string, "ok", StringComparison.Ordinal))
                throw new SqliteException("quick_check failed", SqliteCorrupt);
            Execute(connection, "PRAGMA journal_mode = WAL");
            Migrate(connection);
            var store = new LeaderboardStore(connection);
            connection = null;
            return store;
        }
        catch (SqliteException ex)
        {
            connection?.Dispose();
            connection = null;
            if (!replacingDamaged && ex.SqliteErrorCode is SqliteCorrupt or SqliteNotADatabase && KeepAside(path) is { } aside)
            {
                GameLog.Log("Leaderboard database is damaged, kept aside as " + aside + ", a new one is made");
                return Open(path, replacingDamaged: true);
            }
            Report(ex);
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            GameLog.Log("Leaderboard database could not be opened, playing signed out: " + ex.Message);
            return null;
        }
        finally
        {
            connection?.Dispose();
        }
    }

    /// <summary>
    /// Runs the opening path once on a throwaway in-memory database, so the SQLite library and this code are
    /// loaded and compiled on the calling thread (a worker at start) before the game opens its own file.
    /// </summary>
    public static void Warm()
    {
        using var store = Open(":memory:");
        store?.RememberedProfile();
        store?.Profiles();
    }

    /// <summary>What sits at the path when it is not a plain file, in a few words; null for a file or nothing.</summary>
    static string? NotAFile(string path)
    {
        if (NativeFiles.IsLink(path)) return "a link";
        return NativeFiles.KindOf(path) switch
        {
            EntryKind.Folder => "a folder",
            EntryKind.Special => "a pipe, socket or device",
            EntryKind.Unknown => "out of reach",
            _ => null,
        };
    }

    static void Report(SqliteException ex)
    {
        switch (ex.SqliteErrorCode)
        {
            case SqliteBusy:
            case SqliteLocked:
                GameLog.Log("Leaderboard database is in use by another copy of the game, playing signed out");
                break;
            case SqliteCorrupt:
            case SqliteNotADatabase:
                GameLog.Log("Leaderboard database is damaged and could not be moved aside, playing signed out");
                break;
            default:
                GameLog.Log("Leaderboard database could not be opened, playing signed out: " + ex.Message);
                break;
        }
    }

    /// <summary>Moves a damaged file (and its journal) to a name of its own; the new name, or null.</summary>
    static string? KeepAside(string path)
    {
        string stem = path + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        string aside = stem;
        for (int n = 2; File.Exists(aside); n++) aside = stem + "~" + n;
        try
        {
            File.Move(path, aside);
            foreach (var suffix in (string[])["-wal", "-shm"])
                if (File.Exists(path + suffix)) File.Move(path + suffix, aside + suffix);
            return aside;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    static void Migrate(SqliteConnection connection)
    {
        using var transaction = connection.BeginTransaction(deferred: false);
        long version = (long)(Scalar(connection, "PRAGMA user_version") ?? 0L);
        if (version > SchemaVersion)
            throw new SqliteException("the leaderboard database was made by a newer version of the game", 0);
        if (version < 1)
        {
            Execute(connection, """
                CREATE TABLE profiles (
                    id INTEGER PRIMARY KEY,
                    name TEXT NOT NULL UNIQUE COLLATE NOCASE,
                    created_at INTEGER NOT NULL);
                CREATE TABLE best_scores (
                    leaderboard_id TEXT NOT NULL,
                    profile_id INTEGER NOT NULL REFERENCES profiles(id),
                    score INTEGER NOT NULL,
                    achieved_at INTEGER NOT NULL,
                    PRIMARY KEY (leaderboard_id, profile_id));
                """);
        }
        if (version < 2)
        {
            Execute(connection, """
                CREATE TABLE settings (key TEXT PRIMARY KEY, value TEXT NOT NULL);
                CREATE INDEX best_scores_by_board ON best_scores (leaderboard_id, score DESC, achieved_at);
                """);
        }
        if (version < 3) AddNameKeys(connection);
        if (version < 4)
        {
            Execute(connection, """
                CREATE TABLE board_outbox (
                    id INTEGER PRIMARY KEY,
                    board TEXT NOT NULL,
                    profile_id INTEGER NOT NULL REFERENCES profiles(id),
                    ticket TEXT NOT NULL,
                    recording BLOB NOT NULL,
                    queued_at INTEGER NOT NULL);
                """);
        }
        // Also takes the write lock when nothing needed changing, so the file is ours from here on.
        Execute(connection, "PRAGMA user_version = " + SchemaVersion);
        transaction.Commit();
    }

    /// <summary>
    /// Gives every profile its name key. Profiles made before keys whose names turn out to be one name ("Zoë"
    /// and "ZOË") all keep their scores: the oldest takes the key, the others a key of their own that no name has.
    /// </summary>
    static void AddNameKeys(SqliteConnection connection)
    {
        Execute(connection, "ALTER TABLE profiles ADD COLUMN name_key TEXT");
        var keys = new List<(long id, string key)>();
        var taken = new HashSet<string>(StringComparer.Ordinal);
        using (var select = connection.CreateCommand())
        {
            select.CommandText = "SELECT id, substr(name, 1, " + StoredNameReadLimit + ") FROM profiles ORDER BY id";
            using var reader = select.ExecuteReader();
            while (reader.Read())
            {
                long id = reader.GetInt64(0);
                string key = PlayerNames.Key(reader.GetString(1));
                // A line break never stays in a cleaned name, so this key is no name's.
                if (key.Length == 0 || !taken.Add(key)) key += "\n" + id.ToString(System.Globalization.CultureInfo.InvariantCulture);
                keys.Add((id, key));
            }
        }
        using (var update = connection.CreateCommand())
        {
            update.CommandText = "UPDATE profiles SET name_key = $key WHERE id = $id";
            var key = update.Parameters.Add("$key", SqliteType.Text);
            var id = update.Parameters.Add("$id", SqliteType.Integer);
            foreach (var (profileId, profileKey) in keys)
            {
                key.Value = profileKey;
                id.Value = profileId;
                update.ExecuteNonQuery();
            }
        }
        Execute(connection, "CREATE UNIQUE INDEX profiles_by_name_key ON profiles (name_key)");
    }

    public IReadOnlyList<PlayerProfile> Profiles()
    {
        var list = new List<PlayerProfile>();
        Run(() =>
        {
            using var command = Command("SELECT id, " + StoredName("name") + " FROM profiles ORDER BY name_key, id");
            using var reader = command.ExecuteReader();
            while (reader.Read()) list.Add(ProfileFrom(reader));
        });
        return list;
    }

    public PlayerProfile? Profile(long id)
    {
        PlayerProfile? found = null;
        Run(() =>
        {
            using var command = Command("SELECT id, " + StoredName("name") + " FROM profiles WHERE id = $id", ("$id", id));
            using var reader = command.ExecuteReader();
            if (reader.Read()) found = ProfileFrom(reader);
        });
        return found;
    }

    /// <summary>
    /// The profile of that name (cleaned and cut to a name's limits), made if no profile has that name yet as
    /// <see cref="PlayerNames.Key"/> compares them; null for a name with nothing left in it, or when it could not
    /// be written (logged).
    /// </summary>
    public PlayerProfile? CreateProfile(string typedName)
    {
        string name = PlayerNames.Clean(typedName);
        if (name.Length == 0) return null;
        string key = PlayerNames.Key(name);
        PlayerProfile? profile = null;
        Run(() =>
        {
            using (var insert = Command("INSERT INTO profiles (name, name_key, created_at) VALUES ($name, $key, $now) ON CONFLICT (name_key) DO NOTHING",
                ("$name", name), ("$key", key), ("$now", Now())))
            {
                insert.ExecuteNonQuery();
            }

            using var select = Command("SELECT id, " + StoredName("name") + " FROM profiles WHERE name_key = $key", ("$key", key));
            using var reader = select.ExecuteReader();
            if (reader.Read()) profile = ProfileFrom(reader);
        });
        return profile;
    }

    /// <summary>A stored name column read no longer than a name could ever be shown.</summary>
    static string StoredName(string column) => "substr(" + column + ", 1, " + StoredNameReadLimit + ")";

    static PlayerProfile ProfileFrom(SqliteDataReader reader) => new(reader.GetInt64(0), PlayerNames.ForDisplay(reader.GetString(1)));

    /// <summary>Keeps the score as the profile's best on that board when it beats the best so far; false if it could not be written.</summary>
    public bool SubmitScore(long profileId, string leaderboardId, long score) => Run(() =>
    {
        using var command = Command("""
            INSERT INTO best_scores (leaderboard_id, profile_id, score, achieved_at) VALUES ($board, $profile, $score, $now)
            ON CONFLICT (leaderboard_id, profile_id) DO UPDATE SET score = excluded.score, achieved_at = excluded.achieved_at
            WHERE excluded.score > best_scores.score
            """, ("$board", leaderboardId), ("$profile", profileId), ("$score", score), ("$now", Now()));
        command.ExecuteNonQuery();
    });

    /// <summary>The best scores on a board, highest first (equal scores in the order they were reached).</summary>
    public IReadOnlyList<LeaderboardEntry> TopScores(string leaderboardId, int count)
    {
        var list = new List<LeaderboardEntry>(Math.Clamp(count, 0, 256));
        Run(() =>
        {
            using var command = Command("""
                SELECT p.id, substr(p.name, 1, $nameLimit), b.score,
                       (SELECT COUNT(*) FROM best_scores o WHERE o.leaderboard_id = b.leaderboard_id AND o.score > b.score) + 1
                FROM best_scores b JOIN profiles p ON p.id = b.profile_id
                WHERE b.leaderboard_id = $board
                ORDER BY b.score DESC, b.achieved_at, p.id
                LIMIT $count
                """, ("$board", leaderboardId), ("$count", Math.Max(count, 0)), ("$nameLimit", StoredNameReadLimit));
            using var reader = command.ExecuteReader();
            while (reader.Read())
                list.Add(new LeaderboardEntry(reader.GetInt32(3), reader.GetInt64(0), PlayerNames.ForDisplay(reader.GetString(1)), reader.GetInt64(2)));
        });
        return list;
    }

    public PlayerStanding Standing(long profileId, string leaderboardId)
    {
        var standing = default(PlayerStanding);
        Run(() =>
        {
            using var command = Command("""
                SELECT b.score,
                       (SELECT COUNT(*) FROM best_scores o WHERE o.leaderboard_id = b.leaderboard_id AND o.score > b.score) + 1
                FROM best_scores b WHERE b.leaderboard_id = $board AND b.profile_id = $profile
                """, ("$board", leaderboardId), ("$profile", profileId));
            using var reader = command.ExecuteReader();
            if (reader.Read()) standing = new PlayerStanding(reader.GetInt32(1), reader.GetInt64(0));
        });
        return standing;
    }

    /// <summary>Keeps a run to send to the online board at <paramref name="board"/>; false if it could not be written.</summary>
    public bool QueueBoardRun(string board, long profileId, string ticket, byte[] recording) => Run(() =>
    {
        using var command = Command("""
            INSERT INTO board_outbox (board, profile_id, ticket, recording, queued_at) VALUES ($board, $profile, $ticket, $recording, $now)
            """, ("$board", board), ("$profile", profileId), ("$ticket", ticket), ("$recording", recording), ("$now", Now()));
        command.ExecuteNonQuery();
    });

    /// <summary>The oldest run waiting for the board at this address, or null.</summary>
    public QueuedBoardRun? NextBoardRun(string board)
    {
        QueuedBoardRun? next = null;
        Run(() =>
        {
            using var command = Command("SELECT id, profile_id, ticket, recording FROM board_outbox WHERE board = $board ORDER BY id LIMIT 1", ("$board", board));
            using var reader = command.ExecuteReader();
            if (reader.Read()) next = new QueuedBoardRun(reader.GetInt64(0), reader.GetInt64(1), reader.GetString(2), (byte[])reader.GetValue(3));
        });
        return next;
    }

    /// <summary>Forgets a run the board took (or refused for good).</summary>
    public bool ForgetBoardRun(long id) => Run(() =>
    {
        using var command = Command("DELETE FROM board_outbox WHERE id = $id", ("$id", id));
        command.ExecuteNonQuery();
    });

    /// <summary>The player signed in last time, who is signed in again at the next start; null for none.</summary>
    public PlayerProfile? RememberedProfile()
    {
        long? id = null;
        Run(() =>
        {
            using var command = Command("SELECT value FROM settings WHERE key = $key", ("$key", RememberedProfileKey));
            if (command.ExecuteScalar() is string value && long.TryParse(value, System.Globalization.CultureInfo.InvariantCulture, out long parsed)) id = parsed;
        });
        return id is long known ? Profile(known) : null;
    }

    public void Remember(PlayerProfile? profile) => Run(() =>
    {
        using var command = profile == null
            ? Command("DELETE FROM settings WHERE key = $key", ("$key", RememberedProfileKey))
            : Command("INSERT INTO settings (key, value) VALUES ($key, $value) ON CONFLICT (key) DO UPDATE SET value = excluded.value",
                ("$key", RememberedProfileKey), ("$value", profile.id.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        command.ExecuteNonQuery();
    });

    bool Run(Action work)
    {
        try
        {
            work();
            return true;
        }
        catch (Exception ex) when (ex is SqliteException or InvalidOperationException or InvalidCastException)
        {
            LastError = ex.Message;
            if (!failureLogged) GameLog.Log("Leaderboard database error: " + ex.Message);
            failureLogged = true;
            return false;
        }
    }

    SqliteCommand Command(string sql, params (string name, object value)[] parameters)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        foreach (var (name, value) in parameters) command.Parameters.AddWithValue(name, value);
        return command;
    }

    static long Now() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    static object? Scalar(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }

    public void Dispose() => connection.Dispose();
}
