using Driftlink.Core;
using Driftlink.Platform;

namespace Driftlink.Results;

/// <summary>Lets an animation publish a named event that no code publishes.</summary>
public sealed class AnimationEvent : Behaviour
{
    /// <summary>The value of an <see cref="eventName"/> that nobody has set.</summary>
    public static readonly EventKey NotConfigured = new("ChangeThisName");

    public EventKey eventName = NotConfigured;

    public void TriggerAnimationEvent()
    {
        if (eventName.Name != NotConfigured.Name) EventManager.TriggerEvent(eventName);
    }
}
