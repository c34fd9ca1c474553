using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Driftlink.Bench;

/// <summary>
/// A silent sound device that takes sound only as fast as it plays, for the window benchmark's children on
/// Linux. ALSA's null device takes any amount at once, so the audio library's thread mixes without a pause and
/// holds a whole core for the run, as no sound card lets it: beside the software renderer's threads it slows
/// frames, and it adds the same core to the game's processor time and the minimal window's. This device hands
/// the sound to a pipe that a thread here drains at the rate 48 kHz stereo plays.
/// </summary>
sealed partial class PacedSoundDevice : IDisposable
{
    const int BytesPerSecond = 48000 * 2 * 2;

    /// <summary>The folder to give the children as their home, where ALSA finds the device's settings.</summary>
    public readonly string home;
    readonly string pipe;

    PacedSoundDevice(string home, string pipe)
    {
        this.home = home;
        this.pipe = pipe;
    }

    /// <summary>The device in a new folder; null where there is no ALSA to set up or no pipe could be made.</summary>
    public static PacedSoundDevice? Create()
    {
        if (!OperatingSystem.IsLinux()) return null;
        var home = Directory.CreateTempSubdirectory("driftlink-sound-").FullName;
        string pipe = Path.Combine(home, "sound.pipe");
        if (mkfifo(pipe, 0x180) != 0)
        {
            Directory.Delete(home, recursive: true);
            Console.WriteLine("the paced sound device could not be made; the children use the system's sound device");
            return null;
        }
        File.WriteAllText(Path.Combine(home, ".asoundrc"), $$"""
            pcm.!default { type plug; slave { pcm "paced"; format S16_LE; rate 48000; channels 2 } }
            pcm.paced { type file; slave.pcm "null"; file "{{pipe}}"; format "raw" }
            ctl.!default { type hw card 0 }
            """);
        var device = new PacedSoundDevice(home, pipe);
        new Thread(device.Drain) { IsBackground = true, Name = "Sound sink" }.Start();
        return device;
    }

    /// <summary>Each child opens the device once: reads what it writes until it closes, no faster than it plays.</summary>
    void Drain()
    {
        var buffer = new byte[4096];
        while (true)
        {
            using var stream = new FileStream(pipe, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, bufferSize: 0);
            var clock = Stopwatch.StartNew();
            long taken = 0;
            int read;
            while ((read = stream.Read(buffer)) > 0)
            {
                taken += read;
                double ahead = taken / (double)BytesPerSecond - clock.Elapsed.TotalSeconds;
                if (ahead > 0.002) Thread.Sleep(TimeSpan.FromSeconds(ahead));
            }
        }
    }

    /// <summary>Removes the folder; the thread that drains the pipe ends with the benchmark.</summary>
    public void Dispose()
    {
        try
        {
            Directory.Delete(home, recursive: true);
        }
        catch (IOException)
        {
            // Left in the temporary folder.
        }
    }

    [LibraryImport("libc", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int mkfifo(string path, uint mode);
}
