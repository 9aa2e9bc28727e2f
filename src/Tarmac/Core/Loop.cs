namespace Tarmac;

/// <summary>Runs the life-cycle hooks: activation, enabling, start, the per-frame lists and destruction.</summary>
internal sealed class Loop
{
    private readonly Engine _engine;
    // room for a busy level's components from the start: a list that grows mid-play allocates
    private readonly List<Component?>[] _lists = [new(256), new(256), new(256)];
    private readonly int[] _holes = new int[3];
    private readonly bool[] _iterating = new bool[3];
    private readonly int[] _cursors = new int[3];
    private readonly List<Component> _pendingStart = new(64);
    private readonly List<Component>[] _pendingAdd = [new(64), new(64), new(64)];

    public Loop(Engine engine) => _engine = engine;

    public int Count(RunList list) => _lists[(int)list].Count - _holes[(int)list];

    // ---- activation ----

    /// <summary>The object (and its active children) just became active in the hierarchy.</summary>
    public void Activate(SceneObject root) => ActivateWalk(root);

    private void ActivateWalk(SceneObject obj)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed) return;
        // components added by a hook while we walk are woken by AddComponent itself
        var comps = obj.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed) continue;
            WakeComponent(c);
            if (!obj.ActiveInHierarchy) return; // a hook deactivated it
            // a hook removed components (a component destroying itself): carry on right after this one
            if (i >= comps.Count || !ReferenceEquals(comps[i], c)) i = NextAfter(comps, c, i) - 1;
        }
        var children = obj.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (!obj.ActiveInHierarchy) return;
            ActivateWalk(children[i].SceneObject);
        }
    }

    /// <summary>The index after <paramref name="c"/>; the slot it left (<paramref name="was"/>) when it is gone.</summary>
    private static int NextAfter(IReadOnlyList<Component> comps, Component c, int was)
    {
        for (var i = 0; i < comps.Count; i++)
            if (ReferenceEquals(comps[i], c)) return i + 1;
        return was;
    }

    /// <summary>Creation step if it has not run, then enable step if enabled.</summary>
    public void WakeComponent(Component c)
    {
        if (!c.Awoken)
        {
            c.Awoken = true;
            Safe(c, static x => x.CallOnCreate(), "OnCreate");
            if (c.IsDestroyed || !c.SceneObject.ActiveInHierarchy) return;
        }
        if (c.Enabled) EnableComponent(c);
    }

    public void EnableComponent(Component c)
    {
        if (c.EnableRan) return;
        c.EnableRan = true;
        Safe(c, static x => x.CallOnActivate(), "OnActivate");
        if (c.IsDestroyed || !c.Enabled || !c.SceneObject.ActiveInHierarchy) return;
        if (c.Started) Register(c);
        else if (!c.PendingStart)
        {
            c.PendingStart = true;
            _pendingStart.Add(c);
        }
    }

    /// <summary>Disable step, only when the enable step ran since the last one.</summary>
    public void DisableComponent(Component c)
    {
        if (!c.EnableRan) return;
        c.EnableRan = false;
        Unregister(c);
        Safe(c, static x => x.CallOnDeactivate(), "OnDeactivate");
    }

    /// <summary>The object (and its children) just stopped being active in the hierarchy.</summary>
    /// <remarks>Children that are inactive themselves were already inactive: they are left alone.</remarks>
    public void Deactivate(SceneObject root) => DeactivateWalk(root);

    private void DeactivateWalk(SceneObject obj)
    {
        using (var components = obj.Components.PooledCopy())
        {
            for (var i = 0; i < components.Count; i++)
            {
                var c = components[i];
                if (c.IsDestroyed) continue;
                c.StopAllSequences();
                DisableComponent(c);
            }
        }
        using var children = obj.Transform.Children.PooledCopy();
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i].SceneObject;
            if (child.ActiveSelf && !child.IsDestroyed) DeactivateWalk(child);
        }
    }

    // ---- start ----

    public void RunPendingStarts()
    {
        for (var i = 0; i < _pendingStart.Count; i++)
        {
            var c = _pendingStart[i];
            c.PendingStart = false;
            if (c.Started || !c.IsActiveAndEnabled) continue;
            c.Started = true;
            Safe(c, static x => x.CallOnStart(), "OnStart");
            if (c.IsActiveAndEnabled) Register(c);
        }
        _pendingStart.Clear();
    }

    // ---- per-frame lists ----

    private void Register(Component c)
    {
        for (var k = 0; k < 3; k++)
        {
            if (!c.Hooks.Has((RunList)k) || c.RunSlots[k] != -1) continue;
            if (_iterating[k])
            {
                // joins after the pass: the list's storage must not move while it is walked
                c.RunSlots[k] = -2;
                _pendingAdd[k].Add(c);
                continue;
            }
            c.RunSlots[k] = _lists[k].Count;
            _lists[k].Add(c);
        }
    }

    private void Unregister(Component c)
    {
        for (var k = 0; k < 3; k++)
        {
            var slot = c.RunSlots[k];
            if (slot == -1) continue;
            if (slot == -2) _pendingAdd[k].Remove(c);
            else
            {
                _lists[k][slot] = null;
                _holes[k]++;
            }
            c.RunSlots[k] = -1;
        }
    }

    public void Run(RunList which)
    {
        var k = (int)which;
        var list = _lists[k];
        var n = list.Count;
        _iterating[k] = true;
        var i = 0;
        while (i < n)
        {
            try
            {
                RunRange(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list)[..n], which, i);
                i = n;
            }
            catch (Exception ex)
            {
                i = Math.Max(i, _cursors[k]); // each fault moves the walk on
                var c = list[i];
                i++;
                if (_engine.RethrowHookExceptions) { _iterating[k] = false; throw; }
                _engine.Log.Exception(ex, $"{c?.GetType().Name}.{which} on '{c?.SceneObject.Path}'", $"{c?.GetType().Name}.{which}");
            }
        }
        _iterating[k] = false;
        Compact(k);
        var pending = _pendingAdd[k];
        if (pending.Count == 0) return;
        foreach (var c in pending)
        {
            c.RunSlots[k] = list.Count;
            list.Add(c);
        }
        pending.Clear();
    }

    // No handler in here, so the index stays in a register; the cursor tells the caller's handler which hook threw.
    private void RunRange(Span<Component?> items, RunList which, int from)
    {
        var cursors = _cursors;
        var k = (int)which;
        // one loop per hook keeps the dispatch a plain virtual call
        switch (which)
        {
            case RunList.FixedStep:
                for (var i = from; i < items.Length; i++)
                {
                    var c = items[i];
                    if (c is null) continue;
                    cursors[k] = i;
                    c.CallOnFixedStep();
                }
                break;
            case RunList.Frame:
                for (var i = from; i < items.Length; i++)
                {
                    var c = items[i];
                    if (c is null) continue;
                    cursors[k] = i;
                    c.CallOnFrame();
                }
                break;
            default:
                for (var i = from; i < items.Length; i++)
                {
                    var c = items[i];
                    if (c is null) continue;
                    cursors[k] = i;
                    c.CallOnLateFrame();
                }
                break;
        }
    }

    private void Compact(int k)
    {
        if (_holes[k] == 0 || _iterating[k]) return;
        var list = _lists[k];
        var w = 0;
        for (var r = 0; r < list.Count; r++)
        {
            var c = list[r];
            if (c is null) continue;
            c.RunSlots[k] = w;
            list[w++] = c;
        }
        list.RemoveRange(w, list.Count - w);
        _holes[k] = 0;
    }

    // ---- destruction ----

    public void DestroyObject(SceneObject root)
    {
        if (root.IsDestroyed) return;
        var wasActive = root.IsLive && root.ActiveInHierarchy;
        // disable everything first, then destroy, children included
        if (wasActive) Deactivate(root);
        // a hook may destroy another object meanwhile: each destroy has a list of its own, reused afterwards
        var all = _treeLists.Count > 0 ? _treeLists.Pop() : new List<SceneObject>();
        try
        {
            root.CollectTree(all);
            foreach (var obj in all)
            {
                using var components = obj.Components.PooledCopy();
                for (var i = 0; i < components.Count; i++)
                {
                    var c = components[i];
                    if (c.IsDestroyed) continue;
                    if (c.Awoken) Safe(c, static x => x.CallOnRemove(), "OnRemove");
                    FinishComponent(c);
                }
            }
            foreach (var obj in all)
            {
                obj.IsDestroyed = true;
                _engine.Tags.Removed(obj);
            }
            _engine.ObjectsDestroyed += all.Count;
            root.DetachFromScene();
            root.Transform.DetachFromParentInternal();
            _engine.OnObjectDestroyed(all);
        }
        finally
        {
            all.Clear();
            _treeLists.Push(all);
        }
    }

    private readonly Stack<List<SceneObject>> _treeLists = new();

    public void DestroyComponent(Component c)
    {
        if (c.IsDestroyed) return;
        DisableComponent(c);
        if (c.Awoken) Safe(c, static x => x.CallOnRemove(), "OnRemove");
        FinishComponent(c);
        c.SceneObject.RemoveComponentInternal(c);
        _engine.OnComponentDestroyed(c);
    }

    private void FinishComponent(Component c)
    {
        Unregister(c);
        c.StopAllSequences();
        c.IsDestroyed = true;
        _engine.Scheduler.Cancel(c, null);
    }

    /// <summary>Drops objects of a scene that failed to load; none of their hooks ran.</summary>
    public void DiscardInert(SceneObject root)
    {
        root.Walk(obj =>
        {
            foreach (var c in obj.Components) c.IsDestroyed = true;
            obj.IsDestroyed = true;
            _engine.Tags.Removed(obj);
        });
        root.DetachFromScene();
    }

    public void Quit()
    {
        foreach (var scene in _engine.Scenes.LoadedScenes.ToArray())
            foreach (var root in scene.RootObjects.ToArray())
                root.Walk(obj =>
                {
                    foreach (var c in obj.Components.ToArray())
                        if (!c.IsDestroyed && c.Awoken) Safe(c, static x => x.CallOnQuit(), "OnQuit");
                });
    }

    private void Safe(Component c, Action<Component> hook, string what)
    {
        try
        {
            hook(c);
        }
        catch (Exception ex) when (!_engine.RethrowHookExceptions)
        {
            _engine.Log.Exception(ex, $"{c.GetType().Name}.{what} on '{(c.IsAttached ? c.SceneObject.Path : "?")}'", $"{c.GetType().Name}.{what}");
        }
    }
}
