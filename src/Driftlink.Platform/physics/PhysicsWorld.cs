using System.Numerics;

namespace Driftlink.Platform;

/// <summary>
/// Fixed 50 Hz steps on scaled time: bodies integrate, then trigger contacts are found through the broad phase.
/// Enter and exit come from this step's overlapping pairs against the last step's; a collider that is
/// disabled, deactivated or destroyed hands its partners their exits on the next step.
/// </summary>
public sealed class PhysicsWorld
{
    const int MaxStepsPerFrame = 5;
    const float QueryPad = 1e-3f;

    readonly Engine engine;
    // Unordered: each body integrates on its own.
    internal readonly List<Rigidbody2D> bodies = new(256);
    // Unordered: contacts go by serial, and queries sort what they find by registration.
    internal readonly List<Collider2D> colliders = new(256);
    readonly List<Collider2D?> bySerial = new(256);
    // The smallest free serial is handed out first, so serials (and with them the order contacts are told in)
    // follow from which colliders are on, not from what was switched on and off before.
    readonly PriorityQueue<int, int> freeSerials = new(256);
    readonly BroadPhase broadPhase = new();
    readonly List<(int a, int b)> candidates = new(1024);
    List<ulong> current = new(512);
    List<ulong> previous = new(512);
    readonly List<(Collider2D self, Collider2D other)> enters = new(64);
    readonly List<(Collider2D self, Collider2D other)> exits = new(64);
    float accumulator;
    long registrations;
    // Broad-phase builds so far; a collider's entry holds only for the build it was noted in.
    int indexBuilds;
    // Sized for a field-wide query in the busiest scene, so a crowded moment does not grow them.
    readonly List<int> queryHits = new(1024);
    readonly List<Collider2D> queryFound = new(1024);
    static readonly Comparison<Collider2D> byRegistration = (a, b) => a.registration.CompareTo(b.registration);

    internal PhysicsWorld(Engine engine) => this.engine = engine;

    public int StepCount { get; private set; }
    public int ColliderCount => colliders.Count;
    public int ContactCount => previous.Count;

    internal void AddCollider(Collider2D c)
    {
        if (freeSerials.Count > 0)
        {
            c.serial = freeSerials.Dequeue();
            bySerial[c.serial] = c;
        }
        else
        {
            c.serial = bySerial.Count;
            bySerial.Add(c);
            // Every serial can be free at once: sized with the table, a collider switched off never grows it.
            freeSerials.EnsureCapacity(bySerial.Capacity);
        }
        c.registration = ++registrations;
        SlotList.Add(colliders, c);
    }

    internal void RemoveCollider(Collider2D c)
    {
        if (c.serial < 0) return;
        SlotList.Remove(colliders, c);
        uint s = (uint)c.serial;
        int write = 0;
        for (int i = 0; i < previous.Count; i++)
        {
            ulong key = previous[i];
            uint a = (uint)(key >> 32), b = (uint)key;
            if (a == s || b == s)
            {
                var other = bySerial[(int)(a == s ? b : a)];
                if (other != null)
                {
                    exits.Add((other, c));
                    exits.Add((c, other));
                }
            }
            else
            {
                previous[write++] = key;
            }
        }
        previous.RemoveRange(write, previous.Count - write);
        bySerial[c.serial] = null;
        freeSerials.Enqueue(c.serial, c.serial);
        c.serial = -1;
    }

    /// <summary>Starts the fixed steps afresh: a run's first step then comes at the same moment however long the menu lasted.</summary>
    internal void ResetStepPhase() => accumulator = 0f;

    internal void Advance(float scaledDeltaTime)
    {
        accumulator += scaledDeltaTime;
        int steps = 0;
        while (accumulator >= Clock.FixedDeltaTime - 1e-6f)
        {
            accumulator -= Clock.FixedDeltaTime;
            if (++steps > MaxStepsPerFrame)
            {
                accumulator = 0f;
                break;
            }
            Step(Clock.FixedDeltaTime);
        }
    }

    /// <summary>One physics step: integrate bodies, find contacts, report enters and exits.</summary>
    public void Step(float dt)
    {
        StepCount++;
        for (int i = 0; i < bodies.Count; i++) bodies[i].Integrate(dt);
        FindContacts();
        Dispatch();
    }

    void FindContacts()
    {
        // Keyed by serial, which a collider keeps while it is switched on, so later queries can use the grid.
        broadPhase.Clear();
        indexBuilds++;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            c.GetBounds(out var min, out var max);
            broadPhase.Add(c.serial, min.X, min.Y, max.X, max.Y);
            c.NoteIndexed(indexBuilds);
        }
        broadPhase.FindPairs(candidates);
        current.Clear();
        for (int i = 0; i < candidates.Count; i++)
        {
            var (ia, ib) = candidates[i];
            var a = bySerial[ia]!;
            var b = bySerial[ib]!;
            if (!Intersect.Overlap(a, b)) continue;
            uint sa = (uint)a.serial, sb = (uint)b.serial;
            current.Add(sa < sb ? ((ulong)sa << 32) | sb : ((ulong)sb << 32) | sa);
        }
        current.Sort();
        // Walk both sorted lists: keys only in current are enters, keys only in previous are exits.
        int p = 0, q = 0;
        while (p < current.Count || q < previous.Count)
        {
            if (q >= previous.Count || (p < current.Count && current[p] < previous[q]))
            {
                AddPair(enters, current[p++]);
            }
            else if (p >= current.Count || previous[q] < current[p])
            {
                AddPair(exits, previous[q++]);
            }
            else
            {
                p++;
                q++;
            }
        }
        (previous, current) = (current, previous);
    }

    void AddPair(List<(Collider2D, Collider2D)> list, ulong key)
    {
        var a = bySerial[(int)(key >> 32)]!;
        var b = bySerial[(int)(uint)key]!;
        list.Add((a, b));
        list.Add((b, a));
    }

    void Dispatch()
    {
        for (int i = 0; i < exits.Count; i++) Deliver(exits[i].self, exits[i].other, enter: false);
        exits.Clear();
        for (int i = 0; i < enters.Count; i++)
        {
            var (self, other) = enters[i];
            // A partner switched off during this dispatch has already handed over its exit.
            if (self.serial >= 0 && other.serial >= 0) Deliver(self, other, enter: true);
        }
        enters.Clear();
    }

    void Deliver(Collider2D self, Collider2D other, bool enter)
    {
        if (!self.gameObject.IsAlive || self.gameObject.destroyPending) return;
        var list = self.gameObject.components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is Behaviour b && b.isActiveAndEnabled) engine.InvokeTrigger(b, other, enter);
    }

    /// <summary>
    /// Every active collider overlapping a box (rotated by degrees), appended to results in the order the
    /// colliders were switched on. Shapes are tested where they stand now: the last step's broad phase gives
    /// the candidates among colliders that have not moved since, and every other collider (moved, switched
    /// on since, or on a child object) is tested on its own.
    /// </summary>
    public void OverlapBoxAll(Vector2 center, Vector2 size, float angle, List<Collider2D> results)
    {
        var half = size * 0.5f;
        if (indexBuilds > 0)
        {
            Intersect.BoxBounds(center, half, angle, out var min, out var max);
            // Padded, so a shape that only touches the box is a candidate whichever way its bounds round.
            broadPhase.Query(min.X - QueryPad, min.Y - QueryPad, max.X + QueryPad, max.Y + QueryPad, queryHits);
            for (int i = 0; i < queryHits.Count; i++)
            {
                var c = bySerial[queryHits[i]];
                if (c != null && c.IndexHolds(indexBuilds) && Intersect.OverlapsBox(c, center, half, angle)) queryFound.Add(c);
            }
            queryHits.Clear();
        }
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!c.IndexHolds(indexBuilds) && Intersect.OverlapsBox(c, center, half, angle)) queryFound.Add(c);
        }
        queryFound.Sort(byRegistration);
        results.AddRange(queryFound);
        queryFound.Clear();
    }
}

/// <summary>Physics queries as game code calls them.</summary>
public static class Physics2D
{
    public static void OverlapBoxAll(Vector2 center, Vector2 size, float angle, List<Collider2D> results) =>
        Engine.Current!.Physics.OverlapBoxAll(center, size, angle, results);

    /// <summary>Physics steps run so far; a frame can have none, one or several.</summary>
    public static int stepCount => Engine.Current!.Physics.StepCount;
}
