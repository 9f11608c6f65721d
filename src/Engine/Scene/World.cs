/*
 * Keeps the flat lists of objects and components and turns changes of state into lifecycle calls.
 * A component goes through Awake, then OnEnable, then Start just before its first Update; its
 * flags record how far it has come, so a hook is not repeated by mistake. Destroy only queues work
 * for FlushDestroys, while DestroyImmediate tears a subtree down on the spot. Hooks may add or
 * destroy things while a list is being walked, so the loops that call them use indexes and leave
 * destroyed components in the list until a later purge.
 */
namespace Engine.Scene;

/// <summary>
/// All live scene objects and components, in creation order, and the lifecycle calls on them.
/// </summary>
public static class World
{
    static readonly List<SceneObject> Objects = new();
    static readonly List<Component> Components = new();
    static readonly List<Component> DeferredAwake = new();
    static readonly List<SceneObject> PendingObjectDestroys = new();
    static readonly List<Component> PendingComponentDestroys = new();
    /// <summary>
    /// Batches nest: with two open, the first EndBatch lowers this to 1 and returns, and the second
    /// wakes the deferred components.
    /// </summary>
    static int _batchDepth;

    /// <summary>When true, exceptions from lifecycle calls propagate (tests); otherwise they are logged and the frame goes on.</summary>
    public static bool RethrowExceptions { get; set; }

    public static IReadOnlyList<SceneObject> AllObjects => Objects;

    internal static void Register(SceneObject o) => Objects.Add(o);

    internal static void RegisterComponent(Component c)
    {
        Components.Add(c);
        if (_batchDepth > 0) { DeferredAwake.Add(c); return; }
        if (c.SceneObject.ActiveInHierarchy) AwakeAndEnable(c);
    }

    /// <summary>
    /// While a batch is open, new components wait for their <c>Awake</c> until the batch ends, so
    /// that a scene builder can set every value and reference first.
    /// </summary>
    public static void BeginBatch() => _batchDepth++;

    public static void EndBatch()
    {
        if (_batchDepth == 0) throw new InvalidOperationException("EndBatch without BeginBatch.");
        if (--_batchDepth > 0) return;
        try
        {
            // The depth is already 0 here, so a component added from an Awake in this loop wakes
            // at once instead of being deferred. Those on inactive objects are passed over and
            // wake when RefreshSubtree finds them active.
            for (int i = 0; i < DeferredAwake.Count; i++)
            {
                var c = DeferredAwake[i];
                if (!c.IsDestroyed && !c.Awoken && c.SceneObject.ActiveInHierarchy) AwakeAndEnable(c);
            }
        }
        finally { DeferredAwake.Clear(); }
    }

    static void AwakeAndEnable(Component c)
    {
        if (!c.Awoken)
        {
            // Marked before the call, so an Awake that toggles its own object or enabled state
            // does not run a second time.
            c.Awoken = true;
            Call(c, static x => x.Awake(), "Awake");
        }
        // Evaluated after Awake, which may have disabled the component or deactivated its object;
        // OnEnable is then not called.
        RefreshEnabled(c);
    }

    /// <summary>
    /// EnableNotified holds what the component was last told, and a hook runs only when the wanted
    /// state differs. This keeps OnEnable and OnDisable strictly alternating, and setting the flag
    /// before the call keeps that true if the hook changes the state again.
    /// </summary>
    internal static void RefreshEnabled(Component c)
    {
        if (!c.Awoken)
        {
            if (_batchDepth == 0 && c.SceneObject.ActiveInHierarchy && !c.IsDestroyed) AwakeAndEnable(c);
            return;
        }
        bool should = c.enabled && !c.IsDestroyed && c.SceneObject.ActiveInHierarchy;
        if (should == c.EnableNotified) return;
        c.EnableNotified = should;
        if (should) Call(c, static x => x.OnEnable(), "OnEnable");
        else Call(c, static x => x.OnDisable(), "OnDisable");
    }

    /// <summary>Re-evaluates the components below an object whose activity in the hierarchy changed.</summary>
    internal static void RefreshSubtree(SceneObject o)
    {
        bool active = o.ActiveInHierarchy;
        var list = o.Components;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            // Deactivation ends the routines for good as far as this class goes; activating the
            // object again does not restart them.
            if (!active) Routines.StopAll(c);
            // EndBatch will wake these once the builder has finished setting them up.
            if (_batchDepth > 0 && !c.Awoken) continue;
            if (active && !c.Awoken) AwakeAndEnable(c);
            else RefreshEnabled(c);
        }
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].SceneObject;
            // A child that is inactive by its own flag was inactive before the change and still
            // is, so its branch has nothing to be told.
            if (child.ActiveSelf) RefreshSubtree(child);
        }
    }

    // ---- lookups ----

    /// <summary>The first active object with this name, or null.</summary>
    public static SceneObject? Find(string name)
    {
        foreach (var o in Objects)
            if (o.Name == name && o.ActiveInHierarchy) return o;
        return null;
    }

    /// <summary>The first component of the type on an active object (in creation order), or null.</summary>
    public static T? FindFirst<T>(bool includeInactive = false) where T : class
    {
        foreach (var c in Components)
            if (c is T t && !c.IsDestroyed && (includeInactive || c.SceneObject.ActiveInHierarchy)) return t;
        return null;
    }

    public static List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var c in Components)
            if (c is T t && !c.IsDestroyed && (includeInactive || c.SceneObject.ActiveInHierarchy)) list.Add(t);
        return list;
    }

    // ---- destruction ----

    /// <summary>Destroys the object and its descendants at the end of the frame.</summary>
    public static void Destroy(SceneObject? o)
    {
        if (o == null || o.IsDestroyed || o.DestroyPending) return;
        o.DestroyPending = true;
        PendingObjectDestroys.Add(o);
    }

    /// <summary>Destroys one component at the end of the frame.</summary>
    public static void Destroy(Component? c)
    {
        if (c == null || c.IsDestroyed || c.DestroyPending) return;
        c.DestroyPending = true;
        PendingComponentDestroys.Add(c);
    }

    /// <summary>Destroys at once (scene unload, host shutdown, tests).</summary>
    public static void DestroyImmediate(SceneObject o)
    {
        if (o.IsDestroyed) return;
        var children = o.Transform.Children;
        // Children go before their parent, and last to first, because each one removes itself from
        // this list as it is destroyed.
        for (int i = children.Count - 1; i >= 0; i--) DestroyImmediate(children[i].SceneObject);
        var comps = o.Components;
        for (int i = comps.Count - 1; i >= 0; i--) DestroyComponentNow(comps[i]);
        o.Transform.DetachFromParentSilently();
        // Set after the component hooks, so OnDisable and OnDestroy still see a live object.
        o.IsDestroyed = true;
        Objects.Remove(o);
    }

    /// <summary>
    /// Routines and delayed calls stop first, so neither resumes on a component being torn down.
    /// OnDisable runs only if OnEnable was the last notice, and OnDestroy only if Awake ran, so a
    /// component that never woke goes silently.
    /// </summary>
    static void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed) return;
        Routines.StopAll(c);
        DelayedCalls.Cancel(c, null);
        if (c.EnableNotified) { c.EnableNotified = false; Call(c, static x => x.OnDisable(), "OnDisable"); }
        if (c.Awoken) Call(c, static x => x.OnDestroy(), "OnDestroy");
        c.IsDestroyed = true;
        c.SceneObject.RemoveComponent(c);
    }

    internal static void FlushDestroys()
    {
        if (PendingComponentDestroys.Count == 0 && PendingObjectDestroys.Count == 0) return;
        // The count is read again on each step, so a component destroyed from an OnDestroy hook in
        // this loop is handled in the same flush.
        for (int i = 0; i < PendingComponentDestroys.Count; i++) DestroyComponentNow(PendingComponentDestroys[i]);
        PendingComponentDestroys.Clear();
        for (int i = 0; i < PendingObjectDestroys.Count; i++) DestroyImmediate(PendingObjectDestroys[i]);
        PendingObjectDestroys.Clear();
        Components.RemoveAll(static c => c.IsDestroyed);
    }

    // ---- frame ----

    internal static void RunUpdate()
    {
        // Components added during the pass lie beyond this count and get their first Update in the
        // next one.
        int n = Components.Count;
        for (int i = 0; i < n; i++)
        {
            var c = Components[i];
            if (!c.EnableNotified || c.IsDestroyed) continue;
            if (!c.Started)
            {
                c.Started = true;
                Call(c, static x => x.Start(), "Start");
                // Start may have disabled or destroyed the component, in which case its Update is
                // skipped.
                if (!c.EnableNotified || c.IsDestroyed) continue;
            }
            Call(c, static x => x.Update(), "Update");
        }
    }

    internal static void RunLateUpdate()
    {
        int n = Components.Count;
        for (int i = 0; i < n; i++)
        {
            var c = Components[i];
            // A component added during the update pass is within this count but has not started,
            // so it waits until it has had Start and Update.
            if (c.EnableNotified && c.Started && !c.IsDestroyed) Call(c, static x => x.LateUpdate(), "LateUpdate");
        }
    }

    internal static void RunApplicationQuit()
    {
        int n = Components.Count;
        for (int i = 0; i < n; i++)
        {
            var c = Components[i];
            if (c.Awoken && !c.IsDestroyed) Call(c, static x => x.OnApplicationQuit(), "OnApplicationQuit");
        }
    }

    /// <summary>Destroys every object not marked to survive scene loads.</summary>
    internal static void UnloadSceneObjects()
    {
        for (int i = Objects.Count - 1; i >= 0; i--)
        {
            // A destroy hook can remove further objects, shrinking the list by more than one, so
            // the index may now lie past its end.
            if (i >= Objects.Count) continue;
            var o = Objects[i];
            if (o.Transform.Parent == null && !o.SurvivesSceneLoadFlag) DestroyImmediate(o);
        }
        Components.RemoveAll(static c => c.IsDestroyed);
    }

    /// <summary>Destroys everything (host shutdown, test reset).</summary>
    public static void Clear()
    {
        for (int i = Objects.Count - 1; i >= 0; i--)
            if (i < Objects.Count && Objects[i].Transform.Parent == null) DestroyImmediate(Objects[i]);
        // The lists are emptied after the destroy loop because hooks run by it may still have
        // registered or queued something.
        Objects.Clear();
        Components.Clear();
        DeferredAwake.Clear();
        PendingObjectDestroys.Clear();
        PendingComponentDestroys.Clear();
        Routines.Clear();
        DelayedCalls.Clear();
        _batchDepth = 0;
    }

    static void Call(Component c, Action<Component> hook, string what)
    {
        // With RethrowExceptions set, the filter declines the exception and it propagates
        // unwrapped; otherwise it is logged and the caller's loop carries on.
        try { hook(c); }
        catch (Exception e) when (!RethrowExceptions)
        {
            ReportException(c, what, e);
        }
    }

    internal static void ReportException(Component c, string what, Exception e)
    {
        // Routines and delayed calls catch their exceptions before reporting them, so the rethrow
        // for those happens here, with the original kept as the inner exception.
        if (RethrowExceptions) throw new ComponentException($"{what} of {c} failed: {e.Message}", e);
        Services.Log.Error($"{what} of {c} failed: {e.GetType().Name}: {e.Message}", e.StackTrace);
    }
}

/// <summary>An exception raised by a component's lifecycle call, rethrown when <see cref="World.RethrowExceptions"/> is set.</summary>
public sealed class ComponentException(string message, Exception inner) : Exception(message, inner);
