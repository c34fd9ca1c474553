namespace Driftlink.Platform;

/// <summary>Plain diagnostic log lines: no levels, no prefixes, never shown to the player.</summary>
public static class GameLog
{
    /// <summary>Where lines go; the engine points it at its own sink, tests capture it.</summary>
    public static Action<string> Sink { get; set; } = Console.WriteLine;

    public static void Log(string line) => Sink(line);
}
