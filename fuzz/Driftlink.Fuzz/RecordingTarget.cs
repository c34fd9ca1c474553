using Driftlink.Core;
using Driftlink.Platform;
using Driftlink.Replays;
using Driftlink.Scenes;

namespace Driftlink.Fuzz;

/// <summary>
/// The recordings' reader: it must refuse bad input with a reason and never throw, and a recording it accepts
/// must write back into one that reads the same.
/// </summary>
public static class RecordingTarget
{
    public static void Check(byte[] input)
    {
        var recording = Recording.Read(input, out string reason, out var fault);
        if (recording == null)
        {
            if (reason.Length == 0 || fault == RecordingFault.None) throw new InvalidOperationException("refused input came with no reason");
            return;
        }
        if (fault != RecordingFault.None) throw new InvalidOperationException("accepted input came with a fault");
        var written = Recording.Write(recording.Header, recording.Claimed, recording.FrameBytes, recording.Digests);
        var again = Recording.Read(written, out reason, out _) ?? throw new InvalidOperationException("accepted recording does not read back: " + reason);
        if (again.Claimed != recording.Claimed || !again.FrameBytes.AsSpan().SequenceEqual(recording.FrameBytes)
            || !again.Digests.AsSpan().SequenceEqual(recording.Digests) || again.Header.RunSeed != recording.Header.RunSeed)
        {
            throw new InvalidOperationException("accepted recording changes on its round trip");
        }
    }

    /// <summary>Recordings of a few scripted runs of the real game to start from.</summary>
    public static void WriteSeeds(string folder)
    {
        Directory.CreateDirectory(folder);
        using var host = new GameHost(SceneRegistry.RegisterAll, seed: 5);
        host.Load(MainScene.Name);
        host.Engine.MakeCurrent();
        int written = 0;
        RunRecords.Current.Ended += run =>
        {
            if (run.Recording != null) File.WriteAllBytes(Path.Combine(folder, "run-" + written++ + ".dlrec"), run.Recording);
        };
        host.Backend.InputScript = new ScriptedPlayer().Feed;
        host.RunUntil(() => written >= 3, 100_000);
    }
}
