using Driftlink.Platform;

namespace Driftlink.Frontend;

/// <summary>Lets an animation hide its own object when it ends.</summary>
public sealed class AnimationEnded : Behaviour
{
    public void Disable() => gameObject.SetActive(false);
}
