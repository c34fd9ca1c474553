using Driftlink.Platform;

namespace Driftlink.Collectibles;

/// <summary>Carries whether a message signal was collected from the play scene to the results scene.</summary>
public sealed class MessageData : Behaviour
{
    public static MessageData? instance;

    public bool messageFound;

    protected internal override void Awake()
    {
        if (instance != null && instance.IsAlive && instance != this)
        {
            Scene.Destroy(gameObject);
            return;
        }
        instance = this;
        Scene.DontDestroyOnLoad(gameObject);
    }

    protected internal override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public void SetMessageFound(bool found) => messageFound = found;

    public bool GetMessageFound() => messageFound;
}
