/*
 * Plays whole runs with scripted players, takes the recording each run leaves, and checks that
 * ReplayVerifier reaches the outcome the run claims. PlayRuns drives a plain scripted game, while
 * ChaosPlayer adds pauses, lost focus and the like. The tampering tests unpack a good recording
 * with Body, change some bytes, pack it again and expect a certain verdict and reason. Those
 * helpers share OneRecordingCache, which must be filled before OutcomeAt is called. The last test
 * reads the source code itself, looking for math functions whose results may differ between
 * platforms.
 */
using System.IO.Compression;
using System.Text.RegularExpressions;
using Driftlink.Core;
using Driftlink.Platform;
using Driftlink.Replays;
using Driftlink.Scenes;
using Driftlink.Tests.Rigs;

namespace Driftlink.Tests.Replays;

public partial class RecordedRunsTests
{
    /// <summary>Plays scripted runs one after another in one game, at frame times the function gives, and hands back each run's record.</summary>
    static List<RunRecord> PlayRuns(int seed, int runs, Func<Random, float>? frameTime = null)
    {
        var records = new List<RunRecord>();
        using var host = new GameHost(SceneRegistry.RegisterAll, seed);
        host.Load(MainScene.Name);
        // The host is made current before RunRecords.Current is read, so that the handler is
        // attached to this game's records.
        host.Engine.MakeCurrent();
        RunRecords.Current.Ended += records.Add;
        host.Backend.InputScript = new ScriptedPlayer().Feed;
        // The frame times are drawn from the same seed as the game, so a jittered run is
        // repeatable.
        var jitter = new Random(seed);
        // The limit on frames turns a player that never finishes into a failed assertion instead
        // of a test that hangs.
        for (int frame = 0; frame < 200_000 && records.Count < runs; frame++)
        {
            // The frame time has to be set before Step, which uses it for the frame about to be
            // played.
            if (frameTime != null) host.FrameTime = frameTime(jitter);
            host.Step();
        }
        Assert.True(records.Count >= runs, "the scripted player finished " + records.Count + " runs");
        return records;
    }

    static byte[] OneRecording() => PlayRuns(seed: 5, runs: 1)[0].Recording!;

    [Fact]
    public void RunsPlayedOneAfterAnotherVerifyToTheOutcomeTheyClaim()
    {
        var records = PlayRuns(seed: 3, runs: 4);
        foreach (var record in records)
        {
            Assert.NotNull(record.Recording);
            var result = ReplayVerifier.Verify(record.Recording!);
            Assert.True(result.IsVerified, result.Reason);
            Assert.Equal(record.Claimed, result.Seen);
        }
        // Without at least one linked run among the four, the checks above would pass without
        // having covered links.
        Assert.Contains(records, r => r.Claimed.Links > 0);
    }

    [Fact]
    public void TwoHundredRunsOfEveryKindVerifyToTheOutcomeTheyClaim()
    {
        const int Games = 20, RunsEach = 10;
        var failures = new System.Collections.Concurrent.ConcurrentBag<string>();
        var all = new System.Collections.Concurrent.ConcurrentBag<(RunRecord record, ChaosPlayer.RunActions actions)>();
        // Each game makes its own player inside the body, so the threads share only the two
        // concurrent bags. A third of the processors are used, but at least two: 12 give 4, and 4
        // give 2.
        Parallel.For(0, Games, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(2, Environment.ProcessorCount / 3) }, game =>
        {
            using var player = new ChaosPlayer(seed: 100 + game);
            // Failures are collected and not asserted here, so that one report at the end names
            // every game and run that went wrong.
            if (!player.Play(RunsEach)) failures.Add("game " + game + " ended only " + player.runs.Count + " runs");
            foreach (var (record, actions) in player.runs)
            {
                all.Add((record, actions));
                var result = ReplayVerifier.Verify(record.Recording!);
                // Being verified is not enough: the outcome the verifier saw must also equal the
                // one the run claimed.
                if (!result.IsVerified || result.Seen != record.Claimed)
                    failures.Add("game " + game + ", a run of " + record.Claimed.Frames + " frames (" + actions + "): " + result.Reason);
            }
        });
        Assert.True(failures.IsEmpty, string.Join("\n", failures));
        Assert.True(all.Count >= Games * RunsEach);
        // Among them: links, pauses, focus lost, the video watched and refused, and a level reached between runs.
        Assert.Contains(all, r => r.record.Claimed.Links > 0);
        Assert.Contains(all, r => r.actions.Pauses > 0);
        Assert.Contains(all, r => r.actions.FocusLosses > 0);
        Assert.Contains(all, r => r.record.Claimed.VideoWatched);
        Assert.Contains(all, r => !r.record.Claimed.VideoWatched);
        Assert.Contains(all, r => Recording.Read(r.record.Recording!, out _, out _)!.Header.Saved[4] > 0);
    }

    [Fact]
    public void TheSameInputsGiveTheSameRunAfterASecondOrTenMinutesInTheMenu()
    {
        RunRecord After(int menuFrames)
        {
            using var player = new ChaosPlayer(seed: 9, menuFrames);
            player.host.Engine.MakeCurrent();
            // Both games are offered the same run seed and play without chaos, so the time spent
            // in the menu is the only thing that differs between them.
            RunRecords.Current.OfferSeed(424242, "");
            Assert.True(player.Play(1, chaos: false));
            return player.runs[0].record;
        }
        var soon = After(60);
        // At 60 frames a second, 36,000 frames are ten minutes, and the 60 above are one second.
        var late = After(36_000);
        Assert.Equal(soon.Claimed, late.Claimed);
        Assert.True(ReplayVerifier.Verify(late.Recording!).IsVerified);
    }

    public static TheoryData<string> FrameRates => ["30", "60", "144", "jittered"];

    [Theory]
    [MemberData(nameof(FrameRates))]
    public void ARunVerifiesWhateverFrameTimesItWasPlayedAt(string rate)
    {
        // The jittered rate draws from 4 ms up to just under 34 ms: a draw of 0.5 gives 0.004 +
        // 0.015, or 19 ms, before Clock.Quantize. The name "60" falls to the default arm.
        Func<Random, float> time = rate switch
        {
            "30" => _ => 1f / 30f,
            "144" => _ => 1f / 144f,
            "jittered" => r => Clock.Quantize((float)(0.004 + r.NextDouble() * 0.03)),
            _ => _ => 1f / 60f,
        };
        var record = PlayRuns(seed: 11, runs: 1, time)[0];
        var result = ReplayVerifier.Verify(record.Recording!);
        Assert.True(result.IsVerified, result.Reason);
        Assert.Equal(record.Claimed, result.Seen);
    }

    /// <summary>The recording's body, decompressed, so a test can change what it holds.</summary>
    static byte[] Body(byte[] recording)
    {
        // The prelude at the front is not compressed, so decompression starts just after it.
        using var input = new BrotliStream(new MemoryStream(recording, Recording.PreludeBytes, recording.Length - Recording.PreludeBytes), CompressionMode.Decompress);
        var body = new MemoryStream();
        input.CopyTo(body);
        return body.ToArray();
    }

    /// <summary>
    /// The reverse of Body: the prelude is copied from the given recording unchanged and the new
    /// body is compressed behind it.
    /// </summary>
    static byte[] Pack(byte[] recording, byte[] body)
    {
        var packed = new MemoryStream();
        packed.Write(recording, 0, Recording.PreludeBytes);
        // Disposing the Brotli stream writes its last block, so it must happen before ToArray.
        // leaveOpen keeps the memory stream usable afterwards.
        using (var brotli = new BrotliStream(packed, CompressionLevel.Fastest, leaveOpen: true)) brotli.Write(body);
        return packed.ToArray();
    }

    // Where the header's fields sit in the body: the build id (16 bytes), then the two load state words.
    const int ScoreSearchStart = 16 + 16;

    /// <summary>
    /// Each row names a way to spoil a recording, the verdict it must get and words its reason must
    /// contain. The names are matched by the switch in the test, where "a compression bomb" is the
    /// default arm.
    /// </summary>
    public static TheoryData<string, ReplayVerdict, string> Tampered => new()
    {
        { "truncated", ReplayVerdict.Unreadable, "ends early" },
        { "random bytes", ReplayVerdict.Unreadable, "not a Driftlink recording" },
        { "another version", ReplayVerdict.OtherVersion, "recording format 999" },
        { "another build", ReplayVerdict.OtherBuild, "another build" },
        { "a billion frames", ReplayVerdict.TooLong, "1000000000 frames" },
        { "a huge typed count", ReplayVerdict.Unreadable, "out of range" },
        { "an edited score", ReplayVerdict.OutcomeDiffers, "differs from the one it claims" },
        { "edited inputs", ReplayVerdict.Diverged, "diverged at frame" },
        { "a compression bomb", ReplayVerdict.Unreadable, "decompresses to more than" },
    };

    [Theory]
    [MemberData(nameof(Tampered))]
    public void ATamperedRecordingIsRefusedWithItsReason(string tamper, ReplayVerdict verdict, string reason)
    {
        // Each case starts from a good recording, so the one change made to it is what causes the
        // refusal.
        var good = OneRecording();
        byte[] bad = tamper switch
        {
            "truncated" => good[..(good.Length / 2)],
            "random bytes" => Enumerable.Range(0, 4000).Select(i => (byte)(i * 7919 >> 3)).ToArray(),
            "another version" => VersionChanged(good),
            "another build" => Edited(good, body => body[0] ^= 0xFF),
            "a billion frames" => Edited(good, body => SetClaimedFrames(body, 1_000_000_000)),
            "a huge typed count" => Edited(good, body => AppendTypedFrame(body)),
            "an edited score" => Edited(good, body => AddToClaimedScore(body)),
            "edited inputs" => Edited(good, body => MoveEveryTouch(body)),
            _ => Bomb(good),
        };
        var result = ReplayVerifier.Verify(bad);
        Assert.Equal(verdict, result.Verdict);
        Assert.Contains(reason, result.Reason);
    }

    static byte[] VersionChanged(byte[] good)
    {
        var copy = (byte[])good.Clone();
        // The version is stored low byte first: 0xE7 is 231 and 0x03 stands for 3 * 256, together
        // 999, the number the expected reason names.
        copy[4] = 0xE7;
        copy[5] = 0x03;
        return copy;
    }

    /// <summary>
    /// For edits made in place, which keep the body's length.
    /// </summary>
    static byte[] Edited(byte[] good, Action<byte[]> edit)
    {
        var body = Body(good);
        edit(body);
        return Pack(good, body);
    }

    /// <summary>
    /// For edits that return a new body, because the changed fields may take more or fewer bytes
    /// than before.
    /// </summary>
    static byte[] Edited(byte[] good, Func<byte[], byte[]> edit) => Pack(good, edit(Body(good)));

    /// <summary>
    /// Zeros compress to very little, so the recording itself stays small while its body unpacks to
    /// 1024 bytes over the limit.
    /// </summary>
    static byte[] Bomb(byte[] good) => Pack(good, new byte[Recording.MaxBodyBytes + 1024]);

    /// <summary>The claimed outcome's place, found by reading the header as the reader does.</summary>
    static int OutcomeAt(byte[] body)
    {
        // Reading the recording gives the claimed score, whose encoded bytes are then searched
        // for. Only the prelude of OneRecordingCache is used here, and ReplaceOutcome makes sure
        // it is filled before this call.
        var recording = Recording.Read(Pack(OneRecordingCache!, body), out _, out _)!;
        int count = 0;
        // The outcome follows the header's settings; the claimed score is written as a zigzag number.
        var score = Zigzag(recording.Claimed.Score);
        // The search begins after the build id and the load state words, so their bytes cannot be
        // taken for the score. The first match is returned.
        for (int i = ScoreSearchStart; i < body.Length - score.Length; i++)
        {
            if (body.AsSpan(i, score.Length).SequenceEqual(score) && count++ >= 0) return i;
        }
        throw new InvalidOperationException("no score in the body");
    }

    /// <summary>
    /// Filled by whichever helper needs it first and then kept, as making it means playing a whole
    /// run. It lends its prelude when an edited body has to be packed and read again.
    /// </summary>
    static byte[]? OneRecordingCache;

    static byte[] Zigzag(long value)
    {
        var w = new List<byte>();
        // The sign moves to the lowest bit, so small negative numbers stay short: 100 becomes 200
        // and -1 becomes 1. The loop then writes seven bits a byte, lowest first, with the top bit
        // set while more follow, so 200 is written as C8 01.
        ulong v = (ulong)((value << 1) ^ (value >> 63));
        while (v >= 0x80)
        {
            w.Add((byte)(v | 0x80));
            v >>= 7;
        }
        w.Add((byte)v);
        return w.ToArray();
    }

    /// <summary>
    /// The old frame count is dropped and the new one written in its place, while score, gems and
    /// links keep their bytes.
    /// </summary>
    static byte[] SetClaimedFrames(byte[] body, int frames) => ReplaceOutcome(body, (score, gems, links) => [.. score, .. gems, .. links, .. Varint((ulong)frames)], dropFrames: true);

    /// <summary>
    /// The score is decoded, raised by 10 and encoded anew. It can grow by a byte: 60 is stored as
    /// 78, but 70 as 8C 01.
    /// </summary>
    static byte[] AddToClaimedScore(byte[] body) => ReplaceOutcome(body, (score, gems, links) => [.. Zigzag(ReadZigzag(score) + 10), .. gems, .. links], dropFrames: false);

    /// <summary>
    /// The outcome is four numbers of varying length in a row: score, gems, links and frames. The
    /// callback gets the raw bytes of the first three. With dropFrames the old frame count is cut
    /// out too and the callback must supply one; without it the old count stays at the front of the
    /// tail.
    /// </summary>
    static byte[] ReplaceOutcome(byte[] body, Func<byte[], byte[], byte[], byte[]> replace, bool dropFrames)
    {
        OneRecordingCache ??= OneRecording();
        int at = OutcomeAt(body);
        // The numbers carry no length of their own, so each one's start is known only from the end
        // of the one before.
        int scoreEnd = VarintEnd(body, at), gemsEnd = VarintEnd(body, scoreEnd), linksEnd = VarintEnd(body, gemsEnd);
        int end = dropFrames ? VarintEnd(body, linksEnd) : linksEnd;
        var head = body[..at];
        var tail = body[end..];
        return [.. head, .. replace(body[at..scoreEnd], body[scoreEnd..gemsEnd], body[gemsEnd..linksEnd]), .. tail];
    }

    /// <summary>
    /// The reverse of Zigzag: C8 01 gives 72 + 128 = 200, and halving it with an even low bit gives
    /// 100.
    /// </summary>
    static long ReadZigzag(byte[] bytes)
    {
        ulong v = 0;
        for (int i = 0; i < bytes.Length; i++) v |= (ulong)(bytes[i] & 0x7F) << (7 * i);
        return (long)(v >> 1) ^ -(long)(v & 1);
    }

    /// <summary>
    /// Returns the index just after the number that starts at the given place. A byte below 0x80 is
    /// its last, so for C8 01 at 10 the result is 12.
    /// </summary>
    static int VarintEnd(byte[] body, int at)
    {
        while (body[at] >= 0x80) at++;
        return at + 1;
    }

    /// <summary>
    /// The same seven-bit form without the sign step, for counts and lengths: 1,000,000 is written
    /// as C0 84 3D.
    /// </summary>
    static byte[] Varint(ulong v)
    {
        var w = new List<byte>();
        while (v >= 0x80)
        {
            w.Add((byte)(v | 0x80));
            v >>= 7;
        }
        w.Add((byte)v);
        return w.ToArray();
    }

    /// <summary>A first frame claiming a million typed characters.</summary>
    static byte[] AppendTypedFrame(byte[] body)
    {
        var recording = Recording.Read(Pack(OneRecordingCache ??= OneRecording(), body), out _, out _)!;
        int framesAt = IndexOf(body, recording.FrameBytes);
        var frames = recording.FrameBytes;
        // The frame announces a million characters but none follow, so the reader has to refuse
        // the count itself.
        byte[] typedFrame = [64, .. Varint(1_000_000)];
        byte[] newFrames = [.. typedFrame, .. frames];
        // The length of the frames is written just before them. Its last byte is below 0x80 and
        // any earlier ones are not, so the search steps back over those: for 300, stored as AC 02,
        // it starts at 02 and ends at AC.
        int sizeStart = framesAt - 1;
        while (sizeStart > 0 && body[sizeStart - 1] >= 0x80) sizeStart--;
        // The length is written anew to match the longer frames, so the recording is refused for
        // the typed count and not for a wrong size.
        return [.. body[..sizeStart], .. Varint((ulong)newFrames.Length), .. newFrames, .. body[(framesAt + frames.Length)..]];
    }

    /// <summary>Every touch turned upside down, through the frames' own writer.</summary>
    static byte[] MoveEveryTouch(byte[] body)
    {
        var recording = Recording.Read(Pack(OneRecordingCache ??= OneRecording(), body), out _, out _)!;
        var frames = recording.FrameBytes;
        var reader = new FrameInput();
        // Each frame is written against the one before it, so this holds the last frame as it was
        // moved, not as it was recorded.
        var before = new FrameInput();
        var writer = new ByteWriter(frames.Length + 64);
        int position = 0;
        for (int i = 0; i < recording.Claimed.Frames; i++)
        {
            // A new reader is made for each frame, and the position carries over from where the
            // last one stopped.
            var r = new ByteReader(frames, position);
            reader.Read(ref r);
            position = r.Position;
            // The change is made on a copy, so the frame object used for reading keeps the
            // recorded values for the next round.
            var moved = new FrameInput();
            moved.CopyFrom(reader);
            if (moved.touchCount > 0)
            {
                var at = moved.touch.position;
                // On a screen 1000 high, a touch at 200 moves to 800. The movement since the last
                // frame is negated in both directions.
                moved.touch = moved.touch with { position = new System.Numerics.Vector2(at.X, Screen.height - at.Y), deltaPosition = -moved.touch.deltaPosition };
            }
            moved.Write(writer, before);
            before.CopyFrom(moved);
        }
        // The moved frames may differ in length from the old ones, so their length is found and
        // replaced in the same way as in AppendTypedFrame.
        int framesAt = IndexOf(body, frames);
        int sizeStart = framesAt - 1;
        while (sizeStart > 0 && body[sizeStart - 1] >= 0x80) sizeStart--;
        var newFrames = writer.Written.ToArray();
        return [.. body[..sizeStart], .. Varint((ulong)newFrames.Length), .. newFrames, .. body[(framesAt + frames.Length)..]];
    }

    /// <summary>
    /// Returns the first place where the part occurs, and throws if there is none, so a helper
    /// never edits at a wrong index.
    /// </summary>
    static int IndexOf(byte[] body, byte[] part)
    {
        for (int i = 0; i <= body.Length - part.Length; i++)
            if (body.AsSpan(i, part.Length).SequenceEqual(part)) return i;
        throw new InvalidOperationException("part not found");
    }

    /// <summary>
    /// Matches a call on Math or MathF to one of the listed functions. Those not listed, such as
    /// Sqrt or Abs, are allowed, and the word boundary keeps a class whose name merely ends in Math
    /// from matching.
    /// </summary>
    [GeneratedRegex(@"\bMathF?\.(Sin|Cos|Tan|Asin|Acos|Atan|Atan2|Sinh|Cosh|Tanh|Pow|Exp|Log|Log2|Log10|Cbrt|SinCos|ScaleB|FusedMultiplyAdd)\s*\(")]
    private static partial Regex PlatformMath();

    [Fact]
    public void NoCodeThatPlaysARunUsesThePlatformsMathFunctions()
    {
        // They come from the platform's C library and may differ in the last bit between platforms; play uses its
        // own. Sounds and art (content) and the network's client (its retry waits) play no part in a run.
        var found = new List<string>();
        foreach (var (file, folder, code) in Scenes.FolderLayerTests.SourceFiles())
        {
            if (folder == "content" || file.StartsWith(Path.Combine("services", "gameservices"), StringComparison.Ordinal)) continue;
            foreach (Match m in PlatformMath().Matches(code)) found.Add(file + ": " + m.Value);
        }
        // All matches are gathered first, so a failure lists every file and call at once.
        Assert.True(found.Count == 0, string.Join("\n", found));
    }
}
