namespace Driftlink.Platform;

/// <summary>
/// The singleton rule of the game's components: the first live one wins; a later one removes its whole
/// object when it is created. Survivors are also kept across scene loads.
/// </summary>
public static class Singleton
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

    /// <summary>As <see cref="Claim"/>, and the winner's object lives across scene loads.</summary>
    public static bool ClaimSurvivor<T>(ref T? instance, T self) where T : Behaviour
    {
        if (!Claim(ref instance, self)) return false;
        Scene.DontDestroyOnLoad(self.gameObject);
        return true;
    }

    /// <summary>Clears the instance if it is self.</summary>
    public static void Release<T>(ref T? instance, T self) where T : Behaviour
    {
        if (instance == self) instance = null;
    }
}
