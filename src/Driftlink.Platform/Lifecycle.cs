namespace Driftlink.Platform;

internal enum PhaseMembership : byte { None, PendingAdd, In, PendingRemove }

/// <summary>
/// An ordered list of behaviours walked once per frame. Adds and removes made while it is walked are
/// deferred and applied as a batch between phases, keeping creation order.
/// </summary>
internal sealed class PhaseList
{
    // Sized above the busiest scene's behaviours with a per-frame step (the play scene's pools hold some 500),
    // so a crowded moment does not grow them.
    readonly List<Behaviour> items = new(1024);
    readonly List<Behaviour> pendingAdds = new(256);
    int pendingRemoves;
    static readonly Comparison<Behaviour> byId = (x, y) => x.id.CompareTo(y.id);

    public int Count => items.Count;
    public Behaviour this[int index] => items[index];

    public void Add(Behaviour b)
    {
        switch (b.updateMembership)
        {
            case PhaseMembership.None:
                b.updateMembership = PhaseMembership.PendingAdd;
                pendingAdds.Add(b);
                break;
            case PhaseMembership.PendingRemove:
                b.updateMembership = PhaseMembership.In;
                pendingRemoves--;
                break;
        }
    }

    public void Remove(Behaviour b)
    {
        switch (b.updateMembership)
        {
            case PhaseMembership.In:
                b.updateMembership = PhaseMembership.PendingRemove;
                pendingRemoves++;
                break;
            case PhaseMembership.PendingAdd:
                b.updateMembership = PhaseMembership.None;
                break;
        }
    }

    public void Apply()
    {
        if (pendingRemoves > 0)
        {
            int write = 0;
            for (int read = 0; read < items.Count; read++)
            {
                var b = items[read];
                if (b.updateMembership == PhaseMembership.PendingRemove) b.updateMembership = PhaseMembership.None;
                else items[write++] = b;
            }
            items.RemoveRange(write, items.Count - write);
            pendingRemoves = 0;
        }
        if (pendingAdds.Count == 0) return;
        int kept = 0;
        for (int i = 0; i < pendingAdds.Count; i++)
            if (pendingAdds[i].updateMembership == PhaseMembership.PendingAdd) pendingAdds[kept++] = pendingAdds[i];
        pendingAdds.RemoveRange(kept, pendingAdds.Count - kept);
        pendingAdds.Sort(byId);
        // Merge the sorted adds into the sorted list from the back, in place.
        int oldCount = items.Count;
        for (int i = 0; i < pendingAdds.Count; i++) items.Add(null!);
        int a = oldCount - 1, p = pendingAdds.Count - 1, w = items.Count - 1;
        while (p >= 0)
        {
            if (a >= 0 && items[a].id > pendingAdds[p].id) items[w--] = items[a--];
            else items[w--] = pendingAdds[p--];
        }
        foreach (var b in pendingAdds) b.updateMembership = PhaseMembership.In;
        pendingAdds.Clear();
    }
}

/// <summary>
/// Decides when each behaviour gets Awake, OnEnable, Start, OnDisable and OnDestroy.
/// While a scene or template is being built the calls are held back, so builders can set fields and
/// references first; the held calls then run in creation order.
/// </summary>
internal sealed class Lifecycle
{
    readonly Engine engine;
    readonly List<Behaviour> heldDuringBuild = new(256);
    readonly List<Behaviour> startQueue = new(256);
    readonly List<Behaviour> startBatch = new(256);
    int buildDepth;

    public readonly PhaseList updates = new();

    public Lifecycle(Engine engine) => this.engine = engine;

    public bool Building => buildDepth > 0;

    public void BeginBuild() => buildDepth++;

    public void EndBuild()
    {
        if (--buildDepth > 0) return;
        // Held calls may build more (a template made in Awake); walk by index as the list grows.
        for (int i = 0; i < heldDuringBuild.Count; i++) Refresh(heldDuringBuild[i]);
        heldDuringBuild.Clear();
    }

    public void ComponentAdded(Component component)
    {
        if (component is not Behaviour b) return;
        if (Building) heldDuringBuild.Add(b);
        else Refresh(b);
    }

    public void HierarchyActivationChanged(GameObject root, bool nowActive)
    {
        if (Building) return;
        Walk(root, nowActive);
    }

    void Walk(GameObject obj, bool nowActive)
    {
        if (!obj.activeSelf && nowActive) return;
        var list = obj.components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is Behaviour b) Refresh(b);
        if (!nowActive) engine.Routines.StopAllOn(obj);
        var t = obj.transform;
        for (int i = 0; i < t.childCount; i++) Walk(t.GetChild(i).gameObject, nowActive);
    }

    /// <summary>Brings a behaviour's calls in line with its object's state.</summary>
    public void Refresh(Behaviour b)
    {
        if (Building || b.dead) return;
        var obj = b.gameObject;
        bool blocked = b.destroyPending || obj.destroyPending || obj.dead;
        bool active = !blocked && obj.activeInHierarchy;
        if (active && !b.awoken)
        {
            b.awoken = true;
            engine.Invoke(b, Call.Awake);
            blocked = b.destroyPending || obj.destroyPending;
            active = !blocked && obj.activeInHierarchy;
        }
        bool shouldEnable = active && b.enabled;
        if (shouldEnable && !b.enableCalled)
        {
            b.enableCalled = true;
            b.EngineEnable();
            b.BeginHolds();
            engine.Invoke(b, Call.OnEnable);
            if (!b.enableCalled) return;
            if (!b.started && !b.startQueued)
            {
                b.startQueued = true;
                startQueue.Add(b);
            }
            else if (b.started && b.kind.hasUpdate)
            {
                updates.Add(b);
            }
        }
        else if (!shouldEnable && b.enableCalled)
        {
            Disable(b);
        }
    }

    void Disable(Behaviour b)
    {
        b.enableCalled = false;
        updates.Remove(b);
        engine.Invoke(b, Call.OnDisable);
        b.EngineDisable();
        b.EndHolds();
    }

    /// <summary>
    /// Start passes per frame: a Start that enables further behaviours gets their Starts in the same frame,
    /// this many times over; a longer chain (or one that never ends) goes on in the next frame.
    /// </summary>
    const int MaxStartRounds = 8;

    /// <summary>Start for every behaviour enabled since the last pass that is still enabled.</summary>
    public void RunStarts()
    {
        for (int round = 0; round < MaxStartRounds && startQueue.Count > 0; round++)
        {
            startBatch.AddRange(startQueue);
            startQueue.Clear();
            foreach (var b in startBatch)
            {
                b.startQueued = false;
                if (b.started || b.dead) continue;
                if (!b.isActiveAndEnabled)
                {
                    // Not active now: its first frame comes when it is next enabled.
                    continue;
                }
                b.started = true;
                engine.Invoke(b, Call.Start);
                if (b.kind.hasUpdate && b.isActiveAndEnabled) updates.Add(b);
            }
            startBatch.Clear();
        }
    }

    public void Destroy(GameObject obj)
    {
        // Disable first (the whole subtree), then destroy, so OnDestroy sees a quiet object.
        DisableTree(obj);
        DestroyTree(obj);
        obj.transform.parent?.DetachChildForDestroy(obj.transform);
    }

    void DisableTree(GameObject obj)
    {
        foreach (var c in obj.components)
        {
            if (c is Behaviour b && b.enableCalled) Disable(b);
        }

        for (int i = 0; i < obj.transform.childCount; i++) DisableTree(obj.transform.GetChild(i).gameObject);
    }

    void DestroyTree(GameObject obj)
    {
        engine.Routines.StopAllOn(obj);
        foreach (var c in obj.components)
        {
            if (c.dead) continue;
            if (c is Behaviour b && b.awoken) engine.Invoke(b, Call.OnDestroy);
            c.dead = true;
        }
        obj.dead = true;
        engine.Unregister(obj);
        for (int i = 0; i < obj.transform.childCount; i++) DestroyTree(obj.transform.GetChild(i).gameObject);
    }

    public void DestroyComponent(Component c)
    {
        if (c.dead) return;
        if (c is Behaviour b)
        {
            if (b.enableCalled) Disable(b);
            engine.Routines.StopAll(b);
            if (b.awoken) engine.Invoke(b, Call.OnDestroy);
        }
        c.dead = true;
        c.gameObject.components.Remove(c);
    }
}

internal enum Call : byte { Awake, OnEnable, Start, Update, OnDisable, OnDestroy, FocusGained, FocusLost, Quit }
