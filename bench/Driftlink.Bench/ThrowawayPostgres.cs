/*
 * Runs a private PostgreSQL server for the length of a benchmark by driving the installed
 * command-line tools. TryStart finds the tools, makes a temporary folder, picks a port, then runs
 * initdb and Start in that order, returning null with a reason when a step fails. Tool decides
 * which system user runs a command, and Run judges it by its exit code alone. The data, log and
 * socket share one folder, so Dispose stops the server before deleting it.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Driftlink.Bench;

/// <summary>
/// A PostgreSQL cluster of the benchmark's own: initdb in a temporary folder, run as the postgres system user
/// when the benchmark runs as root, on a loopback port; stopped and removed on dispose. Null from
/// <see cref="TryStart"/> when the machine has no PostgreSQL.
/// </summary>
sealed class ThrowawayPostgres : IDisposable
{
    readonly string bin, folder;
    readonly bool asPostgresUser;

    ThrowawayPostgres(string bin, string folder, int port, bool asPostgresUser)
    {
        this.bin = bin;
        this.folder = folder;
        Port = port;
        this.asPostgresUser = asPostgresUser;
    }

    public int Port { get; }
    public string ConnectionString(string database) => "Host=127.0.0.1;Port=" + Port + ";Username=postgres;Database=" + database + ";Maximum Pool Size=200";

    public static ThrowawayPostgres? TryStart(out string why)
    {
        why = "";
        // Picks the last folder in text order that holds initdb, so 16 wins over 15.
        string? bin = Directory.Exists("/usr/lib/postgresql")
            ? Directory.GetDirectories("/usr/lib/postgresql").Select(d => Path.Combine(d, "bin")).Where(d => File.Exists(Path.Combine(d, "initdb"))).OrderBy(d => d).LastOrDefault()
            : null;
        if (bin == null)
        {
            why = "no PostgreSQL on this machine (apt-get install postgresql)";
            return null;
        }
        string folder = Path.Combine(Path.GetTempPath(), "driftlink-bench-pg-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        bool root = Environment.UserName == "root";
        // initdb refuses to run as root, so the postgres user must own the folder it creates the
        // cluster in.
        if (root) Run("chown", ["postgres", folder]);
        int port;
        // Port 0 makes the system choose a free port; the probe closes before the server has to
        // bind it.
        using (var probe = new TcpListener(IPAddress.Loopback, 0))
        {
            probe.Start();
            port = ((IPEndPoint)probe.LocalEndpoint).Port;
        }
        var pg = new ThrowawayPostgres(bin, folder, port, root);
        // A failed initdb skips Start; trust authentication lets the connection string go without
        // a password.
        if (!pg.Tool("initdb", ["-D", pg.Data, "-U", "postgres", "-A", "trust", "-E", "UTF8", "--locale=C.UTF-8"]) || !pg.Start())
        {
            why = "the throwaway cluster did not start";
            pg.Dispose();
            return null;
        }
        return pg;
    }

    string Data => Path.Combine(folder, "data");

    /// <summary>
    /// -w waits until the server is ready, and -l sends its output to a file, so it doesn't hold
    /// open the pipe that Run reads to the end.
    /// </summary>
    public bool Start() => Tool("pg_ctl", ["-D", Data, "-l", Path.Combine(folder, "server.log"), "-w", "-o",
        "-k " + folder + " -p " + Port + " -c listen_addresses=127.0.0.1 -c max_connections=400 -c shared_buffers=256MB", "start"]);

    public bool Stop(string mode = "fast") => Tool("pg_ctl", ["-D", Data, "-m", mode, "-w", "stop"]);

    bool Tool(string name, string[] args)
    {
        string path = Path.Combine(bin, name);
        return asPostgresUser ? Run("runuser", ["-u", "postgres", "--", path, .. args]) : Run(path, args);
    }

    static bool Run(string file, string[] args)
    {
        var start = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true };
        // Each argument is passed whole, so the -o string with its spaces stays one argument.
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        process.StandardOutput.ReadToEnd();
        process.StandardError.ReadToEnd();
        process.WaitForExit();
        return process.ExitCode == 0;
    }

    public void Dispose()
    {
        // The data is about to be deleted, so a clean shutdown isn't needed.
        Stop("immediate");
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
