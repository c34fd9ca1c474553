namespace Driftlink.Platform;

/// <summary>One clock: raw, unscaled and scaled frame time, with one global time scale.</summary>
internal sealed class Clock
{
    public const float MaximumDeltaTime = 0.1f;
    public const float FixedDeltaTime = 0.02f;

    public float timeScale = 1f;
    public float rawDeltaTime;
    public float unscaledDeltaTime;
    public float deltaTime;
    public double time;
    public double unscaledTime;
    public long frameCount;

    /// <summary>The longest frame a recording stores.</summary>
    public const float MaxRecordedFrame = 1f;

    /// <summary>
    /// A real frame's length taken to whole microseconds (0 to <see cref="MaxRecordedFrame"/>): a window's frame
    /// times so taken are stored exactly and compactly by a recording, and play the same when it is played back.
    /// </summary>
    public static float Quantize(float seconds) =>
        !(seconds > 0f) ? 0f : seconds >= MaxRecordedFrame ? MaxRecordedFrame : (float)(Math.Round(seconds * 1e6) / 1e6);

    /// <summary>Sets both clocks back to 0 (a run starts), moving the engine's timed waits by the same amount.</summary>
    public void Rebase(RoutineScheduler routines)
    {
        routines.Rebase(time, unscaledTime);
        time = 0;
        unscaledTime = 0;
    }

    public void Advance(float rawSeconds)
    {
        frameCount++;
        rawDeltaTime = rawSeconds;
        unscaledDeltaTime = Math.Clamp(rawSeconds, 0f, MaximumDeltaTime);
        deltaTime = unscaledDeltaTime * timeScale;
        unscaledTime += unscaledDeltaTime;
        time += deltaTime;
    }
}

/// <summary>Frame time as game code reads it.</summary>
public static class Time
{
    static Clock clock => Engine.Current!.Clock;

    /// <summary>Frame time in seconds, scaled by the time scale.</summary>
    public static float deltaTime => clock.deltaTime;
    public static float unscaledDeltaTime => clock.unscaledDeltaTime;
    public static float time => (float)clock.time;
    public static float unscaledTime => (float)clock.unscaledTime;
    public static long frameCount => clock.frameCount;
    public static float fixedDeltaTime => Clock.FixedDeltaTime;

    public static float timeScale
    {
        get => clock.timeScale;
        set => clock.timeScale = value < 0f ? 0f : value;
    }
}
