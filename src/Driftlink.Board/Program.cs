using Driftlink.Board;
using Driftlink.Board.Store;

var app = BoardHost.Build(args);
try
{
    await app.RunAsync();
    return 0;
}
catch (StoreUnavailableException)
{
    return 1; // said in the log, in words that hold no secret
}
catch (BoardSetupException e)
{
    Console.Error.WriteLine("The board cannot start: " + e.Message);
    return 2;
}

/// <summary>The board's program (named for the test host).</summary>
public partial class Program;
