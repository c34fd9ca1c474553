using Driftlink.Platform;

namespace Driftlink.Collectibles;

/// <summary>Carries whether a message signal was collected from the play scene to the results scene.</summary>
public sealed class MessageData : Behaviour
{
    public static MessageData? instance => Singleton.Of<MessageData>();

    public bool messageFound;

    protected internal override void Awake() => Singleton.ClaimSurvivor(this);

    protected internal override void OnDestroy() => Singleton.Release(this);

    public void SetMessageFound(bool found) => messageFound = found;

    public bool GetMessageFound() => messageFound;
}
