namespace Driftlink.Platform;

/// <summary>The enabled rendering components, for the backend to draw; effects advance here each frame.</summary>
public sealed class RenderRegistry
{
    // Sized above what the busiest scene holds (its pools' copies included: about 430 sprites, 130 trails and
    // 80 particle systems), so switching pooled copies on in play never grows a list.
    // The world is drawn sorted by order and creation, so sprites, lines, trails and texts are kept unordered
    // (a copy switched off leaves at once). Particle systems keep the order they were switched on in: they draw
    // from the shared random source as they advance. Cameras (the first is the main one) and canvases (sorted
    // by order) keep theirs too.
    public readonly List<SpriteRenderer> sprites = new(1024);
    public readonly List<LineRenderer> lines = new(64);
    public readonly List<TrailRenderer> trails = new(256);
    public readonly List<ParticleSystem> particles = new(256);
    public readonly List<WorldText> texts = new(128);
    public readonly List<Camera> cameras = new(2);
    public readonly List<Canvas> canvases = new(4);

    /// <summary>
    /// How much larger the texts of the canvases are drawn than their size (the player's text size: 1, 1.25 or
    /// 1.5); each text grows as far as its box's width allows, and never shrinks below its size.
    /// </summary>
    public float uiTextScale = 1f;

    internal void Simulate(float scaledDeltaTime)
    {
        for (int i = 0; i < trails.Count; i++) trails[i].Simulate(scaledDeltaTime);
        for (int i = 0; i < particles.Count; i++) particles[i].Simulate(scaledDeltaTime);
    }
}
