namespace Driftlink.Core;

/// <summary>Whether a frame in which no game time passes (a paused game) still speeds a glide up.</summary>
public enum GlideFrames
{
    /// <summary>Every frame speeds it up, so a glide held by a pause goes on faster.</summary>
    Every,
    /// <summary>Only frames in which time passes speed it up, so a pause leaves the glide as it was.</summary>
    Running,
}

/// <summary>
/// The accelerating glide of a flying object: its speed grows by a fixed step every frame, and its progress by
/// the frame's time times that speed, so it starts slowly and rushes in.
/// </summary>
public static class Glide
{
    public const float SpeedStepPerFrame = 0.4f;

    /// <summary>One frame of the glide: the speed grows (as <paramref name="frames"/> says), then the progress.</summary>
    public static void Advance(ref float progress, ref float speed, float deltaTime, GlideFrames frames)
    {
        if (frames == GlideFrames.Every || deltaTime > 0f) speed += SpeedStepPerFrame;
        progress += deltaTime * speed;
    }
}
