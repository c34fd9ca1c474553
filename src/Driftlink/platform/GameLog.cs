namespace Driftlink.Platform;

/// <summary>Plain diagnostic log lines: no levels, no prefixes, never shown to the player.</summary>
public static class GameLog
{
    /// <summary>
    /// Where lines go when no engine runs on this thread, or the engine has no sink of its own: the console, or
    /// what the program sets once at launch. Tests read lines through their host's engine instead.
    /// </summary>
    public static Action<string> DefaultSink { get; set; } = Console.WriteLine;

    public static void Log(string line)
    {
        var sink = Engine.Current?.LogSink ?? DefaultSink;
        sink(line);
    }
}
