using Driftlink.Core;
using Driftlink.Platform;

namespace Driftlink.Replays;

/// <summary>
/// The game build's id, made from the module version ids of the game library and the engine library it runs on.
/// A deterministic build derives each from what was compiled (checkout paths are mapped away), so the same source
/// gives the same id on any machine, published or not, and a change to either library gives another.
/// </summary>
public static class BuildId
{
    public static Guid Current { get; } = Of(typeof(BuildId).Assembly.ManifestModule.ModuleVersionId, typeof(Engine).Assembly.ManifestModule.ModuleVersionId);

    static Guid Of(Guid game, Guid engine)
    {
        Span<byte> both = stackalloc byte[32];
        game.TryWriteBytes(both[..16]);
        engine.TryWriteBytes(both[16..]);
        return new Guid(Sha256.Hash(both).AsSpan(0, 16));
    }
}
