/*
 * Tests the sound thread with a device that records what reaches it. Play hands back a voice
 * number at once while the device is called later on another thread, so the tests wait until a
 * known number of calls has arrived before they read the list. The expected counts and voice
 * numbers follow from the exact calls each test makes, so adding a call means working them out
 * again.
 */
using Driftlink.Platform;

namespace Driftlink.Desktop.Tests;

public class SoundThreadTests
{
    /// <summary>A device that notes each call and the thread it came on; its voices sound until ended.</summary>
    sealed class NotingDevice : IAudioDevice
    {
        public readonly List<string> calls = new();
        public readonly HashSet<int> threads = new();
        readonly HashSet<int> sounding = new();
        public bool refusePlays;
        /// <summary>
        /// Raised before use, so the first voice accepted is 101 and the second 102; the expected
        /// call texts rely on this.
        /// </summary>
        int next = 100;

        public bool IsReady => true;

        void Note(string call)
        {
            lock (calls)
            {
                calls.Add(call);
                threads.Add(Environment.CurrentManagedThreadId);
            }
        }

        public int Play(AudioClip clip, float volume, float pitch, bool loop, int priority)
        {
            Note("play " + clip.name);
            // The call is noted before it is refused, so a refused play still counts as one call.
            if (refusePlays) return -1;
            lock (sounding) sounding.Add(++next);
            return next;
        }

        public void Stop(int voice)
        {
            Note("stop " + voice);
            lock (sounding) sounding.Remove(voice);
        }

        public bool IsPlaying(int voice)
        {
            lock (sounding) return sounding.Contains(voice);
        }

        public void SetVolume(int voice, float volume) => Note("volume " + voice + " " + volume);
        public void Update() => Note("update");

        /// <summary>
        /// Plays the part of sounds running out. It is not noted, so it does not shift the counts
        /// the tests wait for.
        /// </summary>
        public void EndAll()
        {
            lock (sounding) sounding.Clear();
        }

        /// <summary>
        /// Takes the same lock as Note, because the test reads while the sound thread adds.
        /// </summary>
        public int Count
        {
            get
            {
                lock (calls) return calls.Count;
            }
        }
    }

    static readonly AudioClip Clip = new("blip", new float[441]);

    static void WaitFor(Func<bool> condition) => Assert.True(SpinWait.SpinUntil(condition, 5000), "the sound thread did not get there");

    [Fact]
    public void CallsReachTheDeviceInOrderOnTheSoundThreadAndAVoiceSoundsUntilTheDeviceEndsIt()
    {
        var device = new NotingDevice();
        using (var sound = new SoundThread(device))
        {
            int voice = sound.Play(Clip, 0.5f, 1f, loop: false, priority: 10);
            Assert.True(voice > 0);
            Assert.True(sound.IsPlaying(voice), "a voice just played counts as sounding");
            sound.SetVolume(voice, 0.25f);
            sound.Update();
            WaitFor(() => device.Count == 3);
            Assert.Equal(["play blip", "volume 101 0.25", "update"], device.calls);
            Assert.True(sound.IsPlaying(voice));

            device.EndAll();
            // The sound thread has to find out that the device ended the voice, so the answer
            // changes some time after this update and is waited for.
            sound.Update();
            WaitFor(() => !sound.IsPlaying(voice));

            int second = sound.Play(Clip, 1f, 1f, loop: false, priority: 10);
            sound.Stop(second);
            // Stopping counts at once for the caller, before the device has had the call.
            Assert.False(sound.IsPlaying(second));
            // Six calls: play, volume, two updates, the second play and its stop. IsPlaying is not
            // noted.
            WaitFor(() => device.Count == 6);
            Assert.Equal("stop 102", device.calls[^1]);
        }
        Assert.DoesNotContain(Environment.CurrentManagedThreadId, device.threads);
        Assert.Single(device.threads);
    }

    [Fact]
    public void AVoiceTheDeviceRefusesStopsSoundingAndAnEmptyClipIsNotPlayed()
    {
        var device = new NotingDevice { refusePlays = true };
        using var sound = new SoundThread(device);
        int voice = sound.Play(Clip, 1f, 1f, loop: false, priority: 10);
        WaitFor(() => !sound.IsPlaying(voice));
        Assert.Equal(-1, sound.Play(new AudioClip("empty", []), 1f, 1f, loop: false, priority: 10));
        // Stopping or turning down a voice the device never had reaches nothing.
        sound.Stop(voice);
        sound.SetVolume(voice, 0f);
        sound.Update();
        // The update is queued last, so once it has arrived anything sent before it would be in
        // the list too; only the first play is.
        WaitFor(() => device.Count == 2);
        Assert.Equal(["play blip", "update"], device.calls);
    }

    [Fact]
    public void ALoopStaysSoundingAndStoppableThroughHundredsOfSoundsAfterIt()
    {
        var device = new NotingDevice();
        using var sound = new SoundThread(device);
        int loop = sound.Play(Clip, 1f, 1f, loop: true, priority: 0);
        var voices = new HashSet<int> { loop };
        for (int i = 0; i < 600; i++)
        {
            int voice = sound.Play(Clip, 1f, 1f, loop: false, priority: 10);
            Assert.True(voices.Add(voice), "a voice number came round again");
            // One play and one stop for each pass, plus the loop's own play: after the hundredth
            // pass (i = 99) that makes 2 × 100 + 1 = 201 calls.
            sound.Stop(voice);
            // The sound thread keeps up now and then, as it does between frames.
            if (i % 100 == 99) WaitFor(() => device.Count == 2 * (i + 1) + 1);
        }
        Assert.True(sound.IsPlaying(loop));
        sound.Stop(loop);
        // The loop's play and stop around 600 pairs: 1 + 1200 + 1 = 1202. The loop was played
        // first, so the device knows it as 101.
        WaitFor(() => device.Count == 1202);
        Assert.Equal("stop 101", device.calls[^1]);
        Assert.False(device.IsPlaying(101));
    }
}
