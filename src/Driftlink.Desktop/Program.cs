namespace Driftlink.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var options = DevOptions.Parse(args);
        var session = GameSession.Start(options);
        if (session == null) return 1;
        // Once the first frame is up, the rest of the game's code is compiled in the background, so the first hit,
        // link or advert of a run does not stall a frame.
        session.Loop(options.frames, () => session.CollectWhenDone(Task.Run(Warmup.AfterFirstFrame)));
        session.Close();
        return 0;
    }
}
