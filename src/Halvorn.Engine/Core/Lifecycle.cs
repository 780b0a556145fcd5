/*
 * Decides when component hooks run and holds the lists behind the per-frame calls. Adding,
 * activating, enabling and destroying all lead to Awake, Enable and Disable, whose flags on the
 * behaviour keep a hook from running twice. Enable puts a behaviour into the registry and queues
 * its Start; RunStarts must then run before the update passes will call it. Unregistering leaves a
 * hole instead of shifting entries, so hooks may change the lists during a pass, and Compact later
 * closes the holes.
 */
namespace Halvorn.Engine;

/// <summary>
/// The life-cycle rules of components: when Awake, OnEnable, Start, OnDisable and OnDestroy run, and
/// which behaviours take part in the per-frame calls. Every hook is guarded: an exception is logged
/// and the caller goes on.
/// </summary>
internal static class Lifecycle
{
    public static void ComponentAdded(Component c)
    {
        var go = c.GameObject;
        // On an inactive object nothing runs yet; Apply wakes the component when the object
        // becomes active.
        if (!go.ActiveInHierarchy) return;
        if (c is Behaviour b)
        {
            Awake(b);
            // Checked after Awake, because that hook may have disabled, destroyed or already
            // enabled the behaviour.
            if (b.Enabled && !b.IsDestroyed && !b.EnabledCalled) Enable(b);
        }
        else c.OnActiveChanged(true);
    }

    /// <summary>Re-evaluates active-in-hierarchy for an object and its subtree after SetActive or a parent change.</summary>
    public static void RefreshActive(GameObject go)
    {
        // Templates never run, so their state is not computed.
        if (go.IsTemplate || go.IsDestroyed) return;
        var parent = go.Transform.Parent;
        bool active = go.ActiveSelf && (parent == null || parent.GameObject.ActiveInHierarchyCache);
        Apply(go, active);
    }

    /// <summary>
    /// Brings an object and its subtree to the given state. Hooks run only where the cached state
    /// differs, so a child that was already inactive gets no second OnDisable.
    /// </summary>
    private static void Apply(GameObject go, bool active)
    {
        if (go.ActiveInHierarchyCache != active)
        {
            // Stored before any hook, so hooks see the new state and a nested SetActive compares
            // against it.
            go.ActiveInHierarchyCache = active;
            var list = go.ComponentList;
            if (active)
            {
                // Indexed with a fresh Count each time, because a hook may add components while
                // the loop runs.
                for (int i = 0; i < list.Count; i++)
                {
                    var c = list[i];
                    if (c.IsDestroyed) continue;
                    if (c is Behaviour b)
                    {
                        Awake(b);
                        // The nested deactivation has already handled the components and children,
                        // so going on would enable them on an inactive object.
                        if (!go.ActiveInHierarchyCache) return; // Awake deactivated the object again
                        if (b.Enabled && !b.IsDestroyed && !b.EnabledCalled) Enable(b);
                    }
                    else c.OnActiveChanged(true);
                }
            }
            else
            {
                for (int i = 0; i < list.Count; i++)
                {
                    var c = list[i];
                    if (c.IsDestroyed) continue;
                    if (c is Behaviour b)
                    {
                        if (b.EnabledCalled) Disable(b);
                        // Deactivating the object stops its routines. Disabling only the behaviour
                        // goes through Disable, which leaves them alone.
                        Engine.Current.Routines.StopAll(b);
                    }
                    else c.OnActiveChanged(false);
                }
            }
        }
        var children = go.Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].GameObject;
            // A child's own flag still counts: under a parent turned on, a child with ActiveSelf
            // false stays off, and so does everything below it.
            Apply(child, active && child.ActiveSelf);
        }
    }

    /// <summary>
    /// Brings the hooks in line with Enabled. On an inactive object nothing happens; Apply reads
    /// Enabled when the object is activated.
    /// </summary>
    public static void RefreshEnabled(Behaviour b)
    {
        if (!b.GameObject.ActiveInHierarchy) return;
        if (b.Enabled && !b.EnabledCalled)
        {
            Awake(b);
            Enable(b);
        }
        else if (!b.Enabled && b.EnabledCalled) Disable(b);
    }

    private static void Awake(Behaviour b)
    {
        if (b.Awoken) return;
        // Set before the hook, so a nested activation cannot run Awake again and an Awake that
        // throws is not retried.
        b.Awoken = true;
        Guard(b, static x => x.Awake());
    }

    private static void Enable(Behaviour b)
    {
        b.EnabledCalled = true;
        Engine.Current.Behaviours.Register(b);
        // Start is due once in a lifetime. StartQueued prevents a second entry when a behaviour is
        // disabled and enabled again before the queue runs.
        if (!b.Started && !b.StartQueued)
        {
            b.StartQueued = true;
            Engine.Current.Behaviours.QueueStart(b);
        }
        Guard(b, static x => x.OnEnable());
    }

    private static void Disable(Behaviour b)
    {
        b.EnabledCalled = false;
        // Taken out of the frame lists before the hook, so it is out even if OnDisable throws.
        Engine.Current.Behaviours.Unregister(b);
        Guard(b, static x => x.OnDisable());
    }

    public static void DestroyObject(GameObject go)
    {
        if (go.IsDestroyed) return;
        if (go.IsTemplate) { MarkTemplateDestroyed(go); return; }
        // Disable the whole subtree first, as if it were deactivated, then tear it down bottom-up.
        if (go.ActiveInHierarchyCache) Apply(go, false);
        TearDown(go);
        var parent = go.Transform.Parent;
        // Only the top object is unlinked; the objects below it go with it. Removing from a list
        // that does not hold the object does nothing.
        if (parent != null) parent.ChildList.Remove(go.Transform);
        go.Scene?.RootList.Remove(go);
    }

    private static void TearDown(GameObject go)
    {
        var children = go.Transform.ChildList;
        // Children go before their parent, and components in reverse order of adding. The
        // transform at index 0 is therefore the last to be marked destroyed, and OnDestroy hooks
        // can still use it.
        for (int i = children.Count - 1; i >= 0; i--) TearDown(children[i].GameObject);
        var list = go.ComponentList;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var c = list[i];
            if (c.IsDestroyed) continue;
            if (c is Behaviour b)
            {
                // Also reaches behaviours on objects that were already inactive, which the
                // deactivation pass did not touch.
                Engine.Current.Routines.StopAll(b);
                // A behaviour that never woke gets no OnDestroy, so the two hooks stay paired.
                if (b.Awoken) Guard(b, static x => x.OnDestroy());
            }
            c.OnRemoved();
            c.IsDestroyed = true;
        }
        go.IsDestroyed = true;
        go.ActiveInHierarchyCache = false;
    }

    /// <summary>
    /// Marks the whole subtree without hooks, since nothing in a template has been awake.
    /// </summary>
    private static void MarkTemplateDestroyed(GameObject go)
    {
        foreach (var c in go.ComponentList) c.IsDestroyed = true;
        foreach (var ch in go.Transform.ChildList) MarkTemplateDestroyed(ch.GameObject);
        go.IsDestroyed = true;
    }

    /// <summary>
    /// Removes a single component in the order OnDisable, routines stopped, OnDestroy, OnRemoved.
    /// It leaves the list last, so its hooks can still find it through GetComponent.
    /// </summary>
    public static void DestroyComponent(Component c)
    {
        if (c.IsDestroyed) return;
        if (c is Transform) throw new InvalidOperationException("A transform cannot be removed; destroy the scene object instead.");
        if (c is Behaviour b && !c.GameObject.IsTemplate)
        {
            if (b.EnabledCalled) Disable(b);
            Engine.Current.Routines.StopAll(b);
            if (b.Awoken) Guard(b, static x => x.OnDestroy());
        }
        else if (!c.GameObject.IsTemplate && c.GameObject.ActiveInHierarchy) c.OnActiveChanged(false);
        c.OnRemoved();
        c.IsDestroyed = true;
        c.GameObject.ComponentList.Remove(c);
    }

    /// <summary>Runs a hook and logs what it throws, so one broken component cannot stop the frame.</summary>
    public static void Guard(Behaviour b, Action<Behaviour> hook)
    {
        try { hook(b); }
        catch (Exception e) { Engine.Caught(e); }
    }
}

/// <summary>The behaviours that take part in the per-frame calls, kept in lists that tolerate changes while iterated.</summary>
internal sealed class BehaviourRegistry
{
    /// <summary>
    /// A null entry is the hole of an unregistered behaviour. Each behaviour stores its index per
    /// list, with a negative slot meaning not listed.
    /// </summary>
    private readonly List<Behaviour?> _update = new(), _late = new(), _fixed = new();
    private int _updateHoles, _lateHoles, _fixedHoles;
    private List<Behaviour> _startQueue = new(), _startProcessing = new();

    public int UpdateCount => _update.Count - _updateHoles;

    /// <summary>
    /// Adds the behaviour only to the lists of hooks it has, at the end. One that is disabled and
    /// enabled again therefore runs after those that stayed registered.
    /// </summary>
    public void Register(Behaviour b)
    {
        if (b.Hooks.Update && b.UpdateSlot < 0) { b.UpdateSlot = _update.Count; _update.Add(b); }
        if (b.Hooks.LateUpdate && b.LateSlot < 0) { b.LateSlot = _late.Count; _late.Add(b); }
        if (b.Hooks.FixedUpdate && b.FixedSlot < 0) { b.FixedSlot = _fixed.Count; _fixed.Add(b); }
    }

    /// <summary>
    /// Clears the slot in constant time. Other indices stay valid, and a pass in progress skips the
    /// entry.
    /// </summary>
    public void Unregister(Behaviour b)
    {
        if (b.UpdateSlot >= 0) { _update[b.UpdateSlot] = null; b.UpdateSlot = -1; _updateHoles++; }
        if (b.LateSlot >= 0) { _late[b.LateSlot] = null; b.LateSlot = -1; _lateHoles++; }
        if (b.FixedSlot >= 0) { _fixed[b.FixedSlot] = null; b.FixedSlot = -1; _fixedHoles++; }
    }

    public void QueueStart(Behaviour b) => _startQueue.Add(b);

    public void RunStarts()
    {
        // Start hooks may queue more behaviours. These land in the swapped-in list and are started
        // by the next round of the same call.
        while (_startQueue.Count > 0)
        {
            (_startQueue, _startProcessing) = (_startProcessing, _startQueue);
            for (int i = 0; i < _startProcessing.Count; i++)
            {
                var b = _startProcessing[i];
                // Cleared even when Start is then skipped, so a behaviour disabled before its
                // Start can be queued again by a later Enable.
                b.StartQueued = false;
                if (b.IsDestroyed || b.Started || !b.EnabledCalled) continue;
                b.Started = true;
                Lifecycle.Guard(b, static x => x.Start());
            }
            _startProcessing.Clear();
        }
    }

    public void RunUpdate()
    {
        // The count is fixed up front, so behaviours registered during the pass wait for the next
        // one. Those whose Start has not run are skipped as well.
        int n = _update.Count;
        for (int i = 0; i < n; i++)
        {
            var b = _update[i];
            if (b is null || !b.Started) continue;
            try { b.Update(); } catch (Exception e) { Engine.Caught(e); }
        }
    }

    public void RunLateUpdate()
    {
        int n = _late.Count;
        for (int i = 0; i < n; i++)
        {
            var b = _late[i];
            if (b is null || !b.Started) continue;
            try { b.LateUpdate(); } catch (Exception e) { Engine.Caught(e); }
        }
    }

    public void RunFixedUpdate()
    {
        int n = _fixed.Count;
        for (int i = 0; i < n; i++)
        {
            var b = _fixed[i];
            if (b is null || !b.Started) continue;
            try { b.FixedUpdate(); } catch (Exception e) { Engine.Caught(e); }
        }
    }

    /// <summary>Squeezes out the holes left by unregistered behaviours; runs at the end of a frame.</summary>
    public void Compact()
    {
        // Squeezing waits for more than 16 holes that make up over a quarter of the list: 17 holes
        // in 60 slots qualify (68 > 60), 17 in 68 do not. It moves entries, so it must not run
        // during a pass.
        if (_updateHoles > 16 && _updateHoles * 4 > _update.Count) { Squeeze(_update, static (b, i) => b.UpdateSlot = i); _updateHoles = 0; }
        if (_lateHoles > 16 && _lateHoles * 4 > _late.Count) { Squeeze(_late, static (b, i) => b.LateSlot = i); _lateHoles = 0; }
        if (_fixedHoles > 16 && _fixedHoles * 4 > _fixed.Count) { Squeeze(_fixed, static (b, i) => b.FixedSlot = i); _fixedHoles = 0; }
    }

    /// <summary>
    /// Moves live entries forward in their existing order and updates their slots: [A, null, B]
    /// becomes [A, B], with B's slot going from 2 to 1.
    /// </summary>
    private static void Squeeze(List<Behaviour?> list, Action<Behaviour, int> setSlot)
    {
        int w = 0;
        for (int r = 0; r < list.Count; r++)
        {
            var b = list[r];
            if (b is null) continue;
            list[w] = b;
            setSlot(b, w);
            w++;
        }
        list.RemoveRange(w, list.Count - w);
    }

    /// <summary>Every behaviour currently enabled and active that overrides a per-frame hook.</summary>
    public void ForEachActive(Action<Behaviour> action)
    {
        foreach (var b in _update) if (b is not null) action(b);
    }
}
