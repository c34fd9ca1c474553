using Driftlink.Core;
using Driftlink.Platform;
using Driftlink.Replays;

namespace Driftlink.Scenes;

/// <summary>What a verification found.</summary>
public enum ReplayVerdict { Verified, Unreadable, OtherBuild, OtherVersion, Diverged, TooLong, OutcomeDiffers }

/// <summary>
/// The answer of <see cref="ReplayVerifier.Verify"/>: the verdict and its reason, the outcome the recording claims
/// and the one its replay came to (null when it could not be played), and the header.
/// </summary>
public sealed record ReplayVerification(ReplayVerdict Verdict, string Reason, RunOutcome? Claimed, RunOutcome? Seen, ReplayHeader? Header, int DivergedAtFrame = -1)
{
    public bool IsVerified => Verdict == ReplayVerdict.Verified;
}

/// <summary>
/// Proves a recording by playing it again: a fresh headless engine on the game's own scene catalogue, the play
/// scene set up from the header, every recorded frame fed in, every digest checked, and the outcome the replay
/// comes to set beside the one the recording claims. Never trusts the claim, never throws, bounded in memory
/// (the reader's caps) and in time (the longest run's frames). Safe to call from several threads at once: each
/// call has an engine of its own.
/// </summary>
public static class ReplayVerifier
{
    public static ReplayVerification Verify(byte[] bytes) => Verify((ReadOnlySpan<byte>)bytes);

    public static ReplayVerification Verify(ReadOnlySpan<byte> bytes) => Verify(bytes, anyBuild: false);

    /// <summary>
    /// As <see cref="Verify(ReadOnlySpan{byte})"/>, but a recording of another build of the same format is played
    /// too: the golden recordings, made once and kept, check every build's play against their digests so.
    /// </summary>
    internal static ReplayVerification Verify(ReadOnlySpan<byte> bytes, bool anyBuild)
    {
        Recording? recording;
        try
        {
            recording = Recording.Read(bytes, out string reason, out var fault);
            if (recording == null)
            {
                var verdict = fault switch
                {
                    RecordingFault.OtherVersion => ReplayVerdict.OtherVersion,
                    RecordingFault.TooLong => ReplayVerdict.TooLong,
                    _ => ReplayVerdict.Unreadable,
                };
                return new ReplayVerification(verdict, reason, null, null, null);
            }
        }
        catch (Exception e)
        {
            return new ReplayVerification(ReplayVerdict.Unreadable, "it could not be read (" + e.GetType().Name + ")", null, null, null);
        }
        var header = recording.Header;
        if (header.BuildId != BuildId.Current && !anyBuild)
            return new ReplayVerification(ReplayVerdict.OtherBuild, "it was recorded by another build (" + header.BuildId + ", this is " + BuildId.Current + ")", recording.Claimed, null, header);
        try
        {
            return Play(recording);
        }
        catch (Exception e)
        {
            return new ReplayVerification(ReplayVerdict.Diverged, "the replay failed (" + e.GetType().Name + ": " + e.Message + ")", recording.Claimed, null, header);
        }
    }

    static ReplayVerification Play(Recording recording)
    {
        var claimed = recording.Claimed;
        var header = recording.Header;
        var previous = Engine.Current;
        using var services = new RecordingAppServices(dataPath: null);
        var engine = new Engine(new NullBackend(services)) { LogSink = static _ => { } };
        var player = new ReplayPlayer(recording);
        try
        {
            SceneRegistry.RegisterAll(engine.Scenes);
            engine.Playback = player;
            engine.Scenes.LoadFilter = static _ => false;
            engine.MakeCurrent();
            player.HoldSavedValues();
            engine.Scenes.LoadNow(SceneNames.Main);
            player.RunPrelude(engine);
            while (player.StepOne(engine, render: false))
            {
            }
        }
        finally
        {
            engine.Dispose();
            previous?.MakeCurrent();
        }
        if (player.Divergence != null)
            return new ReplayVerification(ReplayVerdict.Diverged, "it diverged at frame " + player.DivergedAt + ": " + player.Divergence, claimed, null, header, player.DivergedAt);
        if (player.Seen is not { } seen)
            return new ReplayVerification(ReplayVerdict.Diverged, "it diverged at frame " + (claimed.Frames - 1) + ": the run had not ended by the recording's last frame", claimed, null, header, claimed.Frames - 1);
        if (seen.Frames != claimed.Frames)
            return new ReplayVerification(ReplayVerdict.Diverged, "it diverged at frame " + player.EndedAtFrame + ": the run ended " + (claimed.Frames - seen.Frames) + " frames before the recording did", claimed, seen, header, player.EndedAtFrame);
        if (seen != claimed)
            return new ReplayVerification(ReplayVerdict.OutcomeDiffers, "the run it plays to differs from the one it claims (" + Describe(seen) + " against " + Describe(claimed) + ")", claimed, seen, header);
        return new ReplayVerification(ReplayVerdict.Verified, "", claimed, seen, header);
    }

    static string Describe(RunOutcome o) =>
        "score " + o.Score + ", gems " + o.Gems + ", links " + o.Links + ", " + o.Frames + " frames, " + o.LengthSeconds.ToString("R", System.Globalization.CultureInfo.InvariantCulture) + " s" + (o.VideoWatched ? ", video watched" : "");
}
