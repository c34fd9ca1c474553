namespace Driftlink.Platform;

/// <summary>
/// Values the game keeps per engine behind static names (the session's state, the sound hold): one object per
/// type, made on first use, so that two engines running side by side never share them.
/// </summary>
public sealed class EngineState
{
    // Code that runs with no engine on its thread reads a store of the thread's own.
    [ThreadStatic] static EngineState? loose;

    object?[] slots = new object?[8];

    /// <summary>The running engine's T, made on first use.</summary>
    public static T Of<T>() where T : class, new() => (Engine.Current?.State ?? (loose ??= new EngineState())).Get<T>();

    /// <summary>This store's T, made on first use.</summary>
    public T Get<T>() where T : class, new()
    {
        int index = TypeSlot<T>.Index;
        TypeSlot.Fit(ref slots, index);
        return (T)(slots[index] ??= new T());
    }
}

/// <summary>One small number per type, handed out on first use, for stores that keep one slot per type.</summary>
static class TypeSlot<T>
{
    public static readonly int Index = TypeSlot.Next();
}

static class TypeSlot
{
    static int count;

    public static int Next() => Interlocked.Increment(ref count) - 1;

    /// <summary>Grows a slot array so that it holds this index.</summary>
    public static void Fit<TSlot>(ref TSlot[] slots, int index)
    {
        if (index >= slots.Length) Array.Resize(ref slots, Math.Max(slots.Length * 2, index + 1));
    }
}
