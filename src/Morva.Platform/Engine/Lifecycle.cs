namespace Morva.Engine;

/// <summary>Runs the behaviour callbacks for additions, activation changes and destruction, each guarded.</summary>
internal static class Lifecycle
{
    public static void ComponentAdded(GameObject go, Component component)
    {
        if (go.IsTemplate || component is not Behaviour b) return;
        World.Register(b);
        if (go.ActiveInHierarchyFlag) Activate(b);
    }

    /// <summary>Brings the cached active state of <paramref name="go"/> and its subtree up to date, running callbacks.</summary>
    public static void RefreshActive(GameObject go)
    {
        var parent = go.transform.parent;
        bool parentActive = parent is null ? !go.IsTemplate : parent.gameObject.ActiveInHierarchyFlag;
        Propagate(go, parentActive);
    }

    private static void Propagate(GameObject go, bool parentActive)
    {
        if (!go.IsAlive) return;
        bool now = parentActive && go.ActiveSelfFlag && !go.IsTemplate;
        if (now == go.ActiveInHierarchyFlag) return;
        go.ActiveInHierarchyFlag = now;
        foreach (var c in go.Components.ToArray())
        {
            if (c is not Behaviour b || !b.IsAlive) continue;
            if (now)
            {
                // A callback above may have deactivated the object again.
                if (go.ActiveInHierarchyFlag) Activate(b);
            }
            else if (!go.ActiveInHierarchyFlag)
            {
                // As above: an OnDisable may have activated the object again.
                b.EndRoutines();
                if (b.ActiveAndEnabled) Disable(b);
            }
        }
        foreach (var child in go.transform.ChildList.ToArray())
            Propagate(child.gameObject, go.ActiveInHierarchyFlag);
    }

    public static void RefreshEnabled(Behaviour b)
    {
        if (b.gameObject.IsTemplate || !b.gameObject.ActiveInHierarchyFlag || !b.Awoken) return;
        if (b.enabled && !b.ActiveAndEnabled) Enable(b);
        else if (!b.enabled && b.ActiveAndEnabled) Disable(b);
    }

    private static void Activate(Behaviour b)
    {
        if (!b.Awoken)
        {
            b.Awoken = true;
            try { b.CallAwake(); } catch (Exception e) { World.Report(e); }
        }
        if (b.IsAlive && b.enabled && !b.ActiveAndEnabled && b.gameObject.ActiveInHierarchyFlag) Enable(b);
    }

    private static void Enable(Behaviour b)
    {
        b.ActiveAndEnabled = true;
        b.RefreshCanUpdate();
        if (!b.Started && !b.StartQueued)
        {
            b.StartQueued = true;
            World.PendingStart.Add(b);
        }
        try { b.CallOnEnable(); } catch (Exception e) { World.Report(e); }
    }

    private static void Disable(Behaviour b)
    {
        b.ActiveAndEnabled = false;
        b.RefreshCanUpdate();
        try { b.CallOnDisable(); } catch (Exception e) { World.Report(e); }
    }

    /// <summary>The frame's Start step: every queued behaviour still active and enabled starts now.</summary>
    public static void RunStarts()
    {
        (World.StartRunning, World.PendingStart) = (World.PendingStart, World.StartRunning);
        foreach (var b in World.StartRunning)
        {
            b.StartQueued = false;
            if (!b.IsAlive || b.Started || !b.ActiveAndEnabled) continue;
            b.Started = true;
            b.RefreshCanUpdate();
            try { b.CallStart(); } catch (Exception e) { World.Report(e); }
        }
        World.StartRunning.Clear();
    }

    /// <summary>Destroys now: OnDisable for the whole subtree, then OnDestroy, then the objects go.</summary>
    public static void DestroyNow(EngineObject target)
    {
        if (!target.IsAlive) return;
        switch (target)
        {
            case GameObject go:
                DestroyTree(go);
                break;
            case Transform t:
                Debug.LogError($"Destroying the Transform of {t.Name} is not allowed; destroy the object instead.");
                target.IsDestroyPending = false;
                break;
            case Component c:
                DestroyComponent(c);
                break;
            default:
                target.MarkDestroyed();
                target.ReleaseResources();
                break;
        }
    }

    private static void DestroyTree(GameObject go)
    {
        var tree = new List<GameObject>();
        Collect(go, tree);
        foreach (var node in tree)
        {
            foreach (var c in node.Components.ToArray())
            {
                if (c is not Behaviour b) continue;
                b.EndRoutines();
                if (b.ActiveAndEnabled) Disable(b);
            }
        }
        foreach (var node in tree)
        {
            foreach (var c in node.Components.ToArray())
            {
                if (c is Behaviour { Awoken: true } b && b.IsAlive)
                {
                    try { b.CallOnDestroy(); } catch (Exception e) { World.Report(e); }
                }
            }
        }
        if (go.IsAlive) go.transform.Unlink();
        foreach (var node in tree) MarkDestroyed(node);
        // A callback may have moved an object of the tree elsewhere: it is gone all the same, so it
        // must not stay linked under a live object or among the top-level ones.
        for (int i = 1; i < tree.Count; i++)
        {
            var parent = tree[i].transform.parent;
            if (parent is null || parent.gameObject.IsAlive) tree[i].transform.Unlink();
        }
    }

    private static void Collect(GameObject go, List<GameObject> tree)
    {
        tree.Add(go);
        foreach (var child in go.transform.ChildList) Collect(child.gameObject, tree);
    }

    private static void DestroyComponent(Component c)
    {
        if (c is Behaviour b)
        {
            b.EndRoutines();
            if (b.ActiveAndEnabled) Disable(b);
            if (b.Awoken)
            {
                try { b.CallOnDestroy(); } catch (Exception e) { World.Report(e); }
            }
            // OnDisable and OnDestroy may have started routines; they go with their owner.
            b.EndRoutines();
            World.Unregister(b);
        }
        if (c.IsAttached) c.gameObject.Components.Remove(c);
        c.MarkDestroyed();
    }

    private static void MarkDestroyed(GameObject go)
    {
        if (!go.IsAlive) return;
        go.ActiveInHierarchyFlag = false;
        foreach (var c in go.Components)
        {
            if (c is Behaviour b)
            {
                // Routines started by OnDisable or OnDestroy on the way go with their owner.
                b.EndRoutines();
                World.Unregister(b);
                b.ActiveAndEnabled = false;
                b.RefreshCanUpdate();
            }
            c.MarkDestroyed();
        }
        go.MarkDestroyed();
    }

    /// <summary>Marks a tree destroyed without any callback (engine reset).</summary>
    public static void MarkTreeDestroyed(GameObject go)
    {
        var tree = new List<GameObject>();
        Collect(go, tree);
        foreach (var node in tree)
        {
            foreach (var c in node.Components)
                if (c is Behaviour b) b.EndRoutines();
            MarkDestroyed(node);
        }
    }

    /// <summary>The frame's last step: destroys queued objects, including those queued by OnDestroy on the way.</summary>
    public static void RunPendingDestroys()
    {
        if (World.TimedDestroy.Count > 0)
        {
            // Due ones join the queue in the order they were asked for.
            int kept = 0;
            for (int i = 0; i < World.TimedDestroy.Count; i++)
            {
                var entry = World.TimedDestroy[i];
                if (Time.timeAsDouble < entry.Due) { World.TimedDestroy[kept++] = entry; continue; }
                if (entry.Target.IsAlive) World.PendingDestroy.Add(entry.Target);
            }
            World.TimedDestroy.RemoveRange(kept, World.TimedDestroy.Count - kept);
        }
        for (int i = 0; i < World.PendingDestroy.Count; i++) DestroyNow(World.PendingDestroy[i]);
        World.PendingDestroy.Clear();
    }
}
