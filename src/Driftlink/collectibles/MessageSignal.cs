using Driftlink.Core;
using Driftlink.Platform;

namespace Driftlink.Collectibles;

/// <summary>A pooled message signal: the ship flying through it collects it.</summary>
public sealed class MessageSignal : Behaviour
{
    protected internal override void OnTriggerEnter2D(Collider2D other)
    {
        if (other.tag != ObjectTags.Player) return;
        EventManager.TriggerEvent(EventNames.MessageCollected, gameObject);
        gameObject.SetActive(false);
    }
}
