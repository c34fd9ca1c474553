namespace Driftlink.Desktop;

/// <summary>
/// The garbage of starting (pictures in the making, the music in the making, the compiler's lookups, the
/// rehearsals' objects), collected and its memory handed back once, while little else is held: after the
/// warm-up, and after the pictures made ahead have gone into the atlas, as their pixels are garbage only then.
/// Collected before that, megabytes of them outlived the collection, and nothing collected them later, since
/// the menu allocates nothing.
/// </summary>
internal sealed class StartGarbage(Func<bool> picturesWaiting)
{
    /// <summary>The most frames the collection waits for pictures after the warm-up, so a stream of them cannot put it off.</summary>
    public const int MostFramesWaitingForPictures = 300;

    static readonly Action[] Steps =
    [
        () => GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true),
        // Little is left to move by now: what takes the time is handing the freed memory back.
        () => GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true),
    ];

    Task? work;
    int framesWaited, stepsDone;

    /// <summary>Whether every step of the collection has run since the last <see cref="CollectAfter"/>.</summary>
    public bool Collected => work == null && stepsDone == Steps.Length;

    /// <summary>Collects once <paramref name="startWork"/> (the warm-up) is done.</summary>
    public void CollectAfter(Task startWork)
    {
        work = startWork;
        framesWaited = stepsDone = 0;
    }

    /// <summary>Whether a step of the collection follows this frame; asked once a frame.</summary>
    public bool Due()
    {
        if (work is not { IsCompleted: true }) return false;
        if (stepsDone == 0 && framesWaited < MostFramesWaitingForPictures && picturesWaiting())
        {
            framesWaited++;
            return false;
        }
        return true;
    }

    /// <summary>
    /// One step of the collection: on the frame thread as soon as a frame is shown, so the pause takes the time
    /// of the frame's wait for its turn (see <see cref="DesktopBackend.WorkFollowsFrame"/>), in two steps on two
    /// frames, as the whole outlasted that wait. A collection from a worker stops that thread anywhere, often
    /// mid-frame.
    /// </summary>
    public void CollectStep()
    {
        Steps[stepsDone++]();
        if (stepsDone == Steps.Length) work = null;
    }
}
