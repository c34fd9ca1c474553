namespace Driftlink.Platform;

/// <summary>
/// The engine's one-of-a-kind components, one slot per type: the first live one claimed wins; a later one
/// removes its whole object when it is created. Reads hand out only live components, so a destroyed one
/// reads as none. Each engine has its own store.
/// </summary>
public sealed class SingletonStore
{
    Behaviour?[] slots = new Behaviour?[32];

    /// <summary>The live component claimed for T, or null.</summary>
    public T? Get<T>() where T : Behaviour
    {
        int index = TypeSlot<T>.Index;
        return index < slots.Length && slots[index] is { IsAlive: true } live ? (T)live : null;
    }

    /// <summary>Makes self the one, or destroys self's object when a live one exists; true if self won.</summary>
    public bool Claim<T>(T self) where T : Behaviour
    {
        var held = Get<T>();
        if (held != null && held != self)
        {
            Scene.Destroy(self.gameObject);
            return false;
        }
        int index = TypeSlot<T>.Index;
        TypeSlot.Fit(ref slots, index);
        slots[index] = self;
        return true;
    }

    /// <summary>Empties T's slot if self holds it.</summary>
    public void Release<T>(T self) where T : Behaviour
    {
        int index = TypeSlot<T>.Index;
        if (index < slots.Length && slots[index] == self) slots[index] = null;
    }
}

/// <summary>The singleton rule as components call it, on the running engine's store.</summary>
public static class Singleton
{
    /// <summary>The running engine's live T, or null.</summary>
    public static T? Of<T>() where T : Behaviour => Engine.Current?.Singletons.Get<T>();

    /// <summary>Makes self the one, or destroys self's object when a live one exists; true if self won.</summary>
    public static bool Claim<T>(T self) where T : Behaviour => self.gameObject.engine.Singletons.Claim(self);

    /// <summary>As <see cref="Claim"/>, and the winner's object lives across scene loads.</summary>
    public static bool ClaimSurvivor<T>(T self) where T : Behaviour
    {
        if (!Claim(self)) return false;
        Scene.DontDestroyOnLoad(self.gameObject);
        return true;
    }

    /// <summary>Empties T's slot if self holds it.</summary>
    public static void Release<T>(T self) where T : Behaviour => self.gameObject.engine.Singletons.Release(self);
}
