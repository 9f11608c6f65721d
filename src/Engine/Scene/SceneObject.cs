/*
 * Models one node of the scene tree: the Transform holds its place, and the component list holds
 * its behaviour. Creating an object or attaching a component registers it with World, which makes
 * the lifecycle calls and carries out destruction. Activity depends on the object's own flag and
 * those of its ancestors, so SetActive and reparenting compare the combined answer before and
 * after, and World refreshes the subtree only if it changed. Component lookups skip destroyed
 * components.
 */
namespace Engine.Scene;

/// <summary>
/// An object of the scene: a name, an active flag, a transform and components.
/// Objects register themselves with the <see cref="World"/> when created.
/// </summary>
public sealed class SceneObject
{
    readonly List<Component> _components = new();
    bool _activeSelf = true;

    /// <summary>
    /// The Transform has to exist before registration and parenting, because World's lookups and
    /// SetParent read it. Local values are kept on parenting, so a new object starts at its
    /// parent's origin.
    /// </summary>
    public SceneObject(string name = "SceneObject", Transform? parent = null)
    {
        Name = name;
        Transform = new Transform(this);
        World.Register(this);
        if (parent != null) Transform.SetParent(parent, keepWorldPosition: false);
    }

    public string Name { get; set; }
    public Transform Transform { get; }
    public IReadOnlyList<Component> Components => _components;
    public bool ActiveSelf => _activeSelf;
    public bool IsDestroyed { get; internal set; }
    /// <summary>
    /// Set by World.Destroy so that a second request is not queued; the object stays active and
    /// findable until the destruction runs.
    /// </summary>
    internal bool DestroyPending { get; set; }
    internal bool SurvivesSceneLoadFlag { get; set; }

    public bool ActiveInHierarchy
    {
        get
        {
            if (IsDestroyed) return false;
            for (var t = Transform; t != null; t = t.Parent)
                if (!t.SceneObject._activeSelf) return false;
            return true;
        }
    }

    /// <summary>Whether this object (through its root) is kept when another scene loads.</summary>
    public bool SurvivesSceneLoad => Root.SurvivesSceneLoadFlag;

    /// <summary>
    /// Found by walking up on each read, so after reparenting, the survive flag that counts is the
    /// one on the new root.
    /// </summary>
    public SceneObject Root
    {
        get
        {
            var t = Transform;
            while (t.Parent != null) t = t.Parent;
            return t.SceneObject;
        }
    }

    /// <summary>Keeps this object's root, and so this object, alive across scene loads.</summary>
    public void SurviveSceneLoads() => Root.SurvivesSceneLoadFlag = true;

    /// <summary>
    /// Beneath an inactive parent only the object's own flag changes: the combined answer is false
    /// before and after, so no component is called until the parent becomes active.
    /// </summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed) return;
        bool was = ActiveInHierarchy;
        _activeSelf = value;
        OnHierarchyActivityMaybeChanged(was);
    }

    internal void OnHierarchyActivityMaybeChanged(bool wasActiveInHierarchy)
    {
        if (wasActiveInHierarchy != ActiveInHierarchy) World.RefreshSubtree(this);
    }

    /// <summary>Adds a component. Its <c>Awake</c> runs at once if the object is active (deferred while a scene is being built).</summary>
    public T AddComponent<T>() where T : Component, new() => (T)Attach(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type)) throw new ArgumentException($"{type.Name} is not a component.");
        return Attach((Component)Activator.CreateInstance(type)!);
    }

    /// <summary>
    /// The owner and the list entry are set before registering, because RegisterComponent may run
    /// Awake at once, and Awake can then use its object and find the component through
    /// GetComponent.
    /// </summary>
    Component Attach(Component c)
    {
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add a component to destroyed object '{Name}'.");
        c.SceneObject = this;
        _components.Add(c);
        World.RegisterComponent(c);
        return c;
    }

    internal void RemoveComponent(Component c) => _components.Remove(c);

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        return list;
    }

    /// <summary>First component of the type on this object or a descendant (depth first).</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // The check repeats at each level, so an inactive child hides its whole branch from the
        // search.
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform.Children)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        foreach (var child in Transform.Children)
            child.SceneObject.CollectInChildren(list, includeInactive);
    }

    /// <summary>
    /// Starts with this object itself and ignores active flags, so an inactive ancestor can supply
    /// the result.
    /// </summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public override string ToString() => Name;
}
