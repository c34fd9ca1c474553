using System.Collections;

namespace Driftlink.Platform;

/// <summary>
/// A timed routine object that is used again once it has ended, so starting it in play allocates nothing.
/// The scheduler disposes it when it ends or is stopped, which frees it.
/// </summary>
internal abstract class ReusableRoutine : IEnumerator<Wait>
{
    public bool Busy { get; private set; }
    public Wait Current { get; protected set; }
    object IEnumerator.Current => Current;

    /// <summary>Marks it taken; call before handing it to StartRoutine.</summary>
    protected void Take() => Busy = true;

    public abstract bool MoveNext();
    public void Reset() { }
    public void Dispose() => Busy = false;

    /// <summary>A free routine of the list, or a new one added to it.</summary>
    public static T Free<T>(List<T> routines) where T : ReusableRoutine, new()
    {
        for (int i = 0; i < routines.Count; i++)
            if (!routines[i].Busy) return routines[i];
        var made = new T();
        routines.Add(made);
        return made;
    }
}
