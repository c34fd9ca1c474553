using Driftlink.Core;
using Driftlink.Platform;

namespace Driftlink.Frontend;

/// <summary>Lets an animation publish a named event that no code publishes.</summary>
public sealed class AnimationEvent : Behaviour
{
    /// <summary>The value of an <see cref="eventName"/> that nobody has set.</summary>
    public const string NotConfigured = "ChangeThisName";

    public string eventName = NotConfigured;

    public void TriggerAnimationEvent()
    {
        if (eventName != NotConfigured) EventManager.TriggerEvent(eventName);
    }
}
