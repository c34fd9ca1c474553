/*
 * Checks the generated sounds as raw samples: level, silent ends, a seamless music loop,
 * repeatable output, 16-bit conversion and WAV export. Tests that only read finished clips share
 * the library of SoundClipsFixture, which is filled once before the first of them runs. Tests
 * about creation, caching or unknown names call SoundSynth or a new SoundLibrary, because the
 * shared one has already made its clips.
 */
using System.Runtime.InteropServices;
using Driftlink.Content;
using Driftlink.Core;
using Driftlink.Platform;
using Driftlink.Tests.Rigs;

namespace Driftlink.Tests.Content;

public sealed class SoundClipsFixture
{
    public SoundLibrary Library { get; } = new();

    /// <summary>
    /// A constructor cannot await, so it blocks until the clips are made; a failure in preparing
    /// them surfaces here and fails the tests of the class.
    /// </summary>
    public SoundClipsFixture() => Library.PrepareAsync().Wait();
}

public class SoundSynthTests(SoundClipsFixture clips) : IClassFixture<SoundClipsFixture>
{
    const float PeakLimit = 0.9f;

    /// <summary>
    /// Static because MemberData reads it without a test instance. The music is left out since it
    /// must not fade at its ends and is longer than the one-shot limit.
    /// </summary>
    public static TheoryData<string> OneShots()
    {
        var data = new TheoryData<string>();
        foreach (string name in SoundNames.All)
        {
            if (name != SoundNames.BackgroundMusic)
                data.Add(name);
        }

        return data;
    }

    /// <summary>
    /// The lower peak bound rejects a clip that is nearly silent and the upper one keeps headroom
    /// below full scale. Testing each sample for a finite value names the clip at the first bad
    /// one.
    /// </summary>
    static void AssertCleanSamples(AudioClip clip)
    {
        Assert.Equal(AudioClip.DefaultSampleRate, clip.sampleRate);
        float peak = 0f;
        for (int i = 0; i < clip.sampleCount; i++)
        {
            float s = clip.Sample(i);
            Assert.True(float.IsFinite(s), $"{clip.name}: sample is not a number");
            peak = Math.Max(peak, Math.Abs(s));
        }
        Assert.InRange(peak, 0.3f, PeakLimit);
    }

    static float[] Samples(AudioClip clip)
    {
        var s = new float[clip.sampleCount];
        for (int i = 0; i < s.Length; i++) s[i] = clip.Sample(i);
        return s;
    }

    static float MaxAbs(ReadOnlySpan<float> s)
    {
        float m = 0f;
        foreach (float v in s) m = Math.Max(m, Math.Abs(v));
        return m;
    }

    [Theory]
    [MemberData(nameof(OneShots))]
    public void OneShotIsShortCleanAndFadesInAndOut(string name)
    {
        var clip = clips.Library.Get(name);

        Assert.NotNull(clip);
        Assert.Equal(name, clip.name);
        Assert.InRange(clip.length, 0.05f, 2.5f);
        AssertCleanSamples(clip);
        // No click at either end: it starts from silence and has faded out by its last millisecond.
        var s = Samples(clip);
        // Covers the first 4 samples and the last 44; at 44100 samples a second, 44 samples are
        // just under one millisecond.
        Assert.True(MaxAbs(s.AsSpan(0, 4)) < 0.02f, $"{name} starts with a jump");
        Assert.True(MaxAbs(s.AsSpan(s.Length - 44)) < 0.02f, $"{name} ends with a jump");
    }

    [Fact]
    public void MusicIsALongLoopWhoseEndJoinsItsStart()
    {
        var clip = clips.Library.Get(SoundNames.BackgroundMusic);

        Assert.NotNull(clip);
        Assert.True(clip.length >= 30f, $"music is only {clip.length} s");
        AssertCleanSamples(clip);

        // Played round, the step from the last sample to the first must look like any step around it.
        var s = Samples(clip);
        // Finds the largest of the 63 steps on each side of the seam. If that is 0.02, the seam
        // itself may step by at most 0.02 * 1.5 + 0.0001 = 0.0301.
        float around = 0f;
        for (int i = 1; i < 64; i++)
        {
            around = Math.Max(around, Math.Abs(s[i] - s[i - 1]));
            around = Math.Max(around, Math.Abs(s[^i] - s[^(i + 1)]));
        }
        // A loop that faded out would pass the step check without proving that its ends join.
        Assert.True(MaxAbs(s.AsSpan(0, 64)) > 0.01f, "the loop should not just fade to silence at its seam");
        Assert.True(Math.Abs(s[0] - s[^1]) <= around * 1.5f + 1e-4f,
            $"seam step {Math.Abs(s[0] - s[^1])} against neighbouring steps up to {around}");
    }

    [Fact]
    public void MusicPlayedTwiceRunningEqualsTheLoopRepeated()
    {
        // Rendered as two loops in a row, the second loop gets the first one's ringing tails and echoes the way
        // continuous playback would; the single loop must already hold them at its start.
        float[] once = MusicLoop.Render(1);
        float[] twice = MusicLoop.Render(2);

        Assert.Equal(once.Length * 2, twice.Length);
        float worst = 0f;
        int worstAt = 0;
        for (int i = 0; i < once.Length; i++)
        {
            // Compares the second pass with the single loop, so twice[once.Length] is set against
            // once[0]. The first pass of the longer render is not compared.
            float d = Math.Abs(twice[once.Length + i] - once[i]);
            if (d > worst) { worst = d; worstAt = i; }
        }
        Assert.True(worst < 1e-4f, $"second loop differs by {worst} at {worstAt / 44100.0:F3} s");
    }

    [Fact]
    public void EveryClipComesOutTheSameEachTime()
    {
        foreach (string name in SoundNames.All)
        {
            var a = SoundSynth.Create(name)!;
            var b = SoundSynth.Create(name)!;
            // Compares the bytes, so a difference in a single bit of one sample fails, with no
            // rounding tolerance.
            Assert.True(MemoryMarshal.AsBytes(a.samples).SequenceEqual(MemoryMarshal.AsBytes(b.samples)),
                $"{name} differs between two makes");
        }
    }

    [Fact]
    public void UnknownNameGivesNoClipAndOneLogLine()
    {
        // The host is there to collect the log lines; the synth and a fresh library must each add
        // exactly one.
        using var host = new GameHost();
        Assert.Null(SoundSynth.Create("Laserfire"));
        Assert.Null(new SoundLibrary().Get(""));
        Assert.Equal(["No sound to make for name : Laserfire", "No sound to make for name : "], host.Logs);
    }

    [Fact]
    public void LibraryMakesEachClipOnceAndKeepsIt()
    {
        var library = new SoundLibrary();
        Assert.False(library.IsReady(SoundNames.Hit));

        var first = library.Get(SoundNames.Hit);
        Assert.True(library.IsReady(SoundNames.Hit));
        Assert.Same(first, library.Get(SoundNames.Hit));

        foreach (string name in SoundLibrary.Names)
            Assert.True(clips.Library.IsReady(name), $"{name} not made by PrepareAsync");
    }

    [Fact]
    public void ClipKeepsSixteenBitSamplesClippedWithNaNSilent()
    {
        var clip = new AudioClip("edges", [0.5f, float.NaN, 2f, -2f, -1f, 1e-6f]);

        // Samples are scaled by 32767 and rounded: 0.5 gives 16383.5, stored as 16384, and 1e-6
        // gives 0. Limiting is to the 16-bit range, so -2 becomes -32768 while -1 stays at -32767.
        Assert.Equal([16384, 0, 32767, -32768, -32767, 0], clip.samples.ToArray());
        Assert.Equal(6 / (float)AudioClip.DefaultSampleRate, clip.length);
    }

    /// <summary>
    /// Writes every clip as a WAV file (to $DRIFTLINK_SOUND_OUT when set, else a temporary folder) for listening
    /// and for measuring with sox, and checks the files read back as the clips.
    /// </summary>
    [Fact]
    public void ClipsExportAsWavFiles()
    {
        // An empty variable counts as unset. The process id in the folder name keeps test
        // processes running at the same time out of each other's files.
        string dir = Environment.GetEnvironmentVariable("DRIFTLINK_SOUND_OUT") is { Length: > 0 } outDir
            ? outDir
            : Path.Combine(Path.GetTempPath(), "driftlink-sounds-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        try
        {
            foreach (string name in SoundNames.All)
            {
                var clip = clips.Library.Get(name)!;
                string path = Path.Combine(dir, name + ".wav");
                File.WriteAllBytes(path, clip.wavFile.ToArray());

                var (rate, channels, bits, samples) = WavFile.Decode(File.ReadAllBytes(path));
                Assert.Equal((44100, 1, 16), (rate, channels, bits));
                Assert.Equal(clip.sampleCount, samples.Length);
                // Reads every 97th sample to keep the check short. The tolerance of 1/32000 is
                // slightly more than one 16-bit step of 1/32767.
                for (int i = 0; i < samples.Length; i += 97)
                    Assert.Equal(clip.Sample(i), samples[i], 1f / 32000f);
            }
        }
        finally
        {
            // Deletes the folder only when it is the temporary one, so files exported to a chosen
            // folder stay there for listening.
            if (Environment.GetEnvironmentVariable("DRIFTLINK_SOUND_OUT") is not { Length: > 0 })
                Directory.Delete(dir, recursive: true);
        }
    }
}
