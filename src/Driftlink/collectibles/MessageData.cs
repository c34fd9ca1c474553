using Driftlink.Platform;

namespace Driftlink.Collectibles;

/// <summary>Carries whether a message signal was collected from the play scene to the results scene.</summary>
public sealed class MessageData : Behaviour
{
    public static MessageData? instance;

    public bool messageFound;

    protected internal override void Awake() => Singleton.ClaimSurvivor(ref instance, this);

    protected internal override void OnDestroy() => Singleton.Release(ref instance, this);

    public void SetMessageFound(bool found) => messageFound = found;

    public bool GetMessageFound() => messageFound;
}
