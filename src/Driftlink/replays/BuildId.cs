namespace Driftlink.Replays;

/// <summary>
/// The game build's id: the game library's module version id, which a deterministic build derives from what was
/// compiled (checkout paths are mapped away), so the same source gives the same id on any machine, published or not.
/// </summary>
public static class BuildId
{
    public static Guid Current { get; } = typeof(BuildId).Assembly.ManifestModule.ModuleVersionId;
}
