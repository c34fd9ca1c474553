using Driftlink.Platform;

namespace Driftlink.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        // Before any thread of the game's starts: it changes the environment.
        Window.LeaveCoresForTheGame();
        // Next, so a shutdown or a Control+C from the first moment closes the game by its own path.
        using var signals = new QuitSignals();
        var options = DevOptions.Parse(args);
        var session = GameSession.Start(options);
        if (session == null) return 1;
        // Once the first frame is up, the rest of the game's code is compiled in the background, so the first hit,
        // link or advert of a run does not stall a frame.
        session.Loop(options.frames, () => session.CollectWhenDone(Task.Run(Warmup.AfterFirstFrame)), signals);
        if (signals.Received is { } signal) GameLog.Log("Closing on " + signal);
        session.Close();
        return 0;
    }
}
