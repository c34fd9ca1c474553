/*
 * Keeps one list per kind of drawable component; Simulate passes the scaled frame time to the
 * trails first and then to the particle systems, while the other lists are only held here.
 */
namespace Driftlink.Platform;

/// <summary>The enabled rendering components, for the backend to draw; effects advance here each frame.</summary>
public sealed class RenderRegistry
{
    public readonly List<SpriteRenderer> sprites = new(512);
    public readonly List<LineRenderer> lines = new(64);
    public readonly List<TrailRenderer> trails = new(64);
    public readonly List<ParticleSystem> particles = new(64);
    public readonly List<WorldText> texts = new(64);
    public readonly List<Camera> cameras = new(2);
    /// <summary>
    /// Order matters: UiSystem searches from the last entry back, so a later canvas takes a touch
    /// first.
    /// </summary>
    public readonly List<Canvas> canvases = new(4);

    internal void Simulate(float scaledDeltaTime)
    {
        for (int i = 0; i < trails.Count; i++) trails[i].Simulate(scaledDeltaTime);
        for (int i = 0; i < particles.Count; i++) particles[i].Simulate(scaledDeltaTime);
    }
}
