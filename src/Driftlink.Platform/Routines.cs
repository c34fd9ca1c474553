namespace Driftlink.Platform;

public enum WaitKind : byte { NextFrame, Seconds, RealSeconds, EndOfFrame }

/// <summary>What a timed routine waits for; yielded by value, so no boxing.</summary>
public readonly struct Wait
{
    public readonly WaitKind kind;
    public readonly float seconds;

    Wait(WaitKind kind, float seconds)
    {
        this.kind = kind;
        this.seconds = seconds;
    }

    /// <summary>Waits this many seconds of scaled game time (never ends while the time scale is 0).</summary>
    public static Wait Seconds(float seconds) => new(WaitKind.Seconds, seconds);
    public static Wait RealSeconds(float seconds) => new(WaitKind.RealSeconds, seconds);
    public static Wait NextFrame => default;
    public static Wait EndOfFrame => new(WaitKind.EndOfFrame, 0f);
}

/// <summary>Identifies one run of a routine; a stale handle cannot stop a newer routine in the same slot.</summary>
public readonly record struct RoutineHandle(int slot, int generation)
{
    public bool IsValid => generation != 0;
}

/// <summary>Runs timed routines: each resumes in the frame its wait runs out and stops with its object.</summary>
internal sealed class RoutineScheduler
{
    sealed class Routine
    {
        public Behaviour? owner;
        public IEnumerator<Wait>? body;
        public int generation;
        public Wait wait;
        public double until;
        public long frameYielded;
        public bool running;
        public bool stopRequested;
    }

    readonly Engine engine;
    readonly List<Routine> slots = new(64);
    readonly Stack<int> free = new(64);
    readonly List<int> order = new(64);
    int finishedCount;

    const int PreparedSlots = 64;

    public RoutineScheduler(Engine engine)
    {
        this.engine = engine;
        // Slots made up front, so a busier moment than any before does not allocate one mid-play.
        for (int i = 0; i < PreparedSlots; i++) slots.Add(new Routine());
        for (int i = PreparedSlots - 1; i >= 0; i--) free.Push(i);
    }

    public int ActiveCount => order.Count - finishedCount;

    public RoutineHandle Start(Behaviour owner, IEnumerator<Wait> body)
    {
        if (!owner.IsAlive || !owner.gameObject.activeInHierarchy)
        {
            GameLog.Log("Routine couldn't be started because the object " + owner.name + " is inactive");
            body.Dispose();
            return default;
        }
        int slot;
        if (free.Count > 0)
        {
            slot = free.Pop();
        }
        else
        {
            slot = slots.Count;
            slots.Add(new Routine());
            // The free list and the order hold each slot at most once: grown with the slots, not later.
            free.EnsureCapacity(slots.Capacity);
            order.EnsureCapacity(slots.Capacity);
        }
        var r = slots[slot];
        r.owner = owner;
        r.body = body;
        r.generation = r.generation == int.MaxValue ? 1 : r.generation + 1;
        r.stopRequested = false;
        order.Add(slot);
        owner.gameObject.routineCount++;
        var handle = new RoutineHandle(slot, r.generation);
        Step(r);
        return handle;
    }

    public void Stop(RoutineHandle handle)
    {
        if (!handle.IsValid || handle.slot >= slots.Count) return;
        var r = slots[handle.slot];
        if (r.generation == handle.generation && r.body != null) End(r);
    }

    public void StopAll(Behaviour owner)
    {
        if (owner.gameObject.routineCount == 0) return;
        foreach (var slot in order)
        {
            var r = slots[slot];
            if (r.body != null && r.owner == owner) End(r);
        }
    }

    public void StopAllOn(GameObject obj)
    {
        // Most objects switched off (pooled copies) run none: skip the walk.
        if (obj.routineCount == 0) return;
        foreach (var slot in order)
        {
            var r = slots[slot];
            if (r.body != null && r.owner!.gameObject == obj) End(r);
        }
    }

    /// <summary>Resumes routines whose frame or seconds wait has run out.</summary>
    public void ResumeTimed() => Resume(endOfFrame: false);

    public void ResumeEndOfFrame() => Resume(endOfFrame: true);

    void Resume(bool endOfFrame)
    {
        var clock = engine.Clock;
        int count = order.Count; // routines started during this pass wait for the next one
        for (int i = 0; i < count; i++)
        {
            var r = slots[order[i]];
            if (r.body == null || r.running) continue;
            bool due = r.wait.kind switch
            {
                WaitKind.EndOfFrame => endOfFrame,
                WaitKind.NextFrame => !endOfFrame && r.frameYielded < clock.frameCount,
                WaitKind.Seconds => !endOfFrame && r.frameYielded < clock.frameCount && clock.time + 1e-6 >= r.until,
                _ => !endOfFrame && r.frameYielded < clock.frameCount && clock.unscaledTime + 1e-6 >= r.until,
            };
            if (due) Step(r);
        }
        Compact();
    }

    void Step(Routine r)
    {
        bool more;
        r.running = true;
        var outer = engine.running;
        engine.running = r.owner;
        try
        {
            more = r.body!.MoveNext();
        }
        catch (Exception ex)
        {
            GameLog.Log(ex.ToString());
            more = false;
        }
        engine.running = outer;
        r.running = false;
        if (!more || r.stopRequested)
        {
            End(r);
            return;
        }
        var clock = engine.Clock;
        r.wait = r.body!.Current;
        r.frameYielded = clock.frameCount;
        r.until = r.wait.kind == WaitKind.RealSeconds ? clock.unscaledTime + r.wait.seconds : clock.time + r.wait.seconds;
    }

    void End(Routine r)
    {
        if (r.running)
        {
            r.stopRequested = true;
            return;
        }
        var body = r.body;
        if (body != null) r.owner!.gameObject.routineCount--;
        r.body = null;
        r.owner = null;
        finishedCount++;
        try
        {
            body?.Dispose();
        }
        catch (Exception ex)
        {
            GameLog.Log(ex.ToString());
        }
    }

    void Compact()
    {
        if (finishedCount == 0) return;
        int write = 0;
        for (int read = 0; read < order.Count; read++)
        {
            int slot = order[read];
            if (slots[slot].body == null) free.Push(slot);
            else order[write++] = slot;
        }
        order.RemoveRange(write, order.Count - write);
        finishedCount = 0;
    }

    /// <summary>Moves every wait's end by the clocks' shift, so the clocks can start again from 0.</summary>
    public void Rebase(double scaledShift, double unscaledShift)
    {
        foreach (var slot in order)
        {
            var r = slots[slot];
            if (r.body == null) continue;
            r.until -= r.wait.kind == WaitKind.RealSeconds ? unscaledShift : scaledShift;
        }
    }

    public void Clear()
    {
        foreach (var slot in order)
            if (slots[slot].body != null) End(slots[slot]);
        Compact();
    }
}
