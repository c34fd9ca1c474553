/*
 * Times a board server over loopback HTTP and checks that it keeps its data through crashes and
 * database restarts. Run reads the options, tries to start a throwaway PostgreSQL cluster and
 * hands both to Measure, which runs the read, verification and probe passes one after another.
 * Passes share no state but that cluster: each makes its own board, port and HTTP client, with a
 * temporary folder for SQLite or a database of its own on PostgreSQL. A board has to be started
 * before it is seeded, because the seeders only insert rows and count on the tables being there.
 * An exception from a pass reaches Run, which prints it and returns 1.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Json;
using System.Net.Sockets;
using System.Security.Cryptography;
using Driftlink.Board;
using Driftlink.Board.Store;
using Driftlink.Platform;
using Driftlink.Scenes;
using Driftlink.Services.GameServices.Online;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Npgsql;
using NpgsqlTypes;

namespace Driftlink.Bench;

/// <summary>
/// The online board on loopback: reads (top 100 and around a player) against a bare ASP.NET Core endpoint that
/// returns the same bytes, with a million scores on SQLite and on PostgreSQL; verified runs a second per core;
/// and reliability probes: the board killed with SIGKILL under a load of verified runs and started again (every
/// acknowledged run must be there), and PostgreSQL restarted under load (writes 503 meanwhile, back without the
/// board's restart). Bounded in count and time.
/// </summary>
static class BoardBench
{
    /// <summary>The benchmark started as a board of its own (for the probe that kills it).</summary>
    public const string ServeMode = "board-serve";

    /// <summary>
    /// Goes at the end of the arguments of each board started here. With request limits of a
    /// billion a minute the figures show the board's work and not its throttling, and the raised
    /// log levels keep logging out of the latencies.
    /// </summary>
    static readonly string[] QuietBoard =
    [
        "--Board:RequestsPerMinutePerAddress", "1000000000", "--Board:RequestsPerMinutePerToken", "1000000000",
        "--Logging:LogLevel:Default", "Warning", "--Logging:LogLevel:Microsoft.AspNetCore", "Error",
    ];

    /// <summary>
    /// Blocks until the host shuts down. The kill probe starts this executable again with ServeMode
    /// as the first argument, so that the board is a separate process that can be killed without
    /// taking the benchmark with it.
    /// </summary>
    public static int Serve(string[] args)
    {
        BoardHost.Build(args).Run();
        return 0;
    }

    public static int Run(string[] args)
    {
        int scores = Option(args, "--scores", 1_000_000);
        int clients = Option(args, "--clients", 32);
        var length = TimeSpan.FromSeconds(Option(args, "--seconds", 5));
        // A pass is picked only when a value follows the option: "--only reads" gives "reads",
        // while "--only" as the last argument leaves the name empty, which selects every pass.
        int at = Array.IndexOf(args, "--only");
        string only = at >= 0 && at + 1 < args.Length ? args[at + 1] : "";
        Console.WriteLine("board: " + scores.ToString("N0", CultureInfo.InvariantCulture) + " scores, " + clients + " concurrent clients, " + length.TotalSeconds + " s a measure, on "
            + Environment.ProcessorCount + " cores");
        // Null means that no cluster could be started. The SQLite work still runs then, and each
        // PostgreSQL step further down tests for null; disposing a null in a using declaration
        // does nothing.
        using var postgres = ThrowawayPostgres.TryStart(out string why);
        if (postgres == null) Console.WriteLine("PostgreSQL rows not run: " + why);
        try
        {
            Measure(postgres, scores, clients, length, only);
            return 0;
        }
        catch (Exception e)
        {
            // Said here, so the throwaway cluster is stopped on the way out.
            Console.WriteLine("board benchmark failed: " + e);
            return 1;
        }
    }

    /// <summary>Reads, verification and the probes; <paramref name="only"/> names one of them ("reads", "verification", "probes"), or is empty for all.</summary>
    static void Measure(ThrowawayPostgres? postgres, int scores, int clients, TimeSpan length, string only)
    {
        if (only is "" or "reads") ReadRows(postgres, scores, clients, length);
        if (only is "" or "verification")
        {
            Console.WriteLine();
            // Grows with the machine so that every worker has about six replays to do: 8 cores
            // give 48 runs.
            Verification(Math.Max(4, Environment.ProcessorCount * 6));
        }
        if (only is "" or "probes")
        {
            Console.WriteLine();
            KillProbe();
            if (postgres != null) PostgresRestartProbe(postgres);
        }
    }

    /// <summary>
    /// The heading's columns match the format string in Reads, so the two have to be changed
    /// together. The seed callback hides how the stores differ: SQLite is filled through its file
    /// in the board's folder, PostgreSQL through a connection string, with the folder ignored.
    /// </summary>
    static void ReadRows(ThrowawayPostgres? postgres, int scores, int clients, TimeSpan length)
    {
        Console.WriteLine();
        Console.WriteLine("reads                      p50 ms   p99 ms   req/s     bare p50  bare p99  bare req/s  p99 ratio");
        Reads("SQLite", [], folder => SeedSqlite(Path.Combine(folder, BoardHost.DatabaseFileName), scores), clients, length);
        if (postgres != null)
        {
            // A database of its own keeps these rows apart from those of the restart probe, which
            // uses the same cluster.
            string database = CreateDatabase(postgres, "bench_reads");
            Reads("PostgreSQL", ["--Board:Store", "postgres", "--ConnectionStrings:Board", postgres.ConnectionString(database)],
                _ => SeedPostgres(postgres.ConnectionString(database), scores), clients, length);
        }
    }

    /// <summary>
    /// Measures one store from start to clean-up. The order matters: the board starts first, the
    /// rows are then written straight into its database, and only after that comes the first
    /// request, so that its time covers reading the full board.
    /// </summary>
    static void Reads(string store, string[] storeArgs, Action<string> seed, int clients, TimeSpan length)
    {
        string folder = TempFolder();
        int port = FreePort(), barePort = FreePort();
        var board = BoardHost.Build(["--urls", Url(port), "--Board:DataFolder", folder, .. storeArgs, .. QuietBoard]);
        board.StartAsync().GetAwaiter().GetResult();
        var seeding = Stopwatch.StartNew();
        seed(folder);
        Console.WriteLine(store + ": seeded in " + seeding.Elapsed.TotalSeconds.ToString("0.0", CultureInfo.InvariantCulture) + " s");

        using var http = Client(clients);
        string top = Url(port) + BoardRoutes.Top(BoardRoutes.AllTime, 100).TrimStart('/');
        // The board runs in this process, so its copy shows up in this managed heap. Collecting
        // before both readings leaves mostly what is still held, and the shift by 20 turns bytes
        // into MB.
        long heapBefore = GC.GetTotalMemory(forceFullCollection: true);
        var firstRead = Stopwatch.StartNew();
        byte[] topBytes = http.GetByteArrayAsync(top).GetAwaiter().GetResult();
        // Taken before the second forced collection below, so that the time of the collection is
        // not counted as part of the read.
        double firstSeconds = firstRead.Elapsed.TotalSeconds;
        Console.WriteLine(store + ": first read (the node reads the board into memory) " + firstSeconds.ToString("0.0", CultureInfo.InvariantCulture)
            + " s, the board's copy takes " + ((GC.GetTotalMemory(forceFullCollection: true) - heapBefore) >> 20) + " MB of managed memory");
        // The page also tells how many players the board holds. Both seeders number them from 1 up
        // to that count, so any number in that range is a valid player id; half of it picks a
        // player for the sample "around" answer.
        int players = http.GetFromJsonAsync(top, BoardJson.Default.BoardPage).GetAwaiter().GetResult()!.players;
        long middle = players / 2;
        byte[] aroundBytes = http.GetByteArrayAsync(Url(port) + BoardRoutes.Around(BoardRoutes.AllTime, middle).TrimStart('/')).GetAwaiter().GetResult();

        // The bare endpoint replays answers just taken from the board, so both sides send bodies
        // of like size and the difference left is the board's own work.
        var bare = BareEndpoint(barePort, topBytes, aroundBytes);
        Func<Random, string> topPath = _ => BoardRoutes.Top(BoardRoutes.AllTime, 100);
        // The upper bound of NextInt64 is exclusive, so the added 1 lets the last player be drawn
        // too.
        Func<Random, string> aroundPath = random => BoardRoutes.Around(BoardRoutes.AllTime, random.NextInt64(1, players + 1));
        foreach (var (name, path) in ((string, Func<Random, string>)[])[("top 100", topPath), ("around a player", aroundPath)])
        {
            // The bare endpoint and the board get the same client, paths and duration, one after
            // the other, so they do not compete for the cores. A board p99 of 3 ms against a bare
            // 1.5 ms prints as 2.00x.
            var bareFigures = Load(http, Url(barePort), path, clients, length);
            var boardFigures = Load(http, Url(port), path, clients, length);
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0,-26} {1,7:0.00}  {2,7:0.00}  {3,8:0}    {4,7:0.00}  {5,7:0.00}  {6,9:0}  {7,8:0.00}x{8}",
                store + " " + name, boardFigures.p50, boardFigures.p99, boardFigures.perSecond, bareFigures.p50, bareFigures.p99, bareFigures.perSecond,
                boardFigures.p99 / bareFigures.p99, boardFigures.errors + bareFigures.errors > 0 ? "  (" + (boardFigures.errors + bareFigures.errors) + " errors)" : ""));
        }
        bare.StopAsync().GetAwaiter().GetResult();
        board.StopAsync().GetAwaiter().GetResult();
        // Its copy of the board goes with it, so the next store's row runs beside no other board.
        board.DisposeAsync().AsTask().GetAwaiter().GetResult();
        // Pooled connections keep the database file open after the board is gone; clearing them
        // releases it, as some systems refuse to delete an open file.
        SqliteConnection.ClearAllPools();
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>An endpoint that answers the board's two read routes with fixed bytes, as cheaply as ASP.NET Core can.</summary>
    static WebApplication BareEndpoint(int port, byte[] top, byte[] around)
    {
        var builder = WebApplication.CreateBuilder();
        builder.WebHost.UseUrls(Url(port));
        // Without log providers a request costs no log output, which keeps the baseline low.
        builder.Logging.ClearProviders();
        var app = builder.Build();
        app.MapGet("/v1/boards/{board}/top", () => TypedResults.Bytes(top, "application/json"));
        app.MapGet("/v1/boards/{board}/around/{player:long}", () => TypedResults.Bytes(around, "application/json"));
        app.StartAsync().GetAwaiter().GetResult();
        return app;
    }

    /// <summary>Clients asking as fast as answers come for a while; latencies in milliseconds.</summary>
    static (double p50, double p99, double perSecond, int errors) Load(HttpClient http, string address, Func<Random, string> path, int clients, TimeSpan length)
    {
        // Each client fills a list of its own and hands it over once at the end, so that no shared
        // collection is touched between requests and adds to the latencies.
        var latencies = new ConcurrentBag<List<double>>();
        int errors = 0;
        var clock = Stopwatch.StartNew();
        var tasks = new Task[clients];
        for (int c = 0; c < clients; c++)
        {
            // A for loop's variable is shared by all the lambdas made in it, so without this copy
            // a task could see a later value. Fixed seeds also make each client draw its paths in
            // the same order against the bare endpoint and the board.
            int seed = c;
            tasks[c] = Task.Run(async () =>
            {
                var random = new Random(seed);
                var mine = new List<double>(4096);
                while (clock.Elapsed < length)
                {
                    // The latency runs from before the request until the whole body is read.
                    // Answers other than 200 are counted as errors and still timed; an exception
                    // ends its task, and WaitAll then throws it on to Run.
                    long start = Stopwatch.GetTimestamp();
                    using var answer = await http.GetAsync(address + path(random).TrimStart('/'));
                    await answer.Content.ReadAsByteArrayAsync();
                    if (answer.StatusCode != HttpStatusCode.OK) Interlocked.Increment(ref errors);
                    mine.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                }
                latencies.Add(mine);
            });
        }
        Task.WaitAll(tasks);
        var all = latencies.SelectMany(l => l).ToArray();
        Array.Sort(all);
        // The rate uses the time that really passed and not the requested length, because requests
        // under way when the time runs out are still finished and counted.
        return (Percentile(all, 0.50), Percentile(all, 0.99), all.Length / clock.Elapsed.TotalSeconds, errors);
    }

    /// <summary>
    /// Needs an ascending array. It takes the element at the truncated index: the 0.50 point of 5
    /// values is 2.5, so index 2, the middle one; the 0.99 point of 50 values is 49.5, so index 49,
    /// the largest. The cap keeps p = 1 inside the array, and no samples give NaN.
    /// </summary>
    static double Percentile(double[] sorted, double p) => sorted.Length == 0 ? double.NaN : sorted[Math.Min(sorted.Length - 1, (int)(p * sorted.Length))];

    /// <summary>
    /// Writes the rows past the board's API, as registering a million players over HTTP would take
    /// far too long. Foreign keys are off because each score names run 0, for which no run is
    /// inserted, and pooling is off so that the file is closed when the method returns.
    /// </summary>
    static void SeedSqlite(string path, int scores)
    {
        using var connection = new SqliteConnection("Data Source=" + path + ";Pooling=False;Foreign Keys=False");
        connection.Open();
        // One transaction around all the inserts avoids a commit, with its wait for the disk, for
        // every row.
        using var transaction = connection.BeginTransaction();
        using var player = connection.CreateCommand();
        player.CommandText = "INSERT INTO players (id, name, name_key, token_hash, created_at) VALUES ($id, $name, $name, $token, 0)";
        var id = player.Parameters.Add("$id", SqliteType.Integer);
        var name = player.Parameters.Add("$name", SqliteType.Text);
        var token = player.Parameters.Add("$token", SqliteType.Blob);
        using var score = connection.CreateCommand();
        score.CommandText = "INSERT INTO board_scores (board, player_id, score, run_id, achieved_at) VALUES ('all-time', $id, $score, 0, $at)";
        var scoreId = score.Parameters.Add("$id", SqliteType.Integer);
        var value = score.Parameters.Add("$score", SqliteType.Integer);
        var at = score.Parameters.Add("$at", SqliteType.Integer);
        // The fixed seed, with the score drawn before the time in both seeders, gives SQLite and
        // PostgreSQL the same scores and times, so their rows can be compared.
        var random = new Random(1);
        for (int i = 1; i <= scores; i++)
        {
            // The commands are made once and only their parameter values change, which lets the
            // prepared statement be used again for each row.
            id.Value = i;
            name.Value = "p" + i.ToString(CultureInfo.InvariantCulture);
            token.Value = RandomNumberGenerator.GetBytes(32);
            player.ExecuteNonQuery();
            scoreId.Value = i;
            value.Value = random.Next(0, 250_000);
            at.Value = random.NextInt64(0, 1L << 40);
            score.ExecuteNonQuery();
        }
        using var count = connection.CreateCommand();
        // The count and the recount come after the loop because they have to match the finished
        // score rows; being in the same transaction, they become visible together with them.
        count.CommandText = "INSERT INTO board_counts (board, players) VALUES ('all-time', " + scores.ToString(CultureInfo.InvariantCulture) + ");" + SqlBoardStore.RecountRanks;
        count.ExecuteNonQuery();
        transaction.Commit();
        // Gathers the statistics that SQLite's query planner uses, which can only describe the
        // million rows once they are in.
        using var analyze = connection.CreateCommand();
        analyze.CommandText = "ANALYZE";
        analyze.ExecuteNonQuery();
    }

    /// <summary>
    /// Fills the same tables through binary COPY, which is much quicker than single inserts. The
    /// player ids are not written but left to the table, while the scores name players 1 to the
    /// count, so this has to run on a database where no player has been made yet.
    /// </summary>
    static void SeedPostgres(string connectionString, int scores)
    {
        using var connection = new NpgsqlConnection(connectionString);
        connection.Open();
        // The scores' runs are not made: the foreign keys are not checked while seeding.
        using (var replica = new NpgsqlCommand("SET session_replication_role = replica", connection)) replica.ExecuteNonQuery();
        using (var players = connection.BeginBinaryImport("COPY players (name, name_key, token_hash, created_at) FROM STDIN (FORMAT BINARY)"))
        {
            for (int i = 1; i <= scores; i++)
            {
                string name = "p" + i.ToString(CultureInfo.InvariantCulture);
                players.StartRow();
                players.Write(name, NpgsqlDbType.Text);
                players.Write(name, NpgsqlDbType.Text);
                players.Write(RandomNumberGenerator.GetBytes(32), NpgsqlDbType.Bytea);
                players.Write(0L, NpgsqlDbType.Bigint);
            }
            // An import counts only once it is completed; disposing the writer without this call
            // cancels it and drops the rows.
            players.Complete();
        }
        var random = new Random(1);
        using (var rows = connection.BeginBinaryImport("COPY board_scores (board, player_id, score, run_id, achieved_at) FROM STDIN (FORMAT BINARY)"))
        {
            for (int i = 1; i <= scores; i++)
            {
                rows.StartRow();
                rows.Write("all-time", NpgsqlDbType.Text);
                rows.Write((long)i, NpgsqlDbType.Bigint);
                // Binary COPY does no conversion on the server, so the value sent must have the
                // column's exact type; hence the casts from int to long for bigint.
                rows.Write((long)random.Next(0, 250_000), NpgsqlDbType.Bigint);
                rows.Write(0L, NpgsqlDbType.Bigint);
                rows.Write(random.NextInt64(0, 1L << 40), NpgsqlDbType.Bigint);
            }
            rows.Complete();
        }
        using (var count = new NpgsqlCommand("INSERT INTO board_counts (board, players) VALUES ('all-time', @n)", connection))
        {
            count.Parameters.AddWithValue("n", (long)scores);
            count.ExecuteNonQuery();
        }
        using (var recount = new NpgsqlCommand(SqlBoardStore.RecountRanks, connection)) recount.ExecuteNonQuery();
        // VACUUM cannot run inside a transaction block, so it is sent alone, after the imports
        // have been committed. It also marks pages as visible to all, which index-only scans need
        // to skip the table.
        using var analyze = new NpgsqlCommand("VACUUM ANALYZE", connection);
        analyze.ExecuteNonQuery();
    }

    static string CreateDatabase(ThrowawayPostgres postgres, string name)
    {
        // CREATE DATABASE has to be sent from a connection to some existing database, here the
        // cluster's default one. It fails if the name is taken, so each caller uses a name of its
        // own.
        using var connection = new NpgsqlConnection(postgres.ConnectionString("postgres"));
        connection.Open();
        using var command = new NpgsqlCommand("CREATE DATABASE " + name, connection); // a fixed name of the benchmark's
        command.ExecuteNonQuery();
        return name;
    }

    /// <summary>
    /// Verified runs a second per core: recordings of real runs (the scripted player, under tickets' seeds)
    /// replayed straight by <see cref="ReplayVerifier"/> on as many threads as the board has workers, against the
    /// same recordings submitted to the board at once. The board's clock check is widened here, as the runs are
    /// recorded faster than real time; everything else a submission goes through is measured.
    /// </summary>
    static void Verification(int runs)
    {
        // The steps follow a ticket's life: player, ticket, start, recording under the ticket's
        // seed, close, submission. The recordings are all made before the clock starts, so only
        // replaying and serving are timed.
        string folder = TempFolder();
        int port = FreePort();
        int workers = Environment.ProcessorCount;
        // All runs are submitted at once, so the queue is made twice as long as their number to
        // keep a full queue from turning some away.
        var board = BoardHost.Build(["--urls", Url(port), "--Board:DataFolder", folder, "--Board:ClockTolerancePercent", "100000",
            "--Board:VerifyQueueLength", (runs * 2).ToString(CultureInfo.InvariantCulture), .. QuietBoard]);
        board.StartAsync().GetAwaiter().GetResult();
        using var http = Client(runs);
        var tickets = new List<(string token, TicketAnswer ticket)>();
        for (int i = 0; i < runs; i++)
        {
            var player = Post<NewPlayerAnswer>(http, port, BoardRoutes.Players, null, JsonContent.Create(new NewPlayerRequest("v" + i), BoardJson.Default.NewPlayerRequest));
            var ticket = Post<TicketAnswer>(http, port, BoardRoutes.Tickets, player.token, null);
            Post<object>(http, port, BoardRoutes.TicketStart(ticket.ticket), player.token, null);
            tickets.Add((player.token, ticket));
        }
        var recordings = new byte[runs][];
        // Each index writes only its own slot of the array, so the threads need no lock.
        Parallel.For(0, runs, new ParallelOptions { MaxDegreeOfParallelism = workers }, i => recordings[i] = Record(tickets[i].ticket));
        foreach (var (token, ticket) in tickets) Post<object>(http, port, BoardRoutes.TicketClose(ticket.ticket), token, null);
        long frames = recordings.Sum(r => (long)Driftlink.Replays.Recording.Read(r, out _, out _)!.Claimed.Frames);

        // Straight replays first (they also compile what both sides run), then the board, then straight again;
        // the board's second pass finds every run booked (the same recordings count once) and replays nothing.
        double direct = Direct(recordings, workers);
        var clock = Stopwatch.StartNew();
        // The status is returned and not checked here, so a refused run does not stop the pass but
        // lowers the ranked count in the printed row.
        var answers = Task.WhenAll(tickets.Select((t, i) => Task.Run(async () =>
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, Url(port) + BoardRoutes.Runs.TrimStart('/')) { Content = new ByteArrayContent(recordings[i]) };
            request.Headers.Authorization = new("Bearer", t.token);
            request.Headers.Add(BoardRoutes.TicketHeader, t.ticket.ticket);
            using var answer = await http.SendAsync(request);
            return answer.StatusCode;
        }))).GetAwaiter().GetResult();
        double served = clock.Elapsed.TotalSeconds;
        // The faster of the two straight passes is kept, so that compiling during the first does
        // not flatter the board. Straight 9 s against 10 s through the board is reported as 10%
        // lost.
        direct = Math.Min(direct, Direct(recordings, workers));
        int ranked = answers.Count(a => a == HttpStatusCode.OK);
        // The rates are runs divided by seconds and by workers: 48 runs in 12 s on 8 workers are
        // 0.50 runs/s/core.
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "verification: {0} runs ({1:N0} frames) on {2} workers: straight {3:0.00} runs/s/core, through the board {4:0.00} runs/s/core ({5} ranked); {6:0.0}% lost to the service",
            runs, frames, workers, runs / direct / workers, runs / served / workers, ranked, (1 - direct / served) * 100));
        board.StopAsync().GetAwaiter().GetResult();
        SqliteConnection.ClearAllPools();
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>One run of the scripted player in the headless game under the ticket's seed; its recording.</summary>
    static byte[] Record(TicketAnswer ticket)
    {
        using var host = new GameHost(SceneRegistry.RegisterAll);
        host.Load(MainScene.Name);
        byte[]? recording = null;
        // The seed is offered and the handler attached before the first frame is run, so that the
        // run starts under the ticket and its end cannot be missed. The handler sets the
        // recording, which is what RunUntil waits for.
        host.Engine.MakeCurrentAnd(() =>
        {
            Driftlink.Core.RunRecords.Current.OfferSeed(ticket.seed, ticket.ticket);
            Driftlink.Core.RunRecords.Current.Ended += run => recording = run.Recording;
        });
        host.Backend.InputScript = new ScriptedPlayer().Feed;
        // The limit comes to 72,000; a run that has not ended by then throws, so a stuck game
        // fails the benchmark and does not hang it.
        if (!host.RunUntil(() => recording != null, 60 * 60 * 20)) throw new InvalidOperationException("the scripted run did not end");
        return recording!;
    }

    /// <summary>
    /// Gives the wall-clock seconds for replaying all the recordings in this process, without HTTP,
    /// queue or database. A recording that does not verify throws, since a time over failed replays
    /// would mean nothing.
    /// </summary>
    static double Direct(byte[][] recordings, int workers)
    {
        var clock = Stopwatch.StartNew();
        Parallel.For(0, recordings.Length, new ParallelOptions { MaxDegreeOfParallelism = workers }, i =>
        {
            if (!ReplayVerifier.Verify(recordings[i]).IsVerified) throw new InvalidOperationException("a recording did not verify");
        });
        return clock.Elapsed.TotalSeconds;
    }

    /// <summary>
    /// Sends one request and waits for it; any status outside 2xx throws, so the set-up steps stop
    /// at the first failure. A null token leaves out the Authorization header.
    /// </summary>
    static T Post<T>(HttpClient http, int port, string path, string? token, HttpContent? body)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, Url(port) + path.TrimStart('/')) { Content = body };
        if (token != null) request.Headers.Authorization = new("Bearer", token);
        using var answer = http.SendAsync(request).GetAwaiter().GetResult();
        if (!answer.IsSuccessStatusCode) throw new InvalidOperationException(path + " answered " + (int)answer.StatusCode);
        // Callers pass object when they need only the success, and the body is then not read. Any
        // other T has to be a type that BoardJson knows, or there is no type info to read the
        // answer with.
        if (typeof(T) == typeof(object)) return default!;
        var type = (System.Text.Json.Serialization.Metadata.JsonTypeInfo<T>)BoardJson.Default.GetTypeInfo(typeof(T))!;
        return answer.Content.ReadFromJsonAsync(type).GetAwaiter().GetResult()!;
    }

    /// <summary>
    /// The board in a process of its own on SQLite, taking verified runs (real recordings of the scripted player,
    /// each under its player's closed ticket) from many clients, killed with SIGKILL mid-load and started again:
    /// every run it answered 200 for must be on the board, as that player's best. The clock check is widened as
    /// in the verification pass (the runs are recorded faster than real time).
    /// </summary>
    static void KillProbe()
    {
        const int Runs = 600, Clients = 16;
        string folder = TempFolder();
        int port = FreePort();
        // Both starts use these same arguments: the same folder makes the second board open the
        // database the killed one left, and the same port lets the client go on unchanged.
        string[] serve = [ServeMode, "--urls", Url(port), "--Board:DataFolder", folder, "--Board:ClockTolerancePercent", "100000", .. QuietBoard];
        using var http = Client(Clients);
        var board = StartChild(serve, http, port);
        var runs = new (NewPlayerAnswer player, TicketAnswer ticket)[Runs];
        for (int i = 0; i < Runs; i++)
        {
            var player = Post<NewPlayerAnswer>(http, port, BoardRoutes.Players, null, JsonContent.Create(new NewPlayerRequest("k" + i), BoardJson.Default.NewPlayerRequest));
            var ticket = Post<TicketAnswer>(http, port, BoardRoutes.Tickets, player.token, null);
            Post<object>(http, port, BoardRoutes.TicketStart(ticket.ticket), player.token, null);
            runs[i] = (player, ticket);
        }
        var recordings = new byte[Runs][];
        Parallel.For(0, Runs, i => recordings[i] = Record(runs[i].ticket));
        foreach (var (player, ticket) in runs) Post<object>(http, port, BoardRoutes.TicketClose(ticket.ticket), player.token, null);

        var acknowledged = new ConcurrentBag<(long player, long best)>();
        // Starts at -1 because Interlocked.Increment returns the raised value, so the first client
        // to ask gets run 0. Each index goes to one client only, and a client stops when it draws
        // 600 or more.
        int next = -1, failed = 0;
        var clock = Stopwatch.StartNew();
        var clients = Enumerable.Range(0, Clients).Select(_ => Task.Run(async () =>
        {
            for (int i = Interlocked.Increment(ref next); i < Runs; i = Interlocked.Increment(ref next))
            {
                var (player, ticket) = runs[i];
                using var request = new HttpRequestMessage(HttpMethod.Post, Url(port) + BoardRoutes.Runs.TrimStart('/')) { Content = new ByteArrayContent(recordings[i]) };
                request.Headers.Authorization = new("Bearer", player.token);
                request.Headers.Add(BoardRoutes.TicketHeader, ticket.ticket);
                try
                {
                    using var answer = await http.SendAsync(request);
                    // A run is noted as acknowledged only after its answer has been read in full,
                    // together with the best score the board promised; only these are checked
                    // after the restart.
                    if (answer.StatusCode == HttpStatusCode.OK)
                        acknowledged.Add((player.playerId, (await answer.Content.ReadFromJsonAsync(BoardJson.Default.SubmissionAnswer))!.best));
                    else Interlocked.Increment(ref failed);
                }
                catch (Exception e) when (e is HttpRequestException or IOException or TaskCanceledException)
                {
                    // Once the board is killed, the remaining requests break off or are refused.
                    // They are counted, as are answers other than 200, and the client goes on, so
                    // the rest of the runs drain away quickly.
                    Interlocked.Increment(ref failed);
                }
            }
        })).ToArray();
        // Killed once a good part of the load is answered, while the rest is being replayed and booked.
        while (acknowledged.Count < Runs / 3 && clock.Elapsed < TimeSpan.FromSeconds(60)) Thread.Sleep(5);
        // On Unix this sends SIGKILL, so the board gets no chance to flush or shut down in order.
        // Waiting for the exit makes sure that its port and database file are released before the
        // next start.
        board.Kill();
        board.WaitForExit();
        double killedAt = clock.Elapsed.TotalSeconds;
        // All clients have to be done before the board is started again; otherwise leftover
        // submissions would reach the new process and blur what was acknowledged before the kill.
        Task.WaitAll(clients);

        board = StartChild(serve, http, port);
        int missing = 0;
        foreach (var (player, best) in acknowledged)
        {
            var answer = http.GetFromJsonAsync(Url(port) + BoardRoutes.Player(player).TrimStart('/'), BoardJson.Default.PlayerAnswer).GetAwaiter().GetResult();
            // Each player submitted one run, so the best score in the answer must be found again
            // unchanged. A player without an all-time line counts as missing, and so does one with
            // another score.
            if (answer?.boards.FirstOrDefault(b => b.board == BoardRoutes.AllTime) is not { } standing || standing.best != best) missing++;
        }
        board.Kill();
        board.WaitForExit();
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "SIGKILL under verified runs (SQLite): {0} of {1} runs acknowledged before the kill at {2:0.0} s into the load, {3} missing after the restart; {4} not answered",
            acknowledged.Count, Runs, killedAt, missing, failed));
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// Starts this same executable again and returns once its health route answers with success, so
    /// callers can send requests right away. It gives up with an exception after about 30 seconds.
    /// </summary>
    static Process StartChild(string[] args, HttpClient http, int port)
    {
        var start = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        var process = Process.Start(start)!;
        // The output is read and thrown away. It is redirected to keep it out of the benchmark's
        // own, and a pipe that nobody reads would fill up and block the board.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(30))
        {
            try
            {
                // Until the board listens, the connection is refused and HttpClient throws; the
                // catch below treats that as "not yet", and the loop tries again after 50 ms.
                if (http.GetAsync(Url(port) + BoardRoutes.Health.TrimStart('/')).GetAwaiter().GetResult().IsSuccessStatusCode) return process;
            }
            catch (HttpRequestException)
            {
            }
            Thread.Sleep(50);
        }
        throw new InvalidOperationException("the board did not start");
    }

    /// <summary>
    /// The board on PostgreSQL under reads and ticket writes while PostgreSQL stops for two seconds and starts
    /// again: writes must be answered 503 (never 500) meanwhile, reads from the board's copy in memory, and both
    /// served again without the board being restarted.
    /// </summary>
    static void PostgresRestartProbe(ThrowawayPostgres postgres)
    {
        string database = CreateDatabase(postgres, "bench_restart");
        int port = FreePort();
        var board = BoardHost.Build(["--urls", Url(port), "--Board:Store", "postgres", "--ConnectionStrings:Board", postgres.ConnectionString(database), .. QuietBoard]);
        board.StartAsync().GetAwaiter().GetResult();
        // A board with lines, so its copy is kept and read while PostgreSQL is away.
        SeedPostgres(postgres.ConnectionString(database), 1000);
        using var http = Client(16);
        // Registered after the seeding, since the seeded scores rely on the seeded players getting
        // the first ids. Its token serves all the ticket writes below.
        var player = http.PostAsJsonAsync(Url(port) + BoardRoutes.Players.TrimStart('/'), new NewPlayerRequest("probe"), BoardJson.Default.NewPlayerRequest)
            .GetAwaiter().GetResult().Content.ReadFromJsonAsync(BoardJson.Default.NewPlayerAnswer).GetAwaiter().GetResult()!;
        var statuses = new ConcurrentBag<(double at, bool write, int status)>();
        var clock = Stopwatch.StartNew();
        var length = TimeSpan.FromSeconds(9);
        var clients = Enumerable.Range(0, 16).Select(c => Task.Run(async () =>
        {
            // Odd clients write and even ones read, so 8 of the 16 do each for the whole time.
            bool write = c % 2 == 1;
            while (clock.Elapsed < length)
            {
                var request = write
                    ? new HttpRequestMessage(HttpMethod.Post, Url(port) + BoardRoutes.Tickets.TrimStart('/')) { Headers = { Authorization = new("Bearer", player.token) } }
                    : new HttpRequestMessage(HttpMethod.Get, Url(port) + BoardRoutes.Top(BoardRoutes.AllTime, 10).TrimStart('/'));
                // 0 stands for no HTTP answer at all, from a failed connection or a timeout. It
                // falls into none of the 503, other 5xx or served counts.
                int status;
                try
                {
                    using var answer = await http.SendAsync(request);
                    status = (int)answer.StatusCode;
                }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
                {
                    status = 0;
                }
                // The time is that of the answer and not of the sending, so a request sent before
                // the stop can be counted as one during it.
                statuses.Add((clock.Elapsed.TotalSeconds, write, status));
                await Task.Delay(5);
            }
        })).ToArray();
        // About 2.5 s of normal load come first, then the stop, 2 s of outage and the start; what
        // is left of the 9 s shows the recovery.
        Thread.Sleep(2500);
        double down = clock.Elapsed.TotalSeconds;
        // In PostgreSQL's terms a fast shutdown rolls back open transactions and disconnects
        // clients instead of waiting for them to leave.
        postgres.Stop("fast");
        Thread.Sleep(2000);
        postgres.Start();
        double up = clock.Elapsed.TotalSeconds;
        Task.WaitAll(clients);
        static bool Served(int status) => status is 200 or 201;
        // The window opens before the stop is asked for and closes once the start has returned, so
        // it also takes in the moments when the server is still going down or already coming up.
        var during = statuses.Where(s => s.at > down && s.at < up).ToList();
        var after = statuses.Where(s => s.at >= up).OrderBy(s => s.at).ToList();
        // With no match the default tuple comes back, whose status is 0; a served write has 200 or
        // 201, so 0 safely means "never" in the report.
        var firstWrite = after.FirstOrDefault(s => s.write && Served(s.status));
        // Here 0 can also be a real failure without an answer, so the report tests the time as
        // well: only the default tuple has both at 0. With the start done at 5.0 s, a last failure
        // at 5.2 s prints as 200 ms.
        var lastBad = after.LastOrDefault(s => !Served(s.status));
        Console.WriteLine("PostgreSQL stopped 2 s under load: while it was down, " + during.Count(s => s.write) + " writes ("
            + during.Count(s => s.write && s.status == 503) + " answered 503, " + during.Count(s => s.write && s.status >= 500 && s.status != 503) + " other 5xx, "
            + during.Count(s => s.write && Served(s.status)) + " served) and " + during.Count(s => !s.write) + " reads (" + during.Count(s => !s.write && Served(s.status))
            + " served from the board's copy, " + during.Count(s => !s.write && s.status == 503) + " answered 503, " + during.Count(s => !s.write && s.status >= 500 && s.status != 503)
            + " other 5xx); writes back "
            + (firstWrite.status == 0 ? "never" : ((firstWrite.at - up) * 1000).ToString("0", CultureInfo.InvariantCulture) + " ms after it started")
            + ", last failure " + (lastBad.status == 0 && lastBad.at == 0 ? "none after" : ((lastBad.at - up) * 1000).ToString("0", CultureInfo.InvariantCulture) + " ms after")
            + "; " + after.Count(s => Served(s.status)) + " of " + after.Count + " served after, without restarting the board");
        board.StopAsync().GetAwaiter().GetResult();
    }

    /// <summary>
    /// The limit makes further requests wait for a free connection, so callers pass as many
    /// connections as they have clients. The long connection lifetime avoids reconnecting during a
    /// measure, and a request over 30 s ends in TaskCanceledException, which the probes' load loops
    /// catch.
    /// </summary>
    static HttpClient Client(int connections) => new(new SocketsHttpHandler { MaxConnectionsPerServer = connections, PooledConnectionLifetime = TimeSpan.FromMinutes(10) })
    {
        Timeout = TimeSpan.FromSeconds(30),
    };

    /// <summary>
    /// Ends with a slash, which is why callers trim the leading one from a route before joining the
    /// two.
    /// </summary>
    static string Url(int port) => "http://127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture) + "/";

    static string TempFolder()
    {
        string folder = Path.Combine(Path.GetTempPath(), "driftlink-bench-board-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        return folder;
    }

    /// <summary>
    /// Port 0 asks the system for any free port. The listener is closed on return, which leaves the
    /// port open for the board to bind.
    /// </summary>
    static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    /// <summary>
    /// The fallback is used when the option is absent, is the last argument or is followed by
    /// something that is not a whole number: "--clients 64" gives 64, "--clients many" gives 32.
    /// </summary>
    static int Option(string[] args, string name, int fallback)
    {
        int at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], CultureInfo.InvariantCulture, out int value) ? value : fallback;
    }
}
