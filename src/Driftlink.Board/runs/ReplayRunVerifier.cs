using Driftlink.Scenes;

namespace Driftlink.Board.Runs;

/// <summary>
/// The game's own replay of a recording, as the board ranks it: the outcome the replay plays to (never the one
/// the recording claims), with the seed, ticket and length from the recording.
/// </summary>
public sealed class ReplayRunVerifier : IRunVerifier
{
    public RunVerdict Verify(byte[] recording)
    {
        var verification = ReplayVerifier.Verify(recording);
        if (verification.IsVerified && verification.Seen is { } seen && verification.Header is { } header)
            return new RunVerdict(null, seen.Score, header.RunSeed, seen.LengthSeconds, header.Ticket, header.Day, header.Ship);
        return RunVerdict.Refused(verification.Verdict switch
        {
            ReplayVerdict.OtherBuild => "the recording was made by another build of the game: " + verification.Reason,
            ReplayVerdict.OtherVersion => "the recording is of another version of the format: " + verification.Reason,
            ReplayVerdict.Diverged => "the recording diverged from the game: " + verification.Reason,
            ReplayVerdict.TooLong => "the recording is too long: " + verification.Reason,
            ReplayVerdict.OutcomeDiffers => "the outcome it claims is not the outcome it plays to: " + verification.Reason,
            _ => "the recording cannot be read: " + verification.Reason,
        });
    }
}
