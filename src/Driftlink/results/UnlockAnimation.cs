using Driftlink.Core;
using Driftlink.Platform;

namespace Driftlink.Results;

/// <summary>Lets the unlock animation's events play sounds.</summary>
public sealed class UnlockAnimation : Behaviour
{
    public void PlaySound(string soundName)
    {
        AudioManager.Play(soundName);
        GameLog.Log("Playing Sound : " + soundName);
    }
}
