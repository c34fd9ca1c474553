namespace Driftlink.Platform;

/// <summary>Plain diagnostic log lines: no levels, no prefixes, never shown to the player.</summary>
public static class GameLog
{
    /// <summary>
    /// Where lines go when no engine runs on this thread, or the engine has no sink of its own: the console, or
    /// what the program sets once at launch. Tests read lines through their host's engine instead.
    /// </summary>
    public static Action<string> DefaultSink { get; set; } = Console.WriteLine;

    static bool lostLineReported;

    /// <summary>Logs one line; never throws, whatever the sink does (a lost line is said once on standard error).</summary>
    public static void Log(string line)
    {
        var sink = Engine.Current?.LogSink ?? DefaultSink;
        try
        {
            sink(line);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            if (lostLineReported) return;
            lostLineReported = true;
            try
            {
                Console.Error.WriteLine("Driftlink: log lines are lost, the log cannot be written (" + ex.Message + ")");
            }
            catch (IOException)
            {
                // Nowhere left to say it.
            }
        }
    }
}
