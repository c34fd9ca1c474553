using Driftlink.Platform;

namespace Driftlink.Desktop;

/// <summary>
/// Runs the sound device on a thread of its own. Every call into the library's audio waits for the lock its
/// mixing thread holds while it mixes, which held frames up by up to 25 ms on a busy machine; the frame now
/// only queues the call. Voices are numbered here, so a play returns at once; whether a voice still sounds is
/// answered from what the sound thread last saw.
/// </summary>
internal sealed class SoundThread : IAudioDevice, IDisposable
{
    enum Kind : byte { Play, Stop, SetVolume }

    readonly record struct Command(Kind kind, int voice, AudioClip? clip, float volume, float pitch, bool loop, int priority);

    // Voices are told apart by their number; a slot per number's low bits says which one sounds.
    const int Slots = 256;

    readonly IAudioDevice device;
    // The calls waiting for the sound thread, oldest first: a ring, so queuing a call never allocates.
    readonly Command[] waiting = new Command[512];
    int first, count;
    readonly AutoResetEvent work = new(false);
    readonly Thread thread;
    readonly int[] sounding = new int[Slots];
    // Sound thread only: the voice number in each slot (0 for none) and the device's voice playing it.
    readonly int[] slotVoice = new int[Slots];
    readonly int[] deviceVoice = new int[Slots];
    volatile bool stopping;
    bool updateDue;
    /// <summary>How soon a noted update is carried out (ms): well within what a music stream holds.</summary>
    const int UpdateWithin = 8;
    int nextVoice;

    public SoundThread(IAudioDevice device)
    {
        this.device = device;
        thread = new Thread(Run) { IsBackground = true, Name = "Sound" };
        thread.Start();
    }

    public bool IsReady => device.IsReady;

    public int Play(AudioClip clip, float volume, float pitch, bool loop, int priority)
    {
        if (!IsReady || clip.sampleCount == 0) return -1;
        int voice = NextVoice();
        Volatile.Write(ref sounding[voice % Slots], voice);
        Send(new Command(Kind.Play, voice, clip, volume, pitch, loop, priority));
        return voice;
    }

    /// <summary>
    /// The next voice number whose slot no voice holds (a long loop keeps its slot through any number of
    /// sounds after it), unless every slot is held: then the next number.
    /// </summary>
    int NextVoice()
    {
        for (int tries = 0; ; tries++)
        {
            int voice = nextVoice = Math.Max(1, (nextVoice + 1) & int.MaxValue);
            if (tries == Slots || Volatile.Read(ref sounding[voice % Slots]) == 0) return voice;
        }
    }

    public void Stop(int voice)
    {
        if (voice < 0) return;
        Interlocked.CompareExchange(ref sounding[voice % Slots], 0, voice);
        Send(new Command(Kind.Stop, voice, null, 0f, 0f, false, 0));
    }

    public bool IsPlaying(int voice) => voice > 0 && Volatile.Read(ref sounding[voice % Slots]) == voice;

    public void SetVolume(int voice, float volume)
    {
        if (voice >= 0) Send(new Command(Kind.SetVolume, voice, null, volume, 0f, false, 0));
    }

    /// <summary>Once a frame: the device keeps its streams fed and retires finished voices.</summary>
    /// <remarks>
    /// Only noted: the sound thread carries it out within <see cref="UpdateWithin"/>, after the calls before it.
    /// Waking the sound thread costs the frame a call into the runtime's wait handles, which every frame would
    /// pay for this alone.
    /// </remarks>
    public void Update()
    {
        if (IsReady) Volatile.Write(ref updateDue, true);
    }

    void Send(in Command command)
    {
        if (!IsReady) return;
        lock (waiting)
        {
            // A sound thread this far behind is stuck in the device: the call is dropped rather than held.
            if (count == waiting.Length) return;
            waiting[(first + count) % waiting.Length] = command;
            count++;
        }
        work.Set();
    }

    bool TryTake(out Command command)
    {
        lock (waiting)
        {
            command = waiting[first];
            if (count == 0) return false;
            waiting[first] = default;
            first = (first + 1) % waiting.Length;
            count--;
            return true;
        }
    }

    void Run()
    {
        while (!stopping)
        {
            work.WaitOne(UpdateWithin);
            while (TryTake(out var c)) Carry(c);
            if (Interlocked.Exchange(ref updateDue, false))
            {
                device.Update();
                Retire();
            }
        }
    }

    void Carry(in Command c)
    {
        int slot = c.voice % Slots;
        switch (c.kind)
        {
            case Kind.Play:
                int played = device.Play(c.clip!, c.volume, c.pitch, c.loop, c.priority);
                if (played >= 0)
                {
                    slotVoice[slot] = c.voice;
                    deviceVoice[slot] = played;
                }
                else
                {
                    Interlocked.CompareExchange(ref sounding[slot], 0, c.voice);
                }
                break;
            case Kind.Stop:
                if (slotVoice[slot] == c.voice)
                {
                    slotVoice[slot] = 0;
                    device.Stop(deviceVoice[slot]);
                }
                break;
            case Kind.SetVolume:
                if (slotVoice[slot] == c.voice) device.SetVolume(deviceVoice[slot], c.volume);
                break;
        }
    }

    /// <summary>Forgets the voices the device no longer plays.</summary>
    void Retire()
    {
        for (int slot = 0; slot < Slots; slot++)
        {
            int voice = slotVoice[slot];
            if (voice == 0 || device.IsPlaying(deviceVoice[slot])) continue;
            slotVoice[slot] = 0;
            Interlocked.CompareExchange(ref sounding[slot], 0, voice);
        }
    }

    /// <summary>Ends the sound thread, then closes the device.</summary>
    public void Dispose()
    {
        stopping = true;
        work.Set();
        thread.Join();
        (device as IDisposable)?.Dispose();
        work.Dispose();
    }
}
