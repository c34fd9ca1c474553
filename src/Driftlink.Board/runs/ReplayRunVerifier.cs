namespace Driftlink.Board.Runs;

/// <summary>The game's own replay of a recording, as the board ranks it.</summary>
public sealed class ReplayRunVerifier : IRunVerifier
{
    public RunVerdict Verify(byte[] recording) => RunVerdict.Refused("recordings cannot be verified by this build of the board");
}
