using Driftlink.Platform;

namespace Driftlink.Hazards;

/// <summary>The one-per-scene rule: the first live component wins, a later one removes its whole object.</summary>
internal static class SceneSingleton
{
    /// <summary>Makes self the instance, or destroys self's object when a live one exists; true if self won.</summary>
    public static bool Claim<T>(ref T? instance, T self) where T : Behaviour
    {
        if (instance != null && instance != self && instance.IsAlive)
        {
            Scene.Destroy(self.gameObject);
            return false;
        }
        instance = self;
        return true;
    }

    /// <summary>Clears the instance if it is self.</summary>
    public static void Release<T>(ref T? instance, T self) where T : Behaviour
    {
        if (instance == self) instance = null;
    }
}
